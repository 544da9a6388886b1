/*
 * Follows the HUD from a win or a death to the scene load that comes after it.
 * ShowLevelCompletePage starts a timed sequence: three stars about half a second apart, the flight
 * of an earned key, and after about 1.5 seconds the complete page, which stores keys, coins and
 * the unlocked level. The tests step the host's clock to points just before and just after these
 * moments, so changing a delay in the HUD means changing the waits here.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;

namespace Sluice.Game.Tests.screens;

public class HudLevelEndTests
{
    private static bool[] StarsShown(HudRig rig) => rig.Hud.Allstars.Select(s => s.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void Winning_level_3_with_no_keys_plays_three_stars_flies_a_key_and_opens_the_complete_panel()
    {
        using var rig = new HudRig(level: 3, keys: 0);
        var source = rig.Sound.OtherSource!;
        var spawn = rig.Hud.KeySpawn!;
        // Slot and start are copied before the win, since the flying key moves and shrinks from
        // then on and its starting point could not be read later.
        var slot = rig.Hud.Allkeys[0].Transform.Position;
        var start = spawn.Transform.Position;

        rig.Hud.ShowLevelCompletePage();
        StarsShown(rig).ShouldBe(new[] { true, false, false });
        source.Clip.ShouldBe(rig.Stars[0]);
        rig.Prefs.GetInt("GameKeys").ShouldBe(0, "the key is stored with the win's coins and unlock when the page opens");
        // The HUD counts the new key at once while the store still holds 0 and the tray stays
        // dark; the three agree only after the key has landed and the page has opened.
        rig.Hud.Keycount.ShouldBe(1);
        spawn.ActiveSelf.ShouldBeTrue();
        rig.KeysShown.ShouldBe(new[] { false, false, false });

        // At 0.45 seconds the second star is still missing, at 0.55 it is there, which pins its
        // start to about half a second.
        rig.Host.Seconds(0.45);
        StarsShown(rig).ShouldBe(new[] { true, false, false });
        rig.Host.Seconds(0.1);
        StarsShown(rig).ShouldBe(new[] { true, true, false });
        source.Clip.ShouldBe(rig.Stars[1]);
        float halfway = Vector3.Distance(spawn.Transform.Position, slot);
        halfway.ShouldBeLessThan(Vector3.Distance(start, slot));

        rig.Host.Seconds(0.45); // 1.0 s
        StarsShown(rig).ShouldBe(new[] { true, true, true });
        source.Clip.ShouldBe(rig.Stars[2]);
        rig.Host.Seconds(0.05);
        // Just before landing, under a fifth of the halfway distance may remain, and the key has
        // shrunk as well.
        Vector3.Distance(spawn.Transform.Position, slot).ShouldBeLessThan(halfway * 0.2f);
        spawn.Transform.LocalScale.X.ShouldBeLessThan(0.2f);

        rig.Host.Seconds(0.1); // 1.15 s: landed
        spawn.ActiveSelf.ShouldBeFalse();
        rig.KeysShown.ShouldBe(new[] { true, false, false });
        source.Clip.ShouldBe(rig.Coins);

        rig.Host.Seconds(0.3); // 1.45 s
        rig.Shown("LevelCompletePage").ShouldBeFalse();
        rig.Host.Seconds(0.1);
        rig.Shown("LevelCompletePage").ShouldBeTrue();
        rig.Prefs.GetInt("GameKeys").ShouldBe(1);
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(4);
        rig.Prefs.GetInt("STORECOINS").ShouldBe(500);
    }

    /// <summary>
    /// Level 6 with two keys gives a third, with three it gives none because the tray is full.
    /// Level 5 is not a multiple of three, so one key stays one; level 9 turns zero into one.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 3, false)]
    [InlineData(6, 2, 3, true)]
    [InlineData(5, 1, 1, false)]
    [InlineData(9, 0, 1, true)]
    public void Keys_come_on_every_third_level_and_never_past_three(int level, int before, int after, bool flies)
    {
        using var rig = new HudRig(level: level, keys: before);
        rig.Hud.ShowLevelCompletePage();
        rig.Hud.Keycount.ShouldBe(after);
        rig.Hud.KeySpawn!.ActiveSelf.ShouldBe(flies);
        rig.Host.Seconds(1.2);
        rig.KeysShown.Count(k => k).ShouldBe(after);
        rig.Host.Seconds(0.4); // the page has opened and stored the win
        rig.Prefs.GetInt("GameKeys").ShouldBe(after);
    }

    [Fact]
    public void Stars_pop_with_a_punch_and_settle_back_to_their_size()
    {
        using var rig = new HudRig(level: 2);
        rig.Hud.ShowLevelCompletePage();
        var star = rig.Hud.Allstars[0].Transform;
        var scales = new List<float>();
        // The peak is looked for over 30 frames because the punch is brief and its exact frame
        // does not matter.
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Frame();
            scales.Add(star.LocalScale.X);
        }
        scales.Max().ShouldBeGreaterThan(1.5f);
        rig.Host.Seconds(0.2);
        star.LocalScale.X.ShouldBe(1f, 1e-3f);
    }

    /// <summary>
    /// Level 3 with 3 unlocked raises the store to 4. Level 2 with 9 unlocked keeps 9, as a replay
    /// must not lower it, and still moves on to level 3. With nothing stored, level 7 unlocks 8.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 4)]
    [InlineData(2, 9, 9, 3)]
    [InlineData(7, null, 8, 8)]
    public void Next_on_the_complete_panel_unlocks_the_following_level_and_loads_the_game(int level, int? stored, int storedAfter, int levelAfter)
    {
        using var rig = new HudRig(level: level);
        // The rig always stores the level as unlocked, so the key has to be removed afterwards to
        // get an empty entry.
        if (stored is { } s) rig.Prefs.SetInt("LEVELSUNLOCK", s);
        else rig.Prefs.DeleteKey("LEVELSUNLOCK");
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);

        rig.Tap("LevelCompletePage/Panel/Buttons/NextButton");
        rig.SettleLoads();
        rig.Prefs.GetInt("LEVELSUNLOCK").ShouldBe(storedAfter);
        Levelshandler.Levelnumber.ShouldBe(levelAfter);
        rig.Loaded.ShouldBe(new[] { "Game" });
    }

    [Fact]
    public void A_death_shows_the_fail_timer_two_seconds_later_and_a_restart_reloads_the_game()
    {
        using var rig = new HudRig(level: 4);
        Component.ScheduleOn(rig.Hud, "ShowLevelFailPage", 2f);
        rig.Host.Seconds(1.9);
        rig.Shown("FailTimerPanel").ShouldBeFalse();
        rig.Host.Seconds(0.2);
        rig.Shown("FailTimerPanel").ShouldBeTrue();

        rig.Hud.ResetGame();
        rig.SettleLoads();
        LoadingPage.Levelname.ShouldBe("Game");
        rig.Loaded.ShouldBe(new[] { "Game" });
        Levelshandler.Levelnumber.ShouldBe(4);
    }

    [Fact]
    public void Restart_loads_the_game_even_without_a_loading_page()
    {
        // With no LoadingPage in the scene the restart has to load the game by itself.
        using var rig = new HudRig(loadingPage: false);
        rig.Tap("TopBar/RestartButton");
        rig.SettleLoads();
        rig.Loaded.ShouldBe(new[] { "Game" });
    }
}
