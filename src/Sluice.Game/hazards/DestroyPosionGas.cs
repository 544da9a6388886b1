using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// Something that puts poison gas out (a pool of water, a fan): it counts the steps in which gas particles
/// touch it, and on the fifth it sends the cloud that touched it on its way out a second later. It does this
/// once; after that it is spent.
/// </summary>
public sealed class DestroyPosionGas : Component
{
    /// <summary>Contacts it takes to put a cloud out.</summary>
    public const int HitsToPutOut = 5;

    /// <summary>Seconds from the last contact counted to the start of the cloud's removal.</summary>
    public const float Delay = 1f;

    /// <summary>Played on the effects source when the cloud starts going out.</summary>
    public AudioClip? PutOutSound;

    private int hits;
    private GameObject? gasObj;
    private bool burnStarted;

    public int Hits => hits;
    public bool IsSpent => burnStarted;

    protected override void OnParticleCollision(GameObject emitter)
    {
        // once spent it stays quiet: a cloud resting against it would fill the log every step
        if (burnStarted) return;
        Log.Info($"{this}: gas from {emitter.Name}");
        gasObj = emitter;
        hits++;
        if (hits < HitsToPutOut) return;
        Schedule(nameof(DestroySelf), Delay);
        burnStarted = true;
    }

    public void DestroySelf()
    {
        if (!gasObj.Alive()) return;
        if (GasPoison.FadeOf(gasObj)) CreatureKit.PlayShared(PutOutSound);
    }
}
