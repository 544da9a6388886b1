/*
 * Supplies what the content tests share: a temporary content folder, helpers that load content and
 * turn results into text, and components made to be filled from YAML. A test writes its files
 * through TempContent, builds them with ContentKit.Load or the engine's own loaders, and then
 * reads the probe components to see what arrived. BuildSpy works differently: it reports lifecycle
 * calls to a SpyLog that the test has to register as a runtime service beforehand.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory, written from (path, text) pairs; removed on dispose.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Types are registered before the library is created, so that YAML read through it can name
    /// the components declared in the tests.
    /// </summary>
    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "sluice-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files) Write(path, text);
        ContentTypes.Register(typeof(TempContent).Assembly);
        Library = new ContentLibrary(Root);
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    /// <summary>
    /// Creates missing folders and replaces an existing file. Line ends are made uniform, so the
    /// content does not depend on how the test source was checked out.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.Replace("\r\n", "\n"));
    }

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failure, so the folder is
        // then left behind.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// In Show the order of the cases matters: a string is also an IEnumerable and would otherwise be
/// printed letter by letter. Numbers use the invariant culture, so a span from 1 to 2.5 reads
/// "1..2.5" on any machine.
/// </summary>
public static class ContentKit
{
    /// <summary>The fixture content folders copied next to the tests.</summary>
    public static string Fixture(string name)
    {
        ContentTypes.Register(typeof(ContentKit).Assembly);
        return Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);
    }

    /// <summary>Builds <paramref name="file"/> into the host's active scene, collecting errors.</summary>
    public static IReadOnlyList<GameObject> Load(HeadlessHost host, TempContent content, string file, out List<ContentError> errors)
    {
        // The caller gets this same list, which the loader fills while building, so faults in the
        // content come back as data beside the roots that were built.
        errors = new List<ContentError>();
        using var _ = Log.Capture(); // keep the expected errors out of the test output
        return ContentLoader.Instantiate(content.Library, file, scene: host.Runtime.Scenes.ActiveScene, errors: errors);
    }

    /// <summary>
    /// Splits at the first slash only: "A/B/C" picks the root A and hands "B/C" to its transform.
    /// Single throws if no root or several roots have the name, and a missing child throws too, so
    /// the result is never null.
    /// </summary>
    public static GameObject Find(this IReadOnlyList<GameObject> roots, string path)
    {
        var parts = path.Split('/', 2);
        var root = roots.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"no {path}");
    }

    public static string[] Lines(this IEnumerable<ContentError> errors) => errors.Select(e => e.ToString()).ToArray();

    /// <summary>A value as text for tables: vectors as (x, y), colours as hex, collections as [a, b].</summary>
    public static string Show(object? value) => value switch
    {
        null => "<null>",
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Vector2 v => $"({Show(v.X)}, {Show(v.Y)})",
        Vector3 v => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})",
        Color c => c.ToHex(),
        Rect r => $"({Show(r.X)}, {Show(r.Y)}, {Show(r.Width)}, {Show(r.Height)})",
        Asset a => a.Name,
        ProbeState p => $"{{{p.name} {Show(p.Speed)} {p.Dir}}}",
        ProbeSpan p => $"{Show(p.From)}..{Show(p.To)}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

public enum PullMoveType { left, right, up, down }

/// <summary>
/// Distinct bits can be combined: Water and Gas together are 5.
/// </summary>
[Flags]
public enum LiquidFlags { None = 0, Water = 1, Lava = 2, Gas = 4 }

/// <summary>Plain nested data, as an animation state or a button binding would be.</summary>
public sealed class ProbeState
{
    public string name = "";
    public float Speed = 1;
    public PullMoveType Dir;
    public GameObject? Target;
}

public struct ProbeSpan
{
    public float From;
    public float To;
}

/// <summary>One field of every value kind content can write, with the game's irregular names.</summary>
public sealed class BindProbe : Component
{
    public int Count;
    public float speed;
    public double Weight;
    public long Big;
    public byte Small;
    public bool isLock;
    /// <summary>
    /// Starts non-null, like Maybe below, so a test can tell a null that was written from a field
    /// that was left alone.
    /// </summary>
    public string? Label = "default";
    public char Letter;
    public PullMoveType CurrentMoveType;
    public LiquidFlags Liquids;
    public Vector2 Offset;
    public Vector3 PinInitPosi;
    public Color Fill = Color.White;
    public Rect Area;
    public float? Maybe = 1;
    public int[] Steps = Array.Empty<int>();
    public List<Vector2> Route = new();
    public List<string> Words = new();
    public PullMoveType[] Moves = Array.Empty<PullMoveType>();
    /// <summary>
    /// Speed starts at 3 where a new ProbeState has 1, which shows whether binding filled this
    /// object or put a new one in its place.
    /// </summary>
    public ProbeState Settings = new() { name = "initial", Speed = 3 };
    public List<ProbeState> States = new();
    public ProbeSpan Span;
    public Sprite? Icon;
    public AudioClip? Sound;
    public int Moveindexvalue { get; set; }
    /// <summary>
    /// Has no setter, so content cannot assign it; it follows Count, giving 6 for 3.
    /// </summary>
    public int Computed => Count * 2;
}

/// <summary>Reference fields of every kind.</summary>
public sealed class LinkProbe : Component
{
    public GameObject? MoveObject;
    /// <summary>
    /// The same name is a Vector3 in BindProbe, so how a value is read has to depend on the field's
    /// type and not on its name.
    /// </summary>
    public Transform? PinInitPosi;
    public PinMark? Mark;
    public GameObject? Interactivobj;
    public GameObject[] EnableObject = Array.Empty<GameObject>();
    public List<Transform> Points = new();
    public List<PinMark> Marks = new();
    public ProbeState Binding = new();
    public GameObject? Pattern;
}

public sealed class PinMark : Component
{
    public int Id;
}

/// <summary>Records its lifecycle calls into the runtime's <see cref="SpyLog"/> service.</summary>
public sealed class BuildSpy : Component
{
    public GameObject? Partner;

    /// <summary>
    /// Without a SpyLog service nothing is recorded and nothing fails, so register it before
    /// building. Partner is read at the moment of the call, and "none" therefore shows a reference
    /// that was not yet set.
    /// </summary>
    private void Note(string call) =>
        Runtime.GetService<SpyLog>()?.Calls.Add($"{Name}.{call} partner={(Partner != null ? Partner.Name : "none")}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
}

public sealed class SpyLog
{
    public List<string> Calls { get; } = new();
}
