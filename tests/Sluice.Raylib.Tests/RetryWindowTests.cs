using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>
/// A retry in the window: every retry is a new game scene, and what the window made for the last one (textures,
/// the liquid cameras' render targets) serves the new one; a retry that made its own would make the window's
/// work of a load again each time and keep every old one on the GPU.
/// </summary>
public sealed class RetryWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_retry_makes_no_new_texture_or_render_target_in_the_window()
    {
        // level 11 pours water over lava: the game's liquid layer and the water layer each draw into a target
        using var level = LevelWindow.Open(output, "levels/level11.yaml");
        level.Seconds(2.5);
        var first = level.Window.DrawContext.GpuCounts;
        first.Targets.ShouldBeGreaterThanOrEqualTo(2, "the level draws its lava and its water through render targets");
        for (int retry = 1; retry <= 2; retry++)
        {
            var settled = Camera.Main!.ViewRect;
            var before = Levelshandler.Obj;
            SceneLoads.ReplayLevel();
            level.Until(() => LevelFraming.Playable(before, Levelshandler.Levelnumber, settled), $"retry {retry} never brought the level back", 5);
            level.Seconds(0.5);
            level.Window.DrawContext.GpuCounts.ShouldBe(first, $"after retry {retry}");
        }
    }
}
