using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sluice.Engine.Content;

/// <summary>
/// The component types content files can name. Files name a component by its simple class name
/// (<c>type: PullAndBackPin</c>); the engine's assembly is known from the start and the game registers its
/// own. When two registered types share a simple name the file must write the full name.
/// </summary>
public static class ContentTypes
{
    private static readonly object gate = new();
    private static readonly List<Assembly> assemblies = new() { typeof(Component).Assembly };
    private static Dictionary<string, List<Type>>? bySimpleName;
    private static Dictionary<string, Type>? byFullName;

    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (gate) return assemblies.ToArray(); }
    }

    /// <summary>Makes the component types of <paramref name="assembly"/> available to content. Registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            bySimpleName = null;
            byFullName = null;
        }
    }

    /// <summary>The component type a file names, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        Dictionary<string, List<Type>> simple;
        Dictionary<string, Type> full;
        lock (gate)
        {
            if (bySimpleName == null || byFullName == null) BuildIndex();
            simple = bySimpleName!;
            full = byFullName!;
        }

        if (simple.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}); write the full name";
            return null;
        }
        if (full.TryGetValue(name, out var exact)) return exact;

        if (name is nameof(Transform) or nameof(GameObject))
        {
            error = $"{name} is not a component; an object's own keys (name, position, rotation, scale, ...) set it";
            return null;
        }
        var guess = Suggest.Closest(name, simple.Keys);
        error = $"unknown component type '{name}'" + (guess != null ? $" (did you mean '{guess}'?)" : "");
        return null;
    }

    private static void BuildIndex()
    {
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) continue;
                if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
                full[t.FullName!] = t;
                full[t.FullName!.Replace('+', '.')] = t;
            }
        }
        bySimpleName = simple;
        byFullName = full;
    }
}
