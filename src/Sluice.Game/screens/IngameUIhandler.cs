using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The heads-up display of the game scene and the gate through which every level ends: the hero calls
/// <see cref="ShowLevelCompletePage"/> once on reaching the goal, and a death schedules
/// <see cref="ShowLevelFailPage"/> by name.
/// </summary>
public sealed class IngameUIhandler : Component
{
    private static IngameUIhandler? instance;
    public static IngameUIhandler? Instance => instance;

    protected override void OnCreate() => instance = this;

    public void ShowLevelCompletePage() => Log.Info("Level complete");

    public void ShowLevelFailPage() => Log.Info("Level failed");
}
