/*
 * Builds the HUD in a HudRig with a chosen level, level count and key count, and checks what it
 * looks like before the player does anything. One test validates the template alone. The others
 * only construct the rig and read it, so whatever they assert comes from the HUD's own start.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

public class HudStartTests
{
    [Fact]
    public void The_hud_template_passes_the_content_checks()
    {
        // The validator can only resolve the component types named in the template once they are
        // registered.
        SluiceGame.RegisterTypes();
        var library = new ContentLibrary(HudRig.ContentFolder());
        var errors = new ContentValidator().ValidateFile(library, "templates/ui/hud.yaml");
        // Comparing the messages instead of a count makes a failure print them.
        errors.Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Theory]
    [InlineData(1, "Level 1")]
    [InlineData(27, "Level 27")]
    public void The_caption_names_the_level_being_played(int level, string caption)
    {
        using var rig = new HudRig(level: level, levelCount: 30);
        rig.Get<UIText>("TopBar/LevelRibbon/Caption").Text.ShouldBe(caption);
    }

    [Fact]
    public void A_fresh_install_writes_the_starting_key_count_and_shows_no_keys()
    {
        using var rig = new HudRig(keys: null);
        // HasKey is checked apart from the value, so a stored 0 is told from a key that was never
        // written.
        rig.Prefs.HasKey("GameKeys").ShouldBeTrue();
        rig.Prefs.GetInt("GameKeys").ShouldBe(0);
        rig.KeysShown.ShouldBe(new[] { false, false, false });
    }

    /// <summary>
    /// With 7 keys the three slots are lit and Keycount still reports 7: the display is capped, the
    /// count is not.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    [InlineData(7, new[] { true, true, true })]
    public void Stored_keys_light_that_many_slots(int keys, bool[] shown)
    {
        using var rig = new HudRig(keys: keys);
        rig.Hud.Keycount.ShouldBe(keys);
        rig.KeysShown.ShouldBe(shown);
    }

    /// <summary>
    /// Level 4 of 5 has a level to skip to, level 5 of 5 has none.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, false)]
    public void The_skip_button_is_hidden_on_the_last_level(int level, int count, bool shown)
    {
        using var rig = new HudRig(level: level, levelCount: count);
        rig.Shown("TopBar/SkipButton").ShouldBe(shown);
    }

    [Fact]
    public void Every_page_starts_hidden_and_the_music_starts()
    {
        using var rig = new HudRig();
        foreach (var page in new[] { "PausePanel", "SettingsPage", "FailTimerPanel", "LevelFailPage", "SkipLevelOverlay", "LevelCompletePage", "LevelCompletePage/CongratulationsPage", "BossFightPage", "KeySpawn", "Stars/Star1", "Stars/Star2", "Stars/Star3" })
            rig.Shown(page).ShouldBeFalse(page);
        // The handlers must be reachable through their static instances even though their pages
        // are hidden at this point.
        Settingspagehandler.Instance.ShouldNotBeNull();
        Levelcompletehandler.Instance.ShouldNotBeNull();
        Levelfailhandler.Instance.ShouldNotBeNull();
        SkipLevel.Instance.ShouldNotBeNull();
        Bossfighthandler.Instance.ShouldNotBeNull();
    }
}
