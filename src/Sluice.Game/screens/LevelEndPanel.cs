using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// A plain "Level complete" panel that the HUD opens after the stars of a win, so levels can be played one
/// after another until the full level complete page with its coins and chest box takes its place. It hides
/// itself when created, like every screen.
/// </summary>
public sealed class LevelEndPanel : Component
{
    private static LevelEndPanel? instance;
    public static LevelEndPanel? Instance => instance;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    /// <summary>On to the next level: unlock it when this was the furthest level reached, then load it.</summary>
    public void Nextbuttonfunc()
    {
        Time.TimeScale = 1f;
        StoreManager.RaiseUnlock(Levelshandler.Levelnumber);
        Levelshandler.Levelnumber++;
        SceneLoads.LoadGame();
    }
}
