namespace Sluice.Engine;

/// <summary>A set of root objects loaded together. The runtime has the active scene and the persistent scene
/// whose objects survive every load.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex, bool live)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>False while the scene is being built by a load: its objects are inactive and get no calls.</summary>
    public bool IsLive { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, this, active);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Finds an object by a path from a root ("Canvas/Menu/Play"), active or not.</summary>
    public GameObject? FindPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void GoLive()
    {
        IsLive = true;
        foreach (var r in roots.ToArray())
            if (!r.IsDestroyed) r.RefreshHierarchyActive();
    }

    internal void Retire() => IsLive = false;

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}
