/*
 * Turns the parsed entries of a content file into game objects of a scene. Run works through a
 * stack of BuildTasks: Step counts each entry against the limit, and Process creates a plain
 * object, opens an include or builds a template. ApplyObject then writes the entry's values,
 * pushing or building its children, and the ValueBinder fills component fields, handing references
 * back through IReferenceHost. Those wait in a list until Finish resolves them and then switches
 * on the objects held back. Run must be enumerated to its end for that to happen. Template
 * instances named by fields are shared by the builds of one scene.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>How a build treats what it cannot check.</summary>
internal sealed class BuildOptions
{
    /// <summary>Catalog for asset fields; by default the runtime's <see cref="AssetCatalog"/> service.</summary>
    public AssetCatalog? Assets { get; init; }

    /// <summary>Whether an asset field without any catalog to look in is an error (at run time it is).</summary>
    public bool RequireAssets { get; init; } = true;

    /// <summary>References leaving the built file (".." above its root, absolute paths to roots it lacks) are
    /// not reported: a template checked on its own cannot know where it will be placed.</summary>
    public bool LenientOutside { get; init; }

    /// <summary>
    /// Objects to build between two progress values; Run treats anything below 1 as 1. A template
    /// is built whole within one step, so a chunk can be larger than this.
    /// </summary>
    public int ObjectsPerStep { get; init; } = 64;
}

/// <summary>
/// Builds the objects of one content file into a scene: objects and components first (in file order,
/// templates expanded, includes inserted), fields bound as they come, references resolved once every
/// object exists. Objects stay inactive until the end, so no component sees a lifecycle call while the
/// build runs; in a scene that is not live yet they wait for the scene.
/// </summary>
internal sealed class SceneBuild : IReferenceHost
{
    /// <summary>
    /// FindRoot and RootNames skip scene roots of this name, so a path cannot reach the holder
    /// through the scene and error messages do not list it.
    /// </summary>
    public const string TemplateHolderName = "(templates)";

    /// <summary>
    /// Keyed by scene, so a later build into the same scene finds the template instances an earlier
    /// one made. The table holds its keys weakly and does not keep a scene alive, even where the
    /// shelf's objects refer back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Scene, TemplateShelf> shelves = new();

    private readonly ContentLibrary library;
    private readonly ContentProject project;
    private readonly Scene scene;
    private readonly ErrorSink sink;
    private readonly BuildOptions options;
    private readonly ValueBinder binder;
    private readonly List<PendingReference> pending = new();
    private readonly List<GameObject> deferred = new();
    /// <summary>
    /// The active state each held-back object is to get in Finish: true from its creation until an
    /// entry's active key says otherwise.
    /// </summary>
    private readonly Dictionary<GameObject, bool> deferredActive = new();
    private readonly HashSet<ContentFile> usedFiles = new();
    private readonly Dictionary<GameObject, ContentLocation> objectSources = new();
    private readonly Dictionary<Component, ComponentSource> componentSources = new();
    private readonly Dictionary<ContentFile, int> estimates = new();
    private readonly ContentLimits limits;
    private Scope? top;
    /// <summary>
    /// built counts objects made, entries counts tasks taken from a stack, including includes and
    /// template uses that make no object themselves. The limit is held against entries, so files
    /// that only open one another also run into it. estimate starts at 1 because progress divides
    /// by it.
    /// </summary>
    private int built, entries, estimate = 1;

    public SceneBuild(ContentLibrary library, Scene scene, ErrorSink sink, BuildOptions options)
    {
        this.library = library;
        this.scene = scene;
        this.sink = sink;
        this.options = options;
        project = library.LoadProject();
        limits = library.Limits;
        var assets = options.Assets ?? scene.Runtime.GetService<AssetCatalog>();
        // The binder calls back into this build: Defer for reference fields and TemplateInstance
        // for fields that name a template.
        binder = new ValueBinder(sink, assets, options.RequireAssets, this);
    }

    public Scene Scene => scene;
    public ContentLibrary Library => library;
    public ContentProject Project => project;
    public ErrorSink Sink => sink;

    /// <summary>The objects built at the top of the file (includes there count too), in order.</summary>
    public IReadOnlyList<GameObject> Roots => top?.Roots ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();

    /// <summary>
    /// Includes template instances built for fields, but not their holder, which is made without
    /// going through this class's CreateObject.
    /// </summary>
    public int ObjectsBuilt => built;

    // ---- driving ------------------------------------------------------------------------------

    /// <summary>Builds <paramref name="file"/> under <paramref name="parent"/> (or as roots), yielding the progress after
    /// every chunk of objects and 1 when references are resolved and the objects are switched on.</summary>
    public IEnumerable<float> Run(ContentFile file, Transform? parent)
    {
        // Comes before the IsBroken test so that a file that could not be read still gets its own
        // errors reported.
        UseFile(file);
        top = new Scope(file, null);
        if (!file.IsBroken)
        {
            estimate = Math.Max(1, Estimate(file.Objects, 0));
            var stack = new Stack<BuildTask>();
            // Pushed last to first, so that entries are popped in file order. The children a step
            // pushes land above the remaining siblings, which makes the build depth first.
            for (int i = file.Objects.Count - 1; i >= 0; i--) stack.Push(new BuildTask(file.Objects[i], parent, top, true));
            int lastYield = 0;
            float last = 0f;
            while (stack.Count > 0)
            {
                // Only the step sits inside the try, because C# does not allow a yield return in a
                // try block that has a catch clause.
                try { Step(stack); }
                catch (BudgetSpent spent)
                {
                    // what is built so far stays and is finished as usual; nothing more is made
                    Report(spent.File, spent.At, spent.ObjectPath, null,
                        $"building {file.Path} would go through more than {limits.MaxSceneObjects} objects here (templates and includes multiply what they hold); nothing more is built");
                    stack.Clear();
                    break;
                }
                // With nothing left on the stack no chunk value is yielded; the final 1 follows
                // after Finish.
                if (built - lastYield >= Math.Max(1, options.ObjectsPerStep) && stack.Count > 0)
                {
                    lastYield = built;
                    // With 64 objects built of an estimated 200 this gives 0.95 * 0.32 = 0.304.
                    // The estimate can be too low, so the ratio is capped at 1 and the value stays
                    // at or below 0.95 until Finish is done.
                    last = Math.Max(last, 0.95f * Math.Min(1f, built / (float)estimate));
                    yield return last;
                }
            }
        }
        // Reached for a broken file and after a spent budget too, so whatever was built gets its
        // references and its active state. A caller that stops enumerating early leaves references
        // unset and held-back objects switched off.
        Finish();
        yield return 1f;
    }

    /// <summary>
    /// Builds everything in one go. The loop is needed although it ignores the values: Run is an
    /// iterator and does nothing until it is enumerated.
    /// </summary>
    public void RunToEnd(ContentFile file, Transform? parent)
    {
        foreach (var _ in Run(file, parent)) { }
    }

    /// <summary>
    /// The order matters: references are set first and objects switched on last, so a component
    /// that wakes up here finds its reference fields already filled.
    /// </summary>
    private void Finish()
    {
        // Going by index also reaches references that are added while others are being resolved,
        // where a foreach would throw. A reference that fails is reported and the rest still get
        // their turn.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            try { Resolve(p); }
            catch (Exception e) { sink.Add(p.Site.Error(p.Site.ValueNode, $"resolving the reference failed: {e.GetType().Name}: {e.Message}")); }
        }
        pending.Clear();

        // Keeps the template holder behind the roots the content made. If something has given the
        // holder a parent, its place among the siblings there is left alone.
        if (shelves.TryGetValue(scene, out var shelf) && shelf.Holder.Alive() && shelf.Holder.Transform.Parent == null)
            shelf.Holder.Transform.SetAsLastSibling();

        // Objects are switched on in the order they were created. One whose entry says active:
        // false needs no call, since it was created switched off, and one destroyed in the
        // meantime, perhaps by an object that woke before it, is passed over.
        foreach (var go in deferred)
            if (go.Alive() && deferredActive[go]) go.SetActive(true);
        deferred.Clear();
        deferredActive.Clear();
    }

    /// <summary>
    /// Runs a nested stack to its end inside the current step, without yielding. The caller needs
    /// the finished objects before it can go on, for example to apply overrides to them.
    /// </summary>
    private void Drain(Stack<BuildTask> stack)
    {
        while (stack.Count > 0) Step(stack);
    }

    private void Step(Stack<BuildTask> stack)
    {
        var task = stack.Pop();
        // Counted before anything is made and across all nested stacks of the build. With a limit
        // of 1000, the 1001st entry throws.
        if (++entries > limits.MaxSceneObjects)
            throw new BudgetSpent(task.Desc.File, task.Desc.Node, PathFor(task.Parent, task.Desc.Name ?? task.Desc.Template ?? task.Desc.Include));
        // BudgetSpent must pass the general catch below, or each enclosing step would take it for
        // the failure of one object and the build would carry on. Any other exception costs only
        // this entry: it is reported where the entry is written, and objects it had already made
        // stay.
        try { Process(task, stack); }
        catch (BudgetSpent) { throw; }
        catch (Exception e)
        {
            var d = task.Desc;
            Report(d.File, d.Node, PathFor(task.Parent, d.Name ?? d.Template ?? d.Include), null,
                $"building this object failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Process(BuildTask task, Stack<BuildTask> stack)
    {
        var d = task.Desc;
        switch (d.Kind)
        {
            case ContentObjectKind.Include:
                Include(task, stack);
                break;
            case ContentObjectKind.Template:
                {
                    var go = BuildTemplated(task);
                    // The instance is already a root of the template's own scope; this makes it
                    // one of the file that uses the template too, so that paths written there can
                    // start at it.
                    if (go != null && task.IsScopeRoot) task.Scope.AddRoot(go);
                    break;
                }
            default:
                {
                    var go = CreateObject(d.Name ?? "GameObject", task.Parent);
                    // Registered before its values are applied, so the object still counts as a
                    // root if applying them throws.
                    if (task.IsScopeRoot) task.Scope.AddRoot(go);
                    ApplyObject(go, d, task.Scope, false, stack);
                    break;
                }
        }
    }

    // ---- objects ------------------------------------------------------------------------------

    private GameObject CreateObject(string name, Transform? parent)
    {
        // Anything that would come alive at once waits, switched off, until the whole file is built.
        bool defer = scene.IsLive && (parent == null || parent.GameObject.ActiveInHierarchy);
        // Only the top of a new subtree is held back. Its children are created below a parent that
        // is switched off, so they can be active themselves and come alive together with it. In a
        // scene that is not live nothing is held back.
        var go = scene.CreateObject(name, parent, !defer);
        if (defer)
        {
            deferred.Add(go);
            deferredActive[go] = true;
        }
        built++;
        return go;
    }

    /// <summary>
    /// For an object still held back only the wish is noted, and the last one wins, so a template's
    /// active value gives way to the override applied after it. Switching the object on here would
    /// wake it before its references are set.
    /// </summary>
    private void SetActive(GameObject go, bool value)
    {
        if (deferredActive.ContainsKey(go)) deferredActive[go] = value;
        else go.SetActive(value);
    }

    /// <summary>
    /// Puts the entries of the included file on the same stack and under the same parent, so its
    /// objects appear as siblings at the place of the include.
    /// </summary>
    private void Include(BuildTask task, Stack<BuildTask> stack)
    {
        var d = task.Desc;
        var rel = library.Normalize(d.Include!);
        var at = (YamlNode?)d.IncludeNode ?? d.Node;
        var where = task.Parent?.Path;
        if (!library.Exists(rel))
        {
            Report(d.File, at, where, null, $"include of a missing file '{rel}'");
            return;
        }
        var f = library.ParseFile(rel);
        // Asked before the depth limit, so that a file including itself is reported as a cycle,
        // with its chain, and not merely as nested too deep.
        if (task.Scope.Contains(f))
        {
            Report(d.File, at, where, null, $"include cycle: {task.Scope.ChainTo(f)}");
            return;
        }
        if (NestedTooDeep(task, at, where)) return;
        UseFile(f);
        if (f.IsBroken)
        {
            Report(d.File, at, where, null, $"'{rel}' could not be read and was skipped");
            return;
        }
        if (f.Objects.Count == 0)
        {
            // an empty part would silently shift whatever counts the objects around it (a list of levels)
            Report(d.File, at, where, null, $"'{rel}' holds no objects, so the include inserts nothing");
            return;
        }
        var scope = new Scope(f, task.Scope, task.IsScopeRoot);
        // Each entry counts as a root of the new scope even where the include sits below a parent.
        // A path starting with "/" inside the included file can therefore name the file's own top
        // objects wherever it is inserted.
        for (int i = f.Objects.Count - 1; i >= 0; i--) stack.Push(new BuildTask(f.Objects[i], task.Parent, scope, true));
    }

    /// <summary>
    /// Builds the template's first object completely on a stack of its own, then applies the using
    /// entry on top. That order is needed because overrides look for components and children that
    /// must exist by then.
    /// </summary>
    private GameObject? BuildTemplated(BuildTask task)
    {
        var d = task.Desc;
        var name = d.Template!;
        var at = (YamlNode?)d.TemplateNode ?? d.Node;
        var path = PathFor(task.Parent, d.Name ?? LastSegment(name));
        var tfile = OpenTemplate(name, d.File.Path, at, path, null);
        if (tfile == null) return null;
        if (task.Scope.Contains(tfile))
        {
            Report(d.File, at, path, null, $"template cycle: {task.Scope.ChainTo(tfile)}");
            return null;
        }
        if (NestedTooDeep(task, at, path)) return null;

        var tscope = new Scope(tfile, task.Scope);
        var stack = new Stack<BuildTask>();
        stack.Push(new BuildTask(tfile.Objects[0], task.Parent, tscope, true));
        Drain(stack);
        // No root means that the template's object failed to build, which has been reported on the
        // way, so the overrides have nothing to apply to.
        if (tscope.Roots.Count == 0) return null;
        var go = tscope.Roots[0];
        // The overrides get the scope of the file that uses the template, so paths written there
        // start from that file's roots, while paths written in the template start from the
        // template's.
        ApplyObject(go, d, task.Scope, true, null);
        return go;
    }

    /// <summary>Whether the entry would open one file more inside the others than the limits allow (reported; the entry is skipped).</summary>
    private bool NestedTooDeep(BuildTask task, YamlNode at, string? objectPath)
    {
        if (task.Scope.Depth < limits.MaxTemplateDepth) return false;
        Report(task.Desc.File, at, objectPath, null, $"templates and includes are nested more than {limits.MaxTemplateDepth} deep here; the entry is skipped");
        return true;
    }

    /// <summary>The file of a template, ready to build; null when it is missing, unreadable or empty (reported).</summary>
    private ContentFile? OpenTemplate(string name, string from, YamlNode at, string? objectPath, string? field)
    {
        var tfile = library.FindTemplate(name);
        if (tfile == null)
        {
            var guess = Suggest.Closest(name, library.Templates);
            Report(from, at, objectPath, field, $"no template '{name}'" + (guess != null ? $" (did you mean '{guess}'?)" : ""));
            return null;
        }
        UseFile(tfile);
        if (tfile.IsBroken)
        {
            Report(from, at, objectPath, field, $"template '{name}' could not be read");
            return null;
        }
        if (tfile.Objects.Count == 0)
        {
            Report(from, at, objectPath, field, $"template '{name}' holds no object");
            return null;
        }
        if (tfile.Objects.Count > 1)
            Report(tfile, tfile.Objects[1].Node, null, null, "a template holds one root object; the ones after the first are ignored", ContentSeverity.Warning);
        return tfile;
    }

    /// <summary>Applies an object entry onto <paramref name="go"/>: a new object's own values, or a template
    /// instance's overrides (then components match by type and children by name).</summary>
    private void ApplyObject(GameObject go, ContentObject d, Scope scope, bool isOverride, Stack<BuildTask>? stack)
    {
        // For a template instance this runs a second time with the using entry and replaces the
        // location in the template. Children that are not overridden keep theirs.
        objectSources[go] = new ContentLocation(d.File.Path, d.Line, d.Column);
        // A new object got its name when it was created; a template instance keeps the template's
        // name unless the entry gives one.
        if (isOverride && d.Name != null) go.Name = d.Name;

        if (d.Tag != null)
        {
            if (d.Tag is YamlScalarNode { Value: { } tag } && !YamlText.IsNull(d.Tag) && tag.Length > 0) go.Tag = tag;
            else ObjectError(go, d, "tag", $"expected a tag name, got {YamlText.Describe(d.Tag)}");
        }
        if (d.Layer != null && ReadLayer(go, d) is int layer) go.Layer = layer;
        if (d.Active != null)
        {
            if (YamlText.TryBool(d.Active, out var active)) SetActive(go, active);
            else ObjectError(go, d, "active", $"expected true or false, got {YamlText.Describe(d.Active)}");
        }
        var t = go.Transform;
        // The readers return null after reporting a bad value, and the object then keeps what it
        // had.
        if (d.Position != null && ReadVector(go, d, "position", d.Position, false, t.LocalPosition) is { } pos) t.LocalPosition = pos;
        if (d.Rotation != null)
        {
            if (YamlText.TryFloat(d.Rotation, out var degrees)) t.LocalRotation = degrees;
            else ObjectError(go, d, "rotation", $"expected an angle in degrees, got {YamlText.Describe(d.Rotation)}");
        }
        if (d.Scale != null && ReadVector(go, d, "scale", d.Scale, true, t.LocalScale) is { } scale) t.LocalScale = scale;

        if (d.Components.Count > 0) ApplyComponents(go, d, scope);

        if (d.Children.Count == 0) return;
        // The children of a new object go on the shared stack, so a deep tree does not recurse and
        // Run can yield between them. Without a stack, or for an override, they are handled right
        // here.
        if (!isOverride && stack != null)
        {
            for (int i = d.Children.Count - 1; i >= 0; i--) stack.Push(new BuildTask(d.Children[i], go.Transform, scope, false));
            return;
        }
        foreach (var child in d.Children)
        {
            // Only a plain entry with a name can match. If the template has a child Lid, an entry
            // Lid changes it and an entry Handle adds a child. The search sees the children as
            // they are now, so a second entry named Handle changes the one just added.
            if (child.Kind == ContentObjectKind.Plain && child.Name != null && FindChild(go.Transform, child.Name) is { } existing)
            {
                ApplyObject(existing.GameObject, child, scope, true, null);
                continue;
            }
            var local = new Stack<BuildTask>();
            local.Push(new BuildTask(child, go.Transform, scope, false));
            Drain(local);
        }
    }

    /// <summary>
    /// Looks at direct children only and takes the first living one of that name, compared
    /// case-sensitively.
    /// </summary>
    private static Transform? FindChild(Transform parent, string name)
    {
        foreach (var c in parent.Children)
            if (c.Name == name && !c.GameObject.IsDestroyed) return c;
        return null;
    }

    private int? ReadLayer(GameObject go, ContentObject d)
    {
        var node = d.Layer!;
        if (node is YamlScalarNode { Value: { } text } && !YamlText.IsNull(node))
        {
            // Numbers are tried first: "5" gives layer 5 and "40" is an error, without either
            // being looked up as a name. Only other text goes to the project's layer names, where
            // a negative index means unknown.
            if (int.TryParse(text, out var n))
            {
                if (n is >= 0 and <= 31) return n;
                ObjectError(go, d, "layer", $"layer numbers run from 0 to 31, got {n}");
                return null;
            }
            int index = project.LayerIndex(text);
            if (index >= 0) return index;
            var names = project.Layers.OrderBy(l => l.Key).Select(l => l.Value).ToArray();
            var guess = Suggest.Closest(text, names);
            ObjectError(go, d, "layer", $"unknown layer '{text}'" + (guess != null ? $" (did you mean '{guess}'?)" : $" (layers: {string.Join(", ", names)})"));
            return null;
        }
        ObjectError(go, d, "layer", $"expected a layer name or number, got {YamlText.Describe(node)}");
        return null;
    }

    /// <summary>[x, y] keeps the current z; <paramref name="uniform"/> also takes one number for all three.</summary>
    private Vector3? ReadVector(GameObject go, ContentObject d, string key, YamlNode node, bool uniform, Vector3 current)
    {
        if (uniform && YamlText.TryFloat(node, out var u)) return new Vector3(u, u, u);
        if (node is YamlSequenceNode seq && seq.Children.Count is 2 or 3)
        {
            // Works on a copy, so a bad number in second place leaves the object's vector
            // untouched. With a current value of (0, 0, 5), [2, 3] gives (2, 3, 5).
            var v = current;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (!YamlText.TryFloat(seq.Children[i], out var f))
                {
                    Report(d.File, seq.Children[i], go.Transform.Path, key, $"expected a number, got {YamlText.Describe(seq.Children[i])}");
                    return null;
                }
                if (i == 0) v.X = f; else if (i == 1) v.Y = f; else v.Z = f;
            }
            return v;
        }
        ObjectError(go, d, key, $"expected [x, y] or [x, y, z]{(uniform ? " or one number" : "")}, got {YamlText.Describe(node)}");
        return null;
    }

    private void ObjectError(GameObject go, ContentObject d, string key, string message)
    {
        // Points at the key when the entry recorded one, else at the entry as a whole.
        YamlNode at = d.KeyNodes.TryGetValue(key, out var k) ? k : d.Node;
        Report(d.File, at, go.Transform.Path, key, message);
    }

    // ---- components ---------------------------------------------------------------------------

    private void ApplyComponents(GameObject go, ContentObject d, Scope scope)
    {
        // Components already on the object (from a template) are matched by type, the n-th entry of a type
        // to the n-th component of that type; anything beyond is added.
        var before = go.Components.ToArray();
        var seen = new Dictionary<Type, int>();
        foreach (var c in d.Components)
        {
            var type = ContentTypes.Find(c.TypeName, out var error);
            if (type == null)
            {
                Report(c.File, c.TypeNode, go.Transform.Path, null, error!);
                continue;
            }
            // k is how many entries of this type came earlier. If the template has one component
            // of the type and the entry lists two, the first has k = 0 and changes the existing
            // one; the second has k = 1, finds no match and creates another.
            seen.TryGetValue(type, out int k);
            seen[type] = k + 1;
            Component? comp = null;
            int j = 0;
            foreach (var e in before)
            {
                // The type must be exactly the same; a derived type does not match. The search
                // runs over the snapshot taken before the loop, so components added by this entry
                // are not matched again.
                if (e.GetType() != type || e.IsDestroyed) continue;
                if (j++ == k) { comp = e; break; }
            }
            comp ??= CreateComponent(type, go, c);
            if (comp != null) BindComponent(comp, type, c, scope);
        }
    }

    private Component? CreateComponent(Type type, GameObject go, ContentComponent c)
    {
        try
        {
            var comp = (Component)Activator.CreateInstance(type)!;
            // Attached before any field is bound, because BindComponent takes the component's
            // object as the starting point for reference paths.
            go.AttachSilently(comp);
            return comp;
        }
        catch (Exception e)
        {
            // Activator wraps an exception thrown by the constructor; the inner one carries the
            // message that helps the content's writer.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            Report(c.File, c.TypeNode, go.Transform.Path, null, $"cannot create {type.Name}: {inner.Message}");
            return null;
        }
    }

    private void BindComponent(Component comp, Type type, ContentComponent c, Scope scope)
    {
        var members = ContentMembers.For(type);
        // An override keeps adding to the same record: the entry location moves to the override,
        // and so do the fields it writes, while the template's other fields still point into the
        // template.
        if (!componentSources.TryGetValue(comp, out var source)) componentSources[comp] = source = new ComponentSource();
        source.Entry = new ContentLocation(c.File.Path, YamlText.Line(c.TypeNode), YamlText.Column(c.TypeNode));
        foreach (var (key, value) in c.Fields)
        {
            var name = key.Value!;
            var site = new BindSite(c.File.Path, comp.GameObject, null, type.Name + "." + name, key, value, scope);
            source.Fields[name] = new ContentLocation(c.File.Path, YamlText.Line(key), YamlText.Column(key));
            if (!members.TryGetValue(name, out var member))
            {
                sink.Add(site.Error(key, ValueBinder.UnknownField(name, type, members)));
                continue;
            }
            binder.BindMember(comp, member, site);
        }
    }

    // ---- references ---------------------------------------------------------------------------

    void IReferenceHost.Defer(PendingReference reference) => pending.Add(reference);

    GameObject? IReferenceHost.TemplateInstance(string name, BindSite site, YamlNode node)
    {
        var shelf = shelves.GetValue(scene, _ => new TemplateShelf());
        // One living instance per name serves all fields of the scene; if it has been destroyed,
        // the template is built again.
        if (shelf.Built.TryGetValue(name, out var existing) && existing.Alive()) return existing;
        // A name already in the set is being built further up the call stack. If template A names
        // B in a field and B names A, the second request for A stops here instead of recursing
        // without end.
        if (!shelf.InProgress.Add(name))
        {
            sink.Add(site.Error(node, $"template '{name}' refers to itself through a field"));
            return null;
        }
        if (shelf.InProgress.Count > limits.MaxTemplateDepth)
        {
            // The finally below does not cover this return, so the name has to be taken out here,
            // or later uses would look like a self reference.
            shelf.InProgress.Remove(name);
            sink.Add(site.Error(node, $"templates named in fields are nested more than {limits.MaxTemplateDepth} deep here"));
            return null;
        }
        try
        {
            // When the template name is the field's whole value the error points at the key; for
            // one element of a list it points at that element.
            var tfile = OpenTemplate(name, site.File, ReferenceEquals(node, site.ValueNode) ? site.KeyNode : node, site.ObjectPath, site.Field);
            if (tfile == null) return null;
            // Created inactive, which keeps the instances below it from coming alive and also
            // means that CreateObject does not hold them back for Finish to switch on.
            if (!shelf.Holder.Alive()) shelf.Holder = scene.CreateObject(TemplateHolderName, null, false);
            // There is no outer scope, because the instance is shared: its "/" paths look at its
            // own roots and then at the scene's, not at the file whose field happened to ask
            // first.
            var tscope = new Scope(tfile, null);
            var stack = new Stack<BuildTask>();
            stack.Push(new BuildTask(tfile.Objects[0], shelf.Holder.Transform, tscope, true));
            Drain(stack);
            if (tscope.Roots.Count == 0) return null;
            // Stored only when complete. A template that failed is not remembered, so the next
            // field naming it tries again.
            shelf.Built[name] = tscope.Roots[0];
            return tscope.Roots[0];
        }
        finally
        {
            shelf.InProgress.Remove(name);
        }
    }

    /// <summary>
    /// All or nothing: the first entry that cannot be resolved ends the method before Set, and the
    /// field keeps the value it had.
    /// </summary>
    private void Resolve(PendingReference p)
    {
        var site = p.Site;
        var values = new List<object>();
        foreach (var entry in p.Entries)
        {
            if (entry.Resolved != null)
            {
                if (!AddMapped(entry.Resolved, p, entry.Node, entry.Path, values)) return;
                continue;
            }
            var text = entry.Path;
            // The wildcard works only for arrays and lists. In a single reference field "*" is
            // looked up like any other name.
            bool all = p.Collection != CollectionKind.None && (text == "*" || text.EndsWith("/*", StringComparison.Ordinal));
            if (all && text == "/*")
            {
                sink.Add(site.Error(entry.Node, "'/*' is not a path; name the object whose children you mean"));
                return;
            }
            var go = Walk(site, entry.Node, all ? (text == "*" ? "." : text[..^2]) : text, text);
            if (go == null) return;
            if (!all)
            {
                if (!AddMapped(go, p, entry.Node, text, values)) return;
                continue;
            }
            foreach (var child in go.Transform.Children)
            {
                if (child.GameObject.IsDestroyed) continue;
                // With a wildcard too, one child without the wanted component fails the whole
                // field.
                if (!AddMapped(child.GameObject, p, entry.Node, child.Path, values)) return;
            }
        }

        object? result;
        switch (p.Collection)
        {
            case CollectionKind.None:
                result = values.Count > 0 ? values[0] : null;
                break;
            case CollectionKind.Array:
                {
                    var arr = Array.CreateInstance(p.ElementType, values.Count);
                    for (int i = 0; i < values.Count; i++) arr.SetValue(values[i], i);
                    result = arr;
                    break;
                }
            default:
                {
                    // The member's own type is created here, so it must be a class with a public
                    // parameterless constructor that implements IList, as List<T> does.
                    var list = (IList)Activator.CreateInstance(p.Member.Type)!;
                    foreach (var v in values) list.Add(v);
                    result = list;
                    break;
                }
        }
        try { p.Member.Set(p.Holder, result); }
        catch (Exception e) { sink.Add(site.Error(site.ValueNode, $"setting '{p.Member.Name}' failed: {e.Message}")); }
    }

    private bool AddMapped(GameObject go, PendingReference p, YamlNode node, string written, List<object> into)
    {
        var t = p.ElementType;
        // The object and its transform are handed over directly; any other element type is looked
        // up among the object's components.
        if (t == typeof(GameObject)) { into.Add(go); return true; }
        if (t == typeof(Transform)) { into.Add(go.Transform); return true; }
        var c = go.GetComponent(t);
        if (c != null) { into.Add(c); return true; }
        var has = go.Components.Where(x => !x.IsDestroyed).Select(x => x.GetType().Name).ToArray();
        sink.Add(p.Site.Error(node, $"'{written}' has no {t.Name} " +
                                    (has.Length == 0 ? "(it has no components)" : $"(components: {Suggest.List(has)})")));
        return false;
    }

    /// <summary>Follows a path from the site's object: names step to children, ".." to the parent, a leading "/"
    /// starts at the roots of the file (nearest scope first) or the scene. Errors quote <paramref name="text"/>, as written.</summary>
    private GameObject? Walk(BindSite site, YamlNode node, string path, string text)
    {
        var owner = site.Owner;
        if (owner == null)
        {
            sink.Add(site.Error(node, "a path needs an object to start from"));
            return null;
        }
        // Empty parts and surrounding spaces are dropped, so "A//B" and "A / B" lead to the same
        // object as "A/B".
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Transform cur;
        int i = 0;
        if (path.StartsWith('/'))
        {
            if (parts.Length == 0)
            {
                sink.Add(site.Error(node, "'/' alone names no object"));
                return null;
            }
            var root = FindRoot(site.Scope, parts[0]);
            if (root == null)
            {
                // When leniency applies the field is silently left unset, since the root may exist
                // where the template is placed.
                if (!options.LenientOutside)
                    sink.Add(site.Error(node, $"no object '{text}' (roots: {Suggest.List(RootNames(site.Scope))})"));
                return null;
            }
            cur = root.Transform;
            i = 1;
        }
        else cur = owner.Transform;

        for (; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == ".") continue;
            if (part == "..")
            {
                if (cur.Parent == null)
                {
                    if (!options.LenientOutside)
                        sink.Add(site.Error(node, $"no object '{text}': '{cur.Path}' has no parent"));
                    return null;
                }
                cur = cur.Parent;
                continue;
            }
            Transform? next = null;
            int count = 0;
            foreach (var ch in cur.Children)
            {
                if (ch.Name != part || ch.GameObject.IsDestroyed) continue;
                next ??= ch;
                count++;
            }
            if (next == null)
            {
                // Reported even with LenientOutside, which covers only steps that leave the built
                // file.
                sink.Add(site.Error(node, $"no object '{text}' {DescribeChildren(cur, cur == owner.Transform)}"));
                return null;
            }
            if (count > 1)
                sink.Add(site.Error(node, $"'{text}' is ambiguous: '{cur.Path}' has {count} children named '{part}'; the first is used", ContentSeverity.Warning));
            cur = next;
        }
        return cur.GameObject;
    }

    private static string DescribeChildren(Transform t, bool isOwner)
    {
        var names = t.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.Name).ToArray();
        if (isOwner) return names.Length == 0 ? "(it has no children)" : $"(children: {Suggest.List(names)})";
        return names.Length == 0 ? $"('{t.Path}' has no children)" : $"('{t.Path}' has children: {Suggest.List(names)})";
    }

    /// <summary>
    /// The nearest scope wins, so two files that each have a root Door reach their own with
    /// "/Door". Scene roots come last and include objects that this build did not make.
    /// </summary>
    private GameObject? FindRoot(Scope? scope, string name)
    {
        for (var s = scope; s != null; s = s.Outer)
            foreach (var r in s.Roots)
                if (r.Name == name && !r.IsDestroyed) return r;
        foreach (var r in scene.Roots)
            if (r.Name == name && !r.IsDestroyed && r.Name != TemplateHolderName) return r;
        return null;
    }

    private IEnumerable<string> RootNames(Scope? scope)
    {
        var names = new List<string>();
        for (var s = scope; s != null; s = s.Outer) names.AddRange(s.Roots.Select(r => r.Name));
        names.AddRange(scene.Roots.Where(r => !r.IsDestroyed && r.Name != TemplateHolderName).Select(r => r.Name));
        // A root of the file without a parent is also a root of the scene and would otherwise be
        // listed twice.
        return names.Distinct();
    }

    // ---- sources, for rules -------------------------------------------------------------------

    public ContentLocation? Locate(GameObject go) => objectSources.TryGetValue(go, out var l) ? l : null;

    /// <summary>
    /// Null means that this build has not bound the component, and the caller can fall back to the
    /// object. A field that no entry wrote gets the location of the component's entry.
    /// </summary>
    public ContentLocation? Locate(Component c, string? field)
    {
        if (!componentSources.TryGetValue(c, out var s)) return null;
        if (field != null && s.Fields.TryGetValue(field, out var f)) return f;
        return s.Entry;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private void UseFile(ContentFile file)
    {
        // A file used many times hands on its read errors once per build.
        if (!usedFiles.Add(file)) return;
        foreach (var e in file.Errors) sink.Add(e);
    }

    private void Report(ContentFile file, YamlNode at, string? objectPath, string? field, string message, ContentSeverity severity = ContentSeverity.Error) =>
        Report(file.Path, at, objectPath, field, message, severity);

    private void Report(string file, YamlNode at, string? objectPath, string? field, string message, ContentSeverity severity = ContentSeverity.Error) =>
        sink.Add(new ContentError(file, YamlText.Line(at), YamlText.Column(at), objectPath, field, message, severity));

    /// <summary>
    /// Serves messages about objects that may not exist yet, so the path is put together by hand: a
    /// nameless entry under Room gives "Room/?".
    /// </summary>
    private static string PathFor(Transform? parent, string? name) => parent == null ? name ?? "?" : parent.Path + "/" + (name ?? "?");

    private static string LastSegment(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    /// <summary>About how many objects the entries stand for, for the progress bar: each template and included
    /// file counted once and reused, and never more than the build may make, so this stays cheap whatever
    /// the file multiplies.</summary>
    private int Estimate(IReadOnlyList<ContentObject> list, int depth)
    {
        // Summed as a long and cut to the limit after each addition, so the total cannot overflow
        // an int.
        long n = 0;
        foreach (var d in list) n = Math.Min(n + Estimate(d, depth), limits.MaxSceneObjects);
        return (int)n;
    }

    private int Estimate(ContentObject d, int depth)
    {
        if (depth > 12) return 1;
        switch (d.Kind)
        {
            case ContentObjectKind.Include:
                {
                    var rel = library.Normalize(d.Include!);
                    return library.Exists(rel) ? EstimateFile(library.ParseFile(rel), all: true, depth) : 0;
                }
            case ContentObjectKind.Template:
                {
                    var t = library.FindTemplate(d.Template!);
                    int own = t is { Objects.Count: > 0 } ? EstimateFile(t, all: false, depth) : 1;
                    // Override children are added in full although those that match by name make
                    // no new object, so the figure can be too high. That only affects the progress
                    // shown.
                    return (int)Math.Min((long)own + Estimate(d.Children, depth + 1), limits.MaxSceneObjects);
                }
            default:
                return (int)Math.Min(1L + Estimate(d.Children, depth + 1), limits.MaxSceneObjects);
        }
    }

    private int EstimateFile(ContentFile file, bool all, int depth)
    {
        if (estimates.TryGetValue(file, out var known)) return known;
        // For a file with three plain objects and an include of itself, the inner call finds this
        // 1 and the result is 3 + 1 = 4.
        estimates[file] = 1; // a cycle counts as one; the build reports it
        int n = all ? Estimate(file.Objects, depth + 1) : Estimate(file.Objects[0], depth + 1);
        estimates[file] = n;
        return n;
    }

    /// <summary>
    /// One entry still to be built. A null Parent makes a root of the scene; IsScopeRoot says
    /// whether the result is added to the roots of Scope, which can hold for an object that has a
    /// parent.
    /// </summary>
    private readonly record struct BuildTask(ContentObject Desc, Transform? Parent, Scope Scope, bool IsScopeRoot);

    /// <summary>The build has gone through as many entries as it may; unwinds every nested template to the top.</summary>
    private sealed class BudgetSpent(ContentFile file, YamlNode at, string objectPath) : Exception
    {
        public ContentFile File { get; } = file;
        public YamlNode At { get; } = at;
        public string ObjectPath { get; } = objectPath;
    }

    private sealed class ComponentSource
    {
        public ContentLocation Entry;
        public readonly Dictionary<string, ContentLocation> Fields = new(StringComparer.Ordinal);
    }

    /// <summary>The hidden, inactive holder of a scene's template instances that fields point at.</summary>
    private sealed class TemplateShelf
    {
        /// <summary>
        /// Null until a field first names a template; made anew if it has been destroyed.
        /// </summary>
        public GameObject? Holder;
        public readonly Dictionary<string, GameObject> Built = new(StringComparer.Ordinal);
        /// <summary>
        /// Names now being built, each inside the one before, so the count is also the nesting
        /// depth that is held against the limit.
        /// </summary>
        public readonly HashSet<string> InProgress = new(StringComparer.Ordinal);
    }
}
