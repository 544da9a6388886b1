using Sluice.Engine;
using Sluice.Engine.Ads;

namespace Sluice.Game;

/// <summary>
/// The app-open ad: one is loaded when the game starts and shown as soon as it arrives (after the splash movie),
/// at most once per run; a failed load shows none. The game waits behind it like behind any full-screen ad. F8
/// opens the SDK's ad inspector.
/// </summary>
public sealed class AppOpen : Component
{
    /// <summary>How long a loaded app-open ad may wait before it is too old to show.</summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>The key that opens the ad inspector.</summary>
    public const Key InspectorKey = Key.F8;

    public DateTime appOpenExpireTime;
    public bool isShowingAppOpenAd;
    public bool FirstTimeforeground = true;

    /// <summary>The app-open unit; empty takes the settings' unit when the component is created.</summary>
    public string adUnitId = "";

    private IAppOpenAd? appOpenAd;
    private bool started;

    // the ad arrived while the splash movie played: it shows when the movie ends
    private bool showAfterSplash;

    private GameSettings Settings => Runtime.GetService<GameSettings>() ?? GameSettings.Current;

    private IAdsSdk? Sdk => Runtime.GetService<IAdsSdk>();

    // read through a time provider, so a test can move the clock past the ad's four hours
    private DateTime Now => (Runtime.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    public bool IsAppOpenAdAvailable => !isShowingAppOpenAd && appOpenAd != null && Now < appOpenExpireTime;

    protected override void OnCreate()
    {
        if (adUnitId.Length == 0) adUnitId = Settings.Ads.Units.AppOpen;
    }

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        if (!Settings.Ads.AppOpen)
        {
            Log.Info("AppOpen: app-open ads are switched off");
            return;
        }
        if (Runtime.GetService<IDevice>() is { IsNetworkReachable: true }) RequestAndLoadAppOpenAd();
        else Log.Info("AppOpen: no network; no app-open ad this run");
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(InspectorKey)) OpenAdInspector();
        if (!showAfterSplash || SplashPlaying) return;
        showAfterSplash = false;
        ShowAppOpenAd();
    }

    private static bool SplashPlaying => AdManager.instance is { } ads && ads.Alive() && ads.SplashPlaying;

    public void RequestAndLoadAppOpenAd()
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Info("AppOpen: no ads SDK in this build");
            return;
        }
        var request = new AdRequest().WithKeyword(Settings.Ads.AppOpenKeyword);
        sdk.LoadAppOpen(adUnitId, ScreenOrientation.Portrait, request, (ad, error) =>
        {
            if (!this.Alive()) return;
            if (error != null || ad == null)
            {
                Log.Info($"AppOpen: failed to load: {error}");
                return;
            }
            appOpenAd = ad;
            appOpenExpireTime = Now + APPOPEN_TIMEOUT;
            if (!FirstTimeforeground) return;
            FirstTimeforeground = false;
            if (SplashPlaying) showAfterSplash = true;
            else ShowAppOpenAd();
        });
    }

    public void ShowAppOpenAd()
    {
        FirstTimeforeground = false;
        if (!IsAppOpenAdAvailable) return;
        var ad = appOpenAd!;
        var adapter = admanager.instance;
        ad.Closed += () =>
        {
            Log.Info("AppOpen: dismissed");
            isShowingAppOpenAd = false;
            if (adapter.Alive()) adapter.FullScreenEnded(ad);
            Time.TimeScale = 1f;
            Drop(ad);
        };
        ad.FailedToShow += e =>
        {
            PrintStatus($"failed to present: {e}");
            isShowingAppOpenAd = false;
            if (adapter.Alive()) adapter.FullScreenEnded(ad);
            Drop(ad);
        };
        ad.Opening += () =>
        {
            Log.Info("AppOpen: presented");
            if (adapter.Alive()) adapter.FullScreenOpened(ad);
        };
        ad.Impression += () => Log.Info("AppOpen: impression recorded");
        ad.Paid += value => Log.Info($"AppOpen: paid {value.ValueMicros} micros of {value.CurrencyCode}");
        isShowingAppOpenAd = true;
        if (adapter.Alive())
        {
            if (!adapter.PresentFullScreen(ad))
            {
                isShowingAppOpenAd = false;
                Drop(ad);
            }
        }
        else ad.Show();
    }

    private void Drop(IAppOpenAd ad)
    {
        ad.Destroy();
        if (appOpenAd == ad) appOpenAd = null;
    }

    /// <summary>Opens the SDK's ad inspector over the game; the log says when it closed, or why it did not open.</summary>
    public void OpenAdInspector()
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Info("AppOpen: no ads SDK, so no ad inspector");
            return;
        }
        Log.Info("AppOpen: opening the ad inspector");
        sdk.OpenAdInspector(error =>
            Log.Info(error == null ? "AppOpen: ad inspector closed" : $"AppOpen: ad inspector did not open: {error}"));
    }

    public static void PrintStatus(string message) => Log.Error("AppOpen " + message);
}
