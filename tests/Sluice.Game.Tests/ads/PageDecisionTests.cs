/*
 * Reports pages to an AdManager on a simulated clock and reads each interstitial decision from two
 * traces: the rotation index, which moves on when a decision passes, and the time of the last ad.
 * AdRig takes the player's session number and a callback that changes the settings; At then sets
 * the clock, RunActions reports the page, and some frames must run before a delayed decision can
 * be seen. The tests cover the gates, the delay of each page, the gap with the rotation, and time
 * spent paused.
 */
using PageType = Sluice.Game.AdManager.PageType;
namespace Sluice.Game.Tests.ads;

/// <summary>
/// What each reported page decides: the interstitial decision after the page's delay, under the gates of the
/// session, the time since launch, the gap since the last decision and the rotation of networks. A decision
/// that passes uses up the slot of the network whose turn it is and moves the rotation on.
/// </summary>
public class PageDecisionTests
{
    /// <summary>
    /// In the "pages" lists a page is on when its own place holds a number and off when it holds 0.
    /// Level selection needs the 2 in second place, upgrade the 3 in third, pre-fail the 5 in fifth
    /// and pause the 8 in eighth; level complete stops when the fourth place is 0.
    /// </summary>
    public static TheoryData<string, PageType, int, double, string?, bool> Decisions => new()
    {
        // case, page, session, reported at (s), configuration, passes
        { "leaving level complete, second session", PageType.LC, 2, 5, null, true },
        { "leaving level fail, second session", PageType.LF, 2, 5, null, true },
        { "first session before the start delay", PageType.LC, 1, 30, null, false },
        { "first session after the start delay", PageType.LC, 1, 61, null, true },
        { "sessions before the configured first", PageType.LC, 2, 5, "from session 3", false },
        { "a rotation emptied by the configuration", PageType.LC, 2, 5, "no networks", false },
        { "level complete switched off", PageType.LC, 2, 5, "pages 1,0,0,0,0,6,0,0", false },
        { "level selection, off by default", PageType.LvlSelection, 2, 5, null, false },
        { "level selection switched on", PageType.LvlSelection, 2, 5, "pages 1,2,0,4,0,6,0,0", true },
        { "upgrade page, off by default", PageType.Upgrade, 2, 5, null, false },
        { "upgrade page switched on", PageType.Upgrade, 2, 5, "pages 1,0,3,4,0,6,0,0", true },
        { "pre-fail page, off by default", PageType.PreLF, 2, 5, null, false },
        { "pre-fail page switched on", PageType.PreLF, 2, 5, "pages 1,0,0,4,5,6,0,0", true },
        { "pause page, off by default", PageType.Pause, 2, 5, null, false },
        { "pause page switched on", PageType.Pause, 2, 5, "pages 1,0,0,4,0,6,0,8", true },
        { "the result pages opening decide nothing", PageType.LCPage, 2, 5, null, false },
        { "the fail page opening decides nothing", PageType.LFPage, 2, 5, null, false },
        { "level start only prepares", PageType.InGame, 2, 5, null, false },
        { "menu only prepares", PageType.Menu, 2, 5, "pages 1,2,3,4,5,6,7,8", false },
        { "resume only prepares", PageType.Resume, 2, 5, null, false },
        { "pre-fail to fail", PageType.PLFToLF, 2, 5, "pages 1,2,3,4,5,6,7,8", false },
        { "pre-fail back to the game", PageType.PLFToGame, 2, 5, "pages 1,2,3,4,5,6,7,8", false },
        { "restart from pause", PageType.PauseReset, 2, 5, "pages 1,2,3,4,5,6,7,8", false },
    };

    /// <summary>
    /// Turns a row's short text into settings. "pages 1,2,0" loses its six-character prefix and
    /// becomes the numbers 1, 2 and 0; a text that matches no branch changes nothing, so a new kind
    /// of row needs a branch here.
    /// </summary>
    private static void Configure(AdManager ads, string? configuration)
    {
        if (configuration == null) return;
        if (configuration == "from session 3") ads.AdsStartFromSession = 3;
        else if (configuration == "no networks") ads.RotationAdsList.Clear();
        else if (configuration.StartsWith("pages ")) ads.AdInPages = configuration[6..].Split(',').Select(int.Parse).ToArray();
    }

    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_reported_page_decides_under_the_gates(string name, PageType page, int session, double at, string? configuration, bool passes)
    {
        using var rig = new AdRig(session, ads => Configure(ads, configuration));
        rig.At(at);
        rig.Ads.RunActions(page, 4, 0);
        rig.Host.Seconds(0.1);
        // The index starts at 0, so 1 means that one turn was used. This needs at least two
        // networks in the rotation, since a single one would wrap back to 0 and hide the pass.
        rig.Ads.AdIndexAtRAdsList.ShouldBe(passes ? 1 : 0, name);
        if (passes) rig.Ads.LastAdShownTime.ShouldBe((float)at, 0.02f, name);
        else rig.Ads.LastAdShownTime.ShouldBe(-rig.Ads.AdDelay, name);
    }

    [Theory]
    [InlineData(PageType.LC, "Lc")]
    [InlineData(PageType.LF, "Lf")]
    [InlineData(PageType.PreLF, "PreLf")]
    [InlineData(PageType.LvlSelection, "Ls")]
    [InlineData(PageType.Upgrade, "Ls")]
    public void Each_page_decides_after_its_own_delay(PageType page, string delay)
    {
        // The delay under test is 2 s and the others are 9 s, so a page that used the wrong delay
        // would still be waiting when the test ends. Level selection and upgrade share LsAdDelay.
        using var rig = new AdRig(2, ads =>
        {
            ads.AdInPages = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };
            ads.LcAdDelay = delay == "Lc" ? 2f : 9f;
            ads.LfAdDelay = delay == "Lf" ? 2f : 9f;
            ads.PreLfAdDelay = delay == "PreLf" ? 2f : 9f;
            ads.LsAdDelay = delay == "Ls" ? 2f : 9f;
        });
        rig.At(5);
        rig.Ads.RunActions(page, 4, 0);
        // 1.9 s and then 0.2 s more bracket the 2 s delay; reported at 5, the decision falls at 7.
        rig.Host.Seconds(1.9);
        rig.Ads.AdIndexAtRAdsList.ShouldBe(0, "not before the page's delay");
        rig.Host.Seconds(0.2);
        rig.Ads.AdIndexAtRAdsList.ShouldBe(1);
        rig.Ads.LastAdShownTime.ShouldBe(7f, 0.02f);
    }

    [Fact]
    public void Decisions_keep_the_gap_between_interstitials_and_take_the_networks_in_turn()
    {
        using var rig = new AdRig(2, ads => ads.RotationAdsList = new() { 2, 3 });
        var passed = new List<double>();
        int index = rig.Ads.AdIndexAtRAdsList;
        // The gap runs from the last decision that passed and not from the last attempt: 94 is 89
        // s after 5 and is refused, while 96 is 91 s after 5 and passes although 94 was just
        // tried.
        foreach (double at in new[] { 5, 15, 94, 96, 187, 300 })
        {
            rig.At(at);
            // two quick page changes: each schedules a decision, the gap lets one through
            rig.Ads.RunActions(PageType.LC, 3, 0);
            rig.Ads.RunActions(PageType.LF, 3, 0);
            rig.Host.Frame();
            // If both reports of one step passed, the index would go round two networks and look
            // unchanged, so the time would be missing from the list and the test would fail.
            if (rig.Ads.AdIndexAtRAdsList != index) passed.Add(at);
            index = rig.Ads.AdIndexAtRAdsList;
        }
        passed.ShouldBe(new double[] { 5, 96, 187, 300 });
        rig.Ads.AdIndexAtRAdsList.ShouldBe(0, "four turns over two networks come back to the first");
    }

    [Fact]
    public void The_decision_does_not_count_time_while_the_game_is_paused()
    {
        using var rig = new AdRig(1);
        rig.At(30);
        rig.Host.Runtime.Clock.TimeScale = 0f;
        // 30 s played and 60 s paused make 90 s by the wall, enough to pass the start delay if
        // paused time counted.
        rig.Host.Seconds(60);
        rig.Host.Runtime.Clock.TimeScale = 1f;
        // ShowAd asks for the decision directly, without a page or its delay.
        rig.Ads.ShowAd();
        rig.Ads.AdIndexAtRAdsList.ShouldBe(0, "30 s of play in the first session is still before the start delay");
    }
}
