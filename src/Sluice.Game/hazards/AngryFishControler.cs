using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// An angry puffed-up fish: swims one of its routes when a pin sends it, to the end, and bites the hero it
/// touches. Lava, bombs, deadly obstacles, arrows, poison gas and the laser kill it. Unlike the shark it does
/// not stop when the hero dies of something else: it swims on.
/// </summary>
public sealed class AngryFishControler : Interactableobj, IPinPathFollower, IFishKill
{
    public const string DisableObjectCall = nameof(DisableObject);

    /// <summary>Triggers "Idle", "Die" and "Bite".</summary>
    public Animator? Anim;

    /// <summary>The route groups; route i is swum by <see cref="SetPath"/>(i).</summary>
    public Checkpoint?[] WayPoints = Array.Empty<Checkpoint?>();

    public List<Vector3> Path = new();
    public int Pathindexvalue;

    /// <summary>Metres per second; a route's own speed replaces it when the route starts.</summary>
    public float Speedvalue = 5f;

    /// <summary>Shown on any death.</summary>
    public GameObject? Effect;

    /// <summary>Shown as well when an obstacle or an arrow kills it.</summary>
    public GameObject? BloodEffect;

    /// <summary>Hidden <see cref="DisableTime"/> after a death by contact or the laser, at once after gas.</summary>
    public GameObject? DisableObj;

    /// <summary>Hidden when the death animation ends.</summary>
    public GameObject? DisableAfterMove;

    public float DisableTime;

    public AudioClip? AccidFall, AccidSpray, LaserSound, ChoppedSound;

    /// <summary>Mirrors the fish to face the way it swims (it faces right at its own scale); off, it keeps the facing the level gave it.</summary>
    public bool TurnToSwim;

    private int hits;
    private GameObject? gasObj;
    private bool burnStarted;

    public int ParticleHits => hits;

    protected override void OnCreate()
    {
        InitiPath(0);
        CreatureKit.Show(Effect, false);
    }

    // ---- routes ------------------------------------------------------------------------------------

    /// <summary>Loads route <paramref name="index"/> without starting it; an index beyond the routes changes nothing.</summary>
    public void InitiPath(int index) => Load(index);

    /// <summary>Starts route <paramref name="index"/>; an index beyond the routes (100 means none) changes nothing.</summary>
    public void SetPath(int index)
    {
        var group = Load(index);
        if (group == null) return;
        Pathindexvalue = 0;
        Startactionnow = true;
        Speedvalue = group.Assignspeedtoplayer;
    }

    private Checkpoint? Load(int index)
    {
        if (index < 0 || index >= WayPoints.Length) return null;
        var group = WayPoints[index];
        return CreatureKit.LoadRoute(group, Path) ? group : null;
    }

    protected override void OnUpdate()
    {
        if (Isdead || Pathindexvalue >= Path.Count || !Startactionnow) return;
        if (Pathindexvalue < 0) Pathindexvalue = 0;
        if (CreatureKit.Reached(Transform.Position, Path[Pathindexvalue])) Pathindexvalue++;
        if (Pathindexvalue < Path.Count)
        {
            if (TurnToSwim) Face(Path[Pathindexvalue].X - Transform.Position.X);
            CreatureKit.StepTowards(Transform, Path[Pathindexvalue], Speedvalue, Time.DeltaTime);
        }
        int last = Path.Count - 1;
        if (Pathindexvalue == last && CreatureKit.Reached(Transform.Position, Path[last]))
        {
            Startactionnow = false;
            Pathindexvalue = 0;
            Speedvalue = 0f;
        }
    }

    private void Face(float dx)
    {
        var scale = CreatureKit.Facing(Transform.LocalScale, dx);
        if (scale != Transform.LocalScale) Transform.LocalScale = scale;
    }

    // ---- contacts ------------------------------------------------------------------------------------

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Isdead) return;
        switch (other.Tag)
        {
            case "Lava":
            case "Obstacle":
            case "Bomb":
            case "Arrow":
                Isdead = true;
                CreatureKit.Show(Effect);
                Anim?.SetTrigger("Die");
                // its own trigger goes; colliders further down (a solid body) keep it lying where it died
                var body = GetComponent<Collider2D>();
                if (body != null) body.Enabled = false;
                Schedule(nameof(DisableObject), DisableTime);
                switch (other.Tag)
                {
                    case "Lava":
                        CreatureKit.PlayShared(AccidFall);
                        break;
                    case "Obstacle":
                        CreatureKit.Show(BloodEffect);
                        CreatureKit.PlayShared(ChoppedSound);
                        break;
                    case "Bomb":
                        if (!CreatureKit.ExplodeBomb(other)) Log.Warning($"{this}: the bomb {other.GameObject} has no bomb to set off");
                        break;
                    case "Arrow":
                        CreatureKit.Show(BloodEffect);
                        other.GameObject.SetActive(false);
                        CreatureKit.PlayShared(ChoppedSound);
                        break;
                }
                break;
            case "Player":
                // a hero already taken (or already home) is left alone: one death, one fail page
                if (!CreatureKit.HeroCanBeTaken) return;
                CreatureKit.TakeHero();
                if (TurnToSwim) Face(other.Transform.Position.X - Transform.Position.X);
                Anim?.SetTrigger("Bite");
                Isdead = true;
                break;
        }
    }

    public void DisableObject() => CreatureKit.Show(DisableObj, false);

    /// <summary>The end of the death animation.</summary>
    public void AfterDieAnim() => CreatureKit.Show(DisableAfterMove, false);

    /// <summary>The laser beam's kill.</summary>
    public void KillTheFish()
    {
        if (Isdead) return;
        Isdead = true;
        CreatureKit.Show(Effect);
        Anim?.SetTrigger("Die");
        CreatureKit.PlayShared(LaserSound);
        CreatureKit.DisableColliders(GameObject);
        Schedule(nameof(DisableObject), DisableTime);
    }

    // ---- gas and laser particles -----------------------------------------------------------------------

    protected override void OnParticleCollision(GameObject emitter)
    {
        if (burnStarted || emitter.Transform.IsChildOf(Transform)) return;
        gasObj = emitter;
        hits++;
        Schedule(nameof(DestroySelf), 0f);
        burnStarted = true;
    }

    public void DestroySelf()
    {
        if (gasObj.Alive() && !gasObj.CompareTag("Laser")) CreatureKit.FadeGas(gasObj);
        if (Isdead) return;
        Isdead = true;
        CreatureKit.Show(Effect);
        Anim?.SetTrigger("Die");
        CreatureKit.PlayShared(AccidSpray);
        CreatureKit.DisableColliders(GameObject);
        CreatureKit.Show(DisableObj, false);
    }
}
