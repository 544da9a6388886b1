using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>What a liquid panel pattern is made of.</summary>
public enum SurfacePattern { Caustics, Ripples, Embers }

/// <summary>
/// A panel of liquid texture drawn in the world (the light on a pool's surface, a lava fall, a glass tank's
/// shimmer): its materials' main texture ("_MainTex") tiled over <see cref="Size"/>, moved by the material's
/// texture offset and scale, so the texture effects (<see cref="LiquidAnim"/>, <see cref="AnimatedUVs"/>,
/// <see cref="ScrollUV_Caustics"/>) animate it. Without a texture of its own it makes a seamless pattern.
/// </summary>
public sealed class LiquidSurface : Renderer
{
    public const string MainTexture = "_MainTex";

    public Vector2 Size = new(2f, 1f);
    public Color Color = Color.White;
    public SurfacePattern Pattern = SurfacePattern.Caustics;

    /// <summary>World metres one repeat of the texture covers at scale 1.</summary>
    public float TileMetres = 2f;

    /// <summary>Materials drawn in turn; the first is made when the renderer is created if there is none.</summary>
    public List<Material> Materials = new();

    public Material Material => Materials[0];

    protected override void OnCreate()
    {
        if (Materials.Count == 0)
        {
            var m = new Material("surface");
            m.SetTexture(MainTexture, SurfaceTextures.For(Pattern));
            Materials.Add(m);
        }
    }

    public override void Draw(IDrawContext context)
    {
        var dest = new Rect(-Size.X / 2f, -Size.Y / 2f, Size.X, Size.Y);
        foreach (var m in Materials)
        {
            if (!m.TryGet(MainTexture, out var p) || p.Texture is not Texture tex || tex.Width <= 0) continue;
            var scale = m.TextureScale;
            // the texture's repeats over the panel, shifted by the offset (in repeats)
            float w = Size.X / TileMetres * scale.X * tex.Width, h = Size.Y / TileMetres * scale.Y * tex.Height;
            float x = m.TextureOffset.X * tex.Width, y = -m.TextureOffset.Y * tex.Height;
            context.DrawTexture(tex, new Rect(x, y, w, h), dest, Color);
        }
    }
}

/// <summary>Seamless pattern textures for liquid panels, made once per process.</summary>
public static class SurfaceTextures
{
    private static readonly Dictionary<SurfacePattern, Texture> made = new();

    public static Texture For(SurfacePattern pattern)
    {
        lock (made)
        {
            if (made.TryGetValue(pattern, out var t)) return t;
            t = new Texture("surface-" + pattern.ToString().ToLowerInvariant(), 128, 128, tex => Paint(pattern, tex.Width, tex.Height)) { Repeat = true };
            made.Add(pattern, t);
            return t;
        }
    }

    // White light in alpha: the panel's colour tints it.
    private static byte[] Paint(SurfacePattern pattern, int w, int h)
    {
        var px = new byte[w * h * 4];
        var rng = new Random(pattern switch { SurfacePattern.Ripples => 5, SurfacePattern.Embers => 9, _ => 3 });
        var seeds = new Vector2[14];
        for (int i = 0; i < seeds.Length; i++) seeds[i] = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble());
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var p = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
            float a;
            if (pattern == SurfacePattern.Ripples)
            {
                a = 0.5f + 0.5f * MathF.Sin((p.Y * 6f + 0.15f * MathF.Sin(p.X * MathF.Tau * 2f)) * MathF.Tau);
                a = MathF.Pow(a, 6f) * 0.8f;
            }
            else
            {
                // distance to the nearest and second nearest seed on the torus: bright where they are close
                float d1 = 9f, d2 = 9f;
                foreach (var s in seeds)
                {
                    var d = Vector2.Abs(p - s);
                    d = Vector2.Min(d, Vector2.One - d);
                    float l = d.Length();
                    if (l < d1) { d2 = d1; d1 = l; } else if (l < d2) d2 = l;
                }
                a = pattern == SurfacePattern.Embers
                    ? MathF.Max(0f, 1f - d1 / 0.06f)
                    : MathF.Max(0f, 1f - (d2 - d1) / 0.035f);
            }
            int i4 = (y * w + x) * 4;
            px[i4] = px[i4 + 1] = px[i4 + 2] = 255;
            px[i4 + 3] = (byte)Math.Clamp((int)(a * 255f), 0, 255);
        }
        return px;
    }
}
