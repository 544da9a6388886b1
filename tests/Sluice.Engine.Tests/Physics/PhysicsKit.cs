/*
 * Builds the hosts, objects, bodies and colliders that the physics tests share, and records the
 * contact calls an object receives. A test takes a host first, adds objects through the helpers,
 * runs frames on the host and then reads the world or a ContactLog. The helpers return what they
 * made, so that a test can go on to set a density or layer or compare it with a query's result.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Engine.Tests.Physics;

/// <summary>Writes every contact call its object gets, as "kind other-name other-tag".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Entries stand in the order the calls arrive. Stay and collision-exit entries carry no tag,
    /// so a prefix that includes a tag can't match them.
    /// </summary>
    public List<string> Events = new();
    public Action<Collider2D>? TriggerEntered;
    public List<Collision2D> Collisions = new();
    public List<(ContactPoint2D Point, Vector2 RelativeVelocity, Collider2D Own, Rigidbody2D? OtherBody)> FirstContacts = new();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Written before the callback runs, so a callback that reads Events already finds its own
        // entry.
        Events.Add($"trigger-enter {other.Name} {other.Tag}");
        TriggerEntered?.Invoke(other);
    }

    protected override void OnTriggerStay2D(Collider2D other) => Events.Add($"trigger-stay {other.Name}");
    protected override void OnTriggerExit2D(Collider2D other) => Events.Add($"trigger-exit {other.Name} {other.Tag}");

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        Events.Add($"collision-enter {c.GameObject.Name} {c.GameObject.Tag}");
        // A contact without points has no first point to read, so it gets an entry in Events but
        // none here; the two lists need not match index by index.
        if (c.ContactCount > 0) FirstContacts.Add((c.GetContact(0), c.RelativeVelocity, c.OtherCollider, c.Rigidbody));
    }

    protected override void OnCollisionStay2D(Collision2D c) => Events.Add($"collision-stay {c.GameObject.Name}");
    protected override void OnCollisionExit2D(Collision2D c) => Events.Add($"collision-exit {c.GameObject.Name}");

    protected override void OnTriggerEnter3D(Collider3D other) => Events.Add($"volume-enter {other.Name}");
    protected override void OnTriggerExit3D(Collider3D other) => Events.Add($"volume-exit {other.Name}");

    /// <summary>
    /// Matches by exact prefix, so "collision-enter" counts every object while "collision-enter
    /// drop water" narrows it to a name and tag.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

public enum Body { Dynamic, Kinematic, StaticRigidbody, None }

internal static class PhysicsKit
{
    /// <summary>A host whose frames last exactly one fixed step.</summary>
    public static HeadlessHost Host(bool gravity = true)
    {
        // Frames(50) is one second of simulation, and tests count on it when they turn frames into
        // distances.
        var host = new HeadlessHost(frameSeconds: 0.02);
        if (!gravity) host.Runtime.GetSystem<PhysicsWorld2D>().Gravity = Vector2.Zero;
        return host;
    }

    public static PhysicsWorld2D World(this HeadlessHost host) => host.Runtime.GetSystem<PhysicsWorld2D>();

    public static GameObject Object(string name, float x, float y, string tag = GameObject.Untagged, float z = 0f)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(x, y, z);
        return go;
    }

    /// <summary>
    /// Returns null only for Body.None, which is why callers that ask for a real body may append
    /// "!".
    /// </summary>
    public static Rigidbody2D? AddBody(this GameObject go, Body kind)
    {
        if (kind == Body.None) return null;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = kind switch
        {
            Body.Dynamic => BodyType2D.Dynamic,
            Body.Kinematic => BodyType2D.Kinematic,
            _ => BodyType2D.Static,
        };
        return rb;
    }

    public static CircleCollider2D Circle(this GameObject go, float radius, bool trigger = false)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static BoxCollider2D Box(this GameObject go, float w, float h, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A static floor whose top is at <paramref name="top"/>.</summary>
    public static GameObject Floor(float top = 0f, float width = 20f)
    {
        // The box is 1 m high, so its centre lies half a metre below the wanted top: a top of 0
        // gives a solid from y = -1 to 0.
        var go = Object("floor", 0f, top - 0.5f, "ground");
        go.Box(width, 1f);
        return go;
    }
}
