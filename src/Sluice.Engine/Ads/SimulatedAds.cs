using System.Globalization;

namespace Sluice.Engine.Ads;

/// <summary>
/// One ad object of the simulated SDK: its unit, what it is doing, and what it has done (for the inspector). A load
/// waits for the SDK's start, takes the load latency, and then fills by the seeded draw — unless the unit is not
/// an ad unit's identifier or the network is down.
/// </summary>
public abstract class SimulatedAd : IAd
{
    private protected readonly SimulatedAdsSdk Sdk;
    private bool loading;

    private protected SimulatedAd(SimulatedAdsSdk sdk, string unitId, AdKind kind)
    {
        Sdk = sdk;
        UnitId = unitId;
        Kind = kind;
    }

    public string UnitId { get; }
    public AdKind Kind { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsLoading => loading;

    public int Loads { get; private set; }
    public int Fills { get; private set; }
    public int Shows { get; internal set; }

    /// <summary>The latest failure of a load or a presentation, or null.</summary>
    public AdError? LastError { get; private set; }

    public virtual void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        loading = false;
    }

    internal void Record(AdError error) => LastError = error;

    /// <summary>The ad has gone on screen: it is used up, and needs a new load to show again.</summary>
    internal void UseUp() => IsLoaded = false;

    /// <summary>Starts a load; <paramref name="done"/> hears, on the game's thread in a later frame, null when it
    /// filled or the error. A load under way makes a second one a no-op.</summary>
    internal void LoadFor(AdRequest request, Action<AdError?> done)
    {
        if (IsDestroyed) return;
        if (loading)
        {
            Log.Info($"ads: {Kind} {UnitId}: a load is under way already");
            return;
        }
        loading = true;
        IsLoaded = false;
        Loads++;
        if (!Sdk.WhenStarted(() => Sdk.After(Sdk.Settings.LoadSeconds, () => Decide(done))))
            Finish(new AdError(AdError.NotInitialized, "the SDK has not been started"), done);
    }

    private void Decide(Action<AdError?> done)
    {
        if (IsDestroyed) return;
        AdError? error =
            !SimulatedAdsSdk.IsUnitId(UnitId) ? new AdError(AdError.InvalidUnit, $"'{UnitId}' is not an ad unit") :
            !Sdk.SafeNetwork() ? new AdError(AdError.NetworkError, "the network cannot be reached") :
            !Sdk.DrawFill() ? new AdError(AdError.NoFill, "no ad to show") : null;
        Finish(error, done);
    }

    private void Finish(AdError? error, Action<AdError?> done)
    {
        loading = false;
        if (error == null)
        {
            IsLoaded = true;
            Fills++;
        }
        else LastError = error;
        Sdk.Events.Post(() =>
        {
            if (!IsDestroyed) done(error);
        });
    }

    /// <summary>The ad's lines of the inspector.</summary>
    internal IEnumerable<string> Describe()
    {
        string state = Sdk.Showing?.Ad == this ? "on screen" : this is SimulatedBannerAd { IsShowing: true } ? "showing"
            : loading ? "loading" : IsLoaded ? "loaded" : LastError != null ? "failed" : "idle";
        yield return $"{Kind}: {state}";
        yield return "   " + (UnitId.Length > 0 ? UnitId : "(no unit)");
        string rewards = this is SimulatedRewardedAd r ? string.Format(CultureInfo.InvariantCulture, " · rewarded {0}", r.Rewards) : "";
        yield return string.Format(CultureInfo.InvariantCulture, "   loads {0} · filled {1} · shown {2}{3}", Loads, Fills, Shows, rewards);
        if (LastError != null) yield return "   last error: " + LastError;
    }

    private protected void Raise(Action? handler)
    {
        if (!IsDestroyed) handler?.Invoke();
    }

    private protected void Raise<T>(Action<T>? handler, T value)
    {
        if (!IsDestroyed) handler?.Invoke(value);
    }
}

/// <summary>A simulated ad that covers the game while it shows.</summary>
public abstract class SimulatedFullScreenAd : SimulatedAd, IFullScreenAd
{
    private protected SimulatedFullScreenAd(SimulatedAdsSdk sdk, string unitId, AdKind kind) : base(sdk, unitId, kind) { }

    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action? Impression;
    public event Action<AdValue>? Paid;

    public void Show()
    {
        if (!IsDestroyed) Sdk.Present(this);
    }

    public override void Destroy()
    {
        if (Sdk.Showing?.Ad == this) Sdk.Showing.Finish(tell: false);
        base.Destroy();
    }

    internal void RaiseOpening() => Raise(Opening);
    internal void RaiseClosed() => Raise(Closed);
    internal void RaiseFailedToShow(AdError error) => Raise(FailedToShow, error);
    internal void RaiseImpression() => Raise(Impression);
    internal void RaisePaid(AdValue value) => Raise(Paid, value);
}

public sealed class SimulatedInterstitialAd : SimulatedFullScreenAd, IInterstitialAd
{
    internal SimulatedInterstitialAd(SimulatedAdsSdk sdk, string unitId) : base(sdk, unitId, AdKind.Interstitial) { }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    public void Load(AdRequest request) => LoadFor(request, error =>
    {
        if (error == null) Loaded?.Invoke();
        else FailedToLoad?.Invoke(error);
    });
}

public sealed class SimulatedRewardedAd : SimulatedFullScreenAd, IRewardedAd
{
    internal SimulatedRewardedAd(SimulatedAdsSdk sdk, string unitId) : base(sdk, unitId, AdKind.Rewarded) { }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action<AdReward>? UserEarnedReward;

    public int Rewards { get; internal set; }

    public void Load(AdRequest request) => LoadFor(request, error =>
    {
        if (error == null) Loaded?.Invoke();
        else FailedToLoad?.Invoke(error);
    });

    internal void RaiseEarned(AdReward reward) => Raise(UserEarnedReward, reward);
}

public sealed class SimulatedAppOpenAd : SimulatedFullScreenAd, IAppOpenAd
{
    internal SimulatedAppOpenAd(SimulatedAdsSdk sdk, string unitId, ScreenOrientation orientation) : base(sdk, unitId, AdKind.AppOpen) =>
        Orientation = orientation;

    public ScreenOrientation Orientation { get; }
}

/// <summary>A simulated banner: drawn by the screen at its place while it is shown.</summary>
public sealed class SimulatedBannerAd : SimulatedAd, IBannerAd
{
    internal SimulatedBannerAd(SimulatedAdsSdk sdk, string unitId, BannerSize size, BannerPosition position) : base(sdk, unitId, AdKind.Banner)
    {
        Size = size;
        Position = position;
    }

    public BannerSize Size { get; }
    public BannerPosition Position { get; }

    /// <summary>Picks the picture, drawn when the banner loads.</summary>
    public int Creative { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    public bool IsShowing { get; private set; }

    public void Load(AdRequest request) => LoadFor(request, error =>
    {
        if (error == null)
        {
            Creative = Sdk.DrawCreative();
            Loaded?.Invoke();
        }
        else FailedToLoad?.Invoke(error);
    });

    public void Show()
    {
        if (IsDestroyed || !IsLoaded || IsShowing) return;
        var screen = Sdk.Screen;
        if (screen == null)
        {
            Record(new AdError(AdError.NoScreen, "there is no screen to show ads on"));
            return;
        }
        IsShowing = true;
        Shows++;
        screen.ShowBanner(this);
    }

    public void Hide()
    {
        if (!IsShowing) return;
        IsShowing = false;
        Sdk.Screen?.HideBanner(this);
    }

    public override void Destroy()
    {
        Hide();
        base.Destroy();
    }
}
