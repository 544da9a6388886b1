namespace Sluice.Engine.Ads;

/// <summary>
/// How the simulated ads SDK behaves: how long its start and its loads take on real time, how many loads it
/// fills, and how long its ads run. The seed makes a run's fills and pictures the same every time.
/// </summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Seconds from <see cref="IAdsSdk.Initialize"/> until the SDK is ready.</summary>
    public float InitSeconds = 0.5f;

    /// <summary>Seconds every load takes before it reports loaded or failed.</summary>
    public float LoadSeconds = 1f;

    /// <summary>The share of loads that get an ad, 0 (none) to 1 (all).</summary>
    public float FillRate = 1f;

    /// <summary>Seeds the fill draws and the choice of pictures.</summary>
    public int Seed = 1;

    /// <summary>Seconds an interstitial counts down before it can be closed.</summary>
    public float InterstitialSeconds = 5f;

    /// <summary>Seconds a rewarded video runs; only a video run to its end earns the reward.</summary>
    public float RewardedSeconds = 15f;

    /// <summary>Seconds an app-open ad shows before the player can go on into the game.</summary>
    public float AppOpenSeconds = 3f;

    /// <summary>What a watched rewarded video reports as earned.</summary>
    public string RewardType = "reward";
    public int RewardAmount = 1;

    /// <summary>What each impression reports as paid, in millionths of <see cref="Currency"/>; XTS is the code set
    /// aside for testing, so no simulated value is ever taken for money.</summary>
    public string Currency = "XTS";
    public long ImpressionMicros = 1500;

    /// <summary>A copy with every value in range: times not negative, the fill rate within 0–1; values that are
    /// not numbers take the defaults.</summary>
    public SimulatedAdSettings Checked()
    {
        var d = new SimulatedAdSettings();
        return new SimulatedAdSettings
        {
            InitSeconds = Seconds(InitSeconds, d.InitSeconds),
            LoadSeconds = Seconds(LoadSeconds, d.LoadSeconds),
            FillRate = float.IsFinite(FillRate) ? Math.Clamp(FillRate, 0f, 1f) : d.FillRate,
            Seed = Seed,
            InterstitialSeconds = Seconds(InterstitialSeconds, d.InterstitialSeconds),
            RewardedSeconds = Seconds(RewardedSeconds, d.RewardedSeconds),
            AppOpenSeconds = Seconds(AppOpenSeconds, d.AppOpenSeconds),
            RewardType = string.IsNullOrWhiteSpace(RewardType) ? d.RewardType : RewardType,
            RewardAmount = RewardAmount,
            Currency = string.IsNullOrWhiteSpace(Currency) ? d.Currency : Currency,
            ImpressionMicros = Math.Max(0, ImpressionMicros),
        };
    }

    private static float Seconds(float value, float fallback) => float.IsFinite(value) ? Math.Max(0f, value) : fallback;
}
