using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib;

/// <summary>
/// The game's icon, painted in code at any size: a rounded tile of sky over a pool of water, crossed by a golden
/// pin with a ring at its end, and one drop falling from under the pin. The window shows it in its title bar and
/// task switcher; <c>tools/AppIcon</c> paints the same picture into the files of the release builds (PNG sizes for
/// the Linux desktop entry, an ICO for the Windows program, an ICNS for macOS).
/// </summary>
/// <remarks>Each shape is a distance field in tile units (0–1, y down); a pixel is the mean of a grid of samples
/// across it, so the edges are smooth at 16 pixels and at 1024 alike.</remarks>
public static class AppIcon
{
    private static readonly Vector4 Ink = Rgb(0x2B, 0x1A, 0x10);
    private static readonly Vector4 SkyTop = Rgb(0x7F, 0xD6, 0xFA);
    private static readonly Vector4 SkyBottom = Rgb(0xD8, 0xF3, 0xFF);
    private static readonly Vector4 WaterTop = Rgb(0x35, 0x9B, 0xEB);
    private static readonly Vector4 WaterBottom = Rgb(0x1A, 0x4F, 0xA8);
    private static readonly Vector4 Crest = Rgb(0xE6, 0xF7, 0xFF);
    private static readonly Vector4 GoldTop = Rgb(0xFF, 0xE0, 0x6A);
    private static readonly Vector4 GoldBottom = Rgb(0xE8, 0x8A, 0x12);
    private static readonly Vector4 Shine = Rgb(0xFF, 0xF6, 0xC8);

    /// <summary>The icon as RGBA bytes, rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        int grid = size <= 64 ? 4 : size <= 256 ? 3 : 2;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var sum = Vector4.Zero;
            for (int sy = 0; sy < grid; sy++)
            for (int sx = 0; sx < grid; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / grid) / size, (y + (sy + 0.5f) / grid) / size);
                var c = Sample(p);
                // averaged premultiplied, so the edge against transparency does not darken
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            sum /= grid * grid;
            int o = (y * size + x) * 4;
            float a = sum.W;
            rgba[o] = Byte(a > 0 ? sum.X / a : 0);
            rgba[o + 1] = Byte(a > 0 ? sum.Y / a : 0);
            rgba[o + 2] = Byte(a > 0 ? sum.Z / a : 0);
            rgba[o + 3] = Byte(a);
        }
        return rgba;
    }

    /// <summary>The sizes the window offers the system (title bar, task switcher), painted.</summary>
    public static (int Size, byte[] Rgba)[] PaintWindowSizes() =>
        new[] { 16, 32, 48, 64, 128 }.Select(s => (s, Paint(s))).ToArray();

    /// <summary>Gives the open window the icon in the painted sizes (the system picks the one it needs).</summary>
    public static unsafe void SetOnWindow((int Size, byte[] Rgba)[] sizes)
    {
        var images = new Raylib_cs.Image[sizes.Length];
        var pinned = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                pinned[i] = System.Runtime.InteropServices.GCHandle.Alloc(sizes[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pinned[i].AddrOfPinnedObject(), Width = sizes[i].Size, Height = sizes[i].Size, Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Raylib_cs.Image* list = images) RL.SetWindowIcons(list, images.Length);
        }
        finally
        {
            foreach (var h in pinned)
                if (h.IsAllocated) h.Free();
        }
    }

    // ---- the picture -----------------------------------------------------------------------------

    private const float Corner = 0.2f, Margin = 0.03f, Outline = 0.035f;

    private static Vector4 Sample(Vector2 p)
    {
        // the tile
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.5f - Margin), Corner);
        if (tile > 0) return Vector4.Zero;

        var color = Vector4.Lerp(SkyTop, SkyBottom, Smooth(0.05f, 0.6f, p.Y));

        // a soft cloud in the sky
        float cloud = MathF.Min(Circle(p, new Vector2(0.3f, 0.22f), 0.07f), MathF.Min(Circle(p, new Vector2(0.39f, 0.19f), 0.09f), Circle(p, new Vector2(0.48f, 0.23f), 0.06f)));
        cloud = MathF.Min(cloud, Capsule(p, new Vector2(0.3f, 0.26f), new Vector2(0.48f, 0.26f), 0.035f));
        color = Over(color, new Vector4(1, 1, 1, 0.85f), Cover(cloud, p));

        // the pool: a wave across the lower part
        float wave = 0.66f + 0.025f * MathF.Sin(p.X * MathF.Tau * 1.5f + 0.6f);
        float water = wave - p.Y;
        var waterColor = Vector4.Lerp(WaterTop, WaterBottom, Smooth(wave, 1f, p.Y));
        color = Over(color, waterColor, Cover(water, p));
        color = Over(color, Crest, Cover(MathF.Abs(p.Y - wave - 0.035f) - 0.011f, p) * Cover(water, p));

        // the drop, falling from the pin's slot towards the pool
        var dropTip = new Vector2(0.3f, 0.5f);
        float drop = MathF.Min(Circle(p, new Vector2(0.3f, 0.585f), 0.042f), Triangle(p, dropTip, new Vector2(0.262f, 0.57f), new Vector2(0.338f, 0.57f)));
        color = Over(color, Ink, Cover(drop - 0.012f, p));
        color = Over(color, WaterTop, Cover(drop + 0.006f, p));
        color = Over(color, Crest, Cover(Circle(p, new Vector2(0.287f, 0.58f), 0.012f), p));

        // the pin: a bar with a ring at its right end, outlined in ink
        var a = new Vector2(0.13f, 0.43f);
        var b = new Vector2(0.64f, 0.43f);
        var ringCentre = new Vector2(0.755f, 0.43f);
        float bar = Capsule(p, a, b, 0.048f);
        float ring = MathF.Abs(Circle(p, ringCentre, 0.092f)) - 0.028f;
        float pin = MathF.Min(bar, ring);
        color = Over(color, Ink, Cover(pin - Outline * 0.8f, p));
        var gold = Vector4.Lerp(GoldTop, GoldBottom, Smooth(0.36f, 0.5f, p.Y));
        color = Over(color, gold, Cover(pin, p));
        color = Over(color, Shine, 0.8f * Cover(Capsule(p, new Vector2(0.16f, 0.415f), new Vector2(0.6f, 0.415f), 0.012f), p));

        // the tile's own outline last, over everything at its edge
        color = Over(color, Ink, Cover(-(tile + Outline), p));
        return color;
    }

    // ---- shapes: signed distances, negative inside ----------------------------------------------

    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // inside when on the same side of all three edges; the distance outside is to the nearest edge
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            var w = p - a;
            var d = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            return d.Length();
        }
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d = MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a)));
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    // the samples are point samples: a shape covers one fully inside it
    private static float Cover(float distance, Vector2 _) => distance <= 0 ? 1f : 0f;

    private static Vector4 Over(Vector4 under, Vector4 over, float coverage)
    {
        float a = over.W * coverage;
        if (a <= 0) return under;
        var rgb = new Vector3(under.X, under.Y, under.Z) * (1 - a) + new Vector3(over.X, over.Y, over.Z) * a;
        return new Vector4(rgb, under.W + a * (1 - under.W));
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
