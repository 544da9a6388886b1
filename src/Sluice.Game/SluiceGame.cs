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
    /// Starts the current run over: the game's statics (<see cref="GameRun"/>) go back to how a fresh launch has
    /// them. A new runtime starts clean by itself, so hosts and tests need not call this.
    /// </summary>
    public static void ResetRun() => GameRun.StartOver();

    /// <summary>
    /// Installs the game into <paramref name="runtime"/>: types, the asset catalog with every sound, and the build
    /// list of scenes. Returns what was loaded; problems in the content are logged, never thrown. With
    /// <paramref name="sounds"/> null the sounds are taken to be in the runtime's catalog already (the tests
    /// render them once per process).
    /// </summary>
    public static GameContent Install(Runtime runtime, string contentRoot, SoundLoading? sounds = SoundLoading.Background) =>
        Install(runtime, contentRoot, sounds, null);

    /// <summary>
    /// As <see cref="Install(Runtime, string, SoundLoading?)"/>, with what <see cref="Prepare"/> already read (its
    /// content files and sound recipes are used instead of reading them again).
    /// </summary>
    public static GameContent Install(Runtime runtime, string contentRoot, SoundLoading? sounds, GamePreparation? prepared)
    {
        RegisterTypes();
        var catalog = runtime.GetService<AssetCatalog>() ?? new AssetCatalog();
        runtime.SetService(catalog);
        SoundLibrary? library = null;
        if (sounds is { } loading)
        {
            var soundFolder = Path.Combine(contentRoot, "sounds");
            if (prepared?.Sounds is { } read) library = read.Register(catalog, loading);
            else if (Directory.Exists(soundFolder)) library = SoundLibrary.Load(soundFolder, catalog, loading);
            else Log.Warning($"No sounds folder at {soundFolder}; the game is silent");
        }

        // one set of reading limits for every reader of the run, and for the liquids counting their drops
        var limits = runtime.GetService<ContentLimits>() ?? ContentLimits.Default;
        runtime.SetService(limits);
        var content = prepared?.Content ?? new ContentLibrary(contentRoot, limits);
        var project = content.LoadProject();
        foreach (var e in project.Errors) Log.Error(e.ToString());
        // a host that applied command-line overrides has put its settings in already
        if (runtime.GetService<GameSettings>() == null) runtime.SetService(GameSettings.Load(content));
        project.RegisterScenes(runtime.Scenes, content);
        // every page, popup and pin can be played with the keys and a gamepad
        runtime.GetSystem<Sluice.Engine.UI.FocusNavigation>();
        return new GameContent(content, project, catalog, library);
    }

    /// <summary>
    /// Reads, without a runtime, what the start needs before the menu can be built: the component types, the
    /// project, the menu scene's file with every template and file it names, and the sound recipes (with the
    /// clips the menu names made ready, from <paramref name="soundCache"/> when it has them). Safe on another
    /// thread while the window opens; hand the result to <see cref="Install(Runtime, string, SoundLoading?, GamePreparation?)"/>.
    /// </summary>
    public static GamePreparation Prepare(string contentRoot, SoundCache? soundCache = null)
    {
        RegisterTypes();
        var content = new ContentLibrary(contentRoot);
        var project = content.LoadProject();
        var named = new HashSet<string>(StringComparer.Ordinal);
        if (project.Scenes.Count > MenuScene) ReadWithReferences(content, project.Scenes[MenuScene].File, named);

        SoundLibrary? sounds = null;
        var soundFolder = Path.Combine(contentRoot, "sounds");
        if (Directory.Exists(soundFolder))
        {
            sounds = SoundLibrary.Read(soundFolder, soundCache);
            sounds.Prepare(named);
        }
        return new GamePreparation(content, sounds);
    }

    /// <summary>Parses <paramref name="file"/> and, through it, every template and included file it names, collecting
    /// every plain value met on the way into <paramref name="values"/> (among them the names of the sounds it uses).</summary>
    private static void ReadWithReferences(ContentLibrary content, string file, HashSet<string> values)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<ContentFile>();
        void Enqueue(ContentFile? f)
        {
            if (f != null && seen.Add(f.Path)) queue.Enqueue(f);
        }
        Enqueue(content.ParseFile(file));
        while (queue.Count > 0)
        {
            var f = queue.Dequeue();
            if (f.Root == null) continue;
            var nodes = new Stack<YamlDotNet.RepresentationModel.YamlNode>();
            nodes.Push(f.Root);
            while (nodes.Count > 0)
            {
                switch (nodes.Pop())
                {
                    case YamlDotNet.RepresentationModel.YamlScalarNode scalar when scalar.Value is { Length: > 0 } text:
                        values.Add(text);
                        if (text.StartsWith("template:", StringComparison.Ordinal)) Enqueue(content.FindTemplate(text["template:".Length..]));
                        break;
                    case YamlDotNet.RepresentationModel.YamlSequenceNode sequence:
                        foreach (var child in sequence.Children) nodes.Push(child);
                        break;
                    case YamlDotNet.RepresentationModel.YamlMappingNode mapping:
                        foreach (var (key, value) in mapping.Children)
                        {
                            if (key is YamlDotNet.RepresentationModel.YamlScalarNode { Value: { } k } && value is YamlDotNet.RepresentationModel.YamlScalarNode { Value: { Length: > 0 } v })
                            {
                                if (k == "template") Enqueue(content.FindTemplate(v));
                                else if (k == "include" && content.Exists(v)) Enqueue(content.ParseFile(v));
                            }
                            nodes.Push(value);
                        }
                        break;
                }
            }
        }
    }

    /// <summary>The content folder the game runs from, or null with a message when there is none.</summary>
    public static string? FindContent(out string? problem) => ContentRoot.Find(out problem);
}

/// <summary>What <see cref="SluiceGame.Prepare"/> read ahead of the runtime: the content library with the menu's files
/// parsed, and the sound library with the menu's clips ready.</summary>
public sealed record GamePreparation(ContentLibrary Content, SoundLibrary? Sounds);

/// <summary>What <see cref="SluiceGame.Install(Runtime, string, SoundLoading?)"/> loaded.</summary>
public sealed record GameContent(ContentLibrary Library, ContentProject Project, AssetCatalog Assets, SoundLibrary? Sounds);
