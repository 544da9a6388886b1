using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Sluice.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform with ordered
/// children, and components. Objects live in a scene; roots are listed by the scene and
/// children belong to their root's scene.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private Scene? scene; // set on roots only

    /// <summary>Creates an active root object in the current runtime's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, (Runtime.Current ?? throw new InvalidOperationException("No runtime is running; create a Runtime first.")).Scenes.ActiveScene, true)
    {
    }

    internal GameObject(string name, Scene targetScene, bool active)
    {
        Name = name;
        Runtime = targetScene.Runtime;
        Transform = new Transform(this);
        activeSelf = active;
        scene = targetScene;
        targetScene.AddRoot(this);
        activeInHierarchy = active && targetScene.IsLive;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number 0–31; physics masks, ray casts and cameras filter by it.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public Scene Scene => Transform.Parent == null ? scene! : Transform.Root.GameObject.scene!;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"GameObject({Transform.Path})";

    // ---- components --------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AttachNew((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachNew(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {this}.");
        components.Add(c);
        c.Attach(this);
        if (activeInHierarchy && !Runtime.Lifecycle.Suspended) Runtime.Lifecycle.Activate(c);
        return c;
    }

    /// <summary>Adds an already built component without running its lifecycle (content loading and copying).</summary>
    internal void AttachSilently(Component c)
    {
        components.Add(c);
        c.Attach(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activation --------------------------------------------------------------------

    /// <summary>Activates or deactivates the object. Components of objects that become active get
    /// their creation and enable calls; those that become inactive get their disable calls and their
    /// running sequences stop.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        bool parentActive = Transform.Parent == null
            ? (scene?.IsLive ?? false)
            : Transform.Parent.GameObject.activeInHierarchy;
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now == activeInHierarchy) return;
        if (now) Runtime.Lifecycle.ActivateTree(this);
        else Runtime.Lifecycle.DeactivateTree(this);
    }

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;
    internal void SetActiveSelfFlag(bool value) => activeSelf = value;

    internal void OnParentChanged(GameObject? oldParent, GameObject? newParent)
    {
        if (oldParent == null) { scene?.RemoveRoot(this); }
        if (newParent == null)
        {
            scene = oldParent?.Scene ?? scene;
            scene?.AddRoot(this);
        }
        else
        {
            scene = null;
        }
        RefreshHierarchyActive();
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects can move between scenes.");
        scene?.RemoveRoot(this);
        scene = target;
        target.AddRoot(this);
        RefreshHierarchyActive();
    }

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad on {this}: only root objects can persist; using its root.");
            Transform.Root.GameObject.DontDestroyOnLoad();
            return;
        }
        if (scene != Runtime.Scenes.PersistentScene) MoveToScene(Runtime.Scenes.PersistentScene);
    }

    // ---- copies and destruction ----------------------------------------------------------

    /// <summary>Copies a template object with its children and components. The copy keeps the template's
    /// local transform; under <paramref name="parent"/> when given.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Cloner.Clone(template, parent, null, null);

    /// <summary>Copies a template and places the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null) =>
        Cloner.Clone(template, parent, position, rotation);

    /// <summary>Copies the object of a component template; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        Cloner.Clone(template.GameObject, parent, null, null, map);
        return (T)map.Map(template);
    }

    public static T Instantiate<T>(T template, Vector3 position, float rotation, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        Cloner.Clone(template.GameObject, parent, position, rotation, map);
        return (T)map.Map(template);
    }

    /// <summary>Why copies of components of <paramref name="componentType"/> would fail (a field holding a collection
    /// that cannot be copied), or null when they copy.</summary>
    public static string? CopyProblem(Type componentType) => Cloner.Problem(componentType);

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Runtime.Lifecycle.RequestDestroy(obj, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.GameObject.Runtime.Lifecycle.RequestDestroy(component);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromScene()
    {
        if (Transform.Parent == null) scene?.RemoveRoot(this);
        scene = null;
    }

    // ---- finding -----------------------------------------------------------------------

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Menu/Play").</summary>
    public static GameObject? Find(string nameOrPath) =>
        (Runtime.Current ?? throw new InvalidOperationException("No runtime")).Find(nameOrPath);
}

/// <summary>Null-safe existence checks: an object that was destroyed counts as absent.</summary>
public static class ExistenceExtensions
{
    public static bool Alive([NotNullWhen(true)] this GameObject? obj) => obj != null && !obj.IsDestroyed;
    public static bool Alive([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed;
}
