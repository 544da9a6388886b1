using System.Numerics;
using Raylib_cs;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using EColor = Sluice.Engine.Color;

namespace Sluice.Raylib.Rendering;

/// <summary>
/// Draws one frame of a runtime: every camera with a target texture into its texture, then the cameras of the
/// game view into the letterboxed picture, then the overlays (UI) in reference-canvas space over it.
/// </summary>
public sealed class WindowRenderer : IDisposable
{
    private readonly SceneDrawer drawer = new();
    private readonly List<Camera> cameras = new();
    private Scene? shaderScene;
    private double shaderEpoch;

    internal WindowRenderer() => Context = new RaylibDrawContext();

    public RaylibDrawContext Context { get; }

    /// <summary>The colour of the bars beside or above the picture.</summary>
    public EColor BarColor { get; set; } = EColor.Black;

    /// <summary>Triangles drawn in the last frame, over every pass.</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>Draws the frame into the window's back buffer, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        var ctx = Context;
        ctx.Textures.NextFrame();
        // shader time counts from when the scene on show was loaded: a level's liquids look the same whatever the
        // load before them took (a longer level list, a slower start)
        var scene = runtime.Scenes.ActiveScene;
        if (scene != shaderScene)
        {
            shaderEpoch = shaderScene == null ? 0 : runtime.Clock.RealTime;
            shaderScene = scene;
        }
        ctx.ShaderTime = (float)(runtime.Clock.RealTime - shaderEpoch);
        int triangles = 0;
        Rlgl.DisableBackfaceCulling();
        // colour blends as usual; alpha accumulates as coverage, so layers drawn into textures keep a usable alpha
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);

        RL.ClearBackground(ToRaylib(BarColor));
        var picture = Letterbox.Fit(width, height);
        var registry = runtime.GetSystem<RenderRegistry>();
        SceneDrawer.OrderCameras(registry, cameras);

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is { } target)
            {
                var rt = ctx.Textures.GetTarget(target);
                RL.BeginTextureMode(rt);
                Rlgl.DisableBackfaceCulling();
                if (cam.ClearBackground) RL.ClearBackground(ToRaylib(cam.Background));
                ctx.Begin(Letterbox.Projection(cam.ViewRect, new PixelRect(0, 0, rt.Texture.Width, rt.Texture.Height)));
                drawer.DrawCamera(registry, cam, ctx);
                ctx.Flush();
                triangles += ctx.TriangleCount;
                RL.EndTextureMode();
            }
            else
            {
                BeginClip(picture);
                if (cam.ClearBackground)
                {
                    // an opaque background is a clear of the picture (the scissor keeps the bars); only a see-through
                    // one has to be blended over what earlier cameras drew, as a quad over the whole picture
                    if (cam.Background.A >= 1f) RL.ClearBackground(ToRaylib(cam.Background));
                    else
                    {
                        ctx.Begin(Matrix3x2.Identity);
                        ctx.FillRect(new Rect(picture.X, picture.Y, picture.Width, picture.Height), cam.Background);
                    }
                }
                ctx.Begin(Letterbox.Projection(cam.ViewRect, picture));
                drawer.DrawCamera(registry, cam, ctx);
                ctx.Flush();
                triangles += ctx.TriangleCount;
                RL.EndScissorMode();
            }
        }
        cameras.Clear();

        BeginClip(picture);
        ctx.Begin(Letterbox.CanvasToPixels(picture));
        drawer.DrawOverlays(runtime, ctx);
        ctx.Flush();
        triangles += ctx.TriangleCount;
        RL.EndScissorMode();
        RL.EndBlendMode();
        LastTriangleCount = triangles;
    }

    private static void BeginClip(PixelRect r) =>
        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static Raylib_cs.Color ToRaylib(EColor c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose() => Context.Dispose();
}
