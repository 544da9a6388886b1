using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// A bomb. It goes off when something heavy (an "Obstacle"), another bomb or a laser beam touches it, or when
/// anything calls <see cref="ShowBombEffect"/>: the hero, creatures, blades and arrow buttons all do. The
/// explosion hides the bomb, shows its effect, plays the blast, and kicks every loose body within
/// <see cref="BlastRadius"/> away from it. Its short-lived blast zone (a trigger tagged "Bomb" under the
/// effect) is the bomb's reach: whatever it catches meets the bomb as if it had touched it, and dies of it the
/// way it dies of a bomb. The blast has already gone off, so nothing caught in it sets the same bomb off again
/// (<see cref="SetOff"/>).
/// </summary>
public sealed class BomControler : Component
{
    /// <summary>The explosion, shown when the bomb goes off.</summary>
    public GameObject? Effect;

    /// <summary>The bomb's picture, hidden when it goes off.</summary>
    public Renderer? BombSprite;

    /// <summary>The bomb's own positional source (made when missing).</summary>
    public AudioSource? audiosource;

    public AudioClip? BombBlast;

    /// <summary>Hidden when the bomb goes off.</summary>
    public GameObject? DisableObj;

    /// <summary>Switch every 2D collider of the bomb off when it goes off, so nothing meets it again.</summary>
    public bool DisableBombCollider = true;

    /// <summary>After an obstacle sets the bomb off, <see cref="MoveObject"/> glides towards <see cref="moveposi"/>.</summary>
    public GameObject? MoveObject;
    public GameObject? moveposi;

    /// <summary>Reach of the blast's push, metres; 0 pushes nothing.</summary>
    public float BlastRadius = 2.6f;

    /// <summary>Impulse, newton-seconds, given to a body at the bomb; it falls off to nothing at the edge.</summary>
    public float BlastImpulse = 5f;

    /// <summary>The blast zone: on for <see cref="BlastTime"/> seconds when the bomb goes off.</summary>
    public Collider2D? BlastZone;
    public float BlastTime = 0.25f;

    /// <summary>How far (world units) the game camera shakes when the bomb goes off, and for how long.</summary>
    public float BlastShake = 0.3f;
    public float BlastShakeSeconds = 0.45f;

    /// <summary>How many times the bomb has gone off (each call replays the explosion).</summary>
    public int Explosions { get; private set; }

    private GameObject? colObject;
    private bool ismove;
    private readonly List<Collider2D> near = new();
    private readonly HashSet<Rigidbody2D> pushed = new();

    protected override void OnCreate()
    {
        if (audiosource == null)
        {
            audiosource = GameObject.GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            audiosource.SpatialBlend = 1f;
            audiosource.Rolloff = AudioRolloff.Linear;
            audiosource.MinDistance = 3f;
            audiosource.MaxDistance = 10f;
        }
    }

    protected override void OnStart()
    {
        if (BlastZone.Alive()) BlastZone.Enabled = false;
    }

    /// <summary>Explodes the bomb. There is no once-only guard: every call replays the explosion.</summary>
    public void ShowBombEffect()
    {
        Explosions++;
        if (BombSprite.Alive()) BombSprite.Enabled = false;
        if (Effect.Alive())
        {
            Effect.SetActive(true);
            foreach (var e in Effect.GetComponentsInChildren<ParticleEmitter>()) e.Play();
        }
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(BombBlast, false, 1f);
        // the blast is felt: the game camera shakes
        var cam = Camfollow.Obj;
        if (cam.Alive()) cam.Shake(BlastShake, BlastShakeSeconds);

        if (DisableBombCollider)
        {
            foreach (var c in GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
                if (!IsBlast(c)) c.Enabled = false;
            // what is left of it must not drop out of the level, unseen, for ever
            var body = GetComponent<Rigidbody2D>();
            if (body != null && body.BodyType == BodyType2D.Dynamic)
            {
                body.Velocity = Vector2.Zero;
                body.BodyType = BodyType2D.Kinematic;
            }
        }
        if (DisableObj.Alive()) DisableObj.SetActive(false);

        Push();
        if (BlastZone.Alive())
        {
            BlastZone.Enabled = true;
            Cancel(nameof(EndBlast));
            Schedule(nameof(EndBlast), BlastTime);
        }
    }

    /// <summary>Whether <paramref name="c"/> is part of this bomb's explosion (its blast zone or anything under
    /// its effect) rather than the bomb itself.</summary>
    public bool IsBlast(Collider2D c)
    {
        if (c == BlastZone) return true;
        return Effect.Alive() && c.Transform.IsChildOf(Effect.Transform);
    }

    /// <summary>The bomb that <paramref name="touched"/> belongs to, its skin or its blast; none when it is no
    /// part of a bomb.</summary>
    public static BomControler? Of(Collider2D touched)
    {
        var bomb = touched.GameObject.GetComponentInParent<BomControler>();
        return bomb.Alive() ? bomb : null;
    }

    /// <summary>Whether <paramref name="touched"/> is a bomb's blast rather than a bomb.</summary>
    public static bool IsBlastZone(Collider2D touched) => Of(touched) is { } bomb && bomb.IsBlast(touched);

    /// <summary>
    /// Sets off the bomb whose skin <paramref name="touched"/> is, for whatever touched it. Caught in a bomb's
    /// blast, the toucher leaves that bomb alone: it has gone off already, and replaying it would play its blast
    /// and throw everything around it a second time. True when the touched collider belongs to a bomb at all.
    /// </summary>
    public static bool SetOff(Collider2D touched)
    {
        var bomb = Of(touched);
        if (bomb == null) return false;
        if (!bomb.IsBlast(touched)) bomb.ShowBombEffect();
        return true;
    }

    public void EndBlast()
    {
        if (BlastZone.Alive()) BlastZone.Enabled = false;
    }

    /// <summary>Kicks the loose bodies around the bomb outwards, harder the closer they are.</summary>
    private void Push()
    {
        if (!(BlastRadius > 0f) || !(BlastImpulse > 0f)) return;
        var world = Runtime.GetSystem<PhysicsWorld2D>();
        var centre = Transform.Position.XY();
        world.OverlapCircleAll(centre, BlastRadius, near);
        pushed.Clear();
        foreach (var c in near)
        {
            var body = c.Attached;
            if (body == null || body.BodyType != BodyType2D.Dynamic || body.GameObject == GameObject || !pushed.Add(body)) continue;
            var at = body.Position;
            var away = at - centre;
            float d = away.Length();
            var dir = d > 1e-3f ? away / d : Vector2.UnitY;
            float share = 1f - Math.Clamp(d / BlastRadius, 0f, 1f);
            // a little lift, so what lies on the floor is thrown rather than shoved along it
            dir = Vector2.Normalize(dir + new Vector2(0f, 0.35f));
            body.AddForceAtPosition(dir * (BlastImpulse * share), c.Bounds.Center, ForceMode2D.Impulse);
        }
        near.Clear();
        pushed.Clear();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (IsBlast(other)) return;
        if (other.CompareTag("Bomb"))
        {
            // another bomb, or the blast of one that has gone off: a chain reaction either way
            if (Of(other) != this) SetOff(other);
            ShowBombEffect();
        }
        if (other.CompareTag("Obstacle"))
        {
            ismove = true;
            ShowBombEffect();
        }
        if (other.Name == "Laser")
        {
            colObject = other.GameObject;
            Schedule(nameof(HideCollisionObject), 0.5f);
            other.Enabled = false;
            ShowBombEffect();
        }
    }

    /// <summary>Switches off the beam that set the bomb off.</summary>
    public void HideCollisionObject()
    {
        if (colObject.Alive()) colObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!ismove || !MoveObject.Alive() || !moveposi.Alive()) return;
        float t = Maths.Clamp01(Time.DeltaTime * 5f);
        var t0 = MoveObject.Transform.Position;
        MoveObject.Transform.Position = Vector3.Lerp(t0, moveposi.Transform.Position, t);
    }
}
