using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Sluice.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and its descendants without a nearer rigidbody) under the 2D
/// physics. Dynamic bodies drive their object's transform after each fixed step; kinematic bodies follow
/// their transform by velocity, so a pin slid by code pushes what lies on it; static bodies are teleported.
/// Setting the transform of a dynamic body teleports it. Disabling the component takes the body out of the
/// simulation until it is enabled again. Angles are degrees, angular velocities degrees per second.
/// A body with a <see cref="Liquid"/> is a drop of that liquid instead, moved by the world's particle solver.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType2D bodyType = BodyType2D.Dynamic;
    private float gravityScale = 1f;
    private float mass;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool freezeRotation;
    private bool bullet;
    private bool sleepingAllowed = true;
    private Vector2 velocity;
    private float angularVelocity;
    private Liquid2D liquid;

    [NotCloned] internal PhysicsBody? Handle;
    [NotCloned] internal PhysicsWorld2D? World;
    [NotCloned] internal bool PendingMove, PendingRotate;
    [NotCloned] internal Vector2 PendingMoveTarget;
    [NotCloned] internal float PendingRotateTarget;
    // one more than the drop's slot in the world's liquid solver: a copy's fields start at 0, which is none
    [NotCloned] private int liquidSlotPlusOne;

    /// <summary>The drop's slot in the world's liquid solver, or −1.</summary>
    internal int LiquidSlot
    {
        get => liquidSlotPlusOne - 1;
        set => liquidSlotPlusOne = value + 1;
    }

    /// <summary>
    /// Makes the body a drop of a liquid (its collider, a circle, is the drop): the world's particle solver moves it
    /// with the other drops, so they flow, level out and press on what holds them, instead of the physics library.
    /// A drop is dynamic whatever <see cref="BodyType"/> says; rotation, sleep and bullets do not apply to it.
    /// </summary>
    public Liquid2D Liquid
    {
        get => liquid;
        set
        {
            if (liquid == value) return;
            var was = liquid;
            liquid = value;
            if (World != null && (Handle != null || LiquidSlot >= 0 || was == Liquid2D.None || value == Liquid2D.None)) World.LiquidChanged(this);
        }
    }

    private bool IsDrop => LiquidSlot >= 0 && World != null;

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Handle != null) World!.ApplyBodyType(Handle, value);
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 floats, 1 normal).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = float.IsFinite(value) ? value : 1f;
            if (Handle != null) Handle.Body.IgnoreGravity = gravityScale == 0f;
            if (IsDrop) World!.DropSettingsChanged(this);
        }
    }

    /// <summary>Mass in kilograms. Computed from the colliders' densities unless set; setting 0 or less goes back to the computed mass.</summary>
    public float Mass
    {
        get
        {
            if (IsDrop) return World!.DropMass(this);
            var h = World != null ? World.EnsureBody(this) : Handle;
            return h != null ? h.Body.Mass : mass;
        }
        set
        {
            mass = float.IsFinite(value) && value > 0f ? value : 0f;
            if (Handle != null) World!.ApplyMass(Handle);
            if (IsDrop && mass > 0f) World!.DropSettingsChanged(this);
        }
    }

    /// <summary>The mass set by code, or 0 when it comes from the colliders.</summary>
    internal float MassOverride => mass;

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Max(0f, value);
            if (Handle != null) Handle.Body.LinearDamping = linearDamping;
            if (IsDrop) World!.DropSettingsChanged(this);
        }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = Math.Max(0f, value); if (Handle != null) Handle.Body.AngularDamping = angularDamping; }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (Handle != null) Handle.Body.FixedRotation = value; }
    }

    /// <summary>Continuous collision against static and kinematic bodies, so a fast small body cannot pass through
    /// a thin wall. Off by default: it costs much of the step when many bodies use it.</summary>
    public bool Bullet
    {
        get => bullet;
        set { bullet = value; if (Handle != null) Handle.Body.IsBullet = value; }
    }

    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set { sleepingAllowed = value; if (Handle != null) Handle.Body.SleepingAllowed = value; }
    }

    /// <summary>Linear velocity in metres per second. Static bodies have none.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (IsDrop) return World!.DropVelocity(this);
            if (Handle == null) return velocity;
            return World!.ToMetres(Handle.HasMove ? Handle.SavedVelocity : Handle.Body.LinearVelocity);
        }
        set
        {
            velocity = value;
            if (IsDrop)
            {
                World!.SetDropVelocity(this, value);
                return;
            }
            var h = World?.EnsureBody(this);
            if (h == null || bodyType == BodyType2D.Static) return;
            var v = World!.ToUnits(value);
            if (h.HasMove) h.SavedVelocity = v;
            else h.Body.LinearVelocity = v;
            if (value != Vector2.Zero) h.Body.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get
        {
            if (Handle == null) return angularVelocity;
            return (Handle.HasRotate ? Handle.SavedAngularVelocity : Handle.Body.AngularVelocity) * Maths.Rad2Deg;
        }
        set
        {
            angularVelocity = value;
            var h = World?.EnsureBody(this);
            if (h == null || bodyType == BodyType2D.Static) return;
            float rad = value * Maths.Deg2Rad;
            if (h.HasRotate) h.SavedAngularVelocity = rad;
            else h.Body.AngularVelocity = rad;
            if (value != 0f) h.Body.Awake = true;
        }
    }

    /// <summary>False while the body sleeps (rests untouched); setting true wakes it, false puts it to sleep.</summary>
    public bool IsAwake
    {
        get => IsDrop || (Handle?.Body.Awake ?? false);
        set { var h = World?.EnsureBody(this); if (h != null) h.Body.Awake = value; }
    }

    /// <summary>The body's position in the world as of the latest step (the transform's when there is no body yet).</summary>
    public Vector2 Position => IsDrop ? World!.DropPosition(this) : Handle != null ? World!.ToMetres(Handle.Body.Position) : Transform.Position.XY();

    /// <summary>The body's angle in degrees as of the latest step.</summary>
    public float Rotation => Handle != null ? Handle.Body.Rotation * Maths.Rad2Deg : Transform.Rotation;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (IsDrop)
        {
            World!.PushDrop(this, force, mode == ForceMode2D.Impulse);
            return;
        }
        var h = World?.EnsureBody(this);
        if (h == null || bodyType != BodyType2D.Dynamic) return;
        // with the mass kept in kilograms, forces and impulses grow with the length scale
        var f = World!.ToUnits(force);
        if (mode == ForceMode2D.Impulse) h.Body.ApplyLinearImpulse(f);
        else h.Body.ApplyForce(f);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (IsDrop)
        {
            // a drop does not turn: the whole push moves it
            World!.PushDrop(this, force, mode == ForceMode2D.Impulse);
            return;
        }
        var h = World?.EnsureBody(this);
        if (h == null || bodyType != BodyType2D.Dynamic) return;
        var f = World!.ToUnits(force);
        var at = World.ToUnits(worldPoint);
        if (mode == ForceMode2D.Impulse) h.Body.ApplyLinearImpulse(f, at);
        else h.Body.ApplyForce(f, at);
    }

    /// <summary>Torque in newton-metres (or an angular impulse with <see cref="ForceMode2D.Impulse"/>), counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        var h = World?.EnsureBody(this);
        if (h == null || bodyType != BodyType2D.Dynamic) return;
        // inertia in physics units grows with the square of the length scale
        float s = World!.UnitsPerMetre;
        if (mode == ForceMode2D.Impulse) h.Body.ApplyAngularImpulse(torque * s * s);
        else h.Body.ApplyTorque(torque * s * s);
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next fixed step by velocity, pushing what is in the way.</summary>
    public void MovePosition(Vector2 position)
    {
        PendingMove = true;
        PendingMoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> over the next fixed step by angular velocity.</summary>
    public void MoveRotation(float degrees)
    {
        PendingRotate = true;
        PendingRotateTarget = degrees;
    }

    internal static ABodyType ToAether(BodyType2D type) => type switch
    {
        BodyType2D.Static => ABodyType.Static,
        BodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };

    /// <summary>Settings kept on the component before the body exists, applied when it is built.</summary>
    internal Vector2 InitialVelocity => velocity;

    /// <summary>A drop leaving the solver keeps its velocity here, for when it comes back.</summary>
    internal void KeepVelocity(Vector2 v) => velocity = v;
    internal float InitialAngularVelocity => angularVelocity;

    protected internal override void OnEnable()
    {
        World ??= Runtime.GetSystem<PhysicsWorld2D>();
        World.RigidbodyEnabled(this);
    }

    protected internal override void OnDisable() => World?.RigidbodyDisabled(this);

    protected internal override void OnDestroy() => World?.RigidbodyDestroyed(this);
}
