using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using EColor = Sluice.Engine.Color;
using ETexture = Sluice.Engine.Texture;
using Material = Sluice.Engine.Rendering.Material;

namespace Sluice.Raylib.Rendering;

/// <summary>
/// Draws through the window's batched triangle pipeline. Every vertex is moved into window (or render target)
/// pixels on the CPU with the current matrix, so the GPU only sees pixel-space triangles; curved shapes pick
/// their segment count from their size on screen. Text is laid out in pixels from an atlas rasterised near the
/// on-screen size, so it stays upright and crisp whatever the matrix does.
/// </summary>
public sealed unsafe class RaylibDrawContext : IDrawContext, Sluice.Engine.UI.IRenderTextureDrawContext, IDisposable
{
    // Everything goes out as quads, as the window library's own drawing does: a triangle is a quad whose last
    // corner repeats, and a fan sends two of its triangles per quad.
    private const int Quads = 7;

    // long meshes go out in pieces that always fit one batch
    private const int ChunkVertices = 3 * 4096;

    private Matrix3x2 current = Matrix3x2.Identity;
    private Matrix3x2[] matrices = new Matrix3x2[32];
    private int matrixDepth;
    private float pixelScale = 1f;

    private EColor tint = EColor.White;
    private EColor[] tints = new EColor[16];
    private int tintDepth;

    private readonly uint whiteTexture;

    private readonly List<Vector2> points = new();
    private readonly List<Vector2> strokeTris = new();
    private readonly List<int> indices = new();
    private readonly List<int> scratch = new();

    internal GpuTextures Textures { get; } = new();
    internal GpuShaders Shaders { get; } = new();
    internal GpuFonts Fonts { get; } = new();

    /// <summary>Seconds given to shaders as their <c>time</c> uniform.</summary>
    public float ShaderTime { get; set; }

    /// <summary>The font drawn when none is given.</summary>
    public FontAsset? DefaultFont
    {
        get => Fonts.Default;
        set => Fonts.Default = value;
    }

    /// <summary>Shaders compiled so far (they are compiled when first drawn with, or after the start).</summary>
    public int LoadedShaderCount => Shaders.LoadedCount;

    /// <summary>Textures and render targets on the GPU (for benches and tests: a retry should make none).</summary>
    public (int Textures, int Targets) GpuCounts => (Textures.TextureCount, Textures.TargetCount);

    /// <summary>Folders searched for shader files before <c>content/shaders</c>.</summary>
    public List<string> ShaderFolders => Shaders.SearchFolders;

    /// <summary>Triangles sent since the last <see cref="Begin"/> (for benches and tests).</summary>
    public int TriangleCount { get; private set; }

    internal RaylibDrawContext()
    {
        whiteTexture = Rlgl.GetTextureIdDefault();
        disc = MakeDiscTexture(falloff: false);
        fade = MakeDiscTexture(falloff: true);
    }

    // Small discs are one textured quad instead of a fan: a fraction of the vertices, and edges that stay smooth
    // at any size thanks to the mipmaps. Bigger ones are cut into enough segments for their size.
    private const float TexturedDiscMaxPixels = 48f;
    private const int DiscTextureSize = 128;
    private const float DiscTextureRadius = DiscTextureSize / 2f - 1f;
    private readonly Texture2D disc, fade;

    /// <summary>A white disc whose alpha is its coverage (<paramref name="falloff"/> false) or runs from 1 at the centre to 0 at the rim.</summary>
    private static Texture2D MakeDiscTexture(bool falloff)
    {
        const int n = DiscTextureSize;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = falloff ? 1f - d / DiscTextureRadius : DiscTextureRadius - d + 0.5f;
            int o = (y * n + x) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = ToByte(Math.Clamp(a, 0f, 1f));
        }
        // the smaller levels are averaged here rather than by the driver: a software driver's first mipmap pass costs
        // more than the whole rest of opening the renderer
        var levels = WithMipmaps(px, n, out int count);
        fixed (byte* data = levels)
        {
            var image = new Image { Data = data, Width = n, Height = n, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(t, TextureFilter.Trilinear);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>An RGBA square of side <paramref name="size"/> (a power of two) followed by each smaller level down
    /// to one pixel, every pixel the mean of the four below it; <paramref name="count"/> is the number of levels.</summary>
    internal static byte[] WithMipmaps(byte[] level0, int size, out int count)
    {
        int total = 0;
        count = 0;
        for (int s = size; s >= 1; s /= 2) { total += s * s * 4; count++; }
        var all = new byte[total];
        level0.AsSpan(0, size * size * 4).CopyTo(all);
        int src = 0, dst = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int below = s * 2;
            for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int a = src + ((2 * y) * below + 2 * x) * 4, b = a + 4, c = a + below * 4, d = c + 4;
                int o = dst + (y * s + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                    all[o + ch] = (byte)Half(Half(all[a + ch], all[b + ch]), Half(all[c + ch], all[d + ch]));
            }
            src = dst;
            dst += s * s * 4;
        }
        return all;
    }

    // halfway between two 8-bit values, rounded the way the software driver's own mipmap pass does (across, then
    // down), so the pictures are the same to the bit as when the driver made the levels
    private static int Half(int x, int y) => x + (((y - x) * 128 + 128) >> 8);

    /// <summary>Starts drawing a space whose coordinates <paramref name="spaceToPixels"/> maps to target pixels.
    /// Forgets matrices and tints a failed drawer may have left pushed.</summary>
    public void Begin(in Matrix3x2 spaceToPixels)
    {
        matrixDepth = 0;
        tintDepth = 0;
        tint = EColor.White;
        SetMatrix(spaceToPixels);
        TriangleCount = 0;
    }

    /// <summary>Sends the batched triangles to the GPU.</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    public Matrix3x2 CurrentMatrix => current;
    public float PixelsPerUnit => pixelScale;
    public int MatrixDepth => matrixDepth;
    public int TintDepth => tintDepth;

    // ---- state --------------------------------------------------------------------------------

    public void PushMatrix(in Matrix3x2 local)
    {
        if (matrixDepth == matrices.Length) Array.Resize(ref matrices, matrices.Length * 2);
        matrices[matrixDepth++] = current;
        SetMatrix(local * current);
    }

    public void PopMatrix()
    {
        if (matrixDepth == 0) return;
        SetMatrix(matrices[--matrixDepth]);
    }

    private void SetMatrix(in Matrix3x2 m)
    {
        current = m;
        pixelScale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    }

    public void PushTint(EColor color)
    {
        if (tintDepth == tints.Length) Array.Resize(ref tints, tints.Length * 2);
        tints[tintDepth++] = tint;
        tint *= color;
    }

    public void PopTint()
    {
        if (tintDepth == 0) return;
        tint = tints[--tintDepth];
    }

    // ---- primitives ---------------------------------------------------------------------------

    public void FillRect(Rect rect, EColor color) => FillRectGradient(rect, color, color);

    public void FillRectGradient(Rect rect, EColor bottom, EColor top)
    {
        if (!Visible(bottom) && !Visible(top)) return;
        var a = P(rect.X, rect.Y); var b = P(rect.XMax, rect.Y);
        var c = P(rect.XMax, rect.YMax); var d = P(rect.X, rect.YMax);
        Start(4, whiteTexture);
        var cb = Bytes(bottom); var ct = Bytes(top);
        Color(cb); V(a); V(b); Color(ct); V(c); V(d);
        End(2);
    }

    public void FillRoundedRect(Rect rect, float radius, EColor color)
    {
        if (!Visible(color)) return;
        if (radius <= 0f) { FillRect(rect, color); return; }
        points.Clear();
        Outlines.RoundedRect(points, rect, radius, CornerSegments(radius));
        FillConvex(CollectionsMarshal.AsSpan(points), rect.Center, color, color);
    }

    public void StrokeRoundedRect(Rect rect, float radius, float width, EColor color)
    {
        if (!Visible(color) || !(width > 0f)) return;
        points.Clear();
        Outlines.RoundedRect(points, rect, radius, CornerSegments(radius));
        Stroke(CollectionsMarshal.AsSpan(points), width, color, closed: true);
    }

    public void FillCircle(Vector2 center, float radius, EColor color) => FillEllipseGradient(center, new Vector2(radius), color, color);

    public void FillCircleGradient(Vector2 center, float radius, EColor inner, EColor outer) => FillEllipseGradient(center, new Vector2(radius), inner, outer);

    public void FillEllipse(Vector2 center, Vector2 radii, EColor color) => FillEllipseGradient(center, radii, color, color);

    private void FillEllipseGradient(Vector2 center, Vector2 radii, EColor inner, EColor outer)
    {
        if (!Visible(inner) && !Visible(outer)) return;
        if (!(radii.X > 0f) || !(radii.Y > 0f)) return;
        if (MathF.Max(radii.X, radii.Y) * pixelScale <= TexturedDiscMaxPixels)
        {
            // the texture's disc sits a texel inside its edge
            var r = radii * (DiscTextureSize / 2f / DiscTextureRadius);
            var rect = new Rect(center.X - r.X, center.Y - r.Y, r.X * 2, r.Y * 2);
            if (inner == outer) { Quad(disc.Id, rect, 0, 1, 1, 0, Bytes(inner)); return; }
            // a soft blob: one colour fading out to the rim
            if (outer.A == 0f && inner.R == outer.R && inner.G == outer.G && inner.B == outer.B) { Quad(fade.Id, rect, 0, 1, 1, 0, Bytes(inner)); return; }
        }
        int n = Outlines.CircleSegments(MathF.Max(radii.X, radii.Y) * pixelScale);
        points.Clear();
        Outlines.Ellipse(points, center, radii, n);
        FillConvex(CollectionsMarshal.AsSpan(points), center, inner, outer);
    }

    public void StrokeCircle(Vector2 center, float radius, float width, EColor color)
    {
        if (!Visible(color) || !(width > 0f) || !(radius > 0f)) return;
        float r0 = MathF.Max(0f, radius - width * 0.5f), r1 = radius + width * 0.5f;
        int n = Outlines.CircleSegments(r1 * pixelScale);
        float step = MathF.Tau / n;
        Start(n * 4, whiteTexture);
        Color(Bytes(color));
        var prevIn = P(center + new Vector2(r0, 0)); var prevOut = P(center + new Vector2(r1, 0));
        for (int i = 1; i <= n; i++)
        {
            var (s, c) = MathF.SinCos(i * step);
            var dir = new Vector2(c, s);
            var pin = P(center + dir * r0); var pout = P(center + dir * r1);
            V(prevIn); V(prevOut); V(pout); V(pin);
            prevIn = pin; prevOut = pout;
        }
        End(n * 2);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> polygon, EColor color)
    {
        if (!Visible(color) || polygon.Length < 3) return;
        indices.Clear();
        Triangulator.Triangulate(polygon, indices, scratch);
        int count = indices.Count;
        var rgba = Bytes(color);
        for (int s = 0; s < count; s += ChunkVertices)
        {
            int e = Math.Min(count, s + ChunkVertices);
            Start((e - s) / 3 * 4, whiteTexture);
            Color(rgba);
            for (int i = s; i < e; i += 3)
            {
                V(P(polygon[indices[i]])); V(P(polygon[indices[i + 1]]));
                var third = P(polygon[indices[i + 2]]);
                V(third);
                // a following triangle (a, c, d) of the same fan completes the quad (a, b, c, d)
                if (i + 5 < e && indices[i + 3] == indices[i] && indices[i + 4] == indices[i + 2])
                {
                    V(P(polygon[indices[i + 5]]));
                    i += 3;
                }
                else V(third);
            }
            End((e - s) / 3);
        }
    }

    public void FillTriangles(ReadOnlySpan<Vector2> triangles, ReadOnlySpan<EColor> colors)
    {
        int count = Math.Min(triangles.Length, colors.Length) / 3 * 3;
        if (count == 0) return;
        for (int s = 0; s < count; s += ChunkVertices)
        {
            int e = Math.Min(count, s + ChunkVertices);
            Start((e - s) / 3 * 4, whiteTexture);
            for (int i = s; i < e; i += 3)
            {
                Color(Bytes(colors[i])); V(P(triangles[i]));
                Color(Bytes(colors[i + 1])); V(P(triangles[i + 1]));
                Color(Bytes(colors[i + 2]));
                var third = P(triangles[i + 2]);
                V(third);
                if (PairsWithNext(triangles, colors, i, e))
                {
                    Color(Bytes(colors[i + 5])); V(P(triangles[i + 5]));
                    i += 3;
                }
                else V(third);
            }
            End((e - s) / 3);
        }
    }

    public void FillTexturedTriangles(ETexture texture, ReadOnlySpan<Vector2> triangles, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EColor> colors)
    {
        int count = Math.Min(triangles.Length, Math.Min(uvs.Length, colors.Length)) / 3 * 3;
        if (count == 0) return;
        if (!Textures.TryGet(texture, out var t)) { FillTriangles(triangles[..count], colors[..count]); return; }
        for (int s = 0; s < count; s += ChunkVertices)
        {
            int e = Math.Min(count, s + ChunkVertices);
            Start((e - s) / 3 * 4, t.Id);
            for (int i = s; i < e; i += 3)
            {
                Color(Bytes(colors[i])); T(uvs[i].X, uvs[i].Y); V(P(triangles[i]));
                Color(Bytes(colors[i + 1])); T(uvs[i + 1].X, uvs[i + 1].Y); V(P(triangles[i + 1]));
                Color(Bytes(colors[i + 2])); T(uvs[i + 2].X, uvs[i + 2].Y);
                var third = P(triangles[i + 2]);
                V(third);
                if (PairsWithNext(triangles, colors, i, e) && uvs[i + 3] == uvs[i] && uvs[i + 4] == uvs[i + 2])
                {
                    Color(Bytes(colors[i + 5])); T(uvs[i + 5].X, uvs[i + 5].Y); V(P(triangles[i + 5]));
                    i += 3;
                }
                else V(third);
            }
            End((e - s) / 3);
        }
    }

    public void Line(Vector2 a, Vector2 b, float width, EColor color)
    {
        Span<Vector2> two = stackalloc Vector2[] { a, b };
        Polyline(two, width, color);
    }

    public void Polyline(ReadOnlySpan<Vector2> line, float width, EColor color, bool closed = false) => Stroke(line, width, color, closed);

    private void Stroke(ReadOnlySpan<Vector2> line, float width, EColor color, bool closed)
    {
        if (!Visible(color) || !(width > 0f) || line.Length < 2) return;
        strokeTris.Clear();
        Strokes.Build(line, width, closed, strokeTris);
        int count = strokeTris.Count;
        if (count == 0) return;
        var rgba = Bytes(color);
        for (int s = 0; s < count; s += ChunkVertices)
        {
            int e = Math.Min(count, s + ChunkVertices);
            Start((e - s) / 3 * 4, whiteTexture);
            Color(rgba);
            for (int i = s; i < e; i += 3)
            {
                V(P(strokeTris[i])); V(P(strokeTris[i + 1]));
                var last = P(strokeTris[i + 2]);
                V(last); V(last);
            }
            End((e - s) / 3);
        }
    }

    // ---- textures -----------------------------------------------------------------------------

    public void DrawSprite(Sprite sprite, Rect dest, EColor tintColor, bool flipX = false, bool flipY = false)
    {
        var src = sprite.Source;
        if (flipX) src = new Rect(src.XMax, src.Y, -src.Width, src.Height);
        if (flipY) src = new Rect(src.X, src.YMax, src.Width, -src.Height);
        DrawTexture(sprite.Texture, src, dest, tintColor);
    }

    public void DrawTexture(ETexture texture, Rect source, Rect dest, EColor tintColor)
    {
        if (!Visible(tintColor)) return;
        if (!Textures.TryGet(texture, out var t)) return;
        float tw = t.Width, th = t.Height;
        // source rows run down from the top: its top edge (Y) belongs at the top of the destination
        float u0 = source.X / tw, u1 = source.XMax / tw;
        float vTop = source.Y / th, vBottom = source.YMax / th;
        Quad(t.Id, dest, u0, vBottom, u1, vTop, Bytes(tintColor));
    }

    /// <summary>A region of a render target on a UI raw image; <paramref name="source"/> rows run down from the top.</summary>
    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, EColor tintColor)
    {
        if (!Visible(tintColor)) return;
        var rt = Textures.GetTarget(texture);
        float tw = Math.Max(1, rt.Texture.Width), th = Math.Max(1, rt.Texture.Height);
        // the target is stored bottom row first, so a row counted from the top sits at 1 - y
        Quad(rt.Texture.Id, dest, source.X / tw, 1f - source.YMax / th, source.XMax / tw, 1f - source.Y / th, Bytes(tintColor));
    }

    public void DrawRenderTexture(RenderTexture texture, Rect dest, EColor tintColor, Material? material = null)
    {
        if (!Visible(tintColor)) return;
        var rt = Textures.GetTarget(texture);
        var offset = material?.TextureOffset ?? Vector2.Zero;
        var scale = material?.TextureScale ?? Vector2.One;
        // a render target is stored bottom row first: v runs up, like the space it was drawn in
        float u0 = offset.X, u1 = offset.X + scale.X;
        float v0 = offset.Y, v1 = offset.Y + scale.Y;

        var shader = material != null ? Shaders.Get(material.Shader) : null;
        if (shader == null)
        {
            Quad(rt.Texture.Id, dest, u0, v0, u1, v1, Bytes(tintColor));
            return;
        }

        Flush();
        RL.BeginShaderMode(shader.Shader);
        ApplyMaterial(shader, material!, rt.Texture.Width, rt.Texture.Height);
        Quad(rt.Texture.Id, dest, u0, v0, u1, v1, Bytes(tintColor));
        RL.EndShaderMode();
    }

    private void ApplyMaterial(LoadedShader shader, Material material, int width, int height)
    {
        var s = shader.Shader;
        SetVec(shader, "time", new Vector4(ShaderTime, 0, 0, 0), ShaderUniformDataType.Float);
        SetVec(shader, "texelSize", new Vector4(1f / Math.Max(1, width), 1f / Math.Max(1, height), 0, 0), ShaderUniformDataType.Vec2);
        var ps = material.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            switch (p.Kind)
            {
                case MaterialValueKind.Float: SetVec(shader, p.Name, p.Value, ShaderUniformDataType.Float); break;
                case MaterialValueKind.Vector2: SetVec(shader, p.Name, p.Value, ShaderUniformDataType.Vec2); break;
                case MaterialValueKind.Vector3: SetVec(shader, p.Name, p.Value, ShaderUniformDataType.Vec3); break;
                case MaterialValueKind.Vector4:
                case MaterialValueKind.Color: SetVec(shader, p.Name, p.Value, ShaderUniformDataType.Vec4); break;
                case MaterialValueKind.Texture when p.Texture is ETexture tex:
                {
                    int loc = shader.Location(p.Name);
                    if (loc >= 0 && Textures.TryGet(tex, out var t)) RL.SetShaderValueTexture(s, loc, t);
                    break;
                }
                case MaterialValueKind.RenderTexture when p.Texture is RenderTexture rtex:
                {
                    int loc = shader.Location(p.Name);
                    if (loc >= 0) RL.SetShaderValueTexture(s, loc, Textures.GetTarget(rtex).Texture);
                    break;
                }
            }
        }
    }

    private static void SetVec(LoadedShader shader, string name, Vector4 value, ShaderUniformDataType type)
    {
        int loc = shader.Location(name);
        if (loc < 0) return;
        RL.SetShaderValue(shader.Shader, loc, &value, type);
    }

    private void Quad(uint texture, Rect dest, float uLeft, float vBottom, float uRight, float vTop, (byte, byte, byte, byte) color)
    {
        var a = P(dest.X, dest.Y); var b = P(dest.XMax, dest.Y);
        var c = P(dest.XMax, dest.YMax); var d = P(dest.X, dest.YMax);
        Start(4, texture);
        Color(color);
        T(uLeft, vBottom); V(a); T(uRight, vBottom); V(b); T(uRight, vTop); V(c); T(uLeft, vTop); V(d);
        End(2);
    }

    // ---- text ---------------------------------------------------------------------------------

    public void DrawText(string text, Vector2 position, float size, EColor color, TextAlign align = TextAlign.Left, FontAsset? font = null)
    {
        if (string.IsNullOrEmpty(text) || !Visible(color) || !(size > 0f)) return;
        // text is laid out in pixels: only the anchor and the height go through the matrix
        float pxSize = size * VerticalScale();
        if (pxSize < 1f) return;
        Fonts.Want(text);
        var atlas = Fonts.Get(font, pxSize, out float k);
        var anchor = P(position);
        float lineHeight = pxSize * 1.2f;
        float baselineY = MathF.Round(anchor.Y);
        var rgba = Bytes(color);

        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            float width = LineWidth(atlas, line) * k;
            float x = align switch
            {
                TextAlign.Center => anchor.X - width * 0.5f,
                TextAlign.Right => anchor.X - width,
                _ => anchor.X,
            };
            DrawLine(atlas, line, MathF.Round(x), baselineY, k, rgba);
            baselineY += MathF.Round(lineHeight);
            start = end + 1;
        }
    }

    public Vector2 MeasureText(string text, float size, FontAsset? font = null)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return new Vector2(0, size > 0 ? size : 0);
        float scaleY = VerticalScale();
        if (scaleY <= 0f) scaleY = 1f;
        float pxSize = size * scaleY;
        Fonts.Want(text);
        var atlas = Fonts.Get(font, pxSize, out float k);
        float widest = 0;
        int lines = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(atlas, text.AsSpan(start, end - start)) * k);
            lines++;
            start = end + 1;
        }
        return new Vector2(widest / scaleY, size + (lines - 1) * size * 1.2f);
    }

    private static float LineWidth(FontAtlas atlas, ReadOnlySpan<char> line)
    {
        float w = 0;
        foreach (var rune in line.EnumerateRunes()) w += atlas.Get(rune.Value).Advance;
        return w;
    }

    private void DrawLine(FontAtlas atlas, ReadOnlySpan<char> line, float x, float baseline, float k, (byte, byte, byte, byte) color)
    {
        if (line.IsEmpty) return;
        float top = baseline - atlas.Baseline * k;
        float iw = 1f / atlas.TextureWidth, ih = 1f / atlas.TextureHeight;
        Start(line.Length * 4, atlas.TextureId);
        Color(color);
        int quads = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            ref readonly var g = ref atlas.Get(rune.Value);
            if (g.SrcW > 0 && g.SrcH > 0 && !Rune.IsWhiteSpace(rune))
            {
                float x0 = x + g.OffsetX * k, y0 = top + g.OffsetY * k;
                float x1 = x0 + g.SrcW * k, y1 = y0 + g.SrcH * k;
                float u0 = g.SrcX * iw, v0 = g.SrcY * ih, u1 = (g.SrcX + g.SrcW) * iw, v1 = (g.SrcY + g.SrcH) * ih;
                // pixel space is y down here, like the atlas
                T(u0, v0); Rlgl.Vertex2f(x0, y0); T(u0, v1); Rlgl.Vertex2f(x0, y1);
                T(u1, v1); Rlgl.Vertex2f(x1, y1); T(u1, v0); Rlgl.Vertex2f(x1, y0);
                quads++;
            }
            x += g.Advance * k;
        }
        End(quads * 2);
    }

    /// <summary>Pixels per unit along the current space's vertical axis.</summary>
    private float VerticalScale() => MathF.Sqrt(current.M21 * current.M21 + current.M22 * current.M22);

    // ---- vertex plumbing ----------------------------------------------------------------------

    private void FillConvex(ReadOnlySpan<Vector2> outline, Vector2 center, EColor inner, EColor outer)
    {
        int n = outline.Length;
        if (n < 3) return;
        var ci = Bytes(inner); var co = Bytes(outer);
        bool flat = ci == co;
        var pc = P(center);
        // n triangles around the centre, closing back on the first point; two per quad
        Start((n + 1) / 2 * 4, whiteTexture);
        if (flat) Color(ci);
        for (int i = 0; i < n; i += 2)
        {
            var p0 = P(outline[i]);
            var p1 = P(outline[(i + 1) % n]);
            var p2 = i + 1 < n ? P(outline[(i + 2) % n]) : p1;
            if (!flat) Color(ci);
            V(pc);
            if (!flat) Color(co);
            V(p0); V(p1); V(p2);
        }
        End(n);
    }

    /// <summary>Whether the triangle after the one at <paramref name="i"/> is (a, c, d) of the same fan, so the two go out as one quad.</summary>
    private static bool PairsWithNext(ReadOnlySpan<Vector2> p, ReadOnlySpan<EColor> c, int i, int end) =>
        i + 5 < end && p[i + 3] == p[i] && p[i + 4] == p[i + 2] && c[i + 3] == c[i] && c[i + 4] == c[i + 2];

    private int CornerSegments(float radius) => Math.Clamp(Outlines.CircleSegments(radius * pixelScale) / 4, 2, 64);

    private void Start(int vertices, uint texture)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        // the batch forgets its texture whenever it is flushed, so it is named every time (a repeat costs nothing)
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
    }

    private void End(int triangles)
    {
        Rlgl.End();
        TriangleCount += triangles;
    }

    private Vector2 P(Vector2 p) => Vector2.Transform(p, current);
    private Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), current);
    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);
    private static void T(float u, float v) => Rlgl.TexCoord2f(u, v);
    private static void Color((byte R, byte G, byte B, byte A) c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private bool Visible(EColor c) => c.A * tint.A > 0f;

    private (byte, byte, byte, byte) Bytes(EColor c)
    {
        var t = c * tint;
        return (ToByte(t.R), ToByte(t.G), ToByte(t.B), ToByte(t.A));
    }

    private static byte ToByte(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);

    public void Dispose()
    {
        RL.UnloadTexture(disc);
        RL.UnloadTexture(fade);
        Fonts.Dispose();
        Shaders.Dispose();
        Textures.Dispose();
    }
}
