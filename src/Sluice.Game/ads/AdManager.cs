using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The ad orchestrator: the persistent framework object of the menu scene. The game screens reach it
/// through <see cref="instance"/> and skip their calls while it does not exist.
/// </summary>
public sealed class AdManager : Component
{
    public static AdManager? instance;

    protected override void OnCreate() => instance = this;

    public void ShowPrivacypolicy() => Log.Info("privacy policy: not available in this build");

    public void ShowRatePopUp() => Log.Info("rate popup: not available in this build");
}
