namespace Sluice.Game.Tests.progress;

/// <summary>
/// The sound switch silences every sound effect and voice the shipped game can make, wherever it is played
/// from. The sounds are found in the content and the game is played through, not listed here, so a sound
/// added later is walked too.
/// </summary>
public class SoundWalkTests
{
    /// <summary>Clips the content refers to that none of it can make play, each with the reason. The walk checks
    /// they really are never heard, so this list cannot go stale.</summary>
    private static readonly Dictionary<string, string> NeverPlayed = new()
    {
        ["FanSound"] = "a blade gusts when it is a fan; no shipped level makes a blade a fan",
        ["Happy2"] = "the hero cheers when a pin or zone sends it \"Finish\"; no shipped level does",
        ["Happy3"] = "the sound player holds it, but nothing plays it",
    };

    [Fact]
    public void With_sound_muted_nothing_but_the_music_plays_anywhere_in_the_game()
    {
        var content = SoundWalk.Content;
        content.Clips.Count.ShouldBeGreaterThan(20, "the content scan found the game's clips");
        content.Templates.ShouldContain("hazards/blade");

        var audible = SoundWalk.Run(_ => { });
        var heard = audible.Select(h => h.Voice.ClipName).ToHashSet();
        // the walk has to reach a sound for its silence to mean anything
        content.Clips.Where(c => !heard.Contains(c.Clip) && !NeverPlayed.ContainsKey(c.Clip))
            .Select(c => $"{c.Clip} ({c.Where}) was never heard: make the walk reach it, or say why nothing can play it")
            .ShouldBeEmpty();
        NeverPlayed.Keys.Where(heard.Contains).Select(c => $"{c} is heard now: take it off the list").ShouldBeEmpty();

        var muted = SoundWalk.Run(p => p.SetString("Soundstatus", "On"));
        muted.Where(h => !content.Music.Contains(h.Voice.ClipName)).Select(h => h.ToString()).ShouldBeEmpty();
        muted.Select(h => h.Voice.ClipName).Distinct().Order().ShouldBe(content.Music.Intersect(heard).Order());
    }
}
