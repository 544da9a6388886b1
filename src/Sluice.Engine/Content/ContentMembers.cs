using System.Collections.Concurrent;
using System.Reflection;

namespace Sluice.Engine.Content;

/// <summary>A field or property content can set, found by its exact C# name.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberSlot(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
        ReadOnly = f.IsInitOnly || f.IsLiteral;
    }

    public MemberSlot(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
        ReadOnly = p.SetMethod is not { IsPublic: true };
    }

    public string Name { get; }
    public Type Type { get; }
    public bool ReadOnly { get; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>The public instance fields and properties of a type, inherited ones included, by exact name.
/// Properties without a public setter are listed as read-only so a file naming one gets a clear error.</summary>
internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MemberSlot>> cache = new();

    public static IReadOnlyDictionary<string, MemberSlot> For(Type type) => cache.GetOrAdd(type, Build);

    private static IReadOnlyDictionary<string, MemberSlot> Build(Type type)
    {
        var map = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with 'new' is the one bound.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                map.TryAdd(f.Name, new MemberSlot(f));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                map.TryAdd(p.Name, new MemberSlot(p));
            }
        }
        return map;
    }
}
