using Sluice.Engine;
using Sluice.Engine.Ads;

namespace Sluice.Game;

/// <summary>Puts the game's ads SDK into a runtime: the simulated SDK, with the run's settings. A game set to behave
/// offline gets no ad, as a real SDK would get none without a network.</summary>
public static class GameAds
{
    public static SimulatedAdsSdk Install(Runtime runtime)
    {
        var settings = runtime.GetService<GameSettings>() ?? GameSettings.Current;
        return SimulatedAdsSdk.Install(runtime, settings.Ads.Simulated, () => !(runtime.GetService<GameSettings>() ?? settings).Offline);
    }
}
