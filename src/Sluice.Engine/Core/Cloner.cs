using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Sluice.Engine;

/// <summary>Marks a component field that a copy must not share with its template; the copy gets the field's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;

/// <summary>Maps template objects and components to their copies while an object is copied.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object template, object copy) => map[template] = copy;

    /// <summary>The copy of a template object, transform or component; anything outside the copied tree maps to itself.</summary>
    public T Map<T>(T template) where T : class =>
        map.TryGetValue(template, out var copy) ? (T)copy : template;

    public bool Contains(object template) => map.ContainsKey(template);
}

/// <summary>
/// Copies objects with their children and components. Fields are copied member for member; references
/// to objects, transforms and components inside the copied tree are redirected to their copies, also inside
/// collections and structs. A copy never shares a mutable collection with its template: arrays, lists, sets,
/// dictionaries, queues, stacks and linked lists are copied (those inside them too, comparers kept). A field
/// holding any other collection makes the copy fail with an error naming the component type and the field;
/// mark such a field <see cref="NotClonedAttribute"/> or hold one of the copied kinds. Other objects (assets,
/// delegates, plain data) are shared with the template.
/// </summary>
internal static class Cloner
{
    private sealed record FieldPlan(FieldInfo Field, ValueCopy? Copy);

    /// <summary>Copies one value for the copy; a null plan for a type means its values are shared as they are.</summary>
    private delegate object ValueCopy(object value, CloneMap map);

    private static readonly Dictionary<Type, FieldPlan[]> plans = new();
    private static readonly Dictionary<Type, Copier> copiers = new();
    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? position, float? rotation, CloneMap? map = null)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed {template}.");
        // a component type that cannot be copied fails here, before anything of the copy exists
        CheckPlans(template);
        map ??= new CloneMap();
        var runtime = template.Runtime;
        var scene = parent?.GameObject.Scene ?? runtime.Scenes.ActiveScene;

        var root = new GameObject(template.Name, scene, false);
        var pairs = new List<(Component Template, Component Copy)>();
        try
        {
            CopyTree(template, root, map, pairs);
            foreach (var (_, copy) in pairs) Remap(copy, map);
        }
        catch
        {
            // a field whose value turned out uncopyable: the half-made copy never goes live
            GameObject.Destroy(root);
            throw;
        }
        foreach (var (t, copy) in pairs)
        {
            try { copy.OnCloned(t, map); }
            catch (Exception e) { runtime.Lifecycle.ReportError(copy, e); }
        }

        if (parent != null) root.Transform.SetParent(parent, false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static void CheckPlans(GameObject source)
    {
        foreach (var c in source.Components)
            if (!c.IsDestroyed) PlanFor(c.GetType());
        foreach (var child in source.Transform.Children)
            if (!child.GameObject.IsDestroyed) CheckPlans(child.GameObject);
    }

    private static void CopyTree(GameObject source, GameObject target, CloneMap map, List<(Component, Component)> pairs)
    {
        map.Add(source, target);
        map.Add(source.Transform, target.Transform);
        target.Tag = source.Tag;
        target.Layer = source.Layer;
        var st = source.Transform;
        var tt = target.Transform;
        tt.LocalPosition = st.LocalPosition;
        tt.LocalRotation = st.LocalRotation;
        tt.LocalScale = st.LocalScale;

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)memberwiseClone.Invoke(c, null)!;
            ResetEngineState(copy, c);
            target.AttachSilently(copy);
            map.Add(c, copy);
            pairs.Add((c, copy));
        }

        foreach (var child in st.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = new GameObject(child.Name, target.Scene, child.GameObject.ActiveSelf);
            childCopy.Transform.SetParent(tt, false);
            CopyTree(child.GameObject, childCopy, map, pairs);
        }
    }

    private static void ResetEngineState(Component copy, Component template)
    {
        copy.Created = false;
        copy.Live = false;
        copy.Started = false;
        copy.StartQueued = false;
        copy.DestroyRequested = false;
        copy.IsDestroyed = false;
        copy.UpdateSlot = copy.FixedSlot = copy.LateSlot = -1;
        copy.SetEnabledSilently(template.Enabled);
    }

    private static void Remap(Component copy, CloneMap map)
    {
        foreach (var plan in PlanFor(copy.GetType()))
        {
            var f = plan.Field;
            if (plan.Copy == null)
            {
                f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var v = f.GetValue(copy);
            if (v == null) continue;
            try { f.SetValue(copy, plan.Copy(v, map)); }
            catch (UncopyableException e)
            {
                throw new InvalidOperationException($"Cannot copy {copy.GetType().FullName}.{f.Name}: it {e.Message}{Remedy}", e);
            }
        }
    }

    // ---- plans -----------------------------------------------------------------------------

    /// <summary>Why components of <paramref name="componentType"/> cannot be copied, or null when they can.</summary>
    public static string? Problem(Type componentType)
    {
        try { PlanFor(componentType); return null; }
        catch (InvalidOperationException e) { return e.Message; }
    }

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NotClonedAttribute>() != null)
                    {
                        list.Add(new FieldPlan(f, null));
                        continue;
                    }
                    Copier copier;
                    try { copier = CopierFor(f.FieldType); }
                    catch (UncopyableException e)
                    {
                        throw new InvalidOperationException(
                            $"Cannot copy {type.FullName}: its field {t.Name}.{f.Name} ({TypeName(f.FieldType)}) {e.Message}{Remedy}");
                    }
                    if (copier.Copy != null) list.Add(new FieldPlan(f, copier.Copy));
                }
            }
            plan = list.ToArray();
            plans[type] = plan;
            return plan;
        }
    }

    /// <summary>How values of one type are copied; <see cref="Copy"/> null when they are shared unchanged.</summary>
    private sealed record Copier(ValueCopy? Copy);

    private sealed class UncopyableException(string message) : Exception(message);

    private static Copier CopierFor(Type t)
    {
        lock (copiers)
        {
            if (copiers.TryGetValue(t, out var known)) return known;
            // element types nest but never loop back to their holder (a type that holds itself is refused or
            // goes by the value's own type), so this recursion ends
            var made = new Copier(MakeCopy(t));
            copiers[t] = made;
            return made;
        }
    }

    private static ValueCopy? MakeCopy(Type t)
    {
        if (IsSceneRef(t)) return static (v, map) => map.Map(v);
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) return null;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t)) return null;
        if (IsImmutableCollection(t)) return null;

        if (t.IsArray) return ArrayCopy(t);
        if (t.IsGenericType && KnownCollection(t.GetGenericTypeDefinition()) is { } helper)
        {
            var copy = MakeCollectionCopy(t, helper);
            if (t.IsSealed) return copy;
            // a subclass of a copied collection is not one of ours to rebuild
            return (v, map) => v.GetType() == t ? copy(v, map) : ByValueType(v, map);
        }
        if (Nullable.GetUnderlyingType(t) is { } inner) return CopierFor(inner).Copy;
        if (t.IsValueType) return IsCollectionType(t) ? throw Refused() : StructCopy(t);
        if (t == typeof(object) || (t.IsInterface && IsCollectionType(t)) || (t.IsAbstract && IsCollectionType(t)))
            return ByValueType;
        if (IsCollectionType(t)) throw Refused();
        return null;
    }

    /// <summary>For fields whose declared type could hold a collection (object, IList, IReadOnlyDictionary, ...): copies by the value's own type.</summary>
    private static object ByValueType(object v, CloneMap map)
    {
        var own = v.GetType();
        if (own == typeof(object)) return v;
        Copier copier;
        try { copier = CopierFor(own); }
        catch (UncopyableException e) { throw new UncopyableException($"holds {TypeName(own)}, which {e.Message}"); }
        return copier.Copy == null ? v : copier.Copy(v, map);
    }

    private static UncopyableException Refused() => new("is a kind of collection a copy cannot have its own of");

    private const string Remedy = "; mark the field [NotCloned] or hold an array, list, set, dictionary, queue or stack";

    private static bool IsCollectionType(Type t) => typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string);

    // their builders are nested types, and mutable
    private static bool IsImmutableCollection(Type t) =>
        t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen" && !t.IsNested;

    private static ValueCopy ArrayCopy(Type t)
    {
        var element = CopierFor(t.GetElementType()!).Copy;
        if (t.GetArrayRank() == 1)
            return (v, map) =>
            {
                var copy = (Array)((Array)v).Clone();
                if (element != null)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(element(e, map), i);
                return copy;
            };
        return (v, map) =>
        {
            var copy = (Array)((Array)v).Clone();
            if (element == null || copy.Length == 0) return copy;
            var index = new int[copy.Rank];
            for (int d = 0; d < index.Length; d++) index[d] = copy.GetLowerBound(d);
            while (true)
            {
                if (copy.GetValue(index) is { } e) copy.SetValue(element(e, map), index);
                int k = index.Length - 1;
                while (k >= 0 && ++index[k] > copy.GetUpperBound(k)) { index[k] = copy.GetLowerBound(k); k--; }
                if (k < 0) return copy;
            }
        };
    }

    /// <summary>A struct holding references or collections is copied field by field; others are plain values.</summary>
    private static ValueCopy? StructCopy(Type t)
    {
        var fields = new List<(FieldInfo Field, ValueCopy Copy)>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            Copier copier;
            try { copier = CopierFor(f.FieldType); }
            catch (UncopyableException e) { throw new UncopyableException($"holds {TypeName(t)} whose field {f.Name} {e.Message}"); }
            if (copier.Copy != null) fields.Add((f, copier.Copy));
        }
        if (fields.Count == 0) return null;
        return (v, map) =>
        {
            // v is a boxed copy already (read from the field); its fields are set in place
            foreach (var (f, copy) in fields)
                if (f.GetValue(v) is { } inner) f.SetValue(v, copy(inner, map));
            return v;
        };
    }

    // ---- the copied collection kinds ----------------------------------------------------------

    private static string? KnownCollection(Type definition) =>
        definition == typeof(List<>) ? nameof(CopyList) :
        definition == typeof(HashSet<>) ? nameof(CopyHashSet) :
        definition == typeof(Dictionary<,>) ? nameof(CopyDictionary) :
        definition == typeof(Queue<>) ? nameof(CopyQueue) :
        definition == typeof(Stack<>) ? nameof(CopyStack) :
        definition == typeof(LinkedList<>) ? nameof(CopyLinkedList) :
        definition == typeof(SortedSet<>) ? nameof(CopySortedSet) :
        definition == typeof(SortedDictionary<,>) ? nameof(CopySortedDictionary) :
        definition == typeof(SortedList<,>) ? nameof(CopySortedList) :
        null;

    private static ValueCopy MakeCollectionCopy(Type t, string helper)
    {
        var args = t.GetGenericArguments();
        var elementCopies = args.Select(a => (object?)CopierFor(a).Copy).ToArray();
        var method = typeof(Cloner).GetMethod(helper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        return (ValueCopy)method.Invoke(null, elementCopies)!;
    }

    private static T Item<T>(T item, ValueCopy? copy, CloneMap map) => copy == null || item is null ? item : (T)copy(item, map);

    private static ValueCopy CopyList<T>(ValueCopy? e) => (v, map) =>
    {
        var source = (List<T>)v;
        if (e == null) return new List<T>(source);
        var copy = new List<T>(source.Count);
        foreach (var x in source) copy.Add(Item(x, e, map));
        return copy;
    };

    private static ValueCopy CopyHashSet<T>(ValueCopy? e) => (v, map) =>
    {
        var source = (HashSet<T>)v;
        if (e == null) return new HashSet<T>(source, source.Comparer);
        var copy = new HashSet<T>(source.Count, source.Comparer);
        foreach (var x in source) copy.Add(Item(x, e, map));
        return copy;
    };

    private static ValueCopy CopyDictionary<TKey, TValue>(ValueCopy? k, ValueCopy? e) where TKey : notnull => (v, map) =>
    {
        var source = (Dictionary<TKey, TValue>)v;
        if (k == null && e == null) return new Dictionary<TKey, TValue>(source, source.Comparer);
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (key, value) in source) copy[Item(key, k, map)] = Item(value, e, map);
        return copy;
    };

    private static ValueCopy CopyQueue<T>(ValueCopy? e) => (v, map) =>
    {
        var source = (Queue<T>)v;
        var copy = new Queue<T>(source.Count);
        foreach (var x in source) copy.Enqueue(Item(x, e, map));
        return copy;
    };

    private static ValueCopy CopyStack<T>(ValueCopy? e) => (v, map) =>
    {
        // a stack lists from the top down, so it is built again from the bottom up
        var items = ((Stack<T>)v).ToArray();
        var copy = new Stack<T>(items.Length);
        for (int i = items.Length - 1; i >= 0; i--) copy.Push(Item(items[i], e, map));
        return copy;
    };

    private static ValueCopy CopyLinkedList<T>(ValueCopy? e) => (v, map) =>
    {
        var copy = new LinkedList<T>();
        foreach (var x in (LinkedList<T>)v) copy.AddLast(Item(x, e, map));
        return copy;
    };

    private static ValueCopy CopySortedSet<T>(ValueCopy? e) => (v, map) =>
    {
        var source = (SortedSet<T>)v;
        var copy = new SortedSet<T>(source.Comparer);
        foreach (var x in source) copy.Add(Item(x, e, map));
        return copy;
    };

    private static ValueCopy CopySortedDictionary<TKey, TValue>(ValueCopy? k, ValueCopy? e) where TKey : notnull => (v, map) =>
    {
        var source = (SortedDictionary<TKey, TValue>)v;
        var copy = new SortedDictionary<TKey, TValue>(source.Comparer);
        foreach (var (key, value) in source) copy[Item(key, k, map)] = Item(value, e, map);
        return copy;
    };

    private static ValueCopy CopySortedList<TKey, TValue>(ValueCopy? k, ValueCopy? e) where TKey : notnull => (v, map) =>
    {
        var source = (SortedList<TKey, TValue>)v;
        var copy = new SortedList<TKey, TValue>(source.Count, source.Comparer);
        foreach (var (key, value) in source) copy[Item(key, k, map)] = Item(value, e, map);
        return copy;
    };

    private static string TypeName(Type t)
    {
        static string Bare(Type x) => x.Name.Split('`')[0];
        var name = t.IsNested && t.DeclaringType != null ? Bare(t.DeclaringType) + "." + Bare(t) : Bare(t);
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        return t.IsGenericType ? $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : name;
    }

    internal static bool IsSceneRef(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
}
