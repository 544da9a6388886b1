using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// An acid plant: a hungry bloom that spits on the hero who comes near it, alive or withered, and that lava
/// kills: it shrivels with a hiss and lets its collider go.
/// </summary>
public sealed class TreeController : Interactableobj
{
    /// <summary>Trigger "Die".</summary>
    public Animator? Anim;
    public AudioSource? audiosource;

    /// <summary>The plant's hiss when lava burns it.</summary>
    public AudioClip? AccidicPlant;

    protected override void OnCreate() => audiosource = CreatureKit.OwnSource(GameObject, audiosource);

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);
    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.Collider);

    private void Touch(Collider2D other)
    {
        Log.Info($"{this}: touched by {other.Name} ({other.Tag})");
        switch (other.Tag)
        {
            case "Lava":
                if (Isdead) return;
                CreatureKit.PlayOwn(audiosource, AccidicPlant);
                Isdead = true;
                Anim?.SetTrigger("Die");
                if (GetComponent<Collider2D>() is { } own) own.Enabled = false;
                break;
            case "Player":
                // a collapse that left the hero walking on would leave the level neither won nor lost: the
                // plant's spit ends it like any other hazard
                if (CreatureKit.HeroCanBeTaken) CreatureKit.TakeHero();
                break;
        }
    }

    /// <summary>The end of the plant's death animation.</summary>
    public void AfterDieAnim() => Log.Info($"{this}: withered");
}
