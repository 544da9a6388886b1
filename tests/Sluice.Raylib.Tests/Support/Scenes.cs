/*
 * Builds fixed scenes for the drawing tests out of GameObjects with renderers attached. World lays
 * shapes, patterns, sprites and text in rows before one camera. Liquid uses two cameras split by
 * layer: one draws only the blobs into a texture, and the main one draws everything else plus a
 * renderer that shows that texture through the liquid material. Positions, sizes and the random
 * seed are fixed, so a scene comes out alike each time it is built.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Raylib.Tests.Support;

/// <summary>Small scenes that exercise each kind of drawing, built into a fresh runtime.</summary>
public static class Scenes
{
    /// <summary>
    /// A layer index, not a mask: the cameras use it as 1 &lt;&lt; 5, which is 32.
    /// </summary>
    public const int LiquidLayer = 5;

    /// <summary>
    /// The background is nullable because a default argument must be a compile-time constant, which
    /// Color.Hex(...) is not.
    /// </summary>
    public static Camera AddCamera(float orthographicSize = 8f, Color? background = null)
    {
        var go = new GameObject("Camera");
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = orthographicSize;
        cam.Background = background ?? Color.Hex("#F3E3C6");
        return cam;
    }

    /// <summary>
    /// Runs setup after the component is attached and placed, so the callback can also reach its
    /// Transform, as the rotated shapes and text do.
    /// </summary>
    public static T Add<T>(string name, float x, float y, Action<T>? setup = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>A 64×64 tile: a dark frame, a lighter bevel and a checked middle, drawn as RGBA bytes.</summary>
    public static Texture TileTexture() => new("tile", 64, 64, t =>
    {
        var px = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            // Distance in pixels to the nearest side, 0 on the border itself; the 63 ties it to a
            // 64-pixel tile. At (5, 30) it is 5, which falls in the bevel (4 to 9); 0 to 3 is the
            // frame, and 10 upward is the middle, checked in 9-pixel cells.
            int edge = Math.Min(Math.Min(x, 63 - x), Math.Min(y, 63 - y));
            (byte r, byte g, byte b) c = edge < 4 ? ((byte)90, (byte)52, (byte)30)
                : edge < 10 ? ((byte)214, (byte)150, (byte)84)
                : ((x / 9 + y / 9) % 2 == 0 ? ((byte)250, (byte)228, (byte)170) : ((byte)120, (byte)190, (byte)215));
            // a red mark in the top left corner shows which way up the texture is
            if (x >= 12 && x < 22 && y >= 12 && y < 22) c = (220, 40, 40);
            // Rows follow one another without padding, four bytes a pixel: (1, 2) starts at (2 *
            // 64 + 1) * 4 = 516.
            int o = (y * t.Width + x) * 4;
            px[o] = c.r; px[o + 1] = c.g; px[o + 2] = c.b; px[o + 3] = 255;
        }
        return px;
    }) { Smooth = false };

    /// <summary>Every shape kind, gradients, outlines, the six patterns, sprites in each draw mode and world text.</summary>
    public static void World()
    {
        AddCamera();
        // shapes
        Add<ShapeRenderer>("Rect", -3.2f, 6.4f, s => { s.Size = new(1.8f, 1.3f); s.Fill = Color.Hex("#E4572E"); s.Outline = Color.Hex("#5A1E0E"); s.OutlineWidth = 0.12f; });
        Add<ShapeRenderer>("Rounded", -1.05f, 6.4f, s => { s.Shape = ShapeType.RoundedRect; s.Size = new(1.8f, 1.3f); s.CornerRadius = 0.4f; s.FillTop = Color.Hex("#FFD166"); s.FillBottom = Color.Hex("#EF476F"); });
        Add<ShapeRenderer>("Circle", 1.05f, 6.4f, s => { s.Shape = ShapeType.Circle; s.Size = new(1.4f, 1.4f); s.Fill = Color.Hex("#06D6A0"); s.Outline = Color.Hex("#073B4C"); s.OutlineWidth = 0.1f; });
        Add<ShapeRenderer>("Ellipse", 3.2f, 6.4f, s => { s.Shape = ShapeType.Ellipse; s.Size = new(1.8f, 1.0f); s.Fill = Color.Hex("#118AB2"); s.Outline = Color.White; s.OutlineWidth = 0.08f; });
        Add<ShapeRenderer>("Capsule", -3.0f, 4.2f, s => { s.Shape = ShapeType.Capsule; s.Size = new(2.2f, 0.8f); s.FillTop = Color.Hex("#B8F2E6"); s.FillBottom = Color.Hex("#2A9D8F"); s.Outline = Color.Hex("#1D3557"); s.OutlineWidth = 0.08f; });
        Add<ShapeRenderer>("Star", -0.4f, 4.2f, s =>
        {
            s.Shape = ShapeType.Polygon;
            for (int i = 0; i < 10; i++)
            {
                // Ten corners 36 degrees apart, starting straight up, alternate between the tips
                // at radius 1 and the notches at 0.42. Corner 0 is (0, 1) and corner 1 is about
                // (-0.25, 0.34).
                float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 1.0f : 0.42f;
                s.Points.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
            s.FillTop = Color.Hex("#FFE066"); s.FillBottom = Color.Hex("#F77F00"); s.Outline = Color.Hex("#6A040F"); s.OutlineWidth = 0.07f;
        });
        Add<ShapeRenderer>("Half", 1.6f, 4.2f, s =>
        {
            // a concave "C" block rotated a little
            s.Shape = ShapeType.Polygon;
            // The corners run counter-clockwise from the bottom left, with the notch open to the
            // right. A fill that simply fanned out from the first corner would cover the notch.
            s.Points.AddRange(new Vector2[] { new(-0.8f, -0.8f), new(0.8f, -0.8f), new(0.8f, -0.4f), new(-0.3f, -0.4f), new(-0.3f, 0.4f), new(0.8f, 0.4f), new(0.8f, 0.8f), new(-0.8f, 0.8f) });
            s.Fill = Color.Hex("#9B5DE5");
            s.Transform.LocalRotation = 15f;
        });
        Add<LineRenderer>("Zigzag", 3.4f, 4.2f, l =>
        {
            l.Points.AddRange(new Vector2[] { new(-0.7f, -0.7f), new(-0.2f, 0.7f), new(0.2f, -0.3f), new(0.7f, 0.7f) });
            l.Width = 0.14f; l.Color = Color.Hex("#264653");
        });

        // patterns
        string[] names = { "stone", "wood", "brick", "sand", "metal", "planks" };
        for (int i = 0; i < names.Length; i++)
        {
            // Three to a row: i = 4 gives column 1, row 1, so "metal" sits at (0, -0.5). The steps
            // of 2.9 and 2.1 leave 0.3 between blocks of 2.6 by 1.8.
            int col = i % 3, row = i / 3;
            var n = names[i];
            Add<ShapeRenderer>("Pattern " + n, -2.9f + col * 2.9f, 1.6f - row * 2.1f, s =>
            {
                s.Shape = ShapeType.RoundedRect; s.Size = new(2.6f, 1.8f); s.CornerRadius = 0.25f; s.Pattern = n; s.PatternScale = 2.6f;
                s.Outline = Color.Hex("#3D2B1F"); s.OutlineWidth = 0.06f;
            });
        }

        // sprites from a generated texture: simple, flipped both ways, nine-sliced, tiled
        var tile = TileTexture();
        // At 64 pixels per unit the tile is naturally one unit square, so the tiled sprite's 2.2
        // by 1.3 is not a whole number of tiles.
        var sprite = new Sprite("tile", tile, pixelsPerUnit: 64);
        Add<SpriteRenderer>("Simple", -3.6f, -3.3f, s => { s.Sprite = sprite; s.Size = new(1.3f, 1.3f); });
        // Flipping both ways moves the tile's red mark to the opposite corner, and the tint tells
        // this copy from the plain one.
        Add<SpriteRenderer>("Flipped", -2.1f, -3.3f, s => { s.Sprite = sprite; s.Size = new(1.3f, 1.3f); s.FlipX = true; s.FlipY = true; s.Color = new Color(1f, 0.85f, 0.85f); });
        Add<SpriteRenderer>("Sliced", 0.3f, -3.3f, s => { s.Sprite = sprite; s.DrawMode = SpriteDrawMode.Sliced; s.Border = new Vector4(12); s.Size = new(3.0f, 1.3f); });
        Add<SpriteRenderer>("Tiled", 3.2f, -3.3f, s => { s.Sprite = sprite; s.DrawMode = SpriteDrawMode.Tiled; s.Size = new(2.2f, 1.3f); });

        // text, upright even on a rotated object
        Add<TextRenderer>("Title", 0f, -5.6f, t => { t.Text = "Pull the pin!"; t.Size = 0.9f; t.Color = Color.Hex("#3D2B1F"); });
        Add<TextRenderer>("Tilted", -2.4f, -7.0f, t => { t.Text = "Level 12"; t.Size = 0.6f; t.Color = Color.Hex("#E4572E"); t.Align = TextAlign.Left; t.Transform.LocalRotation = 30f; });
        Add<TextRenderer>("Right", 4.2f, -7.0f, t => { t.Text = "×3 coins"; t.Size = 0.6f; t.Color = Color.Hex("#118AB2"); t.Align = TextAlign.Right; });
    }

    /// <summary>A blob layer drawn by a second camera into a render texture and shown through the liquid shader,
    /// over a stone floor and under a canvas overlay.</summary>
    public static Camera Liquid(Runtime runtime)
    {
        var main = AddCamera(background: Color.Hex("#FFF1D6"));
        // Clears only the blob layer's bit. Otherwise the main camera would also draw the blobs
        // directly, as soft white discs.
        main.CullingMask = ~(1 << LiquidLayer);

        var liquidGo = new GameObject("LiquidCamera");
        liquidGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var liquidCam = liquidGo.AddComponent<Camera>();
        // The same position and view size as the main camera keep the liquid lined up with the
        // walls and floor when the texture is shown.
        liquidCam.OrthographicSize = main.OrthographicSize;
        liquidCam.CullingMask = 1 << LiquidLayer;
        liquidCam.IsMain = false;
        // Starts from an empty texture, so that only the blobs add coverage to the field.
        liquidCam.Background = Color.Clear;
        // 270 by 480 has the same 9:16 shape as the test window's default 360 by 640.
        liquidCam.TargetTexture = new RenderTexture("liquid", 270, 480);

        Add<ShapeRenderer>("Floor", 0, -6.5f, s => { s.Size = new(9f, 3f); s.Pattern = "stone"; s.PatternScale = 3f; });
        Add<ShapeRenderer>("WallL", -3.8f, 0f, s => { s.Size = new(1.4f, 10f); s.Pattern = "brick"; s.PatternScale = 2.8f; });
        Add<ShapeRenderer>("WallR", 3.8f, 0f, s => { s.Size = new(1.4f, 10f); s.Pattern = "brick"; s.PatternScale = 2.8f; });
        Add<ShapeRenderer>("Pin", 0f, 1.2f, s => { s.Shape = ShapeType.Capsule; s.Size = new(6.4f, 0.45f); s.FillTop = Color.Hex("#FFE8A3"); s.FillBottom = Color.Hex("#D9A404"); s.Outline = Color.Hex("#6B4E00"); s.OutlineWidth = 0.06f; });

        // a pool and a falling stream of blobs that merge into one surface
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            // Centres fall within x -2.6 to 2.6 and y -4.6 to -3.0, just above the floor's top
            // edge at -5.0.
            float x = -2.6f + (float)rng.NextDouble() * 5.2f, y = -4.6f + (float)rng.NextDouble() * 1.6f;
            AddBlob(x, y, 0.75f);
        }
        // Steps of 0.45 are shorter than the radius of 0.55, so neighbours overlap and can merge.
        // The stream climbs from y -2.6 to 0.55 and sways at most 0.3 sideways.
        for (int i = 0; i < 8; i++) AddBlob(0.3f * MathF.Sin(i), -2.6f + i * 0.45f, 0.55f);

        // Stays off the liquid layer: the main camera must see it, and the liquid camera must not
        // draw its own output.
        var view = Add<RenderTextureRenderer>("LiquidView", 0, 0, r =>
        {
            r.Source = liquidCam;
            r.Material = new Material("liquid");
            r.Material.SetFloat("threshold", 0.5f);
            // Puts the liquid above the floor, walls and pin, which keep their default order.
            r.SortingOrder = 10;
        });
        runtime.GetSystem<OverlayRegistry>().Add(new TestOverlay());
        return liquidCam;
    }

    private static void AddBlob(float x, float y, float radius)
    {
        var b = Add<BlobRenderer>("Blob", x, y, r => r.Radius = radius);
        // Add leaves the object on its default layer, so it is moved here, before a frame is
        // drawn.
        b.GameObject.Layer = LiquidLayer;
    }

    /// <summary>Marks the canvas corners and draws a button and a caption in canvas space.</summary>
    public sealed class TestOverlay : IOverlayDrawer
    {
        public int Order => 0;

        public void Draw(IDrawContext c)
        {
            var size = Runtime.ScreenSize;
            c.FillRect(new Rect(0, 0, 60, 60), Color.Hex("#D62828"));
            // Measured back from the canvas size, so the mark touches the far corner; the button
            // and caption use fixed coordinates instead, centred on x = 340 + 400 / 2 = 540.
            c.FillRect(new Rect(size.X - 60, size.Y - 60, 60, 60), Color.Hex("#003049"));
            c.FillRoundedRect(new Rect(340, 1640, 400, 140), 50, Color.Hex("#F77F00"));
            c.StrokeRoundedRect(new Rect(340, 1640, 400, 140), 50, 10, Color.Hex("#6A2C00"));
            c.DrawText("PLAY", new Vector2(540, 1688), 72, Color.White, TextAlign.Center);
            // Half opacity is meant for the circle alone, so the tint is popped right after it.
            c.PushTint(new Color(1, 1, 1, 0.5f));
            c.FillCircle(new Vector2(120, 1800), 60, Color.Hex("#06D6A0"));
            c.PopTint();
        }
    }
}

/// <summary>A soft disc: full coverage at the centre fading to none at the rim. Many of them make a field the
/// liquid shader turns into a surface.</summary>
public sealed class BlobRenderer : Renderer
{
    public float Radius = 0.5f;

    /// <summary>
    /// Drawn around the local origin, leaving placement to the object's transform. Both colors are
    /// white and only alpha falls, so overlapping blobs change coverage and not hue.
    /// </summary>
    public override void Draw(IDrawContext context) =>
        context.FillCircleGradient(Vector2.Zero, Radius, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
}
