using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The ad network adapter: the only code that talks to the ads SDK. Screens ask it for interstitials and
/// rewarded videos by reward code; while it does not exist (its instance is null) they skip the call and log
/// it, and nothing is paid for a video that was not watched.
/// </summary>
// the adapter keeps the lower-case name its callers are written against
#pragma warning disable CS8981
public sealed class admanager : Component
#pragma warning restore CS8981
{
    public static admanager? instance { get => GameRun.Current.Admanager; set => GameRun.Current.Admanager = value; }

    protected override void OnCreate() => instance = this;

    public void ShowGenericVideoAd() => Log.Info("ads: no interstitial available");

    /// <summary>Presents a rewarded video and remembers which screen's reward it is for.</summary>
    public void ShowRewardedVideAdGeneric(int code)
    {
        Log.Info("Rewarded Video ad not loaded");
        Prefs.SetInt("Reward", code);
    }
}
