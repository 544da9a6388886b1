using System.Collections;
using Sluice.Engine;
using Sluice.Engine.Particles;

namespace Sluice.Game;

/// <summary>
/// Poison gas: sits on the gas cloud's particle emitter, whose particles kill what they touch (the touched party
/// decides how it dies). Whatever puts the gas out starts <see cref="DestroyGradually"/>: the cloud stops
/// puffing, thins out for a second and is gone.
/// </summary>
public sealed class GasPoison : Component
{
    /// <summary>Seconds from the start of the removal to the cloud's end.</summary>
    public const float FadeSeconds = 1f;

    protected override void OnCreate() => GasContacts.EnsureFor(Runtime);

    /// <summary>Starts the cloud's removal; a second call while the first waits starts a second wait, and
    /// whichever ends first removes it.</summary>
    public void DestroyGradually()
    {
        Removals++;
        RunSequence(Fade());
    }

    /// <summary>True once the cloud has started going out.</summary>
    public bool IsFading { get; private set; }

    /// <summary>How many removals were started on the cloud.</summary>
    public int Removals { get; private set; }

    private IEnumerator Fade()
    {
        IsFading = true;
        foreach (var emitter in GameObject.GetComponentsInChildren<ParticleEmitter>())
            emitter.EmissionEnabled = false;
        yield return Wait.Seconds(FadeSeconds);
        if (!GameObject.IsDestroyed) GameObject.Destroy(GameObject);
    }

    /// <summary>The gas behaviour of the emitter whose particles touched something: on the emitter's object or above it.</summary>
    public static GasPoison? Of(GameObject? emitter)
    {
        for (var t = emitter.Alive() ? emitter.Transform : null; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<GasPoison>() is { IsDestroyed: false } gas) return gas;
        return null;
    }

    /// <summary>Starts the removal of the cloud <paramref name="emitter"/> belongs to; false when it is no gas.</summary>
    public static bool FadeOf(GameObject? emitter)
    {
        var gas = Of(emitter);
        if (gas == null) return false;
        gas.DestroyGradually();
        return true;
    }
}
