namespace Sluice.Engine.Content;

/// <summary>
/// The file an object was built from, inside the chain of files that led to it (a scene including a level
/// using a template). Absolute paths in references start at the roots of the nearest scope holding the
/// name; the chain finds include and template cycles.
/// </summary>
internal sealed class Scope
{
    public Scope(ContentFile file, Scope? outer, bool sharesRootsWithOuter = false)
    {
        File = file;
        Outer = outer;
        SharesRootsWithOuter = sharesRootsWithOuter;
        Depth = outer == null ? 0 : outer.Depth + 1;
    }

    /// <summary>Files open around this one: 0 for the file being built.</summary>
    public int Depth { get; }

    public ContentFile File { get; }
    public Scope? Outer { get; }

    /// <summary>An include at the top of its file: what it inserts are roots of the including file too.</summary>
    public bool SharesRootsWithOuter { get; }

    public List<GameObject> Roots { get; } = new();

    public void AddRoot(GameObject go)
    {
        for (var s = this; s != null; s = s.SharesRootsWithOuter ? s.Outer : null)
            s.Roots.Add(go);
    }

    public bool Contains(ContentFile file)
    {
        for (var s = this; s != null; s = s.Outer)
            if (ReferenceEquals(s.File, file)) return true;
        return false;
    }

    /// <summary>"a.yaml → b.yaml → a.yaml" for a cycle closing on <paramref name="next"/>.</summary>
    public string ChainTo(ContentFile next)
    {
        var files = new List<string> { next.Path };
        for (var s = this; s != null; s = s.Outer)
        {
            files.Add(s.File.Path);
            if (ReferenceEquals(s.File, next)) break;
        }
        files.Reverse();
        return string.Join(" → ", files);
    }
}
