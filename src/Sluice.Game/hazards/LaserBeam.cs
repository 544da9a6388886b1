using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>The world directions a laser beam can point.</summary>
public enum RayDirection
{
    up = 0,
    down = 1,
    Right = 2,
    Left = 3,
}

/// <summary>
/// A laser beam. Every frame it casts a ray from its muzzle in <see cref="RayCastDir"/>: the first thing the ray
/// meets stops the beam (a pin, a wall, a stone), and when that is the hero the hero dies by shock; sea creatures
/// (tagged "Shark") are killed. The beam's own collider, an object named "Laser", reaches to where the ray stops,
/// so a bomb that falls into the beam goes off, and switches the beam off half a second later.
/// </summary>
public sealed class LaserBeam : Component
{
    public const string BeamName = "Laser";

    /// <summary>Layer the 2D ray ignores: the liquid particles.</summary>
    public const int IgnoredLayer = 8;

    private const float RayLength = 100f;

    /// <summary>How far the drawn beam goes when the ray meets nothing.</summary>
    private const float OpenLength = 30f;

    /// <summary>The beam's collider reaches this far past where the ray stops, so what stopped it also touches it.</summary>
    private const float Reach = 0.15f;

    public RayDirection RayCastDir = RayDirection.Right;

    /// <summary>Cast the 2D ray every frame.</summary>
    public bool isRacast2d = true;

    /// <summary>Cast only once, when spawned, with the 3D ray.</summary>
    public bool OneShot;

    /// <summary>The 3D ray along the beam's forward (depth) axis: its layers and its length (0: none).</summary>
    public int layerMask = ~0;
    public float MaxBeamLength;

    /// <summary>The beam object: named "Laser", with the beam's trigger and its drawing. While it is switched off
    /// the laser is dead: no ray, no sound.</summary>
    public GameObject? Beam;

    /// <summary>Drawn along the beam: stretched to its length each frame.</summary>
    public ShapeRenderer? Core;
    public ShapeRenderer? Glow;

    /// <summary>The beam's trigger, stretched with it.</summary>
    public BoxCollider2D? BeamCollider;

    /// <summary>Sparks and glow where the beam stops; moved there every frame.</summary>
    public GameObject? Impact;

    public AudioSource? audiosource;
    public AudioClip? LaserSound;

    private int layerMask2D;
    private RaycastHit2D? lastHit;
    private float length = -1f;
    private float coreWidth, glowWidth;
    private bool wasOn;
    private bool zappedHero;

    /// <summary>What the ray met last frame.</summary>
    public RaycastHit2D? LastHit => lastHit;

    /// <summary>The beam's drawn length.</summary>
    public float Length => length;

    /// <summary>False once its beam object has been switched off (a bomb went off in it).</summary>
    public bool IsOn => !Beam.Alive() || Beam.ActiveInHierarchy;

    protected override void OnCreate()
    {
        layerMask2D = ~(1 << IgnoredLayer);
        if (Core.Alive()) coreWidth = Core.Size.Y;
        if (Glow.Alive()) glowWidth = Glow.Size.Y;
        if (audiosource == null)
        {
            audiosource = GameObject.GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            audiosource.SpatialBlend = 1f;
            audiosource.MinDistance = 3f;
            audiosource.MaxDistance = 12f;
        }
    }

    protected override void OnStart()
    {
        if (OneShot) Cast3D();
        Aim();
    }

    /// <summary>The beam's heading in the world.</summary>
    public Vector2 WorldDirection => RayCastDir switch
    {
        RayDirection.up => Vector2.UnitY,
        RayDirection.down => -Vector2.UnitY,
        RayDirection.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    protected override void OnUpdate()
    {
        if (!IsOn)
        {
            wasOn = false;
            if (Impact.Alive() && Impact.ActiveSelf) Impact.SetActive(false);
            return;
        }
        // the zap as the beam comes on
        if (!wasOn) Zap();
        wasOn = true;
        if (OneShot) return;
        Cast3D();
        if (isRacast2d) Cast2D();
        Draw();
    }

    private void Cast3D()
    {
        if (!(MaxBeamLength > 0f)) return;
        var hit = Physics3D.RayCast(Transform.Position, new Vector3(0, 0, 1), MaxBeamLength, layerMask);
        if (hit is not { } h) return;
        if (h.Collider.CompareTag("Shark") && h.GameObject.GetComponent<IFishKill>() is { } zone) zone.KillTheFish();
        else if (h.Collider.CompareTag("Player") && Playercontroller.Obj.Alive()) Playercontroller.Obj.LaserHit();
    }

    private void Cast2D()
    {
        var world = Runtime.GetSystem<PhysicsWorld2D>();
        var origin = Transform.Position.XY();
        lastHit = world.RayCast(origin, WorldDirection, RayLength, layerMask2D);
        length = lastHit is { } stop ? stop.Distance : OpenLength;
        if (lastHit is not { } hit) return;

        var other = hit.Collider;
        if (other.CompareTag("Player"))
        {
            var hero = Playercontroller.Obj;
            if (!hero.Alive()) return;
            if (!zappedHero && !Playercontroller.Isdead && !hero.Stopnow)
            {
                zappedHero = true;
                Zap();
            }
            hero.LaserHit();
        }
        else if (other.CompareTag("Shark"))
        {
            var go = other.GameObject;
            go.GetComponent<IFishKill>()?.KillTheFish();
            go.GetComponent<ISharkKill>()?.KillShark("");
            go.GetComponent<ICrocodileKill>()?.KillCrocodile();
        }
    }

    /// <summary>Turns the beam object along the world heading, whatever the emitter's own turn.</summary>
    private void Aim()
    {
        if (!Beam.Alive()) return;
        var d = WorldDirection;
        Beam.Transform.Rotation = MathF.Atan2(d.Y, d.X) * Maths.Rad2Deg;
    }

    private void Draw()
    {
        Aim();
        float l = length < 0f ? OpenLength : length;
        // a quick shimmer: the core breathes, the glow flickers
        float t = (float)Time.Time;
        float pulse = 0.85f + 0.15f * MathF.Sin(t * 38f) + 0.05f * MathF.Sin(t * 91f);
        if (Core.Alive())
        {
            Core.Size = new Vector2(l, coreWidth * pulse);
            Core.Transform.LocalPosition = new Vector3(l * 0.5f, 0f, Core.Transform.LocalPosition.Z);
        }
        if (Glow.Alive())
        {
            Glow.Size = new Vector2(l + glowWidth * 0.5f, glowWidth * (0.9f + 0.1f * pulse));
            Glow.Transform.LocalPosition = new Vector3(l * 0.5f, 0f, Glow.Transform.LocalPosition.Z);
        }
        if (BeamCollider.Alive() && BeamCollider.Enabled)
        {
            float want = l + Reach;
            if (MathF.Abs(BeamCollider.Size.X - want) > 0.02f)
            {
                BeamCollider.Size = new Vector2(want, BeamCollider.Size.Y);
                BeamCollider.Offset = new Vector2(want * 0.5f, 0f);
            }
        }
        if (Impact.Alive())
        {
            bool show = lastHit != null;
            if (Impact.ActiveSelf != show) Impact.SetActive(show);
            if (show) Impact.Transform.Position = new Vector3(Transform.Position.XY() + WorldDirection * l, Impact.Transform.Position.Z);
        }
    }

    private void Zap()
    {
        var sound = SoundManager.Obj;
        if (sound.Alive() && audiosource.Alive() && LaserSound != null) sound.PlayOtherSound(audiosource, LaserSound, false, 0.6f);
    }
}
