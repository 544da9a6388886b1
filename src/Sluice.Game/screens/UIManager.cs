using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The menu's page manager.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Obj;
    public static bool isFromIngame;

    protected override void OnCreate() => Obj = this;

    public void ShowMenuPage() { }
}
