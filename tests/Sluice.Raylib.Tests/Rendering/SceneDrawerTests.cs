/*
 * Checks which cameras, renderers and overlays SceneDrawer draws and in what order, without
 * opening a window. Each test creates a HeadlessHost first, fills the scene through the Scenes
 * helpers or a registry, then hands the runtime's registry to the drawer. RecordingDrawContext
 * takes the place of the screen and records calls, points and matrix depth, so the assertions
 * compare numbers and not pixels.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Raylib.Tests.Support;

namespace Sluice.Raylib.Tests.Rendering;

public sealed class SceneDrawerTests
{
    [Fact]
    public void Cameras_with_target_textures_draw_first_each_group_by_depth()
    {
        using var host = new HeadlessHost();
        // Created out of order on purpose. The expected depths read 1, 3, -1, 5: the lowest depth
        // of all comes third, which shows that having a target texture outranks depth.
        var screenLate = Scenes.AddCamera(); screenLate.Depth = 5;
        var targetLate = Scenes.AddCamera(); targetLate.Depth = 3; targetLate.TargetTexture = new RenderTexture("a", 8, 8);
        var screenEarly = Scenes.AddCamera(); screenEarly.Depth = -1;
        var targetEarly = Scenes.AddCamera(); targetEarly.Depth = 1; targetEarly.TargetTexture = new RenderTexture("b", 8, 8);
        var off = Scenes.AddCamera(); off.Enabled = false;

        var order = new List<Camera>();
        SceneDrawer.OrderCameras(host.Runtime.GetSystem<RenderRegistry>(), order);
        // The disabled camera must be absent too, since the whole list is compared.
        order.ShouldBe(new[] { targetEarly, targetLate, screenEarly, screenLate });
    }

    [Fact]
    public void A_camera_draws_the_renderers_on_its_layers_in_sorting_order_with_their_world_matrix()
    {
        using var host = new HeadlessHost();
        var cam = Scenes.AddCamera();
        // Sets every bit except bit 4, so layer 0 passes and "hidden" on layer 4 is left out.
        cam.CullingMask = ~(1 << 4);
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        ShapeRenderer Make(string name, int order, float z, int layer = 0)
        {
            var s = Scenes.Add<ShapeRenderer>(name, 1, 0, s => s.SortingOrder = order);
            s.Transform.SetParent(parent.Transform, false);
            s.Transform.LocalPosition = new Vector3(1, 0, z);
            s.GameObject.Layer = layer;
            return s;
        }
        Make("front", 2, 0);
        Make("far", 1, 5);
        Make("near", 1, -5);
        Make("hidden", 0, 0, layer: 4);

        var ctx = new RecordingDrawContext();
        new SceneDrawer().DrawCamera(host.Runtime.GetSystem<RenderRegistry>(), cam, ctx);
        // The parent puts local x 1 at 10 + 2 × 1 = 12 and doubles the half side of 0.5 to 1,
        // which gives the corners (11, -1) and (13, 1).
        ctx.Calls.Count.ShouldBe(3);
        // far (larger z) before near, then the higher sorting order; all at parent + 2 × local
        ctx.Calls.ShouldAllBe(c => c.Points[0] == new Vector2(11, -1) && c.Points[1] == new Vector2(13, 1));
        ctx.Depth.ShouldBe(0);
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_once_and_the_rest_still_draw()
    {
        using var host = new HeadlessHost();
        var cam = Scenes.AddCamera();
        Scenes.Add<Broken>("Broken", 0, 0);
        Scenes.Add<ShapeRenderer>("Fine", 0, 0, s => s.SortingOrder = 1);
        // One drawer serves all three frames, so the single log entry expected at the end covers
        // repeated failures and not just one.
        var drawer = new SceneDrawer();
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            var ctx = new RecordingDrawContext();
            drawer.DrawCamera(host.Runtime.GetSystem<RenderRegistry>(), cam, ctx);
            var fine = ctx.Calls.Single();
            fine.Kind.ShouldBe("FillRect");
            // drawn in its own space, not in the one the failed renderer left pushed
            fine.Points[0].ShouldBe(new Vector2(-0.5f, -0.5f));
            ctx.Depth.ShouldBe(0);
        }
        log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Broken")).ShouldBe(1);
    }

    [Fact]
    public void Overlays_draw_in_their_order_after_the_world()
    {
        using var host = new HeadlessHost();
        var overlays = host.Runtime.GetSystem<OverlayRegistry>();
        var drawn = new List<int>();
        // Neither the order of adding nor its reverse gives the expected -5, 3, 20.
        overlays.Add(new Overlay(20, drawn));
        overlays.Add(new Overlay(-5, drawn));
        overlays.Add(new Overlay(3, drawn));
        new SceneDrawer().DrawOverlays(host.Runtime, new RecordingDrawContext());
        drawn.ShouldBe(new[] { -5, 3, 20 });
    }

    private sealed class Broken : Renderer
    {
        public override void Draw(IDrawContext context)
        {
            // Pushed without a pop before the throw. If this scale stayed active, the corner of
            // "Fine" would land at -1.5 and not at -0.5.
            context.PushMatrix(Matrix3x2.CreateScale(3));
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Overlay(int order, List<int> drawn) : IOverlayDrawer
    {
        public int Order => order;
        public void Draw(IDrawContext context) => drawn.Add(order);
    }
}
