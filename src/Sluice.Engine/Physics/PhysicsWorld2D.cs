using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Sluice.Engine.Physics;

/// <summary>
/// The 2D physics of a runtime (get it with <c>runtime.GetSystem&lt;PhysicsWorld2D&gt;()</c>). Units are metres,
/// seconds and kilograms. Each fixed step (after the components' fixed updates) it brings new and changed
/// colliders and rigidbodies in, moves bodies whose transforms code has moved, steps the simulation, writes
/// the moved bodies back to their transforms and reports contacts to the components of both objects.
/// Object layers (0–31) filter contacts through <see cref="SetLayerCollision"/> and queries through masks.
/// It also answers pointer presses in the world: the object of the collider or 3D volume under the pointer.
/// </summary>
public sealed partial class PhysicsWorld2D : RuntimeSystem
{
    // The library's own per-step translation (in physics units) and rotation limits; moves by code beyond them teleport.
    private const float MaxMoveDistance = 1.8f;
    private const float MaxMoveAngle = 1.4f;
    // Child colliders whose place on their body changed by less than this keep their shapes.
    private const float RelativeMoveTolerance = 1e-4f;

    /// <summary>
    /// Physics units per metre for worlds made from now on. The library's fixed tolerances (a 0.005 slop, a
    /// 0.1 margin around every shape for its pair search) are sized for bodies of a metre or so; liquid drops
    /// of a few centimetres would each keep contacts with every drop within a margin's reach. Working at a
    /// larger scale keeps those tolerances small beside the drops. The scale never shows: every position,
    /// velocity, force, mass and query answer is in metres. The library's speed limit of 2 units per step
    /// becomes 2 / scale metres per step (50 m/s at 50 Hz and scale 2; at scale 3 it would be 33 m/s, slower than a drop under four times gravity gets in a second).
    /// </summary>
    public const float DefaultUnitsPerMetre = 2f;

    private readonly AWorld world;
    private float k, invK;
    private SolverIterations iterations = new()
    {
        VelocityIterations = 8,
        PositionIterations = 3,
        TOIVelocityIterations = 8,
        TOIPositionIterations = 20,
        AutoClearForces = true,
    };

    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> implicitBodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> implicitByObject = new();
    private readonly List<Collider2D> colliders = new();
    private readonly List<Collider2D> pending = new();
    private readonly List<PhysicsBody> massDirty = new();
    private readonly List<Collider2D> triggers = new();
    private readonly List<Shape> shapeScratch = new();
    private readonly int[] layerMasks = new int[32];
    private ContactTracker2D contacts = null!;
    private WorldPointerPicker picker = null!;
    private bool triggersDirty;
    private int nextColliderId;

    public PhysicsWorld2D()
    {
        k = DefaultUnitsPerMetre;
        invK = 1f / k;
        world = new AWorld(new AVec(0f, -9.81f * k));
        Array.Fill(layerMasks, ~0);
        InitQueries();
    }

    public override int Order => 50;

    /// <summary>Metres per second squared; (0, −9.81) by default.</summary>
    public Vector2 Gravity
    {
        get => ToMetres(world.Gravity);
        set => world.Gravity = ToUnits(value);
    }

    /// <summary>Physics units per metre of this world (see <see cref="DefaultUnitsPerMetre"/>); can be set only
    /// while the world holds nothing yet.</summary>
    public float UnitsPerMetre
    {
        get => k;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"UnitsPerMetre {value}: must be a positive number.");
                return;
            }
            if (bodies.Count > 0 || implicitBodies.Count > 0 || pending.Count > 0 || colliders.Count > 0)
            {
                Log.Error("UnitsPerMetre can only be set before the world holds any body or collider.");
                return;
            }
            var g = Gravity;
            k = value;
            invK = 1f / value;
            Gravity = g;
        }
    }

    internal AVec ToUnits(Vector2 v) => new(v.X * k, v.Y * k);
    internal Vector2 ToMetres(AVec v) => new(v.X * invK, v.Y * invK);
    internal float LengthToUnits(float metres) => metres * k;
    internal float LengthToMetres(float units) => units * invK;

    public int VelocityIterations
    {
        get => iterations.VelocityIterations;
        set => iterations.VelocityIterations = Math.Max(1, value);
    }

    public int PositionIterations
    {
        get => iterations.PositionIterations;
        set => iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>Rigidbodies with a body in the world (enabled or not).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Enabled colliders.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pairs of colliders currently touching that someone listens to.</summary>
    public int TrackedContactCount => contacts.ActivePairs;

    protected internal override void Attached()
    {
        contacts = new ContactTracker2D(Runtime);
        picker = new WorldPointerPicker(this);
        Runtime.Pointer.AddPicker(picker);
    }

    protected internal override void Disposed()
    {
        Runtime.Pointer.RemovePicker(picker);
        SetHasBullets(false);
        contacts.Clear();
        while (liquid.Count > 0) RemoveDrop(liquid.Body[liquid.Count - 1]);
        proxies.Clear();
        world.Clear();
    }

    // ---- layer collision ------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (and report). All pairs do by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Error($"SetLayerCollision({a}, {b}): layers are 0–31.");
            return;
        }
        if (collide) { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
        else { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        foreach (var c in colliders)
            if ((c.Fixtures != null || c.LiquidBody != null) && (c.BuiltLayer == a || c.BuiltLayer == b)) ApplyFilter(c);
    }

    public bool GetLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (layerMasks[a] & (1 << b)) != 0;

    private void ApplyFilter(Collider2D c)
    {
        int layer = c.GameObject.Layer & 31;
        c.BuiltLayer = layer;
        if (c.LiquidBody is { LiquidSlot: >= 0 } drop)
        {
            liquid.Category[drop.LiquidSlot] = PhysicsInterop.LayerBit(layer);
            liquid.Mask[drop.LiquidSlot] = layerMasks[layer];
        }
        if (c.Fixtures == null) return;
        var cat = (Category)PhysicsInterop.LayerBit(layer);
        var mask = (Category)layerMasks[layer];
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = cat;
            f.CollidesWith = mask;
        }
    }

    // ---- registration (called by the components) ---------------------------------------------

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.Registered = true;
        c.PickSerial = PickOrder.Next();
        c.Slot = colliders.Count;
        colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        colliders.RemoveAt(last);
        triggersDirty = true;
    }

    internal void MarkDirty(Collider2D c)
    {
        triggersDirty = true;
        if (c.PendingBuild) return;
        c.PendingBuild = true;
        pending.Add(c);
    }

    internal void RigidbodyEnabled(Rigidbody2D rb)
    {
        if (rb.Liquid != Liquid2D.None)
        {
            rb.World = this;
            DropEnabled(rb);
            return;
        }
        var h = EnsureBody(rb);
        if (h == null) return;
        h.Body.Enabled = true;
        h.Fresh = true; // moved while disabled: jump there rather than sweep
    }

    internal void RigidbodyDisabled(Rigidbody2D rb)
    {
        if (rb.Handle != null) rb.Handle.Body.Enabled = false;
        if (rb.LiquidSlot >= 0) RemoveDrop(rb);
    }

    internal void RigidbodyDestroyed(Rigidbody2D rb)
    {
        if (rb.LiquidSlot >= 0)
        {
            var drop = liquid.Collider[rb.LiquidSlot];
            RemoveDrop(rb);
            if (drop != null && drop.Registered) MarkDirty(drop); // an implicit static collider from now on
        }
        var h = rb.Handle;
        if (h == null) return;
        rb.Handle = null;
        foreach (var c in h.Colliders)
        {
            if (c.Fixtures != null)
                foreach (var f in c.Fixtures) ForgetProxy(f.Shape);
            c.Fixtures?.Clear();
            c.Handle = null;
            if (c.Registered) MarkDirty(c); // to the next rigidbody up, or an implicit static body
        }
        h.Colliders.Clear();
        world.Remove(h.Body);
        RemoveSlot(bodies, h);
    }

    /// <summary>The body of a rigidbody, built at its transform on first need.</summary>
    internal PhysicsBody? EnsureBody(Rigidbody2D rb)
    {
        if (rb.Handle != null) return rb.Handle;
        if (!rb.Created || rb.IsDestroyed || rb.Liquid != Liquid2D.None) return null;
        rb.World = this;
        var t = rb.Transform;
        var body = world.CreateBody(ToUnits(t.Position.XY()), t.Rotation * Maths.Deg2Rad, Rigidbody2D.ToAether(rb.BodyType));
        body.IgnoreGravity = rb.GravityScale == 0f;
        body.LinearDamping = rb.LinearDamping;
        body.AngularDamping = rb.AngularDamping;
        body.FixedRotation = rb.FreezeRotation;
        body.IsBullet = rb.Bullet;
        body.SleepingAllowed = rb.SleepingAllowed;
        SetContinuous(body, rb.BodyType);
        if (rb.BodyType != BodyType2D.Static)
        {
            body.LinearVelocity = ToUnits(rb.InitialVelocity);
            body.AngularVelocity = rb.InitialAngularVelocity * Maths.Deg2Rad;
        }
        body.Enabled = rb.IsActiveAndEnabled;
        var h = new PhysicsBody(body, rb.GameObject, rb)
        {
            Version = t.WorldVersion,
            LastPosition = body.Position,
            LastAngle = body.Rotation,
            Slot = bodies.Count,
        };
        bodies.Add(h);
        rb.Handle = h;
        ClaimSubtree(rb.GameObject, h);
        return h;
    }

    // Colliders already on another body (an implicit one, or an ancestor's) move to the new rigidbody.
    private void ClaimSubtree(GameObject go, PhysicsBody h)
    {
        foreach (var comp in go.Components)
            if (comp is Collider2D c && c.Registered && c.Handle != null && c.Handle != h) MarkDirty(c);
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) ClaimSubtree(child.GameObject, h);
    }

    // The library sweeps a dynamic body against a static or kinematic one unless the latter opts out; ours all
    // opt out, so only bullets pay for continuous collision.
    private static void SetContinuous(Body body, BodyType2D type) => body.IgnoreCCD = type != BodyType2D.Dynamic;

    internal void ApplyBodyType(PhysicsBody h, BodyType2D type)
    {
        var body = h.Body;
        body.BodyType = Rigidbody2D.ToAether(type);
        SetContinuous(body, type);
        if (type == BodyType2D.Dynamic) body.Awake = true;
        h.HasMove = h.HasRotate = h.MoveFromTransform = false;
        MarkMass(h);
    }

    internal void ApplyMass(PhysicsBody h)
    {
        var rb = h.Rigidbody;
        var body = h.Body;
        if (rb == null || body.BodyType != ABodyType.Dynamic) return;
        body.ResetMassData();
        float m = rb.MassOverride;
        if (m <= 0f) return;
        float m0 = body.Mass, i0 = body.Inertia;
        body.Mass = m;
        // keep the shape's distribution of mass: inertia scales with it
        if (m0 > 0f && i0 > 0f && !body.FixedRotation) body.Inertia = i0 * m / m0;
    }

    private void MarkMass(PhysicsBody h)
    {
        if (h.MassDirty) return;
        h.MassDirty = true;
        massDirty.Add(h);
    }

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Brings colliders enabled or changed since the last step into the world (queries do this too).</summary>
    public void Flush()
    {
        if (pending.Count == 0 && massDirty.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.PendingBuild = false;
            if (!c.Registered || c.IsDestroyed) continue;
            try
            {
                if (Bind(c)) Build(c);
            }
            catch (Exception e)
            {
                Log.Error($"{c}: could not build its physics shape: {e.Message}");
                RemoveFixtures(c);
            }
        }
        pending.Clear();
        foreach (var h in massDirty)
        {
            h.MassDirty = false;
            if (h.Rigidbody?.Handle == h) ApplyMass(h);
        }
        massDirty.Clear();
    }

    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.Created && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>Puts the collider on its body; false when it is a liquid drop's, which the solver takes instead.</summary>
    private bool Bind(Collider2D c)
    {
        var rb = FindRigidbody(c);
        if (rb != null && rb.Liquid != Liquid2D.None)
        {
            if (c.LiquidBody != null && c.LiquidBody != rb && c.LiquidBody.LiquidSlot >= 0) RemoveDrop(c.LiquidBody);
            BindDrop(c, rb);
            return false;
        }
        if (c.LiquidBody is { } was) RemoveDrop(was);
        var target = (rb != null ? EnsureBody(rb) : null) ?? ImplicitBody(c.GameObject);
        if (c.Handle != target)
        {
            Detach(c);
            c.Handle = target;
            target.Colliders.Add(c);
        }
        c.BuiltParent = c.Transform.Parent;
        return true;
    }

    private PhysicsBody ImplicitBody(GameObject go)
    {
        if (implicitByObject.TryGetValue(go, out var h)) return h;
        var t = go.Transform;
        var body = world.CreateBody(ToUnits(t.Position.XY()), t.Rotation * Maths.Deg2Rad, ABodyType.Static);
        SetContinuous(body, BodyType2D.Static);
        h = new PhysicsBody(body, go, null)
        {
            Version = t.WorldVersion,
            LastPosition = body.Position,
            LastAngle = body.Rotation,
            Slot = implicitBodies.Count,
        };
        implicitBodies.Add(h);
        implicitByObject.Add(go, h);
        return h;
    }

    private void Detach(Collider2D c)
    {
        if (c.LiquidBody is { } drop && drop.LiquidSlot >= 0 && liquid.Collider[drop.LiquidSlot] == c) RemoveDrop(drop);
        c.LiquidBody = null;
        RemoveFixtures(c);
        var h = c.Handle;
        if (h == null) return;
        c.Handle = null;
        h.Colliders.Remove(c);
        if (h.IsImplicit)
        {
            if (h.Colliders.Count == 0)
            {
                world.Remove(h.Body);
                RemoveSlot(implicitBodies, h);
                implicitByObject.Remove(h.Owner);
            }
        }
        else MarkMass(h);
    }

    private void RemoveFixtures(Collider2D c)
    {
        var list = c.Fixtures;
        if (list == null || list.Count == 0) return;
        var body = c.Handle?.Body;
        foreach (var f in list)
        {
            ForgetProxy(f.Shape);
            if (body != null && f.Body == body) body.Remove(f);
        }
        list.Clear();
    }

    private void Build(Collider2D c)
    {
        RemoveFixtures(c);
        var h = c.Handle!;
        var ct = c.Transform;
        Matrix3x2 m;
        c.OwnFrame = c.GameObject == h.Owner;
        if (c.OwnFrame)
        {
            var s = ct.LossyScale;
            c.BuiltScale = s;
            m = Matrix3x2.CreateScale(s.X, s.Y);
        }
        else
        {
            m = RelativeMatrix(ct, h.Owner.Transform);
            c.BuiltMatrix = m;
            c.BuiltVersion = ct.WorldVersion;
        }
        // shapes are made in physics units; the density keeps each body's mass in kilograms
        m *= Matrix3x2.CreateScale(k);
        shapeScratch.Clear();
        var sink = new FixtureShapeSink(shapeScratch, c.Density * invK * invK, c);
        c.Emit(m, ref sink);

        c.Fixtures ??= new List<AFixture>();
        int layer = c.GameObject.Layer & 31;
        c.BuiltLayer = layer;
        var cat = (Category)PhysicsInterop.LayerBit(layer);
        var mask = (Category)layerMasks[layer];
        foreach (var shape in shapeScratch)
        {
            var f = h.Body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Restitution;
            f.CollisionCategories = cat;
            f.CollidesWith = mask;
            c.Fixtures.Add(f);
        }
        shapeScratch.Clear();
        if (!h.IsImplicit) MarkMass(h);
    }

    /// <summary>Maps the child's local space into the body frame of <paramref name="owner"/> (its position and rotation, no scale).</summary>
    private static Matrix3x2 RelativeMatrix(Transform child, Transform owner)
    {
        var frame = Matrix3x2.CreateRotation(owner.Rotation * Maths.Deg2Rad) * Matrix3x2.CreateTranslation(owner.Position.XY());
        Matrix3x2.Invert(frame, out var inv);
        return child.WorldMatrix * inv;
    }

    private static void RemoveSlot(List<PhysicsBody> list, PhysicsBody h)
    {
        int i = h.Slot;
        if (i < 0 || i >= list.Count || list[i] != h) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].Slot = i;
        list.RemoveAt(last);
        h.Slot = -1;
    }

    // ---- the step -------------------------------------------------------------------------------

    protected internal override void FixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        if (PhysicsProfile.Enabled)
        {
            ProfiledStep(dt);
            return;
        }
        Flush();
        BeforeStep(dt);
        CheckColliders();
        Flush();
        StepLibrary(dt);
        StepLiquid(dt);
        AfterStep();
        WriteDrops();
        contacts.BeginStep();
        CollectContacts();
        ReportDrops();
        ScanStillTriggers();
        contacts.Finish();
        contacts.Dispatch();
    }

    // The same step with a clock read between phases.
    private void ProfiledStep(float dt)
    {
        long t = PhysicsProfile.Now();
        Flush();
        BeforeStep(dt);
        CheckColliders();
        Flush();
        PhysicsProfile.Add(PhysicsProfile.Phase.Before, ref t);
        StepLibrary(dt);
        PhysicsProfile.Add(PhysicsProfile.Phase.Step, ref t);
        StepLiquid(dt);
        PhysicsProfile.Add(PhysicsProfile.Phase.Liquid, ref t);
        AfterStep();
        long lt = PhysicsProfile.Clock();
        WriteDrops();
        PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Objects, ref lt);
        PhysicsProfile.Add(PhysicsProfile.Phase.After, ref t);
        contacts.BeginStep();
        CollectContacts();
        lt = PhysicsProfile.Clock();
        ReportDrops();
        PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Contacts, ref lt);
        PhysicsProfile.Add(PhysicsProfile.Phase.Collect, ref t);
        ScanStillTriggers();
        PhysicsProfile.Add(PhysicsProfile.Phase.Triggers, ref t);
        contacts.Finish();
        contacts.Dispatch();
        PhysicsProfile.Add(PhysicsProfile.Phase.Dispatch, ref t);
        PhysicsProfile.Sample(world);
    }

    // The library's continuous collision pass walks every contact each step even when no body can use it;
    // it runs only while some world has a bullet. The switch is the library's, shared by every world.
    private static int worldsWithBullets;
    private bool hasBullets;

    private void StepLibrary(float dt)
    {
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = Volatile.Read(ref worldsWithBullets) > 0;
        world.Step(dt, ref iterations);
    }

    private void SetHasBullets(bool any)
    {
        if (any == hasBullets) return;
        hasBullets = any;
        if (any) Interlocked.Increment(ref worldsWithBullets);
        else Interlocked.Decrement(ref worldsWithBullets);
    }

    private void BeforeStep(float dt)
    {
        var gravity = world.Gravity;
        bool bullets = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i];
            var body = h.Body;
            if (!body.Enabled) continue;
            var rb = h.Rigidbody!;
            var t = h.Owner.Transform;
            int v = t.WorldVersion;
            if (v != h.Version)
            {
                h.Version = v;
                FollowTransform(h, t);
            }
            if (rb.PendingMove || rb.PendingRotate) TakeMoveRequest(h, rb, t);
            if (h.HasMove) body.LinearVelocity = (h.MoveTarget - body.Position) * (1f / dt);
            if (h.HasRotate) body.AngularVelocity = PhysicsInterop.WrapRadians(h.RotateTarget - body.Rotation) / dt;
            if (h.HasMove || h.HasRotate) body.Awake = true;
            if (body.BodyType == ABodyType.Dynamic)
            {
                // the library has no per-body gravity scale: add the difference as a force
                float gs = rb.GravityScale;
                if (gs != 1f && gs != 0f && body.Awake) body.ApplyForce(gravity * (body.Mass * (gs - 1f)));
            }
            h.PreStepVelocity = ToMetres(body.LinearVelocity);
            bullets |= body.IsBullet;
        }
        SetHasBullets(bullets);
        for (int i = 0; i < implicitBodies.Count; i++)
        {
            var h = implicitBodies[i];
            var t = h.Owner.Transform;
            int v = t.WorldVersion;
            if (v == h.Version) continue;
            h.Version = v;
            Teleport(h, ToUnits(t.Position.XY()), t.Rotation * Maths.Deg2Rad);
        }
    }

    // Code moved the transform since the last step.
    private void FollowTransform(PhysicsBody h, Transform t)
    {
        var body = h.Body;
        var pos = ToUnits(t.Position.XY());
        float angle = t.Rotation * Maths.Deg2Rad;
        if (body.BodyType == ABodyType.Kinematic && !h.Fresh
            && (pos - body.Position).LengthSquared() <= MaxMoveDistance * MaxMoveDistance
            && MathF.Abs(PhysicsInterop.WrapRadians(angle - body.Rotation)) <= MaxMoveAngle)
        {
            // sweep there by velocity over the step so what lies in the way is pushed
            BeginMove(h);
            h.HasMove = h.HasRotate = h.MoveFromTransform = true;
            h.MoveTarget = pos;
            h.RotateTarget = angle;
            return;
        }
        Teleport(h, pos, angle);
        if (body.BodyType == ABodyType.Dynamic) body.Awake = true;
    }

    private void TakeMoveRequest(PhysicsBody h, Rigidbody2D rb, Transform t)
    {
        var body = h.Body;
        if (body.BodyType == ABodyType.Static)
        {
            var pos = rb.PendingMove ? ToUnits(rb.PendingMoveTarget) : body.Position;
            float angle = rb.PendingRotate ? rb.PendingRotateTarget * Maths.Deg2Rad : body.Rotation;
            Teleport(h, pos, angle);
            var at = ToMetres(pos);
            t.Position = new Vector3(at.X, at.Y, t.Position.Z);
            if (rb.PendingRotate) t.Rotation = rb.PendingRotateTarget;
            h.Version = t.WorldVersion;
        }
        else
        {
            BeginMove(h);
            if (rb.PendingMove)
            {
                h.HasMove = true;
                h.MoveFromTransform = false;
                h.MoveTarget = ToUnits(rb.PendingMoveTarget);
            }
            if (rb.PendingRotate)
            {
                h.HasRotate = true;
                h.RotateTarget = rb.PendingRotateTarget * Maths.Deg2Rad;
            }
        }
        rb.PendingMove = rb.PendingRotate = false;
    }

    private static void BeginMove(PhysicsBody h)
    {
        if (!h.HasMove) h.SavedVelocity = h.Body.LinearVelocity;
        if (!h.HasRotate) h.SavedAngularVelocity = h.Body.AngularVelocity;
    }

    private static void Teleport(PhysicsBody h, AVec pos, float angle)
    {
        h.Body.SetTransform(pos, angle);
        h.LastPosition = h.Body.Position;
        h.LastAngle = h.Body.Rotation;
    }

    // Colliders whose object changed layer, parent, scale or place on its body get new fixtures or filters.
    private void CheckColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.PendingBuild) continue;
            if (c.Handle == null)
            {
                // a drop: its layer can change; its size is read when it is enabled or its shape changes
                if (c.LiquidBody != null && (c.GameObject.Layer & 31) != c.BuiltLayer) ApplyFilter(c);
                continue;
            }
            var go = c.GameObject;
            if ((go.Layer & 31) != c.BuiltLayer) ApplyFilter(c);
            var t = go.Transform;
            if (t.Parent != c.BuiltParent) { MarkDirty(c); continue; }
            if (c.OwnFrame)
            {
                if (t.LossyScale != c.BuiltScale) MarkDirty(c);
            }
            else
            {
                int v = t.WorldVersion;
                if (v == c.BuiltVersion) continue;
                c.BuiltVersion = v;
                var m = RelativeMatrix(t, c.Handle.Owner.Transform);
                if (!PhysicsInterop.NearlyEqual(m, c.BuiltMatrix, RelativeMoveTolerance)) MarkDirty(c);
            }
        }
    }

    private void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = bodies[i];
            var body = h.Body;
            if (!body.Enabled) continue;
            h.Fresh = false;
            bool kinematic = body.BodyType == ABodyType.Kinematic;
            if (h.HasMove || h.HasRotate)
            {
                bool fromTransform = h.MoveFromTransform && kinematic;
                // land exactly where code asked: the integration leaves a rounding error
                if (kinematic) body.SetTransform(h.HasMove ? h.MoveTarget : body.Position, h.HasRotate ? h.RotateTarget : body.Rotation);
                if (h.HasMove) body.LinearVelocity = h.SavedVelocity;
                if (h.HasRotate) body.AngularVelocity = h.SavedAngularVelocity;
                h.HasMove = h.HasRotate = h.MoveFromTransform = false;
                if (fromTransform)
                {
                    // the transform is already where the body went
                    h.LastPosition = body.Position;
                    h.LastAngle = body.Rotation;
                    continue;
                }
            }
            if (body.BodyType == ABodyType.Static) continue;
            var p = body.Position;
            float a = body.Rotation;
            bool moved = p != h.LastPosition, turned = a != h.LastAngle;
            if (!moved && !turned) continue;
            var t = h.Owner.Transform;
            if (moved) t.Position = new Vector3(p.X * invK, p.Y * invK, t.Position.Z);
            if (turned) t.Rotation = a * Maths.Rad2Deg;
            h.LastPosition = p;
            h.LastAngle = a;
            h.Version = t.WorldVersion;
        }
    }

    // ---- contacts ---------------------------------------------------------------------------------

    // Only bodies with a collider someone listens to are walked, contact by contact along their own edges: a
    // pool of liquid keeps thousands of contacts between particles that nobody asks about, and the walk of the
    // whole contact list cost more than the rest of the engine's work in the step.
    private readonly List<PhysicsBody> listened = new();
    private int walkStep;

    private static readonly Comparison<PhysicsBody> byFirstCollider = static (a, b) => FirstId(a).CompareTo(FirstId(b));

    private static int FirstId(PhysicsBody h)
    {
        int id = int.MaxValue;
        foreach (var c in h.Colliders) if (c.Id < id) id = c.Id;
        return id;
    }

    private void CollectContacts()
    {
        int stamp = ++walkStep;
        listened.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var h = c.Handle;
            if (h == null || h.ListenStamp == stamp || c.Fixtures == null || c.Fixtures.Count == 0) continue;
            if (ContactHooks.Of(c) == ContactHook.None) continue;
            h.ListenStamp = stamp;
            listened.Add(h);
        }
        // a fixed order, so the same scene reports pairs that start touching in one step in the same order
        if (listened.Count > 1) listened.Sort(byFirstCollider);
        foreach (var h in listened)
        {
            h.WalkStamp = stamp;
            for (var e = h.Body.ContactList; e != null; e = e.Next)
            {
                var c = e.Contact;
                // a contact between two listened bodies is taken from the first of them
                if (e.Other.Tag is PhysicsBody other && other.WalkStamp == stamp) continue;
                if (!c.IsTouching || !c.Enabled) continue;
                var fa = c.FixtureA;
                var fb = c.FixtureB;
                if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) continue;
                bool trigger = fa.IsSensor || fb.IsSensor;
                var wanted = trigger ? ContactHook.Trigger : ContactHook.Collision;
                if (((ContactHooks.Of(a) | ContactHooks.Of(b)) & wanted) == 0) continue;
                var pair = contacts.Touch(a, b, trigger);
                if (!trigger) ContactTracker2D.AddPoints(pair, c, invK);
            }
        }
    }
}
