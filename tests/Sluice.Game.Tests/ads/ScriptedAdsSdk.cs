using Sluice.Engine;
using Sluice.Engine.Ads;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// An ads SDK whose every event a test raises by hand, in any order and as often as it likes, the way a faulty or
/// differently ordered real SDK might: loads fill at once (in the next frame) unless <see cref="Fill"/> is off, a
/// presented ad stays on screen until the test closes it, and rewards come only from <see cref="ScriptedAd.Earn"/>.
/// Events go through the engine's event queue like any SDK's.
/// </summary>
internal sealed class ScriptedAdsSdk(Runtime runtime) : IAdsSdk
{
    public readonly List<ScriptedAd> Made = new();
    public bool Fill = true;

    internal void Post(Action sdkEvent) => runtime.GetSystem<AdEventQueue>().Post(sdkEvent);

    public bool IsInitialized { get; private set; }

    public void Initialize(Action<AdsInitialization> completed)
    {
        IsInitialized = true;
        Post(() => completed(new AdsInitialization(true, "scripted")));
    }

    public IInterstitialAd CreateInterstitial(string unitId) => Add(AdKind.Interstitial, unitId);

    public IRewardedAd CreateRewarded(string unitId) => Add(AdKind.Rewarded, unitId);

    public IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position) => Add(AdKind.Banner, unitId);

    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> loaded)
    {
        var ad = Add(AdKind.AppOpen, unitId);
        bool fill = Fill;
        ad.IsLoaded = fill;
        Post(() => loaded(fill ? ad : null, fill ? null : new AdError(AdError.NoFill, "no fill")));
    }

    public void OpenAdInspector(Action<AdError?> closed) => Post(() => closed(null));

    private ScriptedAd Add(AdKind kind, string unit)
    {
        var ad = new ScriptedAd(this, kind, unit);
        Made.Add(ad);
        return ad;
    }

    /// <summary>The latest ad of that kind that is not destroyed.</summary>
    public ScriptedAd Latest(AdKind kind) => Made.Last(a => a.Kind == kind && !a.IsDestroyed);
}

internal sealed class ScriptedAd(ScriptedAdsSdk sdk, AdKind kind, string unitId) : IInterstitialAd, IRewardedAd, IBannerAd, IAppOpenAd
{
    public AdKind Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded { get; set; }
    public bool IsShowing { get; private set; }
    public bool OnScreen { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action? Impression;
    public event Action<AdValue>? Paid;
    public event Action<AdReward>? UserEarnedReward;

    public void Load(AdRequest request)
    {
        Loads++;
        bool fill = sdk.Fill;
        sdk.Post(() =>
        {
            if (IsDestroyed) return;
            IsLoaded = fill;
            if (fill) Loaded?.Invoke();
            else FailedToLoad?.Invoke(new AdError(AdError.NoFill, "no fill"));
        });
    }

    public void Show()
    {
        Shows++;
        if (Kind == AdKind.Banner)
        {
            IsShowing = IsLoaded;
            return;
        }
        if (!IsLoaded)
        {
            sdk.Post(() => FailedToShow?.Invoke(new AdError(AdError.NotLoaded, "not loaded")));
            return;
        }
        IsLoaded = false;
        OnScreen = true;
        sdk.Post(() =>
        {
            Opening?.Invoke();
            Impression?.Invoke();
            Paid?.Invoke(new AdValue("XTS", 1));
        });
    }

    public void Hide() => IsShowing = false;

    public void Destroy()
    {
        IsDestroyed = true;
        OnScreen = false;
    }

    // ---- what the test has the SDK say -------------------------------------------------------------

    /// <summary>The SDK reports the reward (as often as the test calls it).</summary>
    public void Earn() => sdk.Post(() => UserEarnedReward?.Invoke(new AdReward("reward", 1)));

    /// <summary>The player closes the ad.</summary>
    public void Close()
    {
        OnScreen = false;
        sdk.Post(() => Closed?.Invoke());
    }

    public void FailToShow() => sdk.Post(() => FailedToShow?.Invoke(new AdError(AdError.AnotherAdShowing, "refused")));
}
