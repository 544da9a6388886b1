using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;

namespace Sluice.Game.Tests.Support;

/// <summary>
/// The game as a player starts it, in the headless host: a fresh in-memory store, a recording device, a
/// silent sound card, the game installed from a content folder and the menu scene loaded.
/// </summary>
public sealed class GameSession : IDisposable
{
    // rendering every clip takes a moment; clips never change, so the whole test run shares one set
    private static readonly Lazy<Dictionary<string, AudioClip[]>> clipsByRoot = new(() => new());

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryPreferences Prefs { get; }
    public RecordingDevice Device { get; } = new();
    public NullAudioOutput Audio { get; } = new();
    public GameContent Content { get; }

    private GameSession(string contentRoot, MemoryPreferences prefs, bool strict, Action<Runtime>? setup, bool ads)
    {
        Host = new HeadlessHost(strict: strict);
        Prefs = prefs;
        Runtime.SetService<IPreferences>(Prefs);
        Runtime.SetService<IDevice>(Device);
        Runtime.SetService<IAudioOutput>(Audio);
        var catalog = new AssetCatalog();
        foreach (var clip in Clips(contentRoot)) catalog.Register(clip);
        Runtime.SetService(catalog);
        setup?.Invoke(Runtime);
        Content = SluiceGame.Install(Runtime, contentRoot, sounds: null);
        if (ads)
        {
            // the simulated ads need no network, but the app-open ad asks the device for one
            Device.IsNetworkReachable = true;
            GameAds.Install(Runtime);
        }
    }

    /// <summary>
    /// Starts on the menu scene of <paramref name="contentRoot"/> (the repository's content when null). Unless
    /// <paramref name="newPlayer"/>, the store is a returning player's: the welcome gift accepted and the menu
    /// seen, so the start opens the menu rather than the welcome page and the first level.
    /// <paramref name="setup"/> puts services in (settings, files) before the game is installed. With
    /// <paramref name="ads"/> the game's simulated ads SDK serves ads, as in the game the player runs.
    /// </summary>
    public static GameSession Start(string? contentRoot = null, MemoryPreferences? prefs = null, bool strict = true, bool loadMenu = true,
        bool newPlayer = false, Action<Runtime>? setup = null, bool ads = false)
    {
        prefs ??= new MemoryPreferences();
        if (!newPlayer) ReturningPlayer(prefs);
        var s = new GameSession(contentRoot ?? RepositoryContent, prefs, strict, setup, ads);
        if (loadMenu) s.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        return s;
    }

    /// <summary>Gives a store what a player who has started the game before has in it (keys already there stay).</summary>
    public static void ReturningPlayer(MemoryPreferences prefs)
    {
        if (!prefs.HasKey(AdManager.WelcomeGiftKey)) prefs.SetString(AdManager.WelcomeGiftKey, "true");
        if (!prefs.HasKey(AdManager.ShowMenuKey)) prefs.SetInt(AdManager.ShowMenuKey, 1);
    }

    /// <summary>Runs until the start has opened the menu: the loading page gone and the play button popped in.</summary>
    public void UntilMenu(double timeout = 10)
    {
        Host.Until(MenuOpen, timeout).ShouldBeTrue("the start never opened the menu");
    }

    public bool MenuOpen()
    {
        var ads = AdManager.instance;
        if (!ads.Alive()) return true;
        var play = ads.Playbtn;
        return ads.IsMenuLoaded && !(ads.Loading.Alive() && ads.Loading.ActiveInHierarchy)
               && (!play.Alive() || !Sluice.Engine.Tweening.Tweens.IsTweening(play));
    }

    public static string RepositoryContent =>
        ContentRoot.Find() ?? throw new InvalidOperationException("the repository's content folder was not found");

    /// <summary>A content folder under tests/Sluice.Game.Tests/fixtures.</summary>
    public static string Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Sluice.Game.Tests", "fixtures", name);
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException($"fixture '{name}' not found above {AppContext.BaseDirectory}");
    }

    /// <summary>The live object at <paramref name="path"/> from a scene root ("MenuScreens/MainMenu/PlayButton").</summary>
    public GameObject Find(string path) =>
        GameObject.Find(path) ?? throw new InvalidOperationException($"no live object at {path}");

    /// <summary>Taps the middle of a UI element as the player would.</summary>
    public void Tap(GameObject element)
    {
        var rect = element.GetComponent<Sluice.Engine.UI.RectTransform>().ShouldNotBeNull($"{element.Name} is not a UI element").GetWorldRect();
        Host.Tap(rect.Center);
        Host.Frame();
    }

    public void Tap(string path) => Tap(Find(path));

    /// <summary>Presses the main menu's play button, the way a player starts the game.</summary>
    public void PressPlay()
    {
        Host.Frame();
        UntilMenu();
        Tap("MenuScreens/MainMenu/PlayButton");
    }

    /// <summary>Runs until the game scene is the live scene and its hero exists.</summary>
    public void UntilLevelPlays(double timeout = 10)
    {
        Host.Until(() => Runtime.Scenes.ActiveScene?.Name == SluiceGame.GameSceneName && Playercontroller.Obj.Alive(), timeout)
            .ShouldBeTrue("the game scene did not start a level");
    }

    private static AudioClip[] Clips(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "sounds");
        lock (clipsByRoot.Value)
        {
            if (!clipsByRoot.Value.TryGetValue(folder, out var clips))
            {
                var catalog = new AssetCatalog();
                var lib = SoundLibrary.Load(folder, catalog, SoundLoading.Eager);
                clips = lib.Names.Select(lib.Get).OfType<AudioClip>().ToArray();
                clipsByRoot.Value[folder] = clips;
            }
            return clips;
        }
    }

    public void Dispose() => Host.Dispose();
}
