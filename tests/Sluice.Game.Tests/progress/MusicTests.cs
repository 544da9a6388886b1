/*
 * Listens to the voices the audio output recorded while real sessions run the menu and a level.
 * One test goes from the menu into a level; the other opens a level through SoundWalk and plays
 * its script to the result page. Both wait several clip lengths, because only time past a clip's
 * end tells a looping voice from a finished one. A voice record stays in the list after it ends,
 * so the counts also reveal a tune that was started again.
 */
using Sluice.Engine.Audio;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.progress;

/// <summary>What the music source plays over time in the real menu and game scenes: the menu's and the game's
/// tunes loop for as long as their screen is open; the result tunes play once, even right after a looping tune.</summary>
public class MusicTests
{
    private static VoiceRecord[] Voices(GameSession s, string clip) => s.Audio.Voices.Where(v => v.ClipName == clip).ToArray();

    /// <summary>
    /// Fails on no playing voice as well as on two, so overlapping copies of a tune are caught
    /// here.
    /// </summary>
    private static VoiceRecord Playing(GameSession s, string clip) =>
        Voices(s, clip).Where(v => v.IsPlaying).ShouldHaveSingleItem($"one {clip} voice plays");

    [Fact]
    public void The_menu_tune_loops_while_the_menu_is_open_and_the_game_tune_while_a_level_plays()
    {
        using var s = GameSession.Start();
        s.Host.Frame();
        var menu = Playing(s, "Menu");
        s.Host.Seconds(2.5 * menu.Clip.Length);
        menu.IsPlaying.ShouldBeTrue("the menu tune goes on past its end");
        menu.Loop.ShouldBeTrue();
        Voices(s, "Menu").Length.ShouldBe(1, "and it was never started over");

        s.PressPlay();
        s.UntilLevelPlays();
        menu.End.ShouldBe(VoiceEnd.Stopped, "the menu tune ends with the menu");
        var game = Playing(s, "InGame");
        s.Host.Seconds(2.2 * game.Clip.Length);
        game.IsPlaying.ShouldBeTrue("the game tune goes on past its end");
        game.Loop.ShouldBeTrue();
        Voices(s, "InGame").ShouldNotContain(v => v.End == VoiceEnd.Finished);
    }

    [Theory]
    [InlineData("solution", "Lc")]
    [InlineData("losing", "LF")]
    public void The_result_tune_plays_once_in_place_of_the_looping_game_tune(string sequence, string tune)
    {
        // Both rows use the first level that has a solution and a losing sequence, so they differ
        // only in the outcome played.
        var level = SoundWalk.Levels.First(l => l.Script?.Solution != null && l.Script.Losing != null);
        using var s = SoundWalk.OpenLevel(level.Number);
        var game = Playing(s, "InGame");
        game.Loop.ShouldBeTrue();

        SoundWalk.PlayToResultPage(s, sequence == "solution" ? level.Script!.Solution! : level.Script!.Losing!, $"level {level.Number} {sequence}");
        s.Host.Until(() => Voices(s, tune).Length > 0, 5).ShouldBeTrue($"the result page plays {tune}");
        var result = Voices(s, tune).ShouldHaveSingleItem();
        game.End.ShouldBe(VoiceEnd.Stopped);
        game.Ended.ShouldBe(result.Started, "the result tune takes the game tune's place");

        s.Host.Seconds(3 * result.Clip.Length);
        result.End.ShouldBe(VoiceEnd.Finished);
        result.Loop.ShouldBeFalse();
        // Three clip lengths have passed, yet the voice counts just one, within a millisecond.
        result.PlayedFor(s.Audio.Time).ShouldBe(result.Clip.Length, 0.001);
        Voices(s, tune).Length.ShouldBe(1);
        s.Audio.Playing.Where(v => SoundWalk.Content.Music.Contains(v.ClipName)).ShouldBeEmpty("after the result tune the music is silent");
    }
}
