/*
 * Renders five pull-out pins over two sandstone walls in a test window and compares the picture
 * with the golden image "pins". The test builds its scene from small helpers: one finds the
 * content folder, one instantiates a pin template and places it, one adds a wall. It then pulls
 * two of the pins at different moments, so a single picture shows the locked, half-way and
 * pulled-out states together. The frame counts between those pulls decide what the picture shows.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The pull-out pin as the player sees it: in its slot, halfway out and pulled out, over a sandstone wall.</summary>
public sealed class PinGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string here = "")
    {
        // Climbs from the folder this source was compiled in until a parent holds
        // content/templates, so the sources must still be at that path at run time.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "templates"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above " + here);
    }

    private static PullAndBackPin Pin(ContentLibrary content, float x, float y, float rotation = 0f, string template = "pieces/pin")
    {
        var root = ContentLoader.InstantiateTemplate(content, template)!;
        root.Transform.Position = new Vector3(x, y, 0);
        root.Transform.Rotation = rotation;
        return root.GetComponent<PullAndBackPin>()!;
    }

    private static void Wall(float x, float y, float w, float h) =>
        Scenes.Add<ShapeRenderer>("Wall", x, y, s =>
        {
            s.Shape = ShapeType.RoundedRect; s.Size = new(w, h); s.CornerRadius = 0.2f;
            s.Pattern = "sand"; s.PatternScale = 3f; s.Fill = Color.Hex("#E2B57A");
            s.Outline = Color.Hex("#5B3A1E"); s.OutlineWidth = 0.08f;
        });

    [WindowFact]
    public void Pin_reads_as_a_golden_bar_with_a_ring_in_out_and_halfway()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
        using var host = new HeadlessHost();
        Scenes.AddCamera(orthographicSize: 8f, background: Color.Hex("#7A5634"));
        var content = new ContentLibrary(ContentFolder());

        // walls behind the bars, with the slots the pins run through
        Wall(-3.6f, 0f, 1.6f, 15f);
        Wall(2.9f, 0f, 0.9f, 15f);
        var pinIn = Pin(content, -2.2f, 4.5f);
        Pin(content, -1.5f, 6.6f, template: "pieces/pin-long");
        var half = Pin(content, -2.2f, 1.5f);
        var pulled = Pin(content, -2.2f, -1.5f);
        var upright = Pin(content, 0.6f, -6.2f, rotation: 90f);
        // The direction is set separately from the 90 degree rotation; Pin only turns the
        // transform.
        upright.CurrentMoveType = MoveType.up;

        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(2);
        pulled.CheckLockAndMove();
        // The first pin gets 150 frames plus the 8 below to finish its move, while the second gets
        // only those 8 and is caught on its way.
        window.Frames(150);
        half.CheckLockAndMove();
        window.Frames(8);
        pinIn.isLock.ShouldBeTrue();
        pulled.IsOut.ShouldBeTrue();
        golden.Check(window, "pins", output);
    }
}
