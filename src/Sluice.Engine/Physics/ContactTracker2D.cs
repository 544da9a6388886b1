using System.Numerics;
using nkast.Aether.Physics2D.Common;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Sluice.Engine.Physics;

/// <summary>
/// Turns the touching collider pairs of each step into enter, stay and exit calls. Every step the world
/// marks the pairs it finds touching; a pair seen for the first time enters, one seen again stays, and one
/// not seen any more (it separated, or a collider was disabled or destroyed) exits. Calls are made after
/// the step, outside the physics library, in a fixed order: exits, then enters, then stays, each in the
/// order the pairs first touched. Pairs and their <see cref="Collision2D"/> views are pooled.
/// </summary>
internal sealed class ContactTracker2D
{
    private readonly record struct PairKey(int Lo, int Hi, bool Trigger);

    internal sealed class Pair
    {
        public Collider2D A = null!, B = null!; // A has the lower id
        public bool Trigger;
        public int Seen;
        public bool Entered;
        public Collision2D? ForA, ForB;
    }

    private enum Call { Enter, Stay, Exit }

    // Sized for a busy level up front, so the first drops to reach a listener do not grow the tables mid-step.
    private const int InitialPairs = 128;

    private readonly Dictionary<PairKey, Pair> map = new(InitialPairs);
    private readonly List<Pair> active = new(InitialPairs);
    private readonly Stack<Pair> pool = new(InitialPairs);
    private readonly List<Pair> exits = new(InitialPairs), enters = new(InitialPairs), stays = new(InitialPairs);
    private readonly Runtime runtime;
    private int step;
    private int owned, reserved = InitialPairs;

    public ContactTracker2D(Runtime runtime) => this.runtime = runtime;

    public int ActivePairs => active.Count;

    public void BeginStep() => step++;

    /// <summary>Marks the pair touching in this step.</summary>
    public Pair Touch(Collider2D x, Collider2D y, bool trigger)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var key = new PairKey(a.Id, b.Id, trigger);
        if (map.TryGetValue(key, out var p))
        {
            if (p.Seen != step)
            {
                p.Seen = step;
                p.ForA?.ClearContacts();
                p.ForB?.ClearContacts();
            }
            return p;
        }
        if (pool.Count > 0) p = pool.Pop();
        else
        {
            p = new Pair();
            owned++;
        }
        p.A = a;
        p.B = b;
        p.Trigger = trigger;
        p.Seen = step;
        p.Entered = false;
        if (!trigger)
        {
            p.ForA ??= new Collision2D();
            p.ForB ??= new Collision2D();
            p.ForA.Collider = b; p.ForA.OtherCollider = a; p.ForA.ClearContacts();
            p.ForB.Collider = a; p.ForB.OtherCollider = b; p.ForB.ClearContacts();
        }
        map.Add(key, p);
        active.Add(p);
        return p;
    }

    /// <summary>
    /// Makes room for <paramref name="pairs"/> pairs touching at once, their views included: a pour reaching a listener
    /// then takes pooled pairs instead of making them (and growing the tables) in the middle of its steps. Grows by
    /// doubling, so drops added one at a time cost nothing on the whole.
    /// </summary>
    public void Reserve(int pairs)
    {
        if (pairs <= reserved) return;
        int target = Math.Max(pairs, reserved * 2);
        map.EnsureCapacity(target);
        active.EnsureCapacity(target);
        exits.EnsureCapacity(target); enters.EnsureCapacity(target); stays.EnsureCapacity(target);
        pool.EnsureCapacity(target);
        for (; owned < target; owned++) pool.Push(new Pair { ForA = new Collision2D(), ForB = new Collision2D() });
        reserved = target;
    }

    /// <summary>Adds the touching points of one physics contact to a solid pair.</summary>
    public static void AddPoints(Pair p, AContact c, float invK)
    {
        int n = c.Manifold.PointCount;
        if (n == 0 || p.ForA == null || p.ForB == null) return;
        c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
        // The library's normal points from its fixture A to its fixture B; ours from A to B.
        var nAB = ReferenceEquals(c.FixtureA.Tag, p.A) ? normal.ToNumerics() : -normal.ToNumerics();
        for (int i = 0; i < n; i++)
        {
            var mp = c.Manifold.Points[i];
            var pt = points[i].ToNumerics() * invK;
            float ni = mp.NormalImpulse * invK, ti = mp.TangentImpulse * invK;
            p.ForA.AddContact(new ContactPoint2D(pt, -nAB, ni, ti));
            p.ForB.AddContact(new ContactPoint2D(pt, nAB, ni, ti));
        }
    }

    /// <summary>Adds one touching point of a drop of liquid to a solid pair; <paramref name="normal"/> points at the drop.</summary>
    public static void AddPoint(Pair p, Collider2D drop, Vector2 point, Vector2 normal, float normalImpulse)
    {
        if (p.ForA == null || p.ForB == null) return;
        var towardA = ReferenceEquals(p.A, drop) ? normal : -normal;
        p.ForA.AddContact(new ContactPoint2D(point, towardA, normalImpulse, 0f));
        p.ForB.AddContact(new ContactPoint2D(point, -towardA, normalImpulse, 0f));
    }

    /// <summary>Sorts this step's pairs into calls and drops the pairs that ended.</summary>
    public void Finish()
    {
        exits.Clear(); enters.Clear(); stays.Clear();
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var p = active[r];
            if (p.Seen != step)
            {
                exits.Add(p);
                map.Remove(new PairKey(p.A.Id, p.B.Id, p.Trigger));
                continue;
            }
            active[w++] = p;
            if (!p.Entered)
            {
                p.Entered = true;
                enters.Add(p);
            }
            else
            {
                var stay = p.Trigger ? ContactHook.TriggerStay : ContactHook.CollisionStay;
                if (((ContactHooks.Of(p.A) | ContactHooks.Of(p.B)) & stay) != 0) stays.Add(p);
            }
            if (!p.Trigger) SetRelativeVelocity(p);
        }
        active.RemoveRange(w, active.Count - w);
    }

    private static void SetRelativeVelocity(Pair p)
    {
        var va = PhysicsWorld2D.VelocityBefore(p.A);
        var vb = PhysicsWorld2D.VelocityBefore(p.B);
        p.ForA!.RelativeVelocity = vb - va;
        p.ForB!.RelativeVelocity = va - vb;
    }

    /// <summary>Makes the calls sorted by <see cref="Finish"/>. Callbacks may enable, disable and destroy freely.</summary>
    public void Dispatch()
    {
        foreach (var p in exits) Send(p, Call.Exit);
        foreach (var p in enters) Send(p, Call.Enter);
        foreach (var p in stays) Send(p, Call.Stay);
        foreach (var p in exits)
        {
            p.A = null!;
            p.B = null!;
            pool.Push(p);
        }
        exits.Clear(); enters.Clear(); stays.Clear();
    }

    /// <summary>Ends every pair without calls (the world is going away).</summary>
    public void Clear()
    {
        map.Clear();
        active.Clear();
        exits.Clear(); enters.Clear(); stays.Clear();
        owned = pool.Count;
    }

    private void Send(Pair p, Call call)
    {
        if (p.Trigger)
        {
            var hook = call switch { Call.Enter => ContactHook.TriggerEnter, Call.Stay => ContactHook.TriggerStay, _ => ContactHook.TriggerExit };
            SendTrigger(p.A, p.B, call, hook);
            SendTrigger(p.B, p.A, call, hook);
        }
        else
        {
            var hook = call switch { Call.Enter => ContactHook.CollisionEnter, Call.Stay => ContactHook.CollisionStay, _ => ContactHook.CollisionExit };
            SendCollision(p.A, p.ForA!, call, hook);
            SendCollision(p.B, p.ForB!, call, hook);
        }
    }

    private void SendTrigger(Collider2D self, Collider2D other, Call call, ContactHook hook)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || (ContactHooks.Of(self) & hook) == 0) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || c.IsDestroyed) continue;
            try
            {
                switch (call)
                {
                    case Call.Enter: c.OnTriggerEnter2D(other); break;
                    case Call.Stay: c.OnTriggerStay2D(other); break;
                    default: c.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { runtime.Lifecycle.ReportError(c, e); }
        }
    }

    private void SendCollision(Collider2D self, Collision2D collision, Call call, ContactHook hook)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || (ContactHooks.Of(self) & hook) == 0) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || c.IsDestroyed) continue;
            try
            {
                switch (call)
                {
                    case Call.Enter: c.OnCollisionEnter2D(collision); break;
                    case Call.Stay: c.OnCollisionStay2D(collision); break;
                    default: c.OnCollisionExit2D(collision); break;
                }
            }
            catch (Exception e) { runtime.Lifecycle.ReportError(c, e); }
        }
    }
}
