/*
 * Tests the pause panel, its exits and the settings page behind it. Opening the panel only
 * schedules the freeze: TimeScale drops to 0 about two seconds later, and resuming before that
 * must cancel it. Every way out of a frozen pause has to put TimeScale back to 1, or the next
 * scene would start standing still. The host's own clock keeps running during a freeze, so the
 * tests can wait through it and count game time with Probe.
 */
using Sluice.Engine;

namespace Sluice.Game.Tests.screens;

public class HudPauseTests
{
    [Fact]
    public void Resuming_within_two_seconds_closes_the_panel_and_the_game_never_freezes()
    {
        using var rig = new HudRig();
        rig.Tap("TopBar/PauseButton");
        rig.Shown("PausePanel").ShouldBeTrue();

        rig.Host.Seconds(1.5);
        rig.Host.Clock.TimeScale.ShouldBe(1f);
        rig.Tap("PausePanel/Panel/ResumeButton");
        rig.Shown("PausePanel").ShouldBeFalse();

        // Together with the 1.5 seconds before, this passes the two-second mark counted from the
        // pause tap, so a freeze left pending would show here.
        rig.Host.Seconds(1.5);
        rig.Host.Clock.TimeScale.ShouldBe(1f, "the pending freeze was dropped with the panel");
    }

    [Fact]
    public void Two_seconds_behind_the_panel_freeze_the_game_until_resume()
    {
        using var rig = new HudRig();
        int ticks = 0;
        rig.Hud.ScheduleRepeating(nameof(IngameUIhandler.Showkeys), 0.1f, 0.1f);
        rig.Root.AddComponent<Probe>().Tick = () => ticks++;

        rig.Tap("TopBar/PauseButton");
        rig.Host.Seconds(1.9);
        rig.Host.Clock.TimeScale.ShouldBe(1f);
        rig.Host.Seconds(0.2);
        rig.Host.Clock.TimeScale.ShouldBe(0f);

        // The count is taken after the freeze; three more seconds would add about 30 ticks if game
        // time still ran.
        int frozenAt = ticks;
        rig.Host.Seconds(3);
        ticks.ShouldBe(frozenAt, "game time stands still behind the panel");
        rig.Shown("PausePanel").ShouldBeTrue();

        rig.Tap("PausePanel/Panel/ResumeButton");
        rig.Host.Clock.TimeScale.ShouldBe(1f);
        rig.Shown("PausePanel").ShouldBeFalse();
        rig.Host.Seconds(0.5);
        ticks.ShouldBeGreaterThan(frozenAt);
    }

    [Fact]
    public void Home_from_the_pause_panel_goes_back_to_the_menu_once_and_unfreezes()
    {
        using var rig = new HudRig();
        LoadingPage.Levelname = "Game"; // what the level selection left behind
        rig.Tap("TopBar/PauseButton");
        rig.Host.Seconds(2.2);
        rig.Host.Clock.TimeScale.ShouldBe(0f);

        rig.Tap("PausePanel/Panel/HomeButton");
        rig.SettleLoads();
        rig.Host.Clock.TimeScale.ShouldBe(1f);
        rig.Loaded.ShouldBe(new[] { "Menu" });
        // Loaded holding one entry shows a single load; the active scene shows that it also took
        // effect.
        rig.Host.Runtime.Scenes.ActiveScene.Name.ShouldBe("Menu");
    }

    [Fact]
    public void Restart_from_a_frozen_pause_reloads_the_game_at_normal_speed()
    {
        using var rig = new HudRig(level: 2);
        rig.Tap("TopBar/PauseButton");
        rig.Host.Seconds(2.2);
        rig.Tap("PausePanel/Panel/RestartButton");
        rig.SettleLoads();
        rig.Host.Clock.TimeScale.ShouldBe(1f);
        rig.Loaded.ShouldBe(new[] { "Game" });
    }

    [Theory]
    [InlineData("MusicRow", "Music", "Musicstatus")]
    [InlineData("SoundRow", "Sound", "Soundstatus")]
    [InlineData("VibrateRow", "Vibrate", "Vibratestatus")]
    public void The_settings_switches_store_their_state_and_swap_buttons(string row, string prefix, string key)
    {
        using var rig = new HudRig();
        rig.Tap("TopBar/PauseButton");
        rig.Tap("PausePanel/Panel/SettingsButton");
        rig.Shown("SettingsPage").ShouldBeTrue();
        string on = $"SettingsPage/Panel/{row}/{prefix}On", off = $"SettingsPage/Panel/{row}/{prefix}Off";
        rig.Shown(on).ShouldBeTrue();
        rig.Shown(off).ShouldBeFalse();

        // The visible button names the state it will set: tapping On stores "On" and leaves Off
        // showing as the next choice. A fresh store starts with On visible.
        rig.Tap(on);
        rig.Prefs.GetString(key).ShouldBe("On");
        rig.Shown(on).ShouldBeFalse();
        rig.Shown(off).ShouldBeTrue();

        rig.Tap(off);
        rig.Prefs.GetString(key).ShouldBe("Off");
        rig.Shown(on).ShouldBeTrue();

        rig.Tap("SettingsPage/Panel/CloseButton");
        rig.Shown("SettingsPage").ShouldBeFalse();
        rig.Shown("PausePanel").ShouldBeTrue();
    }

    [Fact]
    public void The_hud_skip_button_costs_nothing_without_the_ad_framework()
    {
        using var rig = new HudRig(level: 3);
        rig.Tap("TopBar/SkipButton");
        rig.SettleLoads();
        // Without an ad manager in the rig the tap must neither load a scene nor move to another
        // level.
        rig.Loaded.ShouldBeEmpty();
        Levelshandler.Levelnumber.ShouldBe(3);
    }

    /// <summary>
    /// Counts game time in steps of 0.1 seconds by adding up Time.DeltaTime, which is 0 while
    /// TimeScale is 0, so the ticks stop with the game although frames go on.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action? Tick;
        private float next = 0.1f;
        private float gameTime;

        protected override void OnUpdate()
        {
            gameTime += Time.DeltaTime;
            if (gameTime < next) return;
            // The threshold moves by a fixed step and is not restarted from the current time, so
            // frame lengths do not make the rhythm drift. At most one tick fires per frame.
            next += 0.1f;
            Tick?.Invoke();
        }
    }
}
