using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.UI;
using YamlDotNet.RepresentationModel;

namespace Sluice.Game;

/// <summary>
/// The level author's loop (<c>sluice play --level N --watch</c>): the level's file and every template and file it
/// uses are watched, and when one of them is saved the level is checked as <c>validate</c> checks it and played
/// again from its start, in the same window. What the check finds is written over the game, so a mistake shows
/// where the author is looking, and the game goes on running until the file is mended.
/// </summary>
public sealed class LevelWatch : Component
{
    /// <summary>Seconds a change waits for more: an editor's save is often several writes.</summary>
    public const float Settle = 0.25f;

    /// <summary>Errors shown at most; the rest are counted.</summary>
    private const int ShownErrors = 8;

    public int Level;
    public string ContentRoot = "";

    /// <summary>The level's file, from the content folder.</summary>
    public string? File { get; private set; }

    /// <summary>What the last check of the level found, in file order.</summary>
    public IReadOnlyList<ContentError> Errors { get; private set; } = Array.Empty<ContentError>();

    /// <summary>How many times a saved change has played the level again.</summary>
    public int Reloads { get; private set; }

    /// <summary>How many checks have finished.</summary>
    public int Checks { get; private set; }

    /// <summary>The files watched: the level's and those it uses (templates, included files), from the content folder.</summary>
    public IReadOnlyCollection<string> Watched
    {
        get { lock (gate) return watched.ToArray(); }
    }

    /// <summary>The text written over the game; empty when the level checks clean.</summary>
    public UIText? Report;

    private GameObject? panel;
    private readonly object gate = new();
    private readonly HashSet<string> watched = new(StringComparer.Ordinal);
    private FileSystemWatcher? watcher;
    private volatile bool changed;
    private double changedAt;
    private Task<IReadOnlyList<ContentError>>? checking;

    /// <summary>Starts watching level <paramref name="level"/> of the game in <paramref name="contentRoot"/>, in the
    /// runtime's persistent scene; it lasts as long as the run.</summary>
    public static LevelWatch Start(Runtime runtime, string contentRoot, int level)
    {
        var root = new GameObject("LevelWatch");
        root.AddComponent<Canvas>().SortOrder = Notice.SortOrder - 1;
        root.DontDestroyOnLoad();
        var panel = Element("Errors", root.Transform);
        panel.AnchorMin = new Vector2(0f, 1f);
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = new Vector2(-30f, 520f);
        panel.AnchoredPosition = new Vector2(0f, -260f);
        var back = panel.AddComponent<UIImage>();
        back.Shape = UIShape.RoundedRect;
        back.CornerRadius = 24f;
        back.Color = Color.Hex("#2B1A10E6");
        back.OutlineColor = Color.Hex("#FF5A5F");
        back.OutlineWidth = 5f;
        back.RaycastTarget = false;
        var text = Element("Report", panel.Transform).AddComponent<UIText>();
        text.RectTransform.Stretch(28f, 22f, 28f, 22f);
        text.FontSize = 30f;
        text.MinFontSize = 16f;
        text.AutoShrink = true;
        text.Color = Color.Hex("#FFF3D6");
        text.Alignment = UIAnchor.TopLeft;
        panel.GameObject.SetActive(false);

        var watch = root.AddComponent<LevelWatch>();
        watch.ContentRoot = contentRoot;
        watch.Level = level;
        watch.Report = text;
        watch.panel = panel.GameObject;
        watch.Begin();
        return watch;
    }

    private static RectTransform Element(string name, Transform parent)
    {
        var element = new GameObject(name);
        element.Transform.SetParent(parent, false);
        return element.AddComponent<RectTransform>();
    }

    private void Begin()
    {
        var library = Runtime.GetService<ContentLibrary>();
        File = library != null ? LevelCatalog.Read(library).FileOf(Level) : null;
        if (File == null)
        {
            Show(new[] { $"level {Level} is not written in a level file of the game scene, so it cannot be watched" });
            return;
        }
        try
        {
            watcher = new FileSystemWatcher(ContentRoot) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            watcher.Changed += (_, e) => Saw(e.FullPath);
            watcher.Created += (_, e) => Saw(e.FullPath);
            watcher.Renamed += (_, e) => Saw(e.FullPath);
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot watch {ContentRoot} for changes: {e.Message}");
        }
        Log.Info($"Watching level {Level} ({File}) and what it uses; save to play it again");
        Check();
    }

    /// <summary>A file changed (any thread): when it is one the level uses, the level is played again shortly.</summary>
    private void Saw(string fullPath)
    {
        var rel = Path.GetRelativePath(ContentRoot, fullPath).Replace('\\', '/');
        lock (gate)
            if (!watched.Contains(rel)) return;
        changed = true;
    }

    protected override void OnUpdate()
    {
        if (changed)
        {
            changed = false;
            changedAt = Time.RealTime;
            pending = true;
        }
        if (pending && Time.RealTime - changedAt >= Settle)
        {
            pending = false;
            Reload();
        }
        if (checking is { IsCompleted: true } done)
        {
            checking = null;
            Errors = done.IsCompletedSuccessfully ? done.Result : new[] { new ContentError(File ?? "", 1, 1, null, null, $"the check failed: {done.Exception?.GetBaseException().Message}") };
            Checks++;
            Show(Errors.Select(e => e.ToString()).ToList());
        }
    }

    private bool pending;

    /// <summary>Reads the level again and plays it from its start, as its check runs beside the game.</summary>
    public void Reload()
    {
        Runtime.GetService<ContentLibrary>()?.Invalidate();
        Reloads++;
        Check();
        SceneLoads.PickLevel(Level);
        SceneLoads.LoadGame();
    }

    /// <summary>Checks the level file on a thread of its own (the validator builds it into a runtime of its own)
    /// and gathers the files it uses for the watch.</summary>
    private void Check()
    {
        if (File is not { } file) return;
        var root = ContentRoot;
        checking = Task.Run(() =>
        {
            var library = new ContentLibrary(root);
            var used = UsedFiles(library, file);
            lock (gate)
            {
                watched.Clear();
                watched.UnionWith(used);
            }
            var errors = GameValidation.CreateValidator(root).ValidateFile(library, file);
            return (IReadOnlyList<ContentError>)errors.Where(e => !e.IsWarning).ToList();
        });
    }

    private void Show(IReadOnlyList<string> problems)
    {
        if (!panel.Alive() || !Report.Alive()) return;
        if (problems.Count == 0)
        {
            panel.SetActive(false);
            Report.Text = "";
            return;
        }
        var lines = problems.Take(ShownErrors).Select(p => Notice.Wrap(p, 60)).ToList();
        if (problems.Count > ShownErrors) lines.Add($"... and {problems.Count - ShownErrors} more");
        Report.Text = $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in level {Level} - save the file to try again\n\n" + string.Join("\n", lines);
        panel.SetActive(true);
    }

    /// <summary>The level file and every template and included file it uses, all the way down.</summary>
    public static HashSet<string> UsedFiles(ContentLibrary library, string file)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { library.Normalize(file) };
        var queue = new Queue<string>(seen);
        while (queue.Count > 0)
        {
            var f = library.ParseFile(queue.Dequeue());
            if (f.Root == null) continue;
            var nodes = new Stack<YamlNode>();
            nodes.Push(f.Root);
            while (nodes.Count > 0)
            {
                switch (nodes.Pop())
                {
                    case YamlScalarNode { Value: { } text } when text.StartsWith("template:", StringComparison.Ordinal):
                        Add(ContentLibrary.TemplatePath(text["template:".Length..]));
                        break;
                    case YamlSequenceNode sequence:
                        foreach (var child in sequence.Children) nodes.Push(child);
                        break;
                    case YamlMappingNode mapping:
                        foreach (var (key, value) in mapping.Children)
                        {
                            if (key is YamlScalarNode { Value: "template" } && value is YamlScalarNode { Value: { Length: > 0 } t}) Add(ContentLibrary.TemplatePath(t));
                            else if (key is YamlScalarNode { Value: "include" } && value is YamlScalarNode { Value: { Length: > 0 } i }) Add(library.Normalize(i));
                            nodes.Push(value);
                        }
                        break;
                }
            }
        }
        return seen;

        void Add(string path)
        {
            if (seen.Add(path) && library.Exists(path)) queue.Enqueue(path);
        }
    }

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        watcher = null;
    }
}
