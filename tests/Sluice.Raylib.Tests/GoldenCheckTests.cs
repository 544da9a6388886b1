/*
 * Tests the golden check itself, from both sides. The first test draws small faults into a running
 * level one at a time and requires the strict comparison to reject each, while also logging what
 * the looser one would say. The other two build the plain world scene, add a component that throws
 * while updating or drawing, and require Check to refuse the picture. Those hosts are not strict,
 * so the run gets as far as the check.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Sluice.Raylib.Tests;

/// <summary>The golden check in the window: faults drawn into a real level fail its reviewed picture, and a picture
/// taken while components fail is refused even when it looks right.</summary>
public sealed class GoldenCheckTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>The comparison as it was before the 8 × 8 windows, for the record in the output.</summary>
    private static readonly GoldenImage Loose = new() { ChannelTolerance = 24, MaxChangedShare = 0.004, MaxChangedInBlock = GoldenImage.Block * GoldenImage.Block };

    [WindowFact]
    public void Small_faults_drawn_into_a_real_level_fail_its_picture()
    {
        using var level = LevelWindow.Open(output, "levels/level03.yaml");
        level.Seconds(6); // the moment of golden/level_start.png
        var reference = FrameImage.LoadPng(Path.Combine(GoldenImage.GoldenFolder, "level_start.png")).ShouldNotBeNull();
        // The untouched level has to match first; otherwise a later mismatch would prove nothing
        // about the fault.
        var d0 = golden.Compare(reference, level.Capture());
        golden.Matches(d0).ShouldBeTrue("the level as it is: " + golden.Describe(d0));

        var hero = Playercontroller.Obj.ShouldNotBeNull();
        var facing = hero.Transform.Find("Facing").ShouldNotBeNull();
        var shadow = hero.Transform.Find("Facing/Shadow").ShouldNotBeNull().GameObject.GetComponent<ShapeRenderer>().ShouldNotBeNull();
        // Inactive images are searched as well, so the slot is found whether or not it is shown at
        // this moment.
        var slot = IngameUIhandler.Instance.ShouldNotBeNull().GameObject.GetComponentsInChildren<UIImage>(includeInactive: true)
            .First(i => i.GameObject.Name == "Slot2");
        var pin = level.Root.Transform.Find("PitPin").ShouldNotBeNull().GameObject.GetComponentsInChildren<ShapeRenderer>();
        pin.ShouldNotBeEmpty();

        // Each undo writes back a fixed value, not one read beforehand, so these must equal the
        // level's own colours: the shadow's alpha 0x55 is 85 of 255, a third. If the content's
        // tints change, the final comparison fails.
        var faults = new (string Name, Action Make, Action Undo)[]
        {
            ("the hero faces the other way", () => Flip(facing), () => Flip(facing)),
            ("the hero's shadow lost its tint", () => shadow.Color = Color.White, () => shadow.Color = Color.Hex("#FFFFFF55")),
            ("a key slot lost its tint", () => slot.Color = Color.White, () => slot.Color = Color.Hex("#00000055")),
            ("the pit pin drawn with a pink tint", () => { foreach (var r in pin) r.Color = new Color(1f, 0.85f, 0.85f); }, () => { foreach (var r in pin) r.Color = Color.White; }),
        };
        // Misses are collected so that one run reports all the faults that slipped through, not
        // just the first.
        var missed = new List<string>();
        foreach (var (name, make, undo) in faults)
        {
            make();
            var frame = level.Capture();
            // Undone straight after the capture, so the faults do not add up and the next frame
            // shows one alone.
            undo();
            var d = golden.Compare(reference, frame);
            if (GoldenImage.KeepingFrames) frame.SavePng(Path.Combine(GoldenImage.ActualFolder, "fault - " + name.Replace("'", "") + ".png"));
            output.WriteLine($"{name}: {golden.Describe(d)}; the loose comparison {(Loose.Matches(Loose.Compare(reference, frame)) ? "passes" : "fails")} it");
            // Here a match is the failure: the comparison did not notice the fault.
            if (golden.Matches(d)) missed.Add($"{name}: {golden.Describe(d)}");
        }
        missed.ShouldBeEmpty();

        // every fault was undone: the picture is the reviewed one again
        golden.Matches(golden.Compare(reference, level.Capture())).ShouldBeTrue();
        level.Runtime.TakeErrors().ShouldBeEmpty();
    }

    /// <summary>
    /// Its own inverse, so the same call makes and undoes the fault.
    /// </summary>
    private static void Flip(Transform t) => t.LocalScale = t.LocalScale with { X = -t.LocalScale.X };

    [WindowFact]
    public void A_picture_taken_while_a_component_failed_is_refused_even_when_it_matches()
    {
        using var host = new HeadlessHost(strict: false);
        Scenes.World();
        // The component draws nothing, so the scene still looks like the reviewed world picture
        // and only the recorded error can cause the refusal.
        Scenes.Add<ThrowsOnce>("Faulty", 0, 0);
        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(3);
        var e = Should.Throw<XunitException>(() => golden.Check(window, "world", output));
        e.Message.ShouldContain("1 component error(s)");
        e.Message.ShouldContain("the update broke");
        // taken once: the next picture of the same scene is compared, and matches
        golden.Check(window, "world", output);
    }

    [WindowFact]
    public void A_picture_taken_while_a_renderer_failed_to_draw_is_refused()
    {
        using var host = new HeadlessHost(strict: false);
        Scenes.World();
        Scenes.Add<FailsToDraw>("Broken", 0, 0);
        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(3);
        // A failed draw is reported as a logged error, not as a component error, and the message
        // names the object.
        var e = Should.Throw<XunitException>(() => golden.Check(window, "world", output));
        e.Message.ShouldContain("logged error(s)");
        e.Message.ShouldContain("Broken");
    }

    private sealed class ThrowsOnce : Component
    {
        private bool thrown;

        protected override void OnUpdate()
        {
            if (thrown) return;
            // Set before the throw; set after it, the line would never run and the component would
            // fail on each update.
            thrown = true;
            throw new InvalidOperationException("the update broke");
        }
    }

    private sealed class FailsToDraw : Renderer
    {
        public override void Draw(IDrawContext context) => throw new InvalidOperationException("no paint");
    }
}
