using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The ways the game screens leave the game scene, always through the loading page so the player sees progress.</summary>
public static class SceneLoads
{
    /// <summary>Loads <paramref name="sceneName"/> through the loading page; straight away when there is no loading page
    /// (the game scene started on its own, without the menu scene's persistent canvas).</summary>
    public static void Load(string sceneName)
    {
        LoadingPage.Levelname = sceneName;
        var runtime = Runtime.Current;
        var page = LoadingPage.Instance;
        // a page left over from an earlier runtime in this process (tests, tools) is not one we can show
        if (page.Alive() && page.GameObject.Runtime == runtime)
        {
            page.Open();
            page.Gotolevel();
            return;
        }
        if (runtime == null) return;
        Log.Info($"No loading page: loading {sceneName} directly");
        runtime.Scenes.LoadSceneAsync(sceneName);
    }

    /// <summary>A fresh load of the game scene: every start, retry, skip and next level.</summary>
    public static void LoadGame() => Load(SluiceGame.GameSceneName);

    /// <summary>Asks the next load of the game scene for <paramref name="level"/> rather than the highest
    /// unlocked one, the way a pick on the level selection does.</summary>
    public static void PickLevel(int level)
    {
        var canvas = DontDestroyCanvas.Instance;
        if (canvas.Alive())
        {
            canvas.LevelNumSelected = level;
            canvas.LevelUlter = true;
        }
        else Log.Warning($"No persistent canvas to carry level {level} into the next load; the highest unlocked level opens");
    }

    /// <summary>
    /// A fresh load of the game scene on the level being played: Retry and Restart. Left to itself the game
    /// scene opens the highest unlocked level, which would turn a retry of a level picked on the level
    /// selection (or opened with --level) into a jump to another one; so the retry asks for this level again,
    /// the way a pick does.
    /// </summary>
    public static void ReplayLevel()
    {
        int level = Levelshandler.Levelnumber;
        if (DontDestroyCanvas.Instance.Alive()) PickLevel(level);
        else if (level != Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1))
            Log.Warning($"No persistent canvas to carry level {level} into the replay; the highest unlocked level opens");
        LoadGame();
    }

    /// <summary>Back to the start and menu scene (build index 0).</summary>
    public static void LoadMenu()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        var name = runtime.Scenes.NameOf(SluiceGame.MenuScene);
        if (name.Length == 0)
        {
            Log.Error("There is no menu scene in the build list");
            return;
        }
        Load(name);
    }
}
