using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A crocodile lying in wait: it never moves of its own accord, bites the hero that walks into it, and dies of
/// falling stones, deadly obstacles, lava, bombs, poison gas and the laser. Arrows bounce off its hide.
/// </summary>
public sealed class CrocodileControler : Interactableobj, ICrocodileKill
{
    /// <summary>Triggers "Idle", "Die" and "Bite".</summary>
    public Animator? Anim;
    public AudioSource? audiosource;

    /// <summary>Shown when a stone or an obstacle kills it.</summary>
    public GameObject? BloodEffect;

    /// <summary>Shown when lava or a bomb kills it.</summary>
    public GameObject? SmokeEffect;

    public AudioClip? StoneFall, LavaFall, FireEffect;

    /// <summary>Seconds from the first gas particle to the crocodile's death.</summary>
    public const float GasDelay = 0.2f;

    private int hits;
    private GameObject? gasObj;
    private bool burnStarted;

    public int ParticleHits => hits;

    protected override void OnCreate() => audiosource = CreatureKit.OwnSource(GameObject, audiosource);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case "Lava":
            case "Obstacle":
            case "stones":
            case "Bomb":
                if (Isdead) return;
                Die();
                if (other.Tag is "stones" or "Obstacle")
                {
                    CreatureKit.Show(BloodEffect);
                    CreatureKit.PlayShared(StoneFall);
                }
                else if (other.Tag == "Lava")
                {
                    CreatureKit.Show(SmokeEffect);
                    CreatureKit.PlayShared(LavaFall);
                }
                else
                {
                    CreatureKit.Show(SmokeEffect);
                    CreatureKit.ExplodeBomb(other);
                    CreatureKit.PlayShared(FireEffect);
                }
                break;
            case "Player":
                if (Isdead || !CreatureKit.HeroCanBeTaken) return;
                CreatureKit.TakeHero();
                Anim?.SetTrigger("Bite");
                Isdead = true;
                break;
        }
    }

    private void Die()
    {
        Isdead = true;
        Anim?.SetTrigger("Die");
        // it stays where it lies: no falling through the floor once its colliders are off
        var body = GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.BodyType = BodyType2D.Kinematic;
            body.Velocity = System.Numerics.Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        CreatureKit.DisableColliders(GameObject);
    }

    /// <summary>The laser beam's kill.</summary>
    public void KillCrocodile()
    {
        if (Isdead) return;
        Die();
    }

    protected override void OnParticleCollision(GameObject emitter)
    {
        if (burnStarted || emitter.Transform.IsChildOf(Transform)) return;
        gasObj = emitter;
        hits++;
        Schedule(nameof(DestroySelf), GasDelay);
        burnStarted = true;
    }

    public void DestroySelf()
    {
        if (gasObj.Alive() && !gasObj.CompareTag("Laser")) CreatureKit.FadeGas(gasObj);
        if (Isdead) return;
        Die();
    }
}
