using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// The pressure button of an arrow trap. When something heavy ("Obstacle") or a bomb lands on it, it is squashed
/// flat and lets its volley go: every arrow turns into a loose body and rushes to its own end mark.
/// </summary>
public sealed class ArrowButtonController : Component
{
    /// <summary>The arrows, each with a 2D body that stays kinematic until the trap fires.</summary>
    public GameObject?[] Arrow = Array.Empty<GameObject?>();

    /// <summary>One end mark per arrow, in the same order.</summary>
    public GameObject?[] EndPoint = Array.Empty<GameObject?>();

    public float Speed = 5f;

    /// <summary>Played when the trap fires.</summary>
    public AudioClip? FireSound;

    private bool ishit;

    /// <summary>True once the button has been hit; firing is never undone.</summary>
    public bool IsHit => ishit;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Obstacle"))
        {
            Fire();
        }
        else if (other.CompareTag("Bomb"))
        {
            ishit = true;
            BomControler.SetOff(other);
            Fire();
        }
    }

    private void Fire()
    {
        ishit = true;
        foreach (var arrow in Arrow)
        {
            if (!arrow.Alive()) continue;
            var body = arrow.GetComponent<Rigidbody2D>();
            if (body != null) body.BodyType = BodyType2D.Dynamic;
        }
        Transform.LocalScale = new Vector3(1f, 0.3f, 1f);
        var sound = SoundManager.Obj;
        if (sound.Alive() && FireSound != null) sound.PlayOtherSound(FireSound, false, 1f);
    }

    protected override void OnUpdate()
    {
        if (!ishit) return;
        float t = Maths.Clamp01(Time.DeltaTime * Speed);
        int n = Math.Min(Arrow.Length, EndPoint.Length);
        for (int i = 0; i < n; i++)
        {
            var arrow = Arrow[i];
            var end = EndPoint[i];
            if (!arrow.Alive() || !end.Alive()) continue;
            var p = arrow.Transform.Position;
            arrow.Transform.Position = Vector3.Lerp(p, end.Transform.Position, t);
            // the rush to the mark is the arrow's whole motion: what the body picked up on the way (a blast,
            // gravity) would otherwise keep it hanging short of the mark
            var body = arrow.GetComponent<Rigidbody2D>();
            if (body != null && body.BodyType == BodyType2D.Dynamic) body.Velocity = Vector2.Zero;
        }
    }
}
