using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Sluice.Engine.UI;

/// <summary>Finds and calls the methods that button bindings name, caching the look-ups per type and name.</summary>
internal static class BindingMethods
{
    internal sealed record Candidate(MethodInfo Method, Type? Parameter);

    private static readonly Dictionary<(Type, string), Candidate[]> cache = new();

    public static bool NameMatches(Type type, string? name) =>
        name == null || type.Name == name || type.FullName == name;

    /// <summary>A method named <paramref name="name"/> with no parameter or one of a type a binding can convert to;
    /// with an argument the one-parameter form wins, without one only the parameterless form fits.</summary>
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
        if (hasArgument) return one ?? none;
        return none ?? one; // a lone one-parameter method is reported as needing an argument
    }

    private static Candidate[] Collect(Type type, string name)
    {
        var list = new List<Candidate>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) list.Add(new Candidate(m, null));
                else if (ps.Length == 1 && IsConvertible(ps[0].ParameterType)) list.Add(new Candidate(m, ps[0].ParameterType));
            }
        }
        return list.ToArray();
    }

    private static bool IsConvertible(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(GameObject) || t.IsEnum;

    public static bool TryConvert(string? text, Type type, UIButton owner, out object? value)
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
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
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
            if (!Enum.TryParse(type, s, true, out var e)) return false;
            value = e;
            return true;
        }
        if (type == typeof(GameObject))
        {
            var go = FindObject(s, owner);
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

    public static void Call(MethodInfo method, object receiver, object?[] args)
    {
        try { method.Invoke(receiver, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
