using System.Numerics;

namespace Sluice.Engine.Tweening;

/// <summary>
/// A shake that dies away and ends exactly on the value it started from. The offset swings towards the
/// punch first; <c>vibrato</c> is the number of swings, <c>elasticity</c> (0–1) how far each swing goes back
/// past the rest value. Punches work in local space so they follow a moving parent.
/// A punch started while another punch of the same kind runs on the object takes over its rest value,
/// so quick repeated taps never leave the object scaled or moved.
/// </summary>
internal sealed class PunchTween : Tween
{
    public enum Channel { Position, Scale }

    private readonly Transform transform;
    private readonly Channel channel;
    private readonly Vector3 punch;
    private readonly float vibrato, elasticity;
    private Vector3 rest;

    public PunchTween(GameObject target, Channel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(target.Runtime, duration, target, null)
    {
        transform = target.Transform;
        this.channel = channel;
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Maths.Clamp01(elasticity);
        SetEase(Ease.Linear);
    }

    internal bool SameChannel(PunchTween other) => other.transform == transform && other.channel == channel;

    private Vector3 Current
    {
        get => channel == Channel.Scale ? transform.LocalScale : transform.LocalPosition;
        set
        {
            if (channel == Channel.Scale) transform.LocalScale = value;
            else transform.LocalPosition = value;
        }
    }

    private protected override void Begin()
    {
        var running = Runtime.GetSystem<TweenRunner>().FindRunningPunch(this);
        if (running != null)
        {
            rest = running.rest;
            running.Kill();
        }
        else rest = Current;
    }

    private protected override void Apply(float eased)
    {
        if (eased >= 1f || eased <= 0f)
        {
            Current = rest;
            return;
        }
        float wave = MathF.Sin(eased * MathF.PI * 2f * vibrato);
        if (wave < 0f) wave *= elasticity;
        Current = rest + punch * ((1f - eased) * wave);
    }
}
