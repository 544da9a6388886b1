namespace Sluice.Engine.Ads;

/// <summary>
/// An ads SDK as the game sees it: started once, then ad objects created per ad unit, loaded, presented and
/// destroyed. One implementation is set as a runtime service (<c>runtime.SetService&lt;IAdsSdk&gt;(…)</c>); the
/// game's adapter is the only code that talks to it.
///
/// Every event and callback of an SDK reaches the game on the game's thread, during a frame, in the order the
/// SDK raised it — never from inside the call that caused it (a <see cref="IFullScreenAd.Show"/> returns before
/// its ad's <see cref="IFullScreenAd.Opening"/>). An implementation whose work happens on threads of its own
/// hands its events to <see cref="AdEventQueue.Post"/>, which may be called from any thread.
///
/// The order of a full-screen ad's events is fixed: <see cref="IFullScreenAd.Opening"/>,
/// <see cref="IFullScreenAd.Impression"/>, <see cref="IFullScreenAd.Paid"/>, for a rewarded ad watched to its end
/// <see cref="IRewardedAd.UserEarnedReward"/>, then <see cref="IFullScreenAd.Closed"/>; or
/// <see cref="IFullScreenAd.FailedToShow"/> alone when it could not be presented.
/// </summary>
public interface IAdsSdk
{
    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="completed"/> hears once that it is ready (or why it is not).
    /// Loads asked for before then wait for it.</summary>
    void Initialize(Action<AdsInitialization> completed);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);

    /// <summary>A banner of <paramref name="size"/> kept at <paramref name="position"/> of the screen once shown.</summary>
    IBannerAd CreateBanner(string unitId, BannerSize size, BannerPosition position);

    /// <summary>Loads an app-open ad; <paramref name="loaded"/> hears once, with the ad or with the error.</summary>
    void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> loaded);

    /// <summary>Opens the SDK's own view of its state; <paramref name="closed"/> hears when the player closes it,
    /// or at once with the error when it cannot open.</summary>
    void OpenAdInspector(Action<AdError?> closed);
}

/// <summary>How the SDK's start ended.</summary>
public sealed record AdsInitialization(bool Ready, string Message);

/// <summary>Why a load, a presentation or the inspector failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NotInitialized = 0, NotLoaded = 1, AnotherAdShowing = 2, NoScreen = 3, NoFill = 4,
        NetworkError = 5, InvalidUnit = 6, Destroyed = 7, AlreadyLoading = 8;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What a rewarded ad says the player earned.</summary>
public readonly record struct AdReward(string Type, int Amount);

/// <summary>What an impression was worth: an ISO 4217 currency code and millionths of its unit.</summary>
public readonly record struct AdValue(string CurrencyCode, long ValueMicros);

/// <summary>A plain ad request, with the targeting keywords the game names.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();

    public AdRequest WithKeyword(string keyword)
    {
        if (!string.IsNullOrWhiteSpace(keyword)) Keywords.Add(keyword);
        return this;
    }
}

public enum BannerSize
{
    /// <summary>The standard banner: 320 × 50 device points.</summary>
    Standard,
}

public enum BannerPosition { Bottom, Top }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>One ad object of an ad unit.</summary>
public interface IAd
{
    string UnitId { get; }

    /// <summary>Drops the ad: it raises nothing more, and an ad on screen goes away without a close event.</summary>
    void Destroy();

    bool IsDestroyed { get; }
}

/// <summary>An ad that is loaded before it is presented.</summary>
public interface ILoadableAd : IAd
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;

    /// <summary>Starts a load; a load already under way goes on and this one is dropped.</summary>
    void Load(AdRequest request);

    bool IsLoaded { get; }
}

/// <summary>An ad that covers the whole game while it shows.</summary>
public interface IFullScreenAd : IAd
{
    /// <summary>The ad is on screen.</summary>
    event Action? Opening;

    /// <summary>The player closed the ad; a presented ad is used up (load another).</summary>
    event Action? Closed;

    event Action<AdError>? FailedToShow;
    event Action? Impression;
    event Action<AdValue>? Paid;

    /// <summary>Presents the ad; what happens is told by its events.</summary>
    void Show();
}

public interface IInterstitialAd : IFullScreenAd, ILoadableAd { }

public interface IRewardedAd : IFullScreenAd, ILoadableAd
{
    /// <summary>The player watched the ad to its end: the reward is theirs. Raised at most once per presentation,
    /// before <see cref="IFullScreenAd.Closed"/>.</summary>
    event Action<AdReward>? UserEarnedReward;
}

/// <summary>An ad shown when the game comes to the front; loaded through <see cref="IAdsSdk.LoadAppOpen"/>.</summary>
public interface IAppOpenAd : IFullScreenAd { }

public interface IBannerAd : ILoadableAd
{
    /// <summary>Shows the loaded banner at its place; nothing while it is not loaded.</summary>
    void Show();

    void Hide();

    bool IsShowing { get; }
}
