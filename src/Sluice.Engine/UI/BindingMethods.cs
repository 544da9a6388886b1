using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Sluice.Engine.Content;

namespace Sluice.Engine.UI;

/// <summary>
/// The one rule for what content may call by name, shared by button bindings and animation events, by the
/// game when the call is made and by the validator before it ever is: a public instance method that a
/// component's own classes declare (not the engine's <see cref="Component"/> base, whose scheduling and
/// lookup helpers are no part of any component's interface, and no property accessor), taking nothing or one
/// int, float, bool, string, enum or GameObject; and, on the object itself, only <see cref="GameObject.SetActive"/>.
/// Look-ups are cached per type and name.
/// </summary>
internal static class BindingMethods
{
    internal sealed record Candidate(MethodInfo Method, Type? Parameter);

    private static readonly Dictionary<(Type, string), Candidate[]> cache = new();

    public const string ParameterKinds = "int, float, bool, string, enum or GameObject";

    public static bool NameMatches(Type type, string? name) =>
        name == null || type.Name == name || type.FullName == name;

    /// <summary>A method named <paramref name="name"/> with no parameter or one of a type a binding can convert to:
    /// the form that fits whether an argument is given, else the other, so the caller can say what is wrong.</summary>
    public static Candidate? Find(Type type, string name, bool hasArgument)
    {
        Candidate[] all;
        lock (cache)
        {
            if (!cache.TryGetValue((type, name), out all!))
            {
                all = Collect(type, name);
                cache[(type, name)] = all;
            }
        }
        Candidate? none = null, one = null;
        foreach (var c in all)
        {
            if (c.Parameter == null) none ??= c;
            else one ??= c;
        }
        return hasArgument ? one ?? none : none ?? one;
    }

    /// <summary>The parameterless method an animation event of that name calls on a component of <paramref name="type"/>, or null.</summary>
    public static MethodInfo? FindEvent(Type type, string name) =>
        Find(type, name, hasArgument: false) is { Parameter: null } c ? c.Method : null;

    private static Candidate[] Collect(Type type, string name)
    {
        var list = new List<Candidate>();
        if (type == typeof(GameObject))
        {
            if (name == nameof(GameObject.SetActive))
                list.Add(new Candidate(typeof(GameObject).GetMethod(nameof(GameObject.SetActive), new[] { typeof(bool) })!, typeof(bool)));
            return list.ToArray();
        }
        if (!typeof(Component).IsAssignableFrom(type)) return list.ToArray();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                // an override is listed where it is declared; the base's slot is the same call
                if (list.Any(c => c.Method.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) list.Add(new Candidate(m, null));
                else if (ps.Length == 1 && IsConvertible(ps[0].ParameterType)) list.Add(new Candidate(m, ps[0].ParameterType));
            }
        }
        return list.ToArray();
    }

    private static bool IsConvertible(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(GameObject) || t.IsEnum;

    /// <summary>Converts a binding's argument text. A GameObject is looked up among live objects when the call is
    /// made (<paramref name="beforePlay"/> false); before play, when objects are not switched on yet, any object
    /// of the button's scene with that name or path stands for one.</summary>
    public static bool TryConvert(string? text, Type type, UIButton owner, out object? value, bool beforePlay = false)
    {
        value = null;
        var s = text?.Trim() ?? "";
        if (type == typeof(string)) { value = text ?? ""; return true; }
        if (type == typeof(int))
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(float))
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) return false;
            value = f;
            return true;
        }
        if (type == typeof(bool))
        {
            switch (s.ToLowerInvariant())
            {
                case "true" or "1" or "yes" or "on": value = true; return true;
                case "false" or "0" or "no" or "off": value = false; return true;
                default: return false;
            }
        }
        if (type.IsEnum)
        {
            if (s.Length == 0 || !Enum.TryParse(type, s, true, out var e) || !ContentEnums.IsDefined(type, e!)) return false;
            value = e;
            return true;
        }
        if (type == typeof(GameObject))
        {
            var go = beforePlay ? FindAny(s, owner) : FindObject(s, owner);
            value = go;
            return go != null;
        }
        return false;
    }

    // a name or a root path, searched in the button's scene first, then the active and persistent scenes
    private static GameObject? FindObject(string nameOrPath, UIButton owner)
    {
        if (nameOrPath.Length == 0) return null;
        var runtime = owner.Runtime;
        if (nameOrPath.Contains('/'))
        {
            return owner.GameObject.Scene.FindPath(nameOrPath)
                   ?? runtime.Scenes.ActiveScene.FindPath(nameOrPath)
                   ?? runtime.Scenes.PersistentScene.FindPath(nameOrPath);
        }
        return runtime.Find(nameOrPath);
    }

    private static GameObject? FindAny(string nameOrPath, UIButton owner)
    {
        if (nameOrPath.Length == 0) return null;
        var scene = owner.GameObject.Scene;
        if (nameOrPath.Contains('/')) return scene.FindPath(nameOrPath) ?? FindObject(nameOrPath, owner);
        var stack = new Stack<Transform>(scene.Roots.Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Name == nameOrPath && !t.GameObject.IsDestroyed) return t.GameObject;
            foreach (var c in t.Children) stack.Push(c);
        }
        return FindObject(nameOrPath, owner);
    }

    public static void Call(MethodInfo method, object receiver, object?[] args)
    {
        try { method.Invoke(receiver, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
