using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The page manager's level-selection page. When it carries its own row of level buttons
/// (<see cref="LevelsParent"/>) it locks them and slides the row to the unlocked ones; the menu's grid of
/// levels on it (<see cref="LevelSelectionHandler"/>) does its own.
/// </summary>
public sealed class LevelselectionPage : Component
{
    /// <summary>The scene the page's own buttons load.</summary>
    public const string SceneName = "InGame";

    /// <summary>Child i is the button of level i + 1.</summary>
    public Transform? LevelsParent;

    /// <summary>The level last chosen on this page.</summary>
    public static int CurrentLevel { get => GameRun.Current.SelectionCurrentLevel; set => GameRun.Current.SelectionCurrentLevel = value; }

    private int totalLevels, unlockedLevels;

    public void Open()
    {
        GameObject.SetActive(true);
        if (!Prefs.HasKey(StoreManager.LEVELS_UNLOCK)) Prefs.SetInt(StoreManager.LEVELS_UNLOCK, 1);
        AssignLocks();
    }

    public void Close() => GameObject.SetActive(false);

    public void ShowMenu()
    {
        if (UIManager.Obj.Alive()) UIManager.Obj.ShowMenuPage();
    }

    private void AssignLocks()
    {
        if (LevelsParent is not { } row || row.GameObject.IsDestroyed) return;
        totalLevels = row.ChildCount;
        unlockedLevels = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 0);
        Log.Info(unlockedLevels + ".." + totalLevels);
        for (int i = 0; i < totalLevels; i++)
        {
            var button = row.GetChild(i).GameObject.GetComponent<UIButton>();
            if (button != null) button.Interactable = i < unlockedLevels;
        }
        float x = unlockedLevels switch
        {
            <= 4 => 0f,
            <= 10 => -1212f,
            <= 15 => -2400f,
            _ => 0f,
        };
        var p = row.LocalPosition;
        row.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void SelectLevel(int Index)
    {
        if (Index > Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 0)) return;
        Log.Info(Index.ToString());
        CurrentLevel = Index;
        // a build without that scene would leave the loading page up for good
        if (Runtime.Scenes.IndexOf(SceneName) < 0)
        {
            Log.Error($"There is no scene named {SceneName} in the build list");
            return;
        }
        if (UIManager.Obj.Alive()) UIManager.Obj.ShowLoadingPage();
        Runtime.Scenes.LoadSceneAsync(SceneName);
    }
}
