using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The persistent canvas: created with the menu scene, it survives every load and carries a level
/// picked on the level selection into the next load of the game scene.</summary>
public sealed class DontDestroyCanvas : Component
{
    public static DontDestroyCanvas? Instance { get => GameRun.Current.DontDestroyCanvas; set => GameRun.Current.DontDestroyCanvas = value; }

    /// <summary>The menu root on this canvas; the menu pages show it when they are enabled.</summary>
    public GameObject? Menu;

    /// <summary>True while a picked level waits for the next load of the game scene.</summary>
    public bool LevelUlter;

    /// <summary>The picked level (1-based).</summary>
    public int LevelNumSelected;

    /// <summary>Set by the ad orchestrator when it starts; level play does not read it.</summary>
    public bool AgainMenu;

    protected override void OnCreate()
    {
        if (Instance.Alive() && Instance != this)
        {
            // The menu scene was loaded again: the surviving canvas stays. Deactivate at once so none of
            // this copy's pages come to life before it is gone at the end of the frame.
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad();
    }
}
