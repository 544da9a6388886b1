using System.Globalization;
using System.Text.RegularExpressions;

namespace Sluice.Engine.Ads;

/// <summary>What a simulated ad is.</summary>
public enum AdKind { Interstitial, Rewarded, Banner, AppOpen }

/// <summary>
/// Draws the simulated SDK's ads: the game supplies it as a runtime service (<see cref="ISimulatedAdScreen"/>),
/// the way a real SDK brings its own views. Every call comes on the game's thread; the screen reports the player's
/// close through <see cref="SimulatedShowing.RequestClose"/> and the inspector's through the action it was given.
/// </summary>
public interface ISimulatedAdScreen
{
    /// <summary>A full-screen ad goes on screen until <see cref="Close"/>; draw it from its state every frame.</summary>
    void Open(SimulatedShowing ad);

    void Close(SimulatedShowing ad);

    void ShowBanner(SimulatedBannerAd banner);

    void HideBanner(SimulatedBannerAd banner);

    /// <summary>Shows <see cref="SimulatedAdsSdk.InspectorLines"/>, kept current, until the player closes it; then <paramref name="closed"/>.</summary>
    void OpenInspector(SimulatedAdsSdk sdk, Action closed);
}

/// <summary>
/// An ads SDK that needs no network and no account: it starts, loads and fills on the runtime's real time with the
/// latency and fill rate of its <see cref="Settings"/> (a seeded draw decides each fill), and its ads are drawn by
/// the game's own <see cref="ISimulatedAdScreen"/>. Its events reach the game through the <see cref="AdEventQueue"/>
/// in the order a real SDK sends them. Real time goes on while the game is paused, as it does for a real SDK's ad
/// over a paused game; the headless host drives it frame by frame.
/// <code>runtime.SetService&lt;IAdsSdk&gt;(SimulatedAdsSdk.Install(runtime, settings));</code>
/// </summary>
public sealed partial class SimulatedAdsSdk : RuntimeSystem, IAdsSdk
{
    /// <summary>An ad unit's identifier: the publisher's prefix, 16 digits, a slash and 10 digits.</summary>
    [GeneratedRegex(@"^[a-z][a-z0-9]*(-[a-z0-9]+)*-[0-9]{16}/[0-9]{10}$")]
    private static partial Regex UnitForm();

    private enum Start { NotAsked, Starting, Ready }

    private SimulatedAdSettings settings = new();
    private Random random = new(1);
    private readonly List<(double Due, long Seq, Action Act)> timers = new();
    private readonly List<Action> afterStart = new();
    private readonly List<SimulatedAd> ads = new();
    private Start start = Start.NotAsked;
    private double readyAt = double.NaN;
    private long nextSeq;
    private bool inspectorOpen;

    // after the pointer, before the event queue: what falls due this frame is told this frame
    public override int Order => 15;

    /// <summary>Whether a load can reach the network; a load without it fails with a network error.</summary>
    public Func<bool> NetworkReachable { get; set; } = () => true;

    public SimulatedAdSettings Settings
    {
        get => settings;
        set
        {
            settings = (value ?? new SimulatedAdSettings()).Checked();
            random = new Random(settings.Seed);
        }
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public SimulatedShowing? Showing { get; private set; }

    public bool IsInitialized => start == Start.Ready;

    public bool InspectorOpen => inspectorOpen;

    /// <summary>Every ad made so far, oldest first.</summary>
    public IReadOnlyList<SimulatedAd> Ads => ads;

    /// <summary>The simulated SDK of <paramref name="runtime"/> with <paramref name="settings"/>, set as its ads SDK.</summary>
    public static SimulatedAdsSdk Install(Runtime runtime, SimulatedAdSettings settings, Func<bool>? networkReachable = null)
    {
        var sdk = runtime.GetSystem<SimulatedAdsSdk>();
        sdk.Settings = settings;
        if (networkReachable != null) sdk.NetworkReachable = networkReachable;
        runtime.SetService<IAdsSdk>(sdk);
        return sdk;
    }

    internal AdEventQueue Events => Runtime.GetSystem<AdEventQueue>();

    internal ISimulatedAdScreen? Screen => Runtime.GetService<ISimulatedAdScreen>();

    internal double Now => Runtime.Clock.RealTime;

    // ---- the SDK ------------------------------------------------------------------------------------

    public void Initialize(Action<AdsInitialization> completed)
    {
        if (start == Start.Ready)
        {
            Events.Post(() => completed(new AdsInitialization(true, "already started")));
            return;
        }
        if (start == Start.NotAsked)
        {
            start = Start.Starting;
            After(settings.InitSeconds, () =>
            {
                start = Start.Ready;
                readyAt = Now;
                var waiting = afterStart.ToArray();
                afterStart.Clear();
                foreach (var go in waiting) go();
            });
        }
        afterStart.Add(() => Events.Post(() => completed(new AdsInitialization(true, "simulated ads ready"))));
    }

    public IInterstitialAd CreateInterstitial(string unitId) => Add(new SimulatedInterstitialAd(this, unitId ?? ""));

    public IRewardedAd CreateRewarded(string unitId) => Add(new SimulatedRewardedAd(this, unitId ?? ""));

    public IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position) =>
        Add(new SimulatedBannerAd(this, unitId ?? "", size, position));

    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> loaded)
    {
        var ad = Add(new SimulatedAppOpenAd(this, unitId ?? "", orientation));
        ad.LoadFor(request, error => loaded(error == null ? ad : null, error));
    }

    public void OpenAdInspector(Action<AdError?> closed)
    {
        var screen = Screen;
        if (screen == null)
        {
            Events.Post(() => closed(new AdError(AdError.NoScreen, "there is no screen to show the inspector on")));
            return;
        }
        if (inspectorOpen) return;
        inspectorOpen = true;
        screen.OpenInspector(this, () =>
        {
            if (!inspectorOpen) return;
            inspectorOpen = false;
            Events.Post(() => closed(null));
        });
    }

    private T Add<T>(T ad) where T : SimulatedAd
    {
        ads.Add(ad);
        return ad;
    }

    // ---- time -----------------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="act"/> once <paramref name="seconds"/> of real time have passed.</summary>
    internal void After(float seconds, Action act) => timers.Add((Now + seconds, nextSeq++, act));

    /// <summary>Runs <paramref name="act"/> once the SDK has started: at once when it has, when it does otherwise.
    /// False when nobody asked it to start.</summary>
    internal bool WhenStarted(Action act)
    {
        switch (start)
        {
            case Start.Ready: act(); return true;
            case Start.Starting: afterStart.Add(act); return true;
            default: return false;
        }
    }

    /// <summary>The seeded draw that decides one load: true when it fills.</summary>
    internal bool DrawFill() => settings.FillRate >= 1f || random.NextDouble() < settings.FillRate;

    internal int DrawCreative() => random.Next(1 << 16);

    internal static bool IsUnitId(string unitId) => UnitForm().IsMatch(unitId);

    // the queue joins with the SDK: one made when the first event comes would miss that frame
    protected internal override void Attached() => Runtime.GetSystem<AdEventQueue>();

    protected internal override void ProcessInput()
    {
        double now = Now;
        while (true)
        {
            int due = -1;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.Due > now + Clock.Epsilon) continue;
                if (due < 0 || t.Due < timers[due].Due || (t.Due == timers[due].Due && t.Seq < timers[due].Seq)) due = i;
            }
            if (due < 0) break;
            var act = timers[due].Act;
            timers.RemoveAt(due);
            try { act(); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(null, e); }
        }
        Showing?.Advance(Runtime.Clock.UnscaledDeltaTime);
    }

    protected internal override void Disposed()
    {
        timers.Clear();
        afterStart.Clear();
        Showing = null;
    }

    // ---- presenting --------------------------------------------------------------------------------

    /// <summary>Puts a loaded full-screen ad on screen, or tells it why not.</summary>
    internal void Present(SimulatedFullScreenAd ad)
    {
        AdError? refused =
            !ad.IsLoaded ? new AdError(AdError.NotLoaded, "the ad is not loaded") :
            Showing != null ? new AdError(AdError.AnotherAdShowing, "another ad is on screen") :
            Screen == null ? new AdError(AdError.NoScreen, "there is no screen to show ads on") : null;
        if (refused != null)
        {
            ad.Record(refused);
            Events.Post(() => ad.RaiseFailedToShow(refused));
            return;
        }
        ad.UseUp();
        var showing = new SimulatedShowing(this, ad, DrawCreative());
        Showing = showing;
        ad.Shows++;
        Screen!.Open(showing);
        var value = new AdValue(settings.Currency, settings.ImpressionMicros);
        Events.Post(ad.RaiseOpening);
        Events.Post(ad.RaiseImpression);
        Events.Post(() => ad.RaisePaid(value));
    }

    internal void Earned(SimulatedShowing showing)
    {
        if (showing.Ad is not SimulatedRewardedAd rewarded) return;
        rewarded.Rewards++;
        var reward = new AdReward(settings.RewardType, settings.RewardAmount);
        Events.Post(() => rewarded.RaiseEarned(reward));
    }

    /// <summary>Takes <paramref name="showing"/> off the screen; with <paramref name="tell"/> its ad hears it closed.</summary>
    internal void End(SimulatedShowing showing, bool tell)
    {
        if (Showing != showing) return;
        Showing = null;
        Screen?.Close(showing);
        if (tell) Events.Post(showing.Ad.RaiseClosed);
    }

    // ---- the inspector -------------------------------------------------------------------------------

    /// <summary>The SDK's state in short lines: its start and its settings, then every ad that is not destroyed
    /// (what it is doing, its unit, what it has done, its last error).</summary>
    public IReadOnlyList<string> InspectorLines()
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            start switch
            {
                Start.Ready => string.Format(c, "Simulated ads: ready since {0:0.0} s", readyAt),
                Start.Starting => "Simulated ads: starting",
                _ => "Simulated ads: not started",
            },
            string.Format(c, "Loads take {0:0.0} s · fill {1:0} % · seed {2}", settings.LoadSeconds, settings.FillRate * 100f, settings.Seed),
            "Network: " + (SafeNetwork() ? "up" : "down"),
        };
        foreach (var ad in ads)
        {
            if (ad.IsDestroyed) continue;
            lines.Add("");
            lines.AddRange(ad.Describe());
        }
        if (Showing is { } s) lines.AddRange(new[] { "", string.Format(c, "On screen: {0}, {1:0.0} s", s.Kind, s.Elapsed) });
        return lines;
    }

    internal bool SafeNetwork()
    {
        try { return NetworkReachable(); }
        catch (Exception e)
        {
            Log.Warning($"ads: cannot tell whether the network is up ({e.Message}); taken as down");
            return false;
        }
    }
}

/// <summary>A full-screen ad while it is on screen: how far it has run and whether the player may close it yet.</summary>
public sealed class SimulatedShowing
{
    private readonly SimulatedAdsSdk sdk;

    internal SimulatedShowing(SimulatedAdsSdk sdk, SimulatedFullScreenAd ad, int creative)
    {
        this.sdk = sdk;
        Ad = ad;
        Creative = creative;
        var s = sdk.Settings;
        (Duration, CloseAfter) = ad.Kind switch
        {
            AdKind.Rewarded => (s.RewardedSeconds, 0f),
            AdKind.AppOpen => (s.AppOpenSeconds, s.AppOpenSeconds),
            _ => (s.InterstitialSeconds, s.InterstitialSeconds),
        };
    }

    internal SimulatedFullScreenAd Ad { get; }

    public AdKind Kind => Ad.Kind;
    public string UnitId => Ad.UnitId;

    /// <summary>Picks the picture: the screen takes it modulo the pictures it has.</summary>
    public int Creative { get; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Seconds the ad runs: the countdown of an interstitial, the length of a rewarded video.</summary>
    public float Duration { get; }

    /// <summary>Seconds before the close is offered (0: from the start; a rewarded video can always be left, unpaid).</summary>
    public float CloseAfter { get; }

    public float Progress => Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);

    public float SecondsLeft => Math.Max(0f, Duration - Elapsed);

    public bool CanClose => !IsOver && Elapsed >= CloseAfter - Clock.Epsilon;

    /// <summary>A rewarded video has run to its end.</summary>
    public bool RewardEarned { get; private set; }

    public bool IsOver { get; private set; }

    /// <summary>The player's close: the ad goes and its close event follows. False while the close is not offered yet.</summary>
    public bool RequestClose()
    {
        if (!CanClose) return false;
        Finish(tell: true);
        return true;
    }

    internal void Finish(bool tell)
    {
        if (IsOver) return;
        IsOver = true;
        sdk.End(this, tell);
    }

    internal void Advance(float seconds)
    {
        if (IsOver) return;
        Elapsed += Math.Max(0f, seconds);
        if (Kind != AdKind.Rewarded || RewardEarned || Elapsed < Duration - Clock.Epsilon) return;
        RewardEarned = true;
        sdk.Earned(this);
    }
}
