using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// Puts the game into a runtime: its component types for the content files, its sounds and its scenes.
/// The window, the headless host, the level checker and the tests all start the game through here, so they
/// run the very same scenes.
/// </summary>
public static class SluiceGame
{
    public const int MenuScene = 0;
    public const string GameSceneName = "Game";

    /// <summary>Makes the game's component types known to the content loader; safe to call again.</summary>
    public static void RegisterTypes() => ContentTypes.Register(typeof(SluiceGame).Assembly);

    /// <summary>
    /// The statics that live for a whole run of the game go back to how a fresh process has them, so a test
    /// or a second run in the same process starts like a new launch.
    /// </summary>
    public static void ResetRun()
    {
        Levelshandler.Levelnumber = 1;
        Levelshandler.Obj = null;
        LoadingPage.Levelname = "";
        Playercontroller.Isdead = false;
        Playercontroller.Obj = null;
        StoreManager.Characterselected = -1;
        DontDestroyCanvas.Instance = null;
        CharacterHandler.instance = null;
        SoundManager.Obj = null;
        Camfollow.Obj = null;
        RippleCamfollow.Obj = null;
        Pointhandler.Obj = null;
        PinContrloller.instance = null;
        AdManager.instance = null;
        admanager.instance = null;
        WelcomePageHandler.instance = null;
        ExitPopHandler.instance = null;
        UIManager.Obj = null;
        UIManager.isFromIngame = false;
        LevelselectionPage.CurrentLevel = 0;
        LevelSelectionHandler.Instance = null;
        UpdateMyCoins.Obj = null;
        Upgradepagehandler.ForgetInstance();
        UnlockNewCharacter.ForgetInstance();
        StartupLoader.RequestedLevel = 0;
        IngameUIhandler.ForgetInstance();
        LoadingPage.ForgetInstance();
        Settingspagehandler.ForgetInstance();
        Levelcompletehandler.ForgetInstance();
        Bossfighthandler.ForgetInstance();
        Levelfailhandler.ForgetInstance();
        SkipLevel.ForgetInstance();
        UpdateMyCoins.Obj = null;
        RunReset?.Invoke();
    }

    /// <summary>Further run-wide statics to reset, added by the parts of the game that keep them.</summary>
    public static event Action? RunReset;

    /// <summary>
    /// Installs the game into <paramref name="runtime"/>: types, the asset catalog with every sound, and the build
    /// list of scenes. Returns what was loaded; problems in the content are logged, never thrown. With
    /// <paramref name="sounds"/> null the sounds are taken to be in the runtime's catalog already (the tests
    /// render them once per process).
    /// </summary>
    public static GameContent Install(Runtime runtime, string contentRoot, SoundLoading? sounds = SoundLoading.Background)
    {
        RegisterTypes();
        ResetRun();
        var catalog = runtime.GetService<AssetCatalog>() ?? new AssetCatalog();
        runtime.SetService(catalog);
        SoundLibrary? library = null;
        if (sounds is { } loading)
        {
            var soundFolder = Path.Combine(contentRoot, "sounds");
            if (Directory.Exists(soundFolder)) library = SoundLibrary.Load(soundFolder, catalog, loading);
            else Log.Warning($"No sounds folder at {soundFolder}; the game is silent");
        }

        var content = new ContentLibrary(contentRoot);
        var project = content.LoadProject();
        foreach (var e in project.Errors) Log.Error(e.ToString());
        // a host that applied command-line overrides has put its settings in already
        if (runtime.GetService<GameSettings>() == null) runtime.SetService(GameSettings.Load(content));
        project.RegisterScenes(runtime.Scenes, content);
        return new GameContent(content, project, catalog, library);
    }

    /// <summary>The content folder the game runs from, or null with a message when there is none.</summary>
    public static string? FindContent(out string? problem)
    {
        var root = ContentRoot.Find();
        problem = root == null
            ? $"No content folder found: set {ContentRoot.EnvironmentVariable} or run from the source tree or the published folder"
            : null;
        return root;
    }
}

/// <summary>What <see cref="SluiceGame.Install"/> loaded.</summary>
public sealed record GameContent(ContentLibrary Library, ContentProject Project, AssetCatalog Assets, SoundLibrary? Sounds);
