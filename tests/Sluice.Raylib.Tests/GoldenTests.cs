/*
 * Compares three small hand-built scenes with stored pictures: plain drawing, the liquid layer,
 * and the liquid scene in a wide window. Each test creates a host, fills its scene, opens a window
 * on that host's runtime and runs three frames before the check.
 */
using Sluice.Engine;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>What the window shows, compared with reviewed reference pictures.</summary>
public sealed class GoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    [WindowFact]
    public void World_scene_draws_shapes_gradients_patterns_sprites_and_text()
    {
        using var host = new HeadlessHost();
        Scenes.World();
        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(3);
        golden.Check(window, "world", output);
    }

    [WindowFact]
    public void Liquid_layer_comes_back_through_its_shader_under_the_overlay()
    {
        using var host = new HeadlessHost();
        Scenes.Liquid(host.Runtime);
        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(3);
        golden.Check(window, "liquid", output);
    }

    [WindowFact]
    public void Wide_window_letterboxes_the_picture_between_bars()
    {
        using var host = new HeadlessHost();
        Scenes.Liquid(host.Runtime);
        // Same scene as the liquid test; only the window's shape differs, so the bars come from
        // fitting the picture into 960 by 540.
        using var window = TestWindow.Open(host.Runtime, output, width: 960, height: 540);
        window.Frames(3);
        golden.Check(window, "letterbox_wide", output);
    }
}
