using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// Opens a level asked for on the command line (--level) straight from the start, through the loading
/// page, instead of the menu. Without such a request the game starts on the menu.
/// </summary>
public sealed class StartupLoader : Component
{
    /// <summary>Seconds the menu scene stays before the load starts: long enough for the loading page to draw once.</summary>
    public float Delay = 0.1f;

    /// <summary>A level to open instead of the highest unlocked one (the command line's --level), once.</summary>
    public static int RequestedLevel { get => GameRun.Current.RequestedLevel; set => GameRun.Current.RequestedLevel = value; }

    protected override void OnStart()
    {
        if (RequestedLevel <= 0) return;
        // the page shows from the very first frame, so the window never opens on an empty screen
        if (LoadingPage.Instance.Alive()) LoadingPage.Instance.Open();
        Schedule(nameof(LoadGame), Delay);
    }

    public void LoadGame()
    {
        if (RequestedLevel > 0 && DontDestroyCanvas.Instance.Alive())
        {
            DontDestroyCanvas.Instance.LevelNumSelected = RequestedLevel;
            DontDestroyCanvas.Instance.LevelUlter = true;
            RequestedLevel = 0;
        }
        var page = LoadingPage.Instance;
        LoadingPage.Levelname = SluiceGame.GameSceneName;
        if (page.Alive())
        {
            page.Open();
            page.Gotolevel();
        }
        else
        {
            Log.Warning("No loading page; loading the game scene directly");
            Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        }
    }
}
