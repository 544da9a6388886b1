/*
 * Tests three pages without a scene or content files: a test adds the page's component to a new
 * object, fills the fields that a scene would fill, and calls Open. xUnit creates the class anew
 * for each test, so the host and the preferences are not shared between them. The game also keeps
 * state in statics such as Levelshandler.Levelnumber, which is why ResetRun is called both before
 * and after a test.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>The page manager's own pages, built in code: the stepped upgrade page, the level complete page and the pause page.</summary>
public class MenuPageManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPreferences prefs = new();

    public MenuPageManagerTests()
    {
        SluiceGame.ResetRun();
        // The pages get the same preferences object that the tests read, so what a page stores can
        // be checked directly.
        host.Runtime.SetService<IPreferences>(prefs);
    }

    public void Dispose()
    {
        host.Dispose();
        SluiceGame.ResetRun();
    }

    private UpgradePage Upgrades()
    {
        var root = new GameObject("Upgrades");
        // Switched off before the page is added, so that its entries and text can be filled in
        // before it comes alive.
        root.SetActive(false);
        var page = root.AddComponent<UpgradePage>();
        page.AllUpgrades = Enumerable.Range(1, 15).Select(i =>
        {
            var entry = new GameObject("Entry" + i);
            entry.Transform.SetParent(root.Transform, false);
            entry.AddComponent<UIButton>();
            return entry;
        }).ToArray();
        page.PlayText = new GameObject("Play").AddComponent<UIText>();
        return page;
    }

    [Fact]
    public void The_upgrade_page_writes_its_locks_on_a_fresh_install_and_prices_the_locked_entries()
    {
        var page = Upgrades();
        page.Open();
        prefs.GetString("Bike1").ShouldBe("Unlock");
        // Range takes a start and a count, so this covers Bike2 to Bike15.
        Enumerable.Range(2, 14).ShouldAllBe(i => prefs.GetString("Bike" + i) == "Lock");
        page.PlayText!.Text.ShouldBe("PLAY");
        // Entries count from 0 and the stored keys from 1: entry 0 belongs to Bike1, the unlocked
        // one.
        page.AllUpgrades.Select(e => e.GetComponent<UIButton>()!.Interactable).ShouldBe(Enumerable.Range(0, 15).Select(i => i == 0));

        // Nine steps from entry 0 reach entry 9, a locked one, where the text gives a price
        // instead of PLAY.
        for (int i = 0; i < 9; i++) page.Next();
        page.Shown.ShouldBe(9);
        page.PlayText.Text.ShouldBe("$ 850000");
        page.AllUpgrades.Count(e => e.ActiveSelf).ShouldBe(1);
        // Twenty presses are more than the 15 entries need: stepping stops at either end and does
        // not wrap round.
        for (int i = 0; i < 20; i++) page.Next();
        page.Shown.ShouldBe(14);
        for (int i = 0; i < 20; i++) page.Prev();
        page.Shown.ShouldBe(0);
    }

    [Theory]
    [InlineData(7, 5, 8, 2)]    // a new level: the unlock moves on
    [InlineData(3, 9, 9, 3)]    // a replayed lower level: the unlock stays
    [InlineData(10, 10, 11, 0)]
    public void The_level_complete_page_names_the_level_raises_the_unlock_and_fills_the_block_of_five(int level, int stored, int after, int passed)
    {
        prefs.SetInt("LEVELSUNLOCK", stored);
        // No scene is loaded to set the level, so the test sets the static the page reads.
        Levelshandler.Levelnumber = level;
        var root = new GameObject("Complete");
        root.SetActive(false);
        var page = root.AddComponent<LevelCompletePage>();
        page.LevelNo = root.AddComponent<UIText>();
        page.AllPointer = Enumerable.Range(0, 4).Select(i => new GameObject("P" + i).AddComponent<UIImage>()).ToArray();
        page.LevelProgressBar = new GameObject("Bar").AddComponent<UIImage>();
        page.Open();
        root.ActiveSelf.ShouldBeTrue();
        page.LevelNo.Text.ShouldBe("Level-" + level);
        prefs.GetInt("LEVELSUNLOCK").ShouldBe(after);
        // The passed count is the level's remainder by five: 7 gives two coloured pointers and a
        // bar at 0.5, 10 gives none and an empty bar.
        page.AllPointer.Select(p => p.Color == page.PassedColor).ShouldBe(Enumerable.Range(0, 4).Select(i => i < passed));
        page.LevelProgressBar.FillAmount.ShouldBe(passed * 0.25f, 1e-4f);
    }

    [Fact]
    public void The_pause_page_stops_the_game_while_it_shows()
    {
        var page = new GameObject("Pause").AddComponent<PausePage>();
        page.Open();
        host.Runtime.Clock.TimeScale.ShouldBe(0f);
        // Continuing has to do both things, restart the clock and hide the page.
        page.ContinueTheGame();
        host.Runtime.Clock.TimeScale.ShouldBe(1f);
        page.GameObject.ActiveSelf.ShouldBeFalse();
    }
}
