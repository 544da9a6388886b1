using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Engine.Particles;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// A lever or valve the player turns with a finger. Grabbed by its handle (<see cref="MouseDetector"/>), it
/// turns so its up direction points at the finger. Let go, it snaps onto <see cref="targetpoint"/> when it
/// points within about 25° of it, back onto <see cref="initPoint"/> when it points more than about 78° away, and
/// otherwise stays where it was let go. The lever reads only along its line: pointing straight away from the
/// target counts as pointing at it. Snapped onto the target it succeeds, once: its effects change, its
/// <see cref="DisableObjects"/> go, and a second later the hero takes route <see cref="Moveindexvalue"/>
/// and plays <see cref="PlayerAnim"/>.
/// </summary>
public sealed class DragTheObject : Component, IFocusTarget
{
    /// <summary>Let go with |cos| of the angle to the target at least this, the lever snaps onto the target.</summary>
    public const float SnapToTarget = 0.9f;

    /// <summary>Let go with |cos| at most this, it snaps back to rest.</summary>
    public const float SnapToRest = 0.2f;

    /// <summary>The depth at which the finger is read into the world.</summary>
    public const float PointerDepth = 10f;

    public GameObject? initPoint;
    public GameObject? targetpoint;
    public Camera? Cameraobj;
    public bool Issucess;
    public GameObject?[] Effects = Array.Empty<GameObject?>();
    public float[] Limitvalues = Array.Empty<float>();
    public GameObject?[] DisableObjects = Array.Empty<GameObject?>();
    public int Moveindexvalue = -1;
    public PlayerAnimType PlayerAnim;

    private bool _objectholded;

    /// <summary>True while the player turns it.</summary>
    public bool IsHeld => _objectholded;

    /// <summary>The lever's up direction in the world.</summary>
    public Vector2 Up
    {
        get
        {
            float r = Transform.Rotation * Maths.Deg2Rad;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public void OnMouseClick() => _objectholded = true;

    Rect? IFocusTarget.FocusRect => Issucess ? null : PieceFocus.ScreenRect(GameObject);

    bool IFocusTarget.ReachableAt(Vector2 screen) => PieceFocus.Reachable(this, screen);

    bool IFocusTarget.PreferredFocus => true;

    bool IFocusTarget.InWorld => true;

    /// <summary>Seconds Enter takes to turn the lever onto its target: about as long as a finger's quick turn, so a
    /// level plays the same whichever the player uses.</summary>
    public const float KeyTurnSeconds = 0.18f;

    private float keyTurnLeft;
    private float keyTurnFrom;

    // Enter turns the lever the whole way to its target and lets go, as a finger would
    void IFocusTarget.FocusPress()
    {
        if (Issucess || keyTurnLeft > 0f) return;
        keyTurnFrom = Transform.Rotation;
        keyTurnLeft = KeyTurnSeconds;
    }

    /// <summary>One frame of the turn Enter started; true while it goes on.</summary>
    private bool KeyTurn()
    {
        if (keyTurnLeft <= 0f) return false;
        keyTurnLeft -= Time.DeltaTime;
        if (keyTurnLeft <= 0f)
        {
            keyTurnLeft = 0f;
            SnapTargetPoint();
            return false;
        }
        var to = Towards(targetpoint);
        if (to == Vector2.Zero) return true;
        float end = MathF.Atan2(-to.X, to.Y) * Maths.Rad2Deg;
        float turn = ((end - keyTurnFrom) % 360f + 540f) % 360f - 180f;
        Transform.Rotation = keyTurnFrom + turn * (1f - keyTurnLeft / KeyTurnSeconds);
        return true;
    }

    internal void Grab() => _objectholded = true;

    protected override void OnUpdate()
    {
        if (Issucess || KeyTurn()) return;
        if (Input.PointerReleased)
        {
            _objectholded = false;
            float d = MathF.Abs(Vector2.Dot(Up, Towards(targetpoint)));
            if (d >= SnapToTarget) SnapTargetPoint();
            else if (d <= SnapToRest) SnapInittPoint();
        }
        if (_objectholded) PointAlong(GetMouseDiffVec(Transform.Position));
    }

    /// <summary>The finger's place in the world, read through <see cref="Cameraobj"/> (the main camera when unset).</summary>
    public Vector3 GetMouseWorldPos()
    {
        var camera = Cameraobj.Alive() ? Cameraobj : Camera.Main;
        var screen = Input.PointerPosition;
        return camera != null ? camera.ScreenToWorld(screen, PointerDepth) : new Vector3(screen, PointerDepth);
    }

    /// <summary>The unit direction from <paramref name="targetpt"/> to the finger; zero when they are 1e-5 or less apart.</summary>
    public Vector2 GetMouseDiffVec(Vector3 targetpt) => Unit(GetMouseWorldPos().XY() - targetpt.XY());

    public void SnapTargetPoint()
    {
        Snap(targetpoint);
        OnSuccess();
    }

    public void SnapInittPoint() => Snap(initPoint);

    private void Snap(GameObject? mark)
    {
        PointAlong(Towards(mark));
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.PinSound, false, 1f);
    }

    /// <summary>Succeeds once: the effects change, the listed objects go, and the hero moves on a second later.</summary>
    public void OnSuccess()
    {
        if (Issucess) return;
        for (int i = 0; i < Effects.Length; i++)
        {
            if (Emitter(Effects[i]) is not { } e) continue;
            if (i < Limitvalues.Length) e.StartLifetime = new FloatRange(Limitvalues[i]);
        }
        foreach (var o in DisableObjects) CreatureKit.Show(o, false);
        Issucess = true;
        HelpHandler.ClearHints(this);
        Schedule(nameof(Moveplayernow), 1f);
    }

    public void Moveplayernow()
    {
        var hero = Playercontroller.Obj;
        if (!hero.Alive()) return;
        if (Moveindexvalue >= 1) hero.Movetonextpointfunc(Moveindexvalue);
        hero.SetPlayerAnim(PlayerAnim.ToString());
        Cancel(nameof(SetPlayerIdleAnim));
        Schedule(nameof(SetPlayerIdleAnim), 1f);
    }

    public void SetPlayerIdleAnim()
    {
        if (Playercontroller.Obj.Alive()) Playercontroller.Obj.SetPlayerAnim("Idle");
    }

    /// <summary>Thins the effects out: emitting, half gravity, their listed lifetimes and a tenth of their particles.</summary>
    public void Restrictgas()
    {
        for (int i = 0; i < Effects.Length; i++)
        {
            if (Emitter(Effects[i]) is not { } e) continue;
            e.EmissionEnabled = true;
            e.GravityModifier = 0.5f;
            if (i < Limitvalues.Length) e.StartLifetime = new FloatRange(Limitvalues[i]);
            e.MaxParticles /= 10;
        }
    }

    private static ParticleEmitter? Emitter(GameObject? o) => o.Alive() ? o.GetComponent<ParticleEmitter>() : null;

    private Vector2 Towards(GameObject? mark) => mark.Alive() ? Unit(mark.Transform.Position.XY() - Transform.Position.XY()) : Vector2.Zero;

    private static Vector2 Unit(Vector2 v) => v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);

    // turns about z only, so its up direction is the one given; no direction leaves it as it is
    private void PointAlong(Vector2 up)
    {
        if (up == Vector2.Zero) return;
        Transform.Rotation = MathF.Atan2(-up.X, up.Y) * Maths.Rad2Deg;
    }
}

/// <summary>The handle of a lever: a press on its collider grabs the lever.</summary>
public sealed class MouseDetector : Component
{
    public DragTheObject? main;

    protected override void OnPointerDown()
    {
        if (main.Alive()) main.Grab();
    }
}
