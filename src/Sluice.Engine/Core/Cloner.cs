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
/// to objects, transforms and components inside the copied tree are redirected to their copies, and
/// arrays and lists get copies of their own so copies never share mutable collections with the template.
/// </summary>
internal static class Cloner
{
    private enum Kind { Plain, SceneRef, Array, List, Reset }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind, bool ElementIsSceneRef);

    private static readonly Dictionary<Type, FieldPlan[]> plans = new();
    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject template, Transform? parent, Vector3? position, float? rotation, CloneMap? map = null)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed {template}.");
        map ??= new CloneMap();
        var runtime = template.Runtime;
        var scene = parent?.GameObject.Scene ?? runtime.Scenes.ActiveScene;

        var root = new GameObject(template.Name, scene, false);
        var pairs = new List<(Component Template, Component Copy)>();
        CopyTree(template, root, map, pairs);

        foreach (var (_, copy) in pairs) Remap(copy, map);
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
            switch (plan.Kind)
            {
                case Kind.Reset:
                    f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                    break;
                case Kind.SceneRef:
                    {
                        var v = f.GetValue(copy);
                        if (v != null) f.SetValue(copy, map.Map(v));
                        break;
                    }
                case Kind.Array:
                    {
                        if (f.GetValue(copy) is not Array arr) break;
                        var copyArr = (Array)arr.Clone();
                        if (plan.ElementIsSceneRef)
                            for (int i = 0; i < copyArr.Length; i++)
                            {
                                var e = copyArr.GetValue(i);
                                if (e != null) copyArr.SetValue(map.Map(e), i);
                            }
                        f.SetValue(copy, copyArr);
                        break;
                    }
                case Kind.List:
                    {
                        if (f.GetValue(copy) is not IList list) break;
                        var copyList = (IList)Activator.CreateInstance(list.GetType())!;
                        foreach (var e in list) copyList.Add(plan.ElementIsSceneRef && e != null ? map.Map(e) : e);
                        f.SetValue(copy, copyList);
                        break;
                    }
            }
        }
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
                    if (f.IsInitOnly && f.GetCustomAttribute<NotClonedAttribute>() == null && !IsCollection(f.FieldType)) continue;
                    var ft = f.FieldType;
                    if (f.GetCustomAttribute<NotClonedAttribute>() != null) list.Add(new FieldPlan(f, Kind.Reset, false));
                    else if (IsSceneRef(ft)) list.Add(new FieldPlan(f, Kind.SceneRef, false));
                    else if (ft.IsArray && ft.GetArrayRank() == 1) list.Add(new FieldPlan(f, Kind.Array, IsSceneRef(ft.GetElementType()!)));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                        list.Add(new FieldPlan(f, Kind.List, IsSceneRef(ft.GetGenericArguments()[0])));
                }
            }
            plan = list.ToArray();
            plans[type] = plan;
            return plan;
        }
    }

    private static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    internal static bool IsSceneRef(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
}
