using Raylib_cs;
using Sluice.Engine;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib.Rendering;

/// <summary>One font rasterised at one pixel size, with its glyph metrics copied out for fast layout.</summary>
internal sealed unsafe class FontAtlas
{
    public readonly record struct Glyph(float OffsetX, float OffsetY, float Advance, float SrcX, float SrcY, float SrcW, float SrcH);

    private readonly Glyph[] latin = new Glyph[256];
    private readonly bool[] hasLatin = new bool[256];
    private readonly Dictionary<int, int> otherIndex = new();
    private readonly List<Glyph> others = new();
    private readonly Glyph fallback;

    public FontAtlas(Font font, bool owned, int glyphSet = 0)
    {
        Font = font;
        Owned = owned;
        GlyphSet = glyphSet;
        Size = font.BaseSize;
        TextureId = font.Texture.Id;
        TextureWidth = Math.Max(1, font.Texture.Width);
        TextureHeight = Math.Max(1, font.Texture.Height);
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            // the padding around each glyph keeps filtered edges from bleeding into the neighbours
            var glyph = new Glyph(g.OffsetX - pad, g.OffsetY - pad, g.AdvanceX > 0 ? g.AdvanceX : r.Width,
                r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            if (g.Value >= 0 && g.Value < 256) { latin[g.Value] = glyph; hasLatin[g.Value] = true; }
            else if (otherIndex.TryAdd(g.Value, others.Count)) others.Add(glyph);
        }
        fallback = hasLatin['?'] ? latin['?'] : default;
        // the bottom of a capital H sits on the baseline
        Baseline = hasLatin['H'] ? latin['H'].OffsetY + latin['H'].SrcH - pad : Size * 0.8f;
    }

    public Font Font { get; }
    public bool Owned { get; }

    /// <summary>Which set of characters it was rasterised with (see <see cref="GpuFonts.Want"/>).</summary>
    public int GlyphSet { get; }
    public int Size { get; }
    public uint TextureId { get; }
    public float TextureWidth { get; }
    public float TextureHeight { get; }

    /// <summary>Distance from the top of a line to its baseline, in atlas pixels.</summary>
    public float Baseline { get; }

    public ref readonly Glyph Get(int codepoint)
    {
        if ((uint)codepoint < 256 && hasLatin[codepoint]) return ref latin[codepoint];
        if (otherIndex.TryGetValue(codepoint, out int i)) return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(others)[i];
        return ref fallback;
    }
}

/// <summary>
/// Fonts rasterised on demand at a ladder of pixel sizes. Text is drawn from the nearest size at or above the
/// one on screen, so it stays crisp while sizes that animate do not rasterise a new atlas every frame.
/// Atlases hold the printable ASCII characters and whatever other characters the game's text has used so far:
/// rasterising every accented capital at every size only made the font loader complain about glyphs taller
/// than the size, for letters no text shows. A text with a new character grows the set, and atlases are
/// rasterised again with it the next time they are asked for.
/// </summary>
internal sealed unsafe class GpuFonts : IDisposable
{
    private static readonly int[] Ladder = { 8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256 };

    private readonly SortedSet<int> wanted = new(Enumerable.Range(32, 127 - 32));
    private int[]? codepoints;
    private int glyphSet;

    private readonly Dictionary<(string Path, int Size), FontAtlas> atlases = new();
    private readonly HashSet<string> missing = new();
    private FontAtlas? builtin;

    /// <summary>The font drawn when none is given.</summary>
    public FontAsset? Default { get; set; }

    public int AtlasCount => atlases.Count;

    /// <summary>The atlas for text <paramref name="pixelSize"/> pixels high and the scale to draw it at.</summary>
    public FontAtlas Get(FontAsset? asset, float pixelSize, out float scale)
    {
        asset ??= Default;
        int size = Ladder[^1];
        foreach (int s in Ladder)
            if (s >= pixelSize - 0.01f) { size = s; break; }

        FontAtlas atlas;
        if (asset == null || missing.Contains(asset.FilePath)) atlas = Builtin();
        else if (!atlases.TryGetValue((asset.FilePath, size), out atlas!) || atlas.GlyphSet != glyphSet)
        {
            if (atlas != null) Unload(atlas);
            atlas = Load(asset, size) ?? Builtin();
            if (atlas != builtin) atlases[(asset.FilePath, size)] = atlas;
            else atlases.Remove((asset.FilePath, size));
        }
        scale = pixelSize > 0 ? pixelSize / atlas.Size : 1f;
        return atlas;
    }

    private FontAtlas? Load(FontAsset asset, int size)
    {
        var path = File.Exists(asset.FilePath) ? asset.FilePath : ContentPaths.Resolve(asset.FilePath) ?? asset.FilePath;
        if (!File.Exists(path))
        {
            missing.Add(asset.FilePath);
            Log.Warning($"Font '{asset.Name}': no file '{asset.FilePath}'; drawing text with the built-in font.");
            return null;
        }
        codepoints ??= wanted.ToArray();
        var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Glyphs == null)
        {
            missing.Add(asset.FilePath);
            Log.Warning($"Font '{asset.Name}': '{path}' could not be read; drawing text with the built-in font.");
            return null;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontAtlas(font, owned: true, glyphSet);
    }

    /// <summary>Makes sure the atlases will hold every character of <paramref name="text"/>.</summary>
    public void Want(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c >= 32 && c < 127 || c == '\n') continue;
            // rare: only text with characters beyond plain ASCII gets here
            foreach (var rune in text.EnumerateRunes())
            {
                int v = rune.Value;
                if (v >= 32 && !(v >= 127 && v < 160) && wanted.Add(v))
                {
                    glyphSet++;
                    codepoints = null;
                }
            }
            return;
        }
    }

    private static void Unload(FontAtlas atlas)
    {
        if (!atlas.Owned) return;
        // text already batched with the old atlas is drawn before its texture goes
        Rlgl.DrawRenderBatchActive();
        RL.UnloadFont(atlas.Font);
    }

    private FontAtlas Builtin() => builtin ??= new FontAtlas(RL.GetFontDefault(), owned: false);

    public void Dispose()
    {
        foreach (var a in atlases.Values)
            if (a.Owned) RL.UnloadFont(a.Font);
        atlases.Clear();
    }
}
