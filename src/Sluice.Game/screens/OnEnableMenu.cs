using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Shows the menu root of the persistent canvas each time the menu comes back.</summary>
public sealed class OnEnableMenu : Component
{
    protected override void OnEnable()
    {
        var canvas = DontDestroyCanvas.Instance;
        if (canvas.Alive() && canvas.Menu.Alive()) canvas.Menu.SetActive(true);
    }
}
