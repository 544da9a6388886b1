using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>
/// Procedural surface textures: pure functions of size and seed that return RGBA bytes (rows from the top).
/// Every pattern tiles seamlessly, so shapes can repeat it across any area. The palette is warm and soft:
/// sunlit stone, honey wood, terracotta brick, pale sand and warm steel.
/// </summary>
public static class Patterns
{
    public const int DefaultSize = 256;

    /// <summary>The pattern names <see cref="Generate"/> knows.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "stone", "wood", "planks", "brick", "sand", "metal" };

    public static bool Exists(string name) => Names.Contains(name);

    /// <summary>The pixels of the named pattern; null for an unknown name.</summary>
    public static byte[]? Generate(string name, int width, int height, int seed = 0)
    {
        if (width <= 0 || height <= 0) return null;
        Func<float, float, float, int, Vector3>? shade = name switch
        {
            "stone" => Stone,
            "wood" => Wood,
            "planks" => Planks,
            "brick" => Brick,
            "sand" => Sand,
            "metal" => Metal,
            _ => null,
        };
        if (shade == null) return null;

        var pixels = new byte[width * height * 4];
        // features are laid out over the whole tile, so every size shows the same pattern
        float px = 1f / Math.Max(width, height);
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                var c = shade(u, v, px, seed);
                int o = (y * width + x) * 4;
                pixels[o] = ToByte(c.X);
                pixels[o + 1] = ToByte(c.Y);
                pixels[o + 2] = ToByte(c.Z);
                pixels[o + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>A texture of the pattern whose pixels are made on first use; repeating and smooth.</summary>
    public static Texture? CreateTexture(string name, int seed = 0, int size = DefaultSize)
    {
        if (!Exists(name)) return null;
        return new Texture($"pattern:{name}:{seed}", size, size, t => Generate(name, t.Width, t.Height, seed)!) { Repeat = true, Smooth = true };
    }

    // ---- the patterns (u, v in 0..1, v down; px is one pixel in u units) ------------------------------

    private static Vector3 Stone(float u, float v, float px, int seed)
    {
        const int cells = 4;
        Voronoi(u * cells, v * cells, cells, seed, out float f1, out float f2, out int cell, out Vector2 toFeature);
        float edge = (f2 - f1) / cells; // distance to the border between two stones, in u units
        float tone = Hash(cell, 17, seed);
        var stoneColor = Vector3.Lerp(new Vector3(0.64f, 0.58f, 0.51f), new Vector3(0.76f, 0.70f, 0.60f), tone);
        stoneColor = Vector3.Lerp(stoneColor, new Vector3(0.70f, 0.62f, 0.50f), Hash(cell, 29, seed) * 0.35f);

        float grain = Fbm(u, v, 8, 4, seed + 3);
        stoneColor *= 0.88f + 0.24f * grain;
        // light from above: the upper part of each stone is brighter, the rim near the mortar darker
        float lit = Math.Clamp(toFeature.Y * 1.4f, -1f, 1f); // toFeature.Y > 0 when the pixel is above the centre
        stoneColor *= 1f + 0.12f * lit;
        float rim = SmoothStep(0.004f, 0.03f, edge);
        stoneColor *= 0.78f + 0.22f * rim;

        var mortar = new Vector3(0.42f, 0.36f, 0.31f) * (0.9f + 0.2f * Fbm(u, v, 32, 2, seed + 5));
        float m = SmoothStep(0.006f, 0.012f, edge);
        return Vector3.Lerp(mortar, stoneColor, m);
    }

    private static Vector3 Wood(float u, float v, float px, int seed)
    {
        var light = new Vector3(0.80f, 0.56f, 0.32f);
        var dark = new Vector3(0.58f, 0.36f, 0.19f);
        return WoodGrain(u, v, seed, light, dark, 6);
    }

    private static Vector3 WoodGrain(float u, float v, int seed, Vector3 light, Vector3 dark, int rings)
    {
        // grain runs along u; rings are bands across v bent by low noise
        float warp = Fbm(u, v, 4, 3, seed + 11) - 0.5f;
        float t = v * rings + warp * 1.6f + 0.3f * MathF.Sin(MathF.Tau * u * 2 + seed);
        float ring = t - MathF.Floor(t);
        float band = SmoothStep(0.0f, 0.35f, ring) * (1f - SmoothStep(0.55f, 1f, ring));
        var c = Vector3.Lerp(dark, light, 0.35f + 0.65f * band);
        // fine streaks along the grain
        float streak = ValueNoise(u * 2, v * 96, 2, 96, seed + 7);
        c *= 0.9f + 0.2f * streak;
        return c;
    }

    private static Vector3 Planks(float u, float v, float px, int seed)
    {
        const int rows = 4;
        float rowF = v * rows;
        int row = (int)MathF.Floor(rowF);
        float inRow = rowF - row; // 0 at the top edge of the plank
        // each plank has its own tone, grain offset and joint position
        float tone = Hash(row, 3, seed);
        float joint = Hash(row, 5, seed);
        float uu = u - joint; uu -= MathF.Floor(uu);
        var light = Vector3.Lerp(new Vector3(0.80f, 0.55f, 0.31f), new Vector3(0.86f, 0.63f, 0.37f), tone);
        var dark = light * new Vector3(0.70f, 0.64f, 0.60f);
        var c = WoodGrain(u, (row + inRow * 0.35f) / rows + tone, seed + row * 13, light, dark, 3);

        // soft bevel at the plank's long edges
        float edgeDist = MathF.Min(inRow, 1f - inRow) / rows; // in u units
        c *= 0.8f + 0.2f * SmoothStep(0.0f, 0.02f, edgeDist);
        if (inRow < 0.12f) c *= 1.06f;

        // seam between planks, and the end joint where one board meets the next
        float seam = SmoothStep(0.004f, 0.009f, edgeDist);
        float jointDist = MathF.Min(uu, 1f - uu);
        float jointLine = SmoothStep(0.003f, 0.007f, jointDist);
        var gap = new Vector3(0.30f, 0.18f, 0.10f);
        c = Vector3.Lerp(gap, c, seam * jointLine);

        // two nails beside each joint
        for (int side = -1; side <= 1; side += 2)
        {
            var nail = new Vector2(0.035f * side, 0f);
            float du = Wrap(uu - nail.X), dv = (inRow - 0.5f) / rows;
            float d = MathF.Sqrt(du * du + dv * dv);
            float head = 1f - SmoothStep(0.008f, 0.011f, d);
            var nailColor = new Vector3(0.40f, 0.36f, 0.33f) * (1f + 0.5f * SmoothStep(0.008f, 0f, MathF.Sqrt(Sq(du + 0.003f) + Sq(dv + 0.003f))));
            c = Vector3.Lerp(c, nailColor, head);
        }
        return c;
    }

    private static Vector3 Brick(float u, float v, float px, int seed)
    {
        const int rows = 8, perRow = 4;
        float rowF = v * rows;
        int row = (int)MathF.Floor(rowF);
        float inRow = rowF - row;
        float colF = u * perRow + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(colF);
        float inCol = colF - col;
        int brick = (row * 31 + ((col % perRow) + perRow) % perRow) & 0xffff;

        float tone = Hash(brick, 7, seed);
        var c = Vector3.Lerp(new Vector3(0.72f, 0.34f, 0.22f), new Vector3(0.82f, 0.45f, 0.28f), tone);
        c = Vector3.Lerp(c, new Vector3(0.66f, 0.38f, 0.26f), Hash(brick, 9, seed) * 0.4f);
        c *= 0.9f + 0.2f * Fbm(u, v, 16, 3, seed + 2);
        // a lighter top edge and a darker bottom edge give each brick some body
        if (inRow < 0.22f) c *= 1f + 0.10f * (1f - inRow / 0.22f);
        if (inRow > 0.78f) c *= 1f - 0.14f * ((inRow - 0.78f) / 0.22f);

        float dy = MathF.Min(inRow, 1f - inRow) / rows;       // to the horizontal mortar, u units
        float dx = MathF.Min(inCol, 1f - inCol) / perRow;     // to the vertical mortar
        float d = MathF.Min(dx, dy);
        var mortar = new Vector3(0.87f, 0.80f, 0.68f) * (0.92f + 0.12f * Fbm(u, v, 32, 2, seed + 4));
        return Vector3.Lerp(mortar, c, SmoothStep(0.005f, 0.009f, d));
    }

    private static Vector3 Sand(float u, float v, float px, int seed)
    {
        var baseColor = new Vector3(0.93f, 0.80f, 0.56f);
        float dunes = Fbm(u, v, 3, 3, seed + 1);
        // wind ripples: wavy bands across the tile
        float ripple = MathF.Sin(MathF.Tau * (v * 10 + (Fbm(u, v, 4, 2, seed + 8) - 0.5f) * 2.5f));
        var c = baseColor * (0.9f + 0.16f * dunes + 0.035f * ripple);
        // single grains: a few darker and a few brighter specks
        int gx = (int)(u / px), gy = (int)(v / px);
        float g = Hash(gx, gy, seed + 99);
        if (g > 0.94f) c *= 0.86f;
        else if (g < 0.05f) c = Vector3.Lerp(c, new Vector3(1f, 0.96f, 0.86f), 0.5f);
        return c;
    }

    private static Vector3 Metal(float u, float v, float px, int seed)
    {
        var steel = new Vector3(0.66f, 0.64f, 0.61f);
        // brushed along u
        float brushed = ValueNoise(u * 4, v * 128, 4, 128, seed + 6);
        float cloud = Fbm(u, v, 4, 3, seed + 2);
        var c = steel * (0.88f + 0.12f * brushed + 0.12f * cloud);
        // a soft sheen across the plate
        c *= 0.95f + 0.1f * (1f - v);

        // plate border: a dark seam and a light lip, at the edges of the tile so neighbours line up
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        c = Vector3.Lerp(new Vector3(0.38f, 0.36f, 0.34f), c, SmoothStep(0.004f, 0.008f, edge));
        if (edge > 0.008f && edge < 0.016f && (v < 0.016f || u < 0.016f)) c *= 1.12f;

        // rivets near the four corners
        const float inset = 0.07f;
        Span<Vector2> corners = stackalloc Vector2[] { new(inset, inset), new(1 - inset, inset), new(inset, 1 - inset), new(1 - inset, 1 - inset) };
        foreach (var k in corners)
        {
            float du = u - k.X, dv = v - k.Y;
            float d = MathF.Sqrt(du * du + dv * dv);
            if (d > 0.03f) continue;
            float cover = 1f - SmoothStep(0.019f, 0.024f, d);
            // lit from the top left
            float light = Math.Clamp(1f - MathF.Sqrt(Sq(du + 0.008f) + Sq(dv + 0.008f)) / 0.022f, 0f, 1f);
            var rivet = new Vector3(0.52f, 0.50f, 0.47f) + new Vector3(0.38f) * light * light;
            float shadow = 1f - 0.35f * (1f - SmoothStep(0.02f, 0.03f, MathF.Sqrt(Sq(du - 0.006f) + Sq(dv - 0.006f))));
            c = Vector3.Lerp(c * shadow, rivet, cover);
        }
        return c;
    }

    // ---- tileable noise -----------------------------------------------------------------------------

    /// <summary>Value noise that repeats every <paramref name="periodX"/> by <paramref name="periodY"/> lattice cells.</summary>
    private static float ValueNoise(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int ax = Mod(x0, periodX), bx = Mod(x0 + 1, periodX);
        int ay = Mod(y0, periodY), by = Mod(y0 + 1, periodY);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed), c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise over the tile in 0..1 with <paramref name="period"/> cells at the coarsest octave.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(u * period, v * period, period, period, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    /// <summary>Distances to the nearest and second nearest jittered cell centre, repeating every <paramref name="period"/> cells.</summary>
    private static void Voronoi(float x, float y, int period, int seed, out float f1, out float f2, out int cell, out Vector2 toFeature)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        f1 = f2 = float.MaxValue;
        cell = 0;
        toFeature = default;
        for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int gx = cx + i, gy = cy + j;
            int wx = Mod(gx, period), wy = Mod(gy, period);
            var feature = new Vector2(gx + 0.2f + 0.6f * Hash(wx, wy, seed + 1), gy + 0.2f + 0.6f * Hash(wx, wy, seed + 2));
            var d = new Vector2(x, y) - feature;
            float dist = d.Length();
            if (dist < f1)
            {
                f2 = f1;
                f1 = dist;
                cell = wy * period + wx;
                toFeature = new Vector2(d.X, -d.Y); // y up
            }
            else if (dist < f2) f2 = dist;
        }
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 15; h *= 0x2c1b3c6du;
            h ^= h >> 12; h *= 0x297a2d39u;
            h ^= h >> 15;
            return (h & 0xffffff) / 16777216f;
        }
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
    private static float Wrap(float d) => d - MathF.Round(d);
    private static float Sq(float x) => x * x;

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
