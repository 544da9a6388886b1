using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Leaving the game from a page the player answered: the window goes out of sight first, so the player
/// never sees the game half torn down, then the game ends.</summary>
internal static class GameExit
{
    public static void Leave(Runtime runtime)
    {
        var device = runtime.GetService<IDevice>();
        if (device == null)
        {
            Log.Warning("No device to leave the game through");
            return;
        }
        device.MoveToBackground();
        device.Quit();
    }
}
