using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A shark: waits until a pin or a trigger zone sends it along one of its routes, then swims it once, or back
/// and forth between the level's "InitPoint" and "EndPoint" markers in patrol mode. It bites the hero it
/// touches and dies of lava, bombs, deadly obstacles, arrows, poison gas and the laser, each with its effect.
/// It freezes where it is once the hero is dead, and never moves while its pin holds it (<see cref="isLock"/>).
/// </summary>
public sealed class SharkControler : Interactableobj, IPinPathSwimmer, ISharkKill
{
    public const string InitPointName = "InitPoint";
    public const string EndPointName = "EndPoint";

    /// <summary>Triggers "Idle", "Die" and "Bite".</summary>
    public Animator? Anim;

    /// <summary>The route groups; route i is swum by <see cref="SetPath"/>(i).</summary>
    public List<Checkpoint?> WayPoints = new();

    /// <summary>The route being swum, in world positions.</summary>
    public List<Vector3> Path = new();
    public int Pathindexvalue;

    /// <summary>Metres per second; a route's own speed replaces it when the route starts.</summary>
    public float Speedvalue = 5f;

    /// <summary>Shown when lava or a bomb kills the shark.</summary>
    public GameObject? Effect;

    /// <summary>Shown when an obstacle or an arrow kills it.</summary>
    public GameObject? BloodEffect;

    /// <summary>Hidden when it dies.</summary>
    public GameObject? DisableObj;

    /// <summary>Hidden when the death animation ends.</summary>
    public GameObject? DisableAfterMove;

    /// <summary>Shown when the death animation ends.</summary>
    public GameObject?[] EnableObjAfterDie = Array.Empty<GameObject?>();

    /// <summary>While set the shark does not move; copied from its pin at each release (true while the pin is in).</summary>
    public bool isLock { get; set; }

    /// <summary>Patrol mode: back and forth along the route, turning at the markers.</summary>
    public bool IsMoveloop;

    public AudioSource? audiosource;
    public AudioClip? SharkTeethSound, SharkTeethBite, LavaFall, BomSound, Chopped, AccidSpray;

    // in patrol mode: true while swimming back towards the start of the route
    private bool isReach;
    private Vector3 ScaleVal;
    private int hits;
    private GameObject? gasObj;
    private bool burnStarted;

    /// <summary>True while patrolling back towards the route's start.</summary>
    public bool IsHeadingBack => isReach;

    /// <summary>How many particle hits the shark has taken (only the first one counts).</summary>
    public int ParticleHits => hits;

    protected override void OnCreate()
    {
        if (Effect.Alive()) Effect.SetActive(false);
        else Log.Warning($"{this}: has no Effect to show when it burns");
        ScaleVal = Transform.LocalScale;
        audiosource = CreatureKit.OwnSource(GameObject, audiosource);
        CreatureKit.PlayOwn(audiosource, SharkTeethSound);
        if (Startactionnow) SetPath(0, false);
        if (IsMoveloop) Anim?.SetTrigger("Idle");
    }

    // ---- routes ------------------------------------------------------------------------------------

    /// <summary>Starts route <paramref name="index"/>, facing the other way with <paramref name="isreverse"/>;
    /// an index beyond the routes (100 means none) changes nothing.</summary>
    public void SetPath(int index, bool isreverse)
    {
        if (index < 0 || index >= WayPoints.Count) return;
        var group = WayPoints[index];
        if (!CreatureKit.LoadRoute(group, Path)) return;
        Pathindexvalue = 0;
        Startactionnow = true;
        Speedvalue = group!.Assignspeedtoplayer;
        Transform.LocalScale = new Vector3(isreverse ? -ScaleVal.X : ScaleVal.X, ScaleVal.Y, ScaleVal.Z);
    }

    protected override void OnUpdate()
    {
        if (isLock || Isdead || Pathindexvalue >= Path.Count || Playercontroller.Isdead || !Startactionnow) return;
        int last = Path.Count - 1;
        if (Pathindexvalue < 0) Pathindexvalue = 0;
        float dt = Time.DeltaTime;

        if (IsMoveloop)
        {
            if (CreatureKit.Reached(Transform.Position, Path[Pathindexvalue]))
                Pathindexvalue = Math.Clamp(Pathindexvalue + (isReach ? -1 : 1), 0, last);
            CreatureKit.StepTowards(Transform, Path[Pathindexvalue], Speedvalue, dt);
            return;
        }

        if (CreatureKit.Reached(Transform.Position, Path[Pathindexvalue]))
            Pathindexvalue = Math.Min(Pathindexvalue + 1, last);
        CreatureKit.StepTowards(Transform, Path[Pathindexvalue], Speedvalue, dt);
        if (Pathindexvalue == last && CreatureKit.Reached(Transform.Position, Path[last]))
        {
            // arrived: it stays there, facing the way it came
            Speedvalue = 0f;
            Startactionnow = false;
        }
    }

    // ---- contacts ------------------------------------------------------------------------------------

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case "Lava":
            case "Obstacle":
            case "Bomb":
            case "Arrow":
                CreatureKit.ExplodeBomb(other);
                KillShark(other.Tag);
                if (other.Tag == "Lava") CreatureKit.PlayShared(LavaFall);
                else if (other.Tag == "Bomb") CreatureKit.PlayShared(BomSound);
                else if (other.Tag == "Arrow") other.GameObject.SetActive(false);
                break;
            case "Player":
                if (Isdead || !CreatureKit.HeroCanBeTaken) return;
                CreatureKit.TakeHero();
                CreatureKit.PlayOwn(audiosource, SharkTeethBite);
                // whichever way it was swimming, it bites with its jaws
                Transform.LocalScale = CreatureKit.Facing(Transform.LocalScale, other.Transform.Position.X - Transform.Position.X);
                Anim?.SetTrigger("Bite");
                // it stops where it bit, still solid and still moving its jaws
                Isdead = true;
                break;
            default:
                if (other.Name == InitPointName)
                {
                    isReach = false;
                    Transform.LocalScale = ScaleVal;
                }
                else if (other.Name == EndPointName)
                {
                    isReach = true;
                    Transform.LocalScale = new Vector3(-ScaleVal.X, ScaleVal.Y, ScaleVal.Z);
                }
                break;
        }
    }

    /// <summary>Kills the shark; <paramref name="str"/> is the tag of what killed it and picks the effect
    /// (empty for gas and the laser: no effect).</summary>
    public void KillShark(string str)
    {
        if (Isdead) return;
        Isdead = true;
        if (str is "Lava" or "Bomb") CreatureKit.Show(Effect);
        else if (str is "Obstacle" or "Arrow")
        {
            CreatureKit.Show(BloodEffect);
            CreatureKit.PlayShared(Chopped);
        }
        Anim?.SetTrigger("Die");
        CreatureKit.DisableColliders(GameObject);
        CreatureKit.Show(DisableObj, false);
    }

    /// <summary>The end of the death animation.</summary>
    public void AfterDieAnim()
    {
        CreatureKit.Show(DisableAfterMove, false);
        foreach (var o in EnableObjAfterDie) CreatureKit.Show(o);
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
        CreatureKit.PlayShared(AccidSpray);
        KillShark("");
    }
}
