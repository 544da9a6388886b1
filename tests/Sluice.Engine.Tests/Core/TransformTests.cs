/*
 * Pins down the transform arithmetic of game objects and their parent links. The tests build small
 * hierarchies under a headless host, set local or world values on one object and read the derived
 * values on another. Path lookups are checked both from a transform and from the runtime.
 */
using System.Numerics;
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not component by component, because rotation through sines and cosines
    /// leaves small float errors.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b).ShouldBeLessThan(1e-4f, $"{a} vs {b}");

    [Fact]
    public void World_values_compose_through_the_hierarchy_and_reparenting_keeps_them()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale comes first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), a
        // quarter turn makes it (0, 2, 0), and the parent's position brings it to (10, 2, 1).
        Near(child.Transform.Position, new Vector3(10, 2, 1));
        child.Transform.Rotation.ShouldBe(90);
        Near(child.Transform.Up, new Vector3(-1, 0, 0));

        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector3(-3, 4, 0);
        // Without the false passed earlier, the world pose is kept and the local values are worked
        // out anew for the new parent.
        child.Transform.SetParent(other.Transform);
        Near(child.Transform.Position, new Vector3(10, 2, 1));
        child.Transform.Rotation.ShouldBe(90, 1e-4);
        child.Transform.LossyScale.X.ShouldBe(2, 1e-4);

        child.Transform.Position = Vector3.Zero;
        // The new parent is neither turned nor scaled, so the local position is just the
        // difference: 0 - (-3, 4, 0).
        Near(child.Transform.LocalPosition, new Vector3(3, -4, 0));
        Near(parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(3, 5, 0))), new Vector3(3, 5, 0));
    }

    [Fact]
    public void Setting_up_points_the_local_y_axis()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("lever");
        go.Transform.Up = new Vector3(1, 0, 0);
        // Angles grow counterclockwise, so turning up from +Y to +X is a negative quarter turn.
        go.Transform.Rotation.ShouldBe(-90, 1e-3);
        Near(go.Transform.Up, new Vector3(1, 0, 0));
    }

    [Fact]
    public void Paths_find_children_and_an_object_cannot_be_its_own_ancestor()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A");
        var b = new GameObject("B"); b.Transform.SetParent(a.Transform);
        var c = new GameObject("C"); c.Transform.SetParent(b.Transform);
        a.Transform.Find("B/C").ShouldBe(c.Transform);
        c.Transform.Find("../..").ShouldBe(a.Transform);
        c.Transform.Path.ShouldBe("A/B/C");
        // C already sits below A through B, so this parenting would close a loop.
        Should.Throw<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        host.Runtime.Find("A/B/C").ShouldBe(c);
        // A bare name finds an object at any depth here, not just at the root.
        host.Runtime.Find("C").ShouldBe(c);
    }
}
