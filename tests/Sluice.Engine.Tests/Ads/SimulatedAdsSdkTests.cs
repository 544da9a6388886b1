/*
 * Runs the simulated ads SDK in a headless host and checks what a game would hear and what its
 * screen would be asked to present. A Rig joins one host and one SDK with two logs: Heard for the
 * events and Screen.Calls for the presentation. A test makes an ad, moves time with Frame, Seconds
 * or Until, and compares the logs. Events are told a frame after their cause while screen calls
 * happen at once, so a test must step a frame before it looks for an event. The last test drives
 * the event queue directly, without a Rig.
 */
using Sluice.Engine.Ads;

namespace Sluice.Engine.Tests.Ads;

/// <summary>
/// The simulated ads SDK as a game sees it through <see cref="IAdsSdk"/>: starts and loads on real time with its
/// latency, fills by its rate and seed, presents through the game's screen, and tells every event on the game's
/// thread in a later frame, in the order a real SDK sends them.
/// </summary>
public class SimulatedAdsSdkTests
{
    private const string Unit = "test-pub-1234567890123456/1234567890";

    /// <summary>
    /// Records the calls instead of drawing, and keeps the current showing and the inspector's
    /// callback so that a test can close them as a player would.
    /// </summary>
    private sealed class Screen : ISimulatedAdScreen
    {
        public readonly List<string> Calls = new();
        public SimulatedShowing? Showing;
        public Action? CloseInspector;
        public SimulatedAdsSdk? Inspected;

        public void Open(SimulatedShowing ad) { Calls.Add($"open {ad.Kind}"); Showing = ad; }
        public void Close(SimulatedShowing ad) { Calls.Add($"close {ad.Kind}"); Showing = null; }
        public void ShowBanner(SimulatedBannerAd banner) => Calls.Add("banner shown");
        public void HideBanner(SimulatedBannerAd banner) => Calls.Add("banner hidden");
        public void OpenInspector(SimulatedAdsSdk sdk, Action closed) { Calls.Add("inspector"); Inspected = sdk; CloseInspector = closed; }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Screen Screen = new();
        public readonly SimulatedAdsSdk Sdk;
        public readonly List<string> Heard = new();
        /// <summary>
        /// Read through the closure handed to Install, so a test can cut the network after the SDK
        /// has been made.
        /// </summary>
        public bool Network = true;

        public Rig(Action<SimulatedAdSettings>? tune = null, bool screen = true, bool start = true)
        {
            // The durations differ so that a wrong one shows up in the timing checks. The tune
            // callback runs after them and before Install, so a test can override any of them.
            var settings = new SimulatedAdSettings { InitSeconds = 0.5f, LoadSeconds = 1f, InterstitialSeconds = 2f, RewardedSeconds = 3f };
            tune?.Invoke(settings);
            Sdk = SimulatedAdsSdk.Install(Host.Runtime, settings, () => Network);
            if (screen) Host.Runtime.SetService<ISimulatedAdScreen>(Screen);
            // Unless a test passes start: false or clears the log, "ready True" is therefore the
            // first entry in Heard.
            if (start) Sdk.Initialize(s => Hear($"ready {s.Ready}"));
        }

        public double Now => Host.Runtime.Clock.RealTime;

        public void Hear(string what) => Heard.Add(what);

        /// <summary>
        /// Turns each event of the ad into one line of Heard, with its code or amount, so a whole
        /// sequence can be compared as a list.
        /// </summary>
        public IRewardedAd Rewarded(string unit = Unit)
        {
            var ad = Sdk.CreateRewarded(unit);
            ad.Loaded += () => Hear("loaded");
            ad.FailedToLoad += e => Hear($"failed to load: {e.Code}");
            ad.Opening += () => Hear("opening");
            ad.Impression += () => Hear("impression");
            ad.Paid += v => Hear($"paid {v.ValueMicros} {v.CurrencyCode}");
            ad.UserEarnedReward += r => Hear($"earned {r.Amount} {r.Type}");
            ad.FailedToShow += e => Hear($"failed to show: {e.Code}");
            ad.Closed += () => Hear("closed");
            return ad;
        }

        public IRewardedAd LoadedRewarded()
        {
            var ad = Rewarded();
            ad.Load(new AdRequest());
            Host.Until(() => ad.IsLoaded, 5).ShouldBeTrue("the rewarded ad never loaded");
            // IsLoaded can turn true before its event is told. This frame lets "loaded" arrive,
            // and the clearing then drops it together with "ready", so the test starts from an
            // empty log.
            Host.Frame();
            Heard.Clear();
            return ad;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_rewarded_video_watched_to_its_end_tells_its_events_in_order_in_the_frames_after_the_calls()
    {
        using var rig = new Rig();
        var ad = rig.LoadedRewarded();

        ad.Show();
        rig.Heard.ShouldBeEmpty("nothing is told from inside the call");
        rig.Screen.Calls.ShouldBe(new[] { "open Rewarded" });
        rig.Host.Frame();
        rig.Heard.ShouldBe(new[] { "opening", "impression", "paid 1500 XTS" });
        ad.IsLoaded.ShouldBeFalse("a presented ad is used up");

        // One frame and 2.9 s stay just short of the 3 s video; the 0.15 s further down carry it
        // past the end.
        rig.Host.Seconds(2.9);
        rig.Heard.Count.ShouldBe(3, "no reward before the end");
        rig.Screen.Showing.ShouldNotBeNull().RewardEarned.ShouldBeFalse();
        rig.Host.Seconds(0.15);
        rig.Heard.Last().ShouldBe("earned 1 reward");
        rig.Screen.Showing.ShouldNotBeNull().RequestClose().ShouldBeTrue();
        // The close is accepted at once, but its event waits for the next frame, so the reward is
        // still the last entry here.
        rig.Heard.Last().ShouldBe("earned 1 reward");
        rig.Host.Frame();
        rig.Heard.ShouldBe(new[] { "opening", "impression", "paid 1500 XTS", "earned 1 reward", "closed" });
        rig.Screen.Calls.ShouldBe(new[] { "open Rewarded", "close Rewarded" });
        rig.Sdk.Showing.ShouldBeNull();
    }

    [Fact]
    public void A_rewarded_video_closed_early_earns_nothing_even_if_time_runs_on()
    {
        using var rig = new Rig();
        var ad = rig.LoadedRewarded();
        ad.Show();
        rig.Host.Seconds(1);
        rig.Screen.Showing.ShouldNotBeNull().CanClose.ShouldBeTrue("a rewarded video can always be left");
        rig.Screen.Showing!.RequestClose().ShouldBeTrue();
        // 1 s watched plus these 5 s go well past the 3 s mark, where the reward would have been
        // told had the video stayed open.
        rig.Host.Seconds(5);
        rig.Heard.ShouldBe(new[] { "opening", "impression", "paid 1500 XTS", "closed" });
    }

    [Fact]
    public void An_interstitial_offers_its_close_only_after_its_countdown()
    {
        using var rig = new Rig();
        var ad = rig.Sdk.CreateInterstitial(Unit);
        ad.Closed += () => rig.Hear("closed");
        ad.Load(new AdRequest());
        rig.Host.Until(() => ad.IsLoaded, 5).ShouldBeTrue();
        ad.Show();
        var showing = rig.Screen.Showing.ShouldNotBeNull();
        // Of the 2 s countdown 0.5 s is left here, so the close is refused; another 0.55 s brings
        // it to 2.05 s and the close is accepted.
        rig.Host.Seconds(1.5);
        showing.CanClose.ShouldBeFalse();
        showing.RequestClose().ShouldBeFalse();
        showing.SecondsLeft.ShouldBe(0.5f, 0.02f);
        rig.Host.Seconds(0.55);
        showing.RequestClose().ShouldBeTrue();
        rig.Host.Frame();
        rig.Heard.ShouldContain("closed");
    }

    [Fact]
    public void Start_and_loads_take_their_latency_of_real_time_even_while_the_game_is_frozen()
    {
        using var rig = new Rig(start: false);
        // Scaled game time stands still from here on, so only real time can move the start and the
        // load forward.
        rig.Host.Runtime.Clock.TimeScale = 0f;
        var ad = rig.Rewarded();
        rig.Sdk.Initialize(_ => rig.Hear($"ready at {rig.Now:0.00}"));
        ad.Load(new AdRequest());
        rig.Host.Until(() => rig.Heard.Contains("loaded"), 5).ShouldBeTrue();
        rig.Heard[0].ShouldBe("ready at 0.50");
        // The load is asked for at 0 s, waits for the start at 0.5 s and then takes its own 1 s,
        // which makes 1.5 s.
        rig.Now.ShouldBe(1.5, 0.02, "a load asked for while the SDK starts waits for it, then takes its second");
        rig.Host.Runtime.Clock.Time.ShouldBe(0.0);
    }

    /// <summary>
    /// The first two names steer the rig in the test below; the other cases fail by their unit
    /// alone. One lacks the "test-pub-" prefix, and one has 15 digits before the slash where Unit
    /// has 16.
    /// </summary>
    public static TheoryData<string, string, int> LoadFailures => new()
    {
        { "no fill", Unit, AdError.NoFill },
        { "network down", Unit, AdError.NetworkError },
        { "not an ad unit", "1234567890123456/1234567890", AdError.InvalidUnit },
        { "a unit with too few digits", "test-pub-123456789012345/1234567890", AdError.InvalidUnit },
        { "an empty unit", "", AdError.InvalidUnit },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void A_load_that_cannot_fill_fails_with_its_reason_and_leaves_nothing_to_show(string name, string unit, int code)
    {
        using var rig = new Rig(s => s.FillRate = name == "no fill" ? 0f : 1f);
        rig.Network = name != "network down";
        var ad = rig.Rewarded(unit);
        ad.Load(new AdRequest());
        // Long enough for the 0.5 s start and the 1 s load. The start succeeds in each case, even
        // with the network down, so only the load reports a failure.
        rig.Host.Seconds(3);
        rig.Heard.ShouldBe(new[] { "ready True", $"failed to load: {code}" }, ignoreOrder: false, customMessage: name);
        ad.IsLoaded.ShouldBeFalse(name);
        // A failed load must count as no load: the show is refused with its own code and the
        // screen is not asked to open.
        ad.Show();
        rig.Host.Frame();
        rig.Heard.Last().ShouldBe($"failed to show: {AdError.NotLoaded}", name);
        rig.Screen.Calls.ShouldBeEmpty(customMessage: name);
    }

    [Fact]
    public void A_load_before_the_sdk_was_asked_to_start_fails_at_once()
    {
        // Initialize is not called in this test, so there is no start for the load to wait for and
        // the refusal comes within one frame, without the load latency.
        using var rig = new Rig(start: false);
        var ad = rig.Rewarded();
        ad.Load(new AdRequest());
        rig.Host.Frame();
        rig.Heard.ShouldBe(new[] { $"failed to load: {AdError.NotInitialized}" });
    }

    [Fact]
    public void The_fill_rate_decides_by_a_seeded_draw_so_the_same_seed_fills_the_same_loads()
    {
        static string Fills(int seed)
        {
            // With no load latency the 40 loads go quickly; only the first waits for the 0.5 s
            // start, which the 2 s limit below allows for.
            using var rig = new Rig(s => { s.FillRate = 0.5f; s.Seed = seed; s.LoadSeconds = 0f; });
            var ad = rig.Rewarded();
            var fills = new System.Text.StringBuilder();
            for (int i = 0; i < 40; i++)
            {
                ad.Load(new AdRequest());
                rig.Host.Until(() => !((SimulatedAd)ad).IsLoading, 2).ShouldBeTrue();
                fills.Append(ad.IsLoaded ? '1' : '0');
            }
            return fills.ToString();
        }
        var first = Fills(7);
        Fills(7).ShouldBe(first);
        Fills(8).ShouldNotBe(first);
        // The mean is 20 and the standard deviation about 3.2, so the range reaches about three
        // deviations to each side.
        first.Count(c => c == '1').ShouldBeInRange(10, 30, $"about half of 40 loads fill: {first}");
    }

    [Fact]
    public void One_full_screen_ad_at_a_time_and_none_without_a_screen()
    {
        using var rig = new Rig();
        var first = rig.LoadedRewarded();
        // Both ads are loaded before either is shown, so the second is refused for the ad on
        // screen and not for a missing load. Each LoadedRewarded call also clears the log.
        var second = rig.LoadedRewarded();
        first.Show();
        second.Show();
        rig.Host.Frame();
        rig.Heard.ShouldBe(new[] { "opening", "impression", "paid 1500 XTS", $"failed to show: {AdError.AnotherAdShowing}" });
        second.IsLoaded.ShouldBeTrue("a refused ad keeps its load");

        // This rig registers no ISimulatedAdScreen, so the ad loads normally and fails only when
        // it is shown.
        using var blind = new Rig(screen: false);
        var ad = blind.LoadedRewarded();
        ad.Show();
        blind.Host.Frame();
        blind.Heard.ShouldBe(new[] { $"failed to show: {AdError.NoScreen}" });
    }

    [Fact]
    public void A_destroyed_ad_leaves_the_screen_and_tells_nothing_more()
    {
        using var rig = new Rig();
        var ad = rig.LoadedRewarded();
        ad.Show();
        rig.Host.Frame();
        ad.Destroy();
        // Runs past the 3 s reward point. The screen was told to close, yet neither "earned" nor
        // "closed" may reach the game.
        rig.Host.Seconds(4);
        rig.Screen.Calls.ShouldBe(new[] { "open Rewarded", "close Rewarded" });
        rig.Heard.ShouldBe(new[] { "opening", "impression", "paid 1500 XTS" });
        rig.Sdk.Showing.ShouldBeNull();
    }

    [Fact]
    public void A_banner_shows_at_its_place_once_loaded_and_goes_when_hidden_or_destroyed()
    {
        using var rig = new Rig();
        var banner = rig.Sdk.CreateBanner(Unit, BannerSize.Standard, BannerPosition.Bottom);
        banner.Show();
        rig.Screen.Calls.ShouldBeEmpty("nothing to show before it loads");
        // The early Show had no effect on the screen, so the banner is shown from its own Loaded
        // event.
        banner.Loaded += banner.Show;
        banner.Load(new AdRequest());
        rig.Host.Seconds(2);
        banner.IsShowing.ShouldBeTrue();
        // These calls reach the screen immediately: the four entries below are complete without
        // another frame.
        banner.Hide();
        banner.Show();
        banner.Destroy();
        rig.Screen.Calls.ShouldBe(new[] { "banner shown", "banner hidden", "banner shown", "banner hidden" });
    }

    [Fact]
    public void An_app_open_ad_arrives_through_its_callback_and_presents_like_the_others()
    {
        using var rig = new Rig();
        IAppOpenAd? loaded = null;
        // The caller has no ad object until the callback runs, with an ad and no error on success,
        // or no ad and an error on failure.
        rig.Sdk.LoadAppOpen(Unit, ScreenOrientation.Portrait, new AdRequest().WithKeyword("puzzle"), (ad, error) =>
        {
            rig.Hear(error == null ? "app-open loaded" : $"app-open failed: {error.Code}");
            loaded = ad;
        });
        rig.Host.Seconds(2);
        rig.Heard.ShouldBe(new[] { "ready True", "app-open loaded" });
        loaded.ShouldNotBeNull().Show();
        var showing = rig.Screen.Showing.ShouldNotBeNull();
        showing.Kind.ShouldBe(AdKind.AppOpen);
        showing.CanClose.ShouldBeFalse();

        using var empty = new Rig(s => s.FillRate = 0f);
        empty.Sdk.LoadAppOpen(Unit, ScreenOrientation.Portrait, new AdRequest(), (ad, error) => empty.Hear(ad == null ? $"app-open failed: {error!.Code}" : "app-open loaded"));
        empty.Host.Seconds(2);
        empty.Heard.Last().ShouldBe($"app-open failed: {AdError.NoFill}");
    }

    [Fact]
    public void The_inspector_lists_the_state_of_the_sdk_and_each_ad_and_says_when_it_closed()
    {
        // A fill rate of 0 makes the load fail, which gives the inspector an error to list.
        using var rig = new Rig(s => s.FillRate = 0f);
        var ad = rig.Rewarded();
        ad.Load(new AdRequest());
        rig.Host.Seconds(2);
        rig.Sdk.OpenAdInspector(e => rig.Hear(e == null ? "inspector closed" : $"inspector failed: {e.Code}"));
        rig.Screen.Calls.ShouldBe(new[] { "inspector" });
        var lines = rig.Sdk.InspectorLines();
        // The lines are matched word for word. The 0.5 s and 1.0 s come from the rig's settings,
        // while the seed of 1 is the default, since the rig sets none.
        lines.ShouldContain("Simulated ads: ready since 0.5 s");
        lines.ShouldContain("Loads take 1.0 s · fill 0 % · seed 1");
        lines.ShouldContain("Rewarded: failed");
        lines.ShouldContain("   last error: no ad to show (code 4)");
        rig.Screen.CloseInspector.ShouldNotBeNull()();
        // Closing a second time must do nothing: the callback is counted once below.
        rig.Screen.CloseInspector();
        rig.Host.Frame();
        rig.Heard.Count(h => h == "inspector closed").ShouldBe(1);

        using var blind = new Rig(screen: false);
        blind.Sdk.OpenAdInspector(e => blind.Hear(e == null ? "inspector closed" : $"inspector failed: {e.Code}"));
        blind.Host.Frame();
        blind.Heard.ShouldContain($"inspector failed: {AdError.NoScreen}");
    }

    [Fact]
    public void Events_posted_from_other_threads_run_on_the_game_thread_in_order_and_later_posts_wait_a_frame()
    {
        using var host = new HeadlessHost();
        var queue = host.Runtime.GetSystem<AdEventQueue>();
        // The list needs no lock, because the posting threads only queue actions and the actions
        // touch it on the thread that runs the frame.
        var heard = new List<(int Value, int Thread)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Holds the poster and its position in one number: 2013 is post 13 of thread 2.
                int value = t * 1000 + i;
                queue.Post(() => heard.Add((value, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // The first frame runs the outer action, which queues the inner one behind that run. The
        // count is therefore still 200 after one frame, without the -1.
        queue.Post(() => queue.Post(() => heard.Add((-1, Environment.CurrentManagedThreadId))));

        host.Frame();
        heard.Count.ShouldBe(200);
        heard.ShouldAllBe(h => h.Thread == Environment.CurrentManagedThreadId);
        // This must come before the second frame: -1 / 1000 is 0 in C#, so the late entry would be
        // counted among those of poster 0.
        for (int t = 0; t < 4; t++)
            heard.Where(h => h.Value / 1000 == t).Select(h => h.Value % 1000).ShouldBe(Enumerable.Range(0, 50), ignoreOrder: false, customMessage: "each poster's events keep their order");
        host.Frame();
        heard.Last().Value.ShouldBe(-1, "posted while the queue ran: told in the next frame");
    }
}
