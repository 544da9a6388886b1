using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Sluice.Engine.Physics;

// The library makes no contacts between two bodies that are both static or kinematic, yet a trigger on a
// sliding pin must still notice a static goal, and a kinematic creature a kinematic hazard. Triggers on
// non-dynamic bodies are therefore tested here each step against the other non-dynamic fixtures near them.
public sealed partial class PhysicsWorld2D
{
    private QueryReportFixtureDelegate scanCallback = null!;
    private Collider2D scanSource = null!;
    private AFixture scanFixture = null!;
    private Body scanBody = null!;
    private int scanChild;
    private ATransform scanXf;

    private void InitTriggerScan() => scanCallback = ScanReport;

    private void ScanStillTriggers()
    {
        if (triggersDirty)
        {
            triggers.Clear();
            foreach (var c in colliders)
                if (c.IsTrigger) triggers.Add(c);
            // by id, so the order of reports does not depend on the order of registration slots
            triggers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            triggersDirty = false;
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var h = t.Handle;
            if (h == null || t.Fixtures == null || t.Fixtures.Count == 0 || !t.Registered) continue;
            var body = h.Body;
            if (!body.Enabled || body.BodyType == ABodyType.Dynamic) continue;
            scanSource = t;
            scanBody = body;
            body.GetTransform(out scanXf);
            foreach (var f in t.Fixtures)
            {
                scanFixture = f;
                int children = f.Shape.ChildCount;
                for (int k = 0; k < children; k++)
                {
                    scanChild = k;
                    // computed from the body: the fixture's stored proxy box is not kept current for moved bodies
                    f.Shape.ComputeAABB(out var box, ref scanXf, k);
                    world.QueryAABB(scanCallback, ref box);
                }
            }
        }
        scanSource = null!;
        scanFixture = null!;
        scanBody = null!;
    }

    private bool ScanReport(AFixture g)
    {
        var ob = g.Body;
        if (ob == scanBody || ob.BodyType == ABodyType.Dynamic || !ob.Enabled) return true;
        if (g.Tag is not Collider2D o || o == scanSource) return true;
        var oh = o.Handle;
        var sh = scanSource.Handle;
        if (oh == null || sh == null) return true;
        // two plain static colliders never report; any rigidbody, even a static one, makes the pair count
        if (sh.IsImplicit && oh.IsImplicit) return true;
        if ((g.CollisionCategories & scanFixture.CollidesWith) == 0 || (scanFixture.CollisionCategories & g.CollidesWith) == 0) return true;
        if (((ContactHooks.Of(scanSource) | ContactHooks.Of(o)) & ContactHook.Trigger) == 0) return true;
        ob.GetTransform(out var xo);
        int children = g.Shape.ChildCount;
        for (int k = 0; k < children; k++)
        {
            if (Overlaps(scanFixture.Shape, scanChild, ref scanXf, g.Shape, k, ref xo))
            {
                contacts.Touch(scanSource, o, true);
                break;
            }
        }
        return true;
    }

    // The library's overlap test builds fresh vertex arrays for both shapes on every call; a trigger resting on
    // a floor would allocate each step. The same distance test runs here on vertex sets made once per shape.
    private readonly Dictionary<Shape, DistanceProxy[]> proxies = new(ReferenceEqualityComparer.Instance);

    private DistanceProxy ProxyOf(Shape s, int child)
    {
        if (!proxies.TryGetValue(s, out var set))
        {
            set = new DistanceProxy[s.ChildCount];
            for (int i = 0; i < set.Length; i++) set[i] = new DistanceProxy(s, i);
            proxies.Add(s, set);
        }
        return set[child];
    }

    private void ForgetProxy(Shape s) => proxies.Remove(s);

    private bool Overlaps(Shape a, int childA, ref ATransform xa, Shape b, int childB, ref ATransform xb)
    {
        var input = new DistanceInput
        {
            ProxyA = ProxyOf(a, childA),
            ProxyB = ProxyOf(b, childB),
            TransformA = xa,
            TransformB = xb,
            UseRadii = true,
        };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }
}
