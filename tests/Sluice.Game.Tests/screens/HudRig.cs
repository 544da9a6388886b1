using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>
/// A game scene cut down to what the HUD talks to: a level set of dummy level roots, a sound manager with an
/// effects source, the persistent canvas with its loading page, and the HUD built from its content template. The build list
/// holds a menu and a game scene whose loads are recorded.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferences Prefs;
    public readonly List<string> Loaded = new();
    public readonly List<ContentError> Errors = new();
    public readonly IngameUIhandler Hud;
    public readonly GameObject Root;
    public readonly SoundManager Sound;
    public readonly AudioClip[] Stars = { Clip("StarSound1"), Clip("StarSound2"), Clip("StarSound3") };
    public readonly AudioClip Coins = Clip("Coins");

    public static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "content"));

    /// <param name="level">the level being played (stored as the furthest unlocked one, so the level set opens it)</param>
    /// <param name="levelCount">number of level roots in the level set</param>
    /// <param name="keys">the stored "GameKeys", or null for a fresh install</param>
    /// <param name="prefs">the store of an earlier run to start from (the level then comes from it), or null for a new one</param>
    /// <param name="ads">with the ad orchestrator and adapter stand-ins of the menu scene</param>
    public HudRig(int level = 1, int levelCount = 10, int? keys = null, bool loadingPage = true, MemoryPreferences? prefs = null, bool ads = false)
    {
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        Prefs = prefs ?? new MemoryPreferences();
        Host.Runtime.SetService<IPreferences>(Prefs);
        if (prefs == null) Prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        if (keys is { } k) Prefs.SetInt(StoreManager.KEYS, k);

        var scenes = Host.Runtime.Scenes;
        scenes.Register("Menu", new CodeSceneSource(_ => { }));
        scenes.Register(SluiceGame.GameSceneName, new CodeSceneSource(_ => { }));
        scenes.SceneLoaded += s => Loaded.Add(s.Name);

        if (loadingPage)
        {
            var persistent = new GameObject("PersistentCanvas");
            persistent.AddComponent<Canvas>().SortOrder = 100;
            persistent.AddComponent<DontDestroyCanvas>();
            persistent.DontDestroyOnLoad();
            var page = new GameObject("LoadingPage");
            page.Transform.SetParent(persistent.Transform, false);
            page.AddComponent<LoadingPage>();
        }

        if (ads)
        {
            var framework = new GameObject("AdManager");
            framework.AddComponent<AdManager>();
            framework.AddComponent<admanager>();
            framework.DontDestroyOnLoad();
        }

        var levels = new GameObject("Levels");
        var set = new GameObject("LevelSet");
        for (int i = 1; i <= levelCount; i++) new GameObject("Level" + i).Transform.SetParent(levels.Transform, false);
        set.SetActive(false);
        var handler = set.AddComponent<Levelshandler>();
        handler.Alllevels = levels.Transform.Children.Select(c => c.GameObject).ToArray();
        set.SetActive(true);

        var audio = new GameObject("Sound");
        Sound = audio.AddComponent<SoundManager>();
        Sound.OtherSource = audio.AddComponent<AudioSource>();
        Sound.StarSound = Stars;
        Sound.Coins = Coins;

        Root = ContentLoader.InstantiateTemplate(new ContentLibrary(ContentFolder()), "ui/hud", null, null, Errors)!;
        Errors.ShouldBeEmpty();
        Hud = Root.GetComponent<IngameUIhandler>()!;
        Host.Frame();
    }

    private static AudioClip Clip(string name) => new(name, new float[441], 44100);

    public GameObject Find(string path) => Root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no {path} in the HUD");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>Taps the middle of a button as the player would.</summary>
    public void Tap(string path)
    {
        var rect = Get<RectTransform>(path).GetWorldRect();
        Host.Tap(rect.Center);
    }

    /// <summary>Runs the game until no scene load is pending (a load takes a few frames), and a second more.</summary>
    public void SettleLoads()
    {
        Host.Until(() => !Host.Runtime.Scenes.IsLoading, 5).ShouldBeTrue("a scene load never finished");
        Host.Seconds(1);
    }

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public bool[] KeysShown => Hud.Allkeys.Select(k => k.GameObject.ActiveSelf).ToArray();

    public void Dispose() => Host.Dispose();
}
