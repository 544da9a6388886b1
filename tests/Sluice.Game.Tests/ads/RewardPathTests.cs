/*
 * Takes each reward button through three outcomes: video watched, video closed early, no video. A
 * row of the Paths table says how to reach the button and how to recognise paid and unpaid; Open
 * builds the session, walks there and notes the player's state; the tests tap, steer the simulated
 * ad and hand that state to the row's check. For buttons with a reward code, the code is stored by
 * the tap, is reset to NoReward by a payment and stays otherwise. A new button needs a new row,
 * not a new test.
 */
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// The game's reward buttons, end to end through the simulated ads SDK: a player opens the screen, taps the
/// button, and watches the video to its end, closes it early, or gets no video at all. Only a video watched to its
/// end pays, and it pays once, to the screen that asked.
/// </summary>
public class RewardPathTests
{
    /// <summary>Where a player stands before the tap: the coins, the furthest level and the level being played.</summary>
    private sealed record Before(int Coins, int Unlocked, int Level);

    /// <summary>
    /// One reward button: its stored reward code (none for those answered through the orchestrator's callback), how a
    /// player gets to it, where it is, what a watched video gives, and what shows that nothing was given.
    /// </summary>
    private sealed record RewardPath(int? Code, Action<AdSession> Open, string Button, Action<AdSession, Before> Paid, Action<AdSession, Before> Unpaid);

    /// <summary>
    /// These are paths of objects in the scenes, looked up by name, so moving or renaming one there
    /// has to be repeated here.
    /// </summary>
    private const string CompletePage = AdSession.Hud + "/LevelCompletePage";
    private const string FailPage = AdSession.Hud + "/LevelFailPage";
    private const string FailTimer = AdSession.Hud + "/FailTimerPanel";
    private const string HeroPage = "CharacterScreens/CharacterPage";
    private const string DailyPage = "AdManager/Popups/DailyReward";

    /// <summary>
    /// The key is both the test's display name and the lookup key. The two skip buttons of the fail
    /// screens share code 1, so the code alone does not tell which screen asked.
    /// </summary>
    private static readonly Dictionary<string, RewardPath> Paths = new()
    {
        ["level complete, +1000"] = new(0, s => s.ToCompletePage(), CompletePage + "/Panel/CoinPanel/WatchVideoButton",
            Paid: (s, b) =>
            {
                // Open starts the player at 700 coins. The amounts are compared with the state on
                // arrival, so coins earned on the way to the page do not count.
                s.Coins.ShouldBe(b.Coins + 1000);
                s.Shown(CompletePage + "/Panel/CoinPanel").ShouldBeFalse("the offer goes once paid");
                GameObject.Find(CompletePage + "/Coins/Amount")!.GetComponent<UIText>()!.Text.ShouldBe((b.Coins + 1000).ToString());
            },
            Unpaid: (s, b) =>
            {
                s.Coins.ShouldBe(b.Coins);
                s.Shown(CompletePage + "/Panel/CoinPanel").ShouldBeTrue("the offer stays for another try");
            }),
        ["level fail, +1000"] = new(2, s => s.ToFailPage(), FailPage + "/Panel/CoinVideoButton",
            Paid: (s, b) =>
            {
                s.Coins.ShouldBe(b.Coins + 1000);
                GameObject.Find(FailPage + "/Coins/Amount")!.GetComponent<UIText>()!.Text.ShouldBe((b.Coins + 1000).ToString());
            },
            Unpaid: (s, b) => s.Coins.ShouldBe(b.Coins)),
        ["level fail, skip level"] = new(1, s => s.ToFailPage(), FailPage + "/Panel/SkipButton",
            Paid: (s, b) => Skipped(s, b),
            Unpaid: (s, b) => NotSkipped(s, b, FailPage)),
        ["fail timer, skip"] = new(1, s => s.ToFailTimer(), FailTimer + "/Panel/SkipButton",
            Paid: (s, b) => Skipped(s, b),
            Unpaid: (s, b) => NotSkipped(s, b, FailTimer)),
        ["HUD, skip"] = new(null, s => s.ToLevel(), AdSession.Hud + "/TopBar/SkipButton",
            Paid: (s, b) => Skipped(s, b),
            Unpaid: (s, b) =>
            {
                NotSkipped(s, b, AdSession.Hud + "/TopBar");
                s.Runtime.Clock.TimeScale.ShouldBe(1f, "the level plays on");
            }),
        ["hero page, free hero"] = new(3, s => s.ToHeroPage(), HeroPage + "/Panel/Boxes/Box3",
            Paid: (s, _) =>
            {
                // Box, hero status and selection go by the same number 3: the hero must be owned
                // and also picked.
                StoreManager.GetcharacterStatus(3).ShouldBeTrue();
                StoreManager.Characterselected.ShouldBe(3);
                s.Shown(HeroPage + "/Panel/Boxes/Box3/Select").ShouldBeTrue("the box now says it is owned");
            },
            Unpaid: (_, _) => StoreManager.GetcharacterStatus(3).ShouldBeFalse()),
        ["hero page, +2000"] = new(null, s => s.ToHeroPage(), HeroPage + "/Panel/VideoButton",
            Paid: (s, b) =>
            {
                s.Coins.ShouldBe(b.Coins + 2000);
                GameObject.Find(HeroPage + "/Panel/Coins/Amount")!.GetComponent<UIText>()!.Text.ShouldBe((b.Coins + 2000).ToString());
            },
            Unpaid: (s, b) => s.Coins.ShouldBe(b.Coins)),
        ["daily reward, doubled"] = new(5, s => s.ToDailyReward(), DailyPage + "/Panel/DoubleButton",
            Paid: (s, b) =>
            {
                // The video pays the ordinary daily amount and its double in one go, so the total
                // is twice DailyCoins and no separate claim remains.
                s.Coins.ShouldBe(b.Coins + 2 * CountdownTimer.DailyCoins);
                CountdownTimer.Instance.ShouldNotBeNull().IsClaimable.ShouldBeFalse("the day's claim is taken");
            },
            Unpaid: (s, b) =>
            {
                // Breaking off the video does not fall back to the single amount; the coins stay
                // the same and the claim stays open.
                s.Coins.ShouldBe(b.Coins);
                CountdownTimer.Instance.ShouldNotBeNull().IsClaimable.ShouldBeTrue("the claim waits for another try");
            }),
        ["level grid, unlock level"] = new(4, s => s.ToLevelGrid(), "MenuScreens/LevelSelection/UnlockButton",
            Paid: (s, b) =>
            {
                s.Unlocked.ShouldBe(b.Unlocked + 1);
                // The buttons count from 0 and the levels from 1, so with 3 levels open LvlBtns[3]
                // belongs to level 4, the one just unlocked.
                LevelSelectionHandler.Instance.ShouldNotBeNull().LvlBtns[b.Unlocked].Interactable.ShouldBeTrue("the grid opens the next level");
            },
            Unpaid: (s, b) =>
            {
                s.Unlocked.ShouldBe(b.Unlocked);
                LevelSelectionHandler.Instance.ShouldNotBeNull().LvlBtns[b.Unlocked].Interactable.ShouldBeFalse();
            }),
    };

    /// <summary>The skip overlay unlocks the next level and loads it.</summary>
    private static void Skipped(AdSession s, Before b)
    {
        s.Shown(AdSession.Hud + "/SkipLevelOverlay").ShouldBeTrue();
        // Checked before the wait below, so an unlock that came only with the next level's loading
        // would fail here.
        s.Unlocked.ShouldBe(b.Level + 1, "unlocked at once, so a game closed now keeps the skip");
        // The level number alone is not enough, as it can change while the scene is still loading;
        // the scene must be ready and the player object alive.
        s.Host.Until(() => Levelshandler.Levelnumber == b.Level + 1 && !s.Runtime.Scenes.IsLoading && Playercontroller.Obj.Alive(), 10)
            .ShouldBeTrue("the next level never started");
        s.Shown(FailPage).ShouldBeFalse();
    }

    /// <summary>
    /// The caller names the part of the screen that must remain, as each skip button sits on a
    /// different one.
    /// </summary>
    private static void NotSkipped(AdSession s, Before b, string stillShown)
    {
        s.Unlocked.ShouldBe(b.Unlocked);
        Levelshandler.Levelnumber.ShouldBe(b.Level);
        s.Shown(AdSession.Hud + "/SkipLevelOverlay").ShouldBeFalse();
        s.Shown(stillShown).ShouldBeTrue();
    }

    /// <summary>
    /// The rows hold delegates, which xUnit cannot serialise as test data, so the tests receive
    /// names and look the row up themselves.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var name in Paths.Keys) names.Add(name);
        return names;
    }

    /// <summary>
    /// The preferences are filled before the session is built on them. The Before state is read
    /// after path.Open, so what the walk to the screen changed is not taken for a reward. A fill of
    /// 1 supplies a video and 0 supplies none.
    /// </summary>
    private static (AdSession Session, RewardPath Path, Before Before) Open(string name, float fill = 1f)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 3);
        prefs.SetInt(StoreManager.KEY_COINS, 700);
        var s = new AdSession(fill, prefs: prefs);
        var path = Paths[name];
        path.Open(s);
        return (s, path, new Before(s.Coins, s.Unlocked, Levelshandler.Levelnumber));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_video_watched_to_its_end_pays_the_screen_that_asked_once(string name)
    {
        var (s, path, before) = Open(name);
        // A variable from a deconstructed tuple cannot itself be declared with using, so this
        // second name makes sure the session is disposed.
        using var _ = s;
        s.RewardedReady.ShouldBeTrue();
        s.Tap(path.Button);
        // Rows without a code skip this check. The code has to be stored by the tap itself, before
        // the ad is on screen.
        if (path.Code is { } code) s.StoredCode.ShouldBe(code);
        s.UntilAdOnScreen(Sluice.Engine.Ads.AdKind.Rewarded);
        s.Runtime.Clock.TimeScale.ShouldBe(0f, "the game waits behind the video");
        s.WatchToEnd();
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
        if (path.Code != null) s.StoredCode.ShouldBe(admanager.NoReward);
        path.Paid(s, before);

        // Taken after the payment, so a second one during the next two seconds would show as a
        // difference.
        int coins = s.Coins, unlocked = s.Unlocked;
        s.Host.Seconds(2);
        (s.Coins, s.Unlocked).ShouldBe((coins, unlocked), "paid once");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_video_closed_before_its_end_pays_nothing(string name)
    {
        var (s, path, before) = Open(name);
        using var _ = s;
        s.Tap(path.Button);
        s.CloseEarly();
        s.OnScreen.ShouldBeNull();
        // Time must run again although nothing was paid, or the screen would stay frozen behind a
        // closed video.
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
        if (path.Code is { } code) s.StoredCode.ShouldBe(code, "the code waits for the next request");
        path.Unpaid(s, before);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void With_no_video_to_load_the_button_shows_nothing_pays_nothing_and_its_screen_stays_usable(string name)
    {
        var (s, path, before) = Open(name, fill: 0f);
        using var _ = s;
        // Confirms the starting point: if a video were ready, the checks below would be testing
        // another case.
        s.RewardedReady.ShouldBeFalse();
        s.Tap(path.Button);
        // Leaves time for a late video or payment to turn up before the state is checked.
        s.Host.Seconds(2);
        s.OnScreen.ShouldBeNull();
        s.Runtime.Clock.TimeScale.ShouldBe(1f);
        if (path.Code is { } code) s.StoredCode.ShouldBe(code, "stored also when no video could be shown");
        path.Unpaid(s, before);

        var button = GameObject.Find(path.Button).ShouldNotBeNull();
        // Asks what a tap at the button's centre would hit. A leftover invisible panel on top
        // would be returned instead of the button, which checking that the screen is visible would
        // miss.
        var centre = button.GetComponent<RectTransform>()!.GetWorldRect().Center;
        s.Runtime.GetSystem<CanvasRegistry>().PickTarget(centre).ShouldBe(button, "nothing covers the screen: its button takes the next tap");
    }
}
