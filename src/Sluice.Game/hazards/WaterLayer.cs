using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// Water beside lava or acid in one level. The level's look colours the camera's liquid layer (layer 8); water
/// particles on layer 9 ("Water") are drawn by a second liquid camera into a texture of their own and shown
/// through the water look, so a level can hold both liquids at once. Put it on the level root: while the level
/// is shown it keeps that second layer on the game camera's rig, matched to the game view.
/// </summary>
public sealed class WaterLayer : Component
{
    public const int Layer = 9;
    public const string LayerName = "Water";
    public const int Mask = 1 << Layer;

    private GameObject? rig;
    private Camera? camera;
    private RenderTextureRenderer? quad;

    protected override void OnEnable() => Attach();

    protected override void OnDisable()
    {
        if (rig.Alive()) rig.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (rig.Alive()) GameObject.Destroy(rig);
    }

    private void Attach()
    {
        var cam = Camfollow.Obj;
        if (!cam.Alive() || !cam.Thiscamera.Alive()) return;
        cam.Thiscamera.CullingMask &= ~Mask;
        if (!rig.Alive())
        {
            rig = new GameObject("WaterLayer");
            rig.Transform.SetParent(cam.Transform, false);
            camera = rig.AddComponent<Camera>();
            camera.IsMain = false;
            camera.Depth = -1;
            camera.Background = new Color(1, 1, 1, 0);
            camera.CullingMask = Mask;
            camera.TargetTexture = LiquidLayer.RunTarget(water: true);
            var q = new GameObject("WaterQuad");
            q.Transform.SetParent(rig.Transform, false);
            q.Transform.LocalPosition = new Vector3(0, 0, 20);
            quad = q.AddComponent<RenderTextureRenderer>();
            quad.Source = camera;
            quad.Material = LiquidLayer.WaterLook();
            // over lava, under the pins and the hero
            quad.SortingOrder = 6;
        }
        rig.SetActive(true);
        Match();
    }

    protected override void OnLateUpdate() => Match();

    private void Match()
    {
        var cam = Camfollow.Obj;
        if (!cam.Alive() || !cam.Thiscamera.Alive() || camera == null || quad == null) return;
        camera.OrthographicSize = cam.Thiscamera.OrthographicSize;
        LiquidLayer.SetView(quad.Material, camera.ViewRect);
    }
}
