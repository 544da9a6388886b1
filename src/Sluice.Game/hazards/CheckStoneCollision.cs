using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A block that stops a laser: when the beam (the object named "Laser") meets it, the beam is cut short, loses
/// its collider so it sets nothing off any more, <see cref="DisableObj"/> goes and <see cref="clip"/> plays.
/// </summary>
public sealed class CheckStoneCollision : Component
{
    /// <summary>Hidden when the laser is stopped.</summary>
    public GameObject? DisableObj;
    public AudioClip? clip;

    /// <summary>The beam's local scale once it is stopped.</summary>
    public static readonly Vector3 StoppedScale = new(1f, 0.3f, 1f);

    /// <summary>How far past the block's own edge a beam still counts as touching it.</summary>
    public const float Reach = 0.05f;

    private readonly List<Collider2D> near = new();

    protected override void OnCollisionEnter2D(Collision2D collision) => Meet(collision.Collider);

    // the beam's collider is a trigger: it meets the block as a trigger does
    protected override void OnTriggerEnter2D(Collider2D other) => Meet(other);

    // a beam stops at the first thing its ray finds, so its collider ends right at the block's face and the two
    // only touch: the block also looks a hair past its own edge for one
    protected override void OnFixedUpdate()
    {
        var own = GetComponent<Collider2D>();
        if (own == null || !own.Enabled) return;
        var box = own.Bounds;
        Runtime.GetSystem<PhysicsWorld2D>().OverlapBoxAll(box.Center, box.Size + new Vector2(2 * Reach), 0f, near);
        foreach (var c in near)
            if (c != own && c.Enabled) Meet(c);
        near.Clear();
    }

    private void Meet(Collider2D? other)
    {
        if (other == null || other.Name != LaserBeam.BeamName || !other.Enabled) return;
        var laser = other.GameObject;
        laser.Transform.LocalScale = StoppedScale;
        CreatureKit.Show(DisableObj, false);
        CreatureKit.PlayShared(clip);
        if (laser.GetComponent<Collider2D>() is { } beam) beam.Enabled = false;
    }
}
