using System.Reflection;

namespace Sluice.Engine.Physics;

/// <summary>The contact calls a component type overrides.</summary>
[Flags]
internal enum ContactHook
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
}

/// <summary>
/// Which objects listen for 2D contacts. Pairs of colliders whose objects take none of the calls are not
/// tracked at all: most contacts in a pool of liquid are between particles nobody asks about.
/// </summary>
internal static class ContactHooks
{
    private static readonly Dictionary<Type, ContactHook> cache = new();

    public static ContactHook For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var hooks)) return hooks;
            hooks = ContactHook.None;
            if (Overrides(t, nameof(Component.OnTriggerEnter2D), typeof(Collider2D))) hooks |= ContactHook.TriggerEnter;
            if (Overrides(t, nameof(Component.OnTriggerStay2D), typeof(Collider2D))) hooks |= ContactHook.TriggerStay;
            if (Overrides(t, nameof(Component.OnTriggerExit2D), typeof(Collider2D))) hooks |= ContactHook.TriggerExit;
            if (Overrides(t, nameof(Component.OnCollisionEnter2D), typeof(Collision2D))) hooks |= ContactHook.CollisionEnter;
            if (Overrides(t, nameof(Component.OnCollisionStay2D), typeof(Collision2D))) hooks |= ContactHook.CollisionStay;
            if (Overrides(t, nameof(Component.OnCollisionExit2D), typeof(Collision2D))) hooks |= ContactHook.CollisionExit;
            cache[t] = hooks;
            return hooks;
        }
    }

    /// <summary>The calls the components of the collider's object take; cached until its component list changes.</summary>
    public static ContactHook Of(Collider2D c)
    {
        var comps = c.GameObject.Components;
        int n = comps.Count;
        var last = n > 0 ? comps[n - 1] : null;
        if (c.HookValid && c.HookCount == n && ReferenceEquals(c.HookLast, last)) return c.HookMask;
        var mask = ContactHook.None;
        for (int i = 0; i < n; i++) mask |= For(comps[i].GetType());
        c.HookMask = mask;
        c.HookCount = n;
        c.HookLast = last;
        c.HookValid = true;
        return mask;
    }

    private static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
        return m != null && m.DeclaringType != typeof(Component);
    }
}
