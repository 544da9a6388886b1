using Sluice.Engine;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// The level files of a level set, in play order. An entry names one file ("levels/level07.yaml") or stands
/// for every level file of one folder that matches it ("levels/level*.yaml"), in number order: level9 before
/// level10 before level100. So a new level is one new file, and nothing else is edited to play it.
/// </summary>
public static class LevelList
{
    /// <summary>The files <paramref name="entries"/> stand for, each once, in play order. A named file that is
    /// not there keeps its place (the level shows as missing rather than renumbering the ones after it); a
    /// pattern that matches nothing adds nothing. Either is told to <paramref name="problem"/>.</summary>
    public static IReadOnlyList<string> Resolve(ContentLibrary library, IEnumerable<string> entries, Action<string>? problem = null)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in entries)
        {
            if (string.IsNullOrWhiteSpace(raw))
            {
                problem?.Invoke("an empty entry names no level file");
                continue;
            }
            var entry = library.Normalize(raw);
            if (IsPattern(entry))
            {
                var matches = Matching(library, entry, problem);
                if (matches?.Count == 0) problem?.Invoke($"'{entry}' matches no level file");
                foreach (var m in matches ?? new List<string>())
                    if (seen.Add(m)) files.Add(m);
                continue;
            }
            if (!library.Exists(entry)) problem?.Invoke($"there is no level file '{entry}'");
            if (seen.Add(entry)) files.Add(entry);
            else problem?.Invoke($"'{entry}' is listed twice; it plays once, at its first place");
        }
        return files;
    }

    public static bool IsPattern(string entry) => entry.IndexOfAny(Wildcards) >= 0;

    private static readonly char[] Wildcards = { '*', '?' };

    /// <summary>The files of the pattern's folder it matches; null when the pattern cannot stand for files (told).</summary>
    private static List<string>? Matching(ContentLibrary library, string pattern, Action<string>? problem)
    {
        int slash = pattern.LastIndexOf('/');
        string folder = slash < 0 ? "" : pattern[..slash];
        string name = pattern[(slash + 1)..];
        if (IsPattern(folder))
        {
            problem?.Invoke($"'{pattern}': only the file name may hold * or ?, not the folder");
            return null;
        }
        var dir = library.FullPath(folder);
        if (folder.StartsWith("..", StringComparison.Ordinal) || !Directory.Exists(dir)) return new List<string>();
        return Directory.EnumerateFiles(dir)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(f => (f.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
                        && Matches(name, f))
            .OrderBy(f => f, NumberOrder.Instance)
            .Select(f => folder.Length == 0 ? f : folder + "/" + f)
            .ToList();
    }

    /// <summary>Whether <paramref name="name"/> fits <paramref name="pattern"/>: * is any run of characters, ? one.</summary>
    public static bool Matches(string pattern, string name)
    {
        int p = 0, n = 0, star = -1, resume = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && (pattern[p] == '?' || pattern[p] == name[n]))
            {
                p++;
                n++;
            }
            else if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                resume = n;
            }
            else if (star >= 0)
            {
                p = star + 1;
                n = ++resume;
            }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }

    /// <summary>Names compared with their runs of digits as numbers ("level9" before "level10"), the rest by character.</summary>
    public sealed class NumberOrder : IComparer<string>
    {
        public static readonly NumberOrder Instance = new();

        public int Compare(string? a, string? b)
        {
            if (a == null || b == null) return a == null ? (b == null ? 0 : -1) : 1;
            int i = 0, j = 0;
            while (i < a.Length && j < b.Length)
            {
                if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
                {
                    int si = i, sj = j;
                    while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                    while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                    var da = a[si..i].TrimStart('0');
                    var db = b[sj..j].TrimStart('0');
                    if (da.Length != db.Length) return da.Length.CompareTo(db.Length);
                    int c = string.CompareOrdinal(da, db);
                    if (c != 0) return c;
                    // the same number written with more leading zeros goes first, so the order is total
                    if (i - si != j - sj) return (j - sj).CompareTo(i - si);
                    continue;
                }
                if (a[i] != b[j]) return a[i].CompareTo(b[j]);
                i++;
                j++;
            }
            return (a.Length - i).CompareTo(b.Length - j);
        }
    }
}

/// <summary>
/// The level set of the game scene as its file writes it, read without building the scene: how many levels
/// the game has and which file each is written in. The menu's level grid and the tools read it here, so they
/// count the very levels the game scene plays.
/// </summary>
public sealed record LevelCatalog(IReadOnlyList<string?> Files)
{
    /// <summary>Number of levels: level n is entry n − 1.</summary>
    public int Count => Files.Count;

    /// <summary>The file level <paramref name="number"/> is written in, or null for a level written inside the scene.</summary>
    public string? FileOf(int number) => number >= 1 && number <= Files.Count ? Files[number - 1] : null;

    /// <summary>The level that plays from <paramref name="file"/>, or 0 when no level is written there.</summary>
    public int NumberOf(string file)
    {
        for (int i = 0; i < Files.Count; i++)
            if (Files[i] == file) return i + 1;
        return 0;
    }

    public static readonly LevelCatalog Empty = new(Array.Empty<string?>());

    /// <summary>The level the game scene opens for the stored unlock <paramref name="unlocked"/>: past the last
    /// level it shows the last one, so that is the level to name (a game without a level set names the stored one).</summary>
    public int LevelShownFor(int unlocked) => Count > 0 ? Math.Clamp(unlocked, 1, Count) : Math.Max(1, unlocked);

    /// <summary>The level set of the runtime's game scene (through its content library); empty without one.</summary>
    public static LevelCatalog Of(Runtime? runtime)
    {
        var library = runtime?.GetService<ContentLibrary>();
        return library == null ? Empty : Read(library);
    }

    /// <summary>Reads the game scene's file for its <see cref="Levelshandler"/>: the levels written in the scene
    /// (its children, or the list it names) and then those of its level files.</summary>
    public static LevelCatalog Read(ContentLibrary library)
    {
        var project = library.LoadProject();
        var scene = project.Scenes.FirstOrDefault(s => s.Name == SluiceGame.GameSceneName);
        if (scene == null || !library.Exists(scene.File)) return Empty;
        var file = library.ParseFile(scene.File);
        foreach (var obj in Walk(file.Objects))
        foreach (var component in obj.Components)
        {
            if (component.TypeName != nameof(Levelshandler)) continue;
            var files = new List<string?>();
            foreach (var (key, value) in component.Fields)
            {
                if (key.Value == nameof(Levelshandler.Alllevels))
                {
                    // "*" is every child; a list names them one by one
                    int written = value is YamlDotNet.RepresentationModel.YamlSequenceNode list ? list.Children.Count
                        : obj.Children.Count;
                    for (int i = 0; i < written; i++) files.Add(null);
                }
            }
            foreach (var (key, value) in component.Fields)
            {
                if (key.Value != nameof(Levelshandler.LevelFiles)) continue;
                var entries = ContentValues.Read<List<string>>(value, file.Path, new List<ContentError>()) ?? new List<string>();
                files.AddRange(LevelList.Resolve(library, entries));
            }
            return new LevelCatalog(files);
        }
        return Empty;
    }

    private static IEnumerable<ContentObject> Walk(IReadOnlyList<ContentObject> objects)
    {
        foreach (var o in objects)
        {
            yield return o;
            foreach (var c in Walk(o.Children)) yield return c;
        }
    }
}
