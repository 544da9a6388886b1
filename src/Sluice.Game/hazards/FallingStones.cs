using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A heap of stones held in the air: each child carries a 2D body that stays kinematic until the heap is let
/// go, by a pin (<see cref="Interactableobj.Startactionnow"/>) or by a bomb in a trigger zone
/// (<see cref="FallStone"/>, which also gives each stone a push to the right).
/// </summary>
public sealed class FallingStones : Interactableobj
{
    /// <summary>The push each stone gets from <see cref="FallStone"/>: one unit to the right.</summary>
    public static readonly Vector2 Push = new(1f, 0f);

    /// <summary>True once the heap has been let go.</summary>
    public bool IsFalling { get; private set; }

    protected override void OnUpdate()
    {
        if (!Startactionnow) return;
        foreach (var body in Stones()) Drop(body);
        IsFalling = true;
    }

    /// <summary>Lets every stone fall, each with a push to the right at the heap's place.</summary>
    public void FallStone()
    {
        var at = Transform.Position.XY();
        foreach (var body in Stones())
        {
            Drop(body);
            body.AddForceAtPosition(Push, at, ForceMode2D.Impulse);
        }
        IsFalling = true;
    }

    private static void Drop(Rigidbody2D body)
    {
        if (body.BodyType != BodyType2D.Dynamic) body.BodyType = BodyType2D.Dynamic;
    }

    private IEnumerable<Rigidbody2D> Stones()
    {
        foreach (var child in Transform.Children)
            if (!child.GameObject.IsDestroyed && child.GameObject.GetComponent<Rigidbody2D>() is { } body) yield return body;
    }
}
