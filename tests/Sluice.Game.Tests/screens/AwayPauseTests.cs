/*
 * Tests AwayPause, which holds a running level while the window is away and releases it on return.
 * Each test starts a real session through InLevel, switches AwayPause on, runs frames that must
 * change nothing, and switches it off again. The clock, the hero, the music voice and the player's
 * own pause are compared across that gap.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>The game held while its window is away and let go when it is back, in a level as the player plays it.</summary>
public class AwayPauseTests
{
    /// <summary>
    /// The caller owns the session and must dispose it. The extra second puts the level well under
    /// way before anything is measured.
    /// </summary>
    private static GameSession InLevel()
    {
        var session = GameSession.Start();
        session.PressPlay();
        session.UntilLevelPlays();
        session.Host.Seconds(1);
        return session;
    }

    [Fact]
    public void Nothing_moves_while_the_window_is_away_and_the_level_goes_on_from_there()
    {
        using var session = InLevel();
        var hero = Playercontroller.Obj.ShouldNotBeNull();
        session.Host.Seconds(0.5);
        // Position and time are read right before the hold, with no frame between, so the exact
        // comparisons below are valid.
        var before = hero.Transform.Position;
        var time = session.Runtime.Clock.Time;

        AwayPause.Set(session.Runtime, true);
        session.Host.Frames(120);
        hero.Transform.Position.ShouldBe(before);
        session.Runtime.Clock.Time.ShouldBe(time);

        AwayPause.Set(session.Runtime, false);
        session.Host.Seconds(1);
        session.Runtime.Clock.Time.ShouldBeGreaterThan(time);
        session.Runtime.Clock.TimeScale.ShouldBe(1f);
    }

    [Fact]
    public void The_music_holds_its_place_while_the_window_is_away()
    {
        using var session = InLevel();
        var output = session.Runtime.GetSystem<AudioSystem>().Output.ShouldBeOfType<NullAudioOutput>();
        var music = SoundManager.Obj.ShouldNotBeNull().BgSource.ShouldNotBeNull();
        music.IsPlaying.ShouldBeTrue();
        // The output's own voice is looked up because it shows whether playback is really paused,
        // which IsPlaying on the source does not tell.
        var voice = output.Voices.Single(v => v.Voice == music.Voice);

        AwayPause.Set(session.Runtime, true);
        voice.IsPaused.ShouldBeTrue("the music must stop where it is, not run on silently");
        var held = music.Time;
        session.Host.Frames(120);
        music.Time.ShouldBe(held);

        AwayPause.Set(session.Runtime, false);
        voice.IsPaused.ShouldBeFalse();
        session.Host.Seconds(0.5);
        music.Time.ShouldBeGreaterThan(held);
    }

    [Fact]
    public void A_pause_the_player_chose_is_still_on_when_the_window_comes_back()
    {
        using var session = InLevel();
        var hud = IngameUIhandler.Instance.ShouldNotBeNull();
        hud.PauseGame();
        // The time scale is checked only after 2.5 seconds, when the player's pause has fully
        // taken hold.
        session.Host.Seconds(2.5);
        session.Runtime.Clock.TimeScale.ShouldBe(0f);

        AwayPause.Set(session.Runtime, true);
        session.Host.Frames(30);
        AwayPause.Set(session.Runtime, false);
        session.Host.Frames(30);
        session.Runtime.Clock.TimeScale.ShouldBe(0f, "coming back must not end the player's pause");
        hud.PausePanel.ShouldNotBeNull().ActiveInHierarchy.ShouldBeTrue();

        // Only the player's own resume brings the time scale back to 1.
        hud.ResumeBtn();
        session.Host.Frames(2);
        session.Runtime.Clock.TimeScale.ShouldBe(1f);
    }
}
