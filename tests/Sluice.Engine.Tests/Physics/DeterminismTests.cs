/*
 * Checks that the same scene steps to bit-identical results, run after run and on several threads
 * at once. One helper builds a fresh host, drops a pile of discs into an open box and folds their
 * final state into a single number, which the tests compare between runs.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

public class DeterminismTests
{
    private static ulong PileHash(float thickness = 0.3f)
    {
        using var host = Host();
        var box = Object("box", 0f, 0f);
        var walls = box.AddComponent<EdgeCollider2D>();
        walls.Points = new[] { new Vector2(-1.5f, 4f), new Vector2(-1.5f, 0f), new Vector2(1.5f, 0f), new Vector2(1.5f, 4f) };
        walls.Thickness = thickness;
        var drops = new List<Transform>();
        for (int i = 0; i < 200; i++)
        {
            // Fourteen to a row, 0.18 m apart for discs 0.16 m wide, so none overlap at the start;
            // every other row is shifted by 0.05 so the columns topple.
            var d = Object($"d{i}", -1.2f + (i % 14) * 0.18f + (i / 14 % 2) * 0.05f, 0.5f + (i / 14) * 0.18f, "water");
            d.AddBody(Body.Dynamic);
            d.Circle(0.08f);
            drops.Add(d.Transform);
        }
        host.Frames(150);
        ulong hash = 1469598103934665603UL;
        foreach (var t in drops)
        {
            var p = t.Position;
            // Raw float bits go in one by one, in creation order, so the smallest rounding
            // difference changes the input.
            foreach (float f in new[] { p.X, p.Y, t.Rotation })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return hash;
    }

    [Fact]
    public void A_pile_of_circles_settles_the_same_in_every_fresh_runtime()
    {
        PileHash().ShouldBe(PileHash());
    }

    [Fact]
    public void A_pile_in_bare_lines_settles_the_same_while_other_worlds_step_on_other_threads()
    {
        var alone = PileHash(thickness: 0f);
        var together = new ulong[4];
        // Each thread writes its own slot, and ToList fixes the threads so that those joined are
        // those started.
        var threads = Enumerable.Range(0, together.Length).Select(i => new Thread(() => together[i] = PileHash(thickness: 0f))).ToList();
        threads.ForEach(t => t.Start());
        // The results may be read only after every thread has finished.
        threads.ForEach(t => t.Join());
        together.ShouldAllBe(h => h == alone);
    }
}
