using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>
/// The golden comparison against faults made by hand in reviewed pictures: a fault a person would see in one small
/// place fails it, while the stray pixels and shades of the same build drawing the same scene do not.
/// These need no window: they only read the pictures.
/// </summary>
public sealed class GoldenComparisonTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>The comparison as it was before the 8 × 8 windows: 0.4 % of the pixels off by more than 24.</summary>
    private static readonly GoldenImage Loose = new() { ChannelTolerance = 24, MaxChangedShare = 0.004, MaxChangedInBlock = GoldenImage.Block * GoldenImage.Block };

    private static FrameImage Picture(string name) =>
        FrameImage.LoadPng(Path.Combine(GoldenImage.GoldenFolder, name + ".png")).ShouldNotBeNull($"no golden/{name}.png");

    /// <summary>The hero standing at the start of level 3 in <c>golden/level_start.png</c>, and its face.</summary>
    private static readonly (int X, int Y, int W, int H) Hero = (104, 724, 38, 80), Face = (112, 727, 28, 28);

    public static TheoryData<string> Faults => new()
    {
        "hero mirrored", "hero upside down", "face mirrored", "hero lost a light tint", "hero tinted grey",
        "40x40 block painted over the hero", "40x40 block from elsewhere",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_one_small_place_fails_the_comparison(string fault)
    {
        var reference = Picture("level_start");
        var faulty = Copy(reference);
        switch (fault)
        {
            case "hero mirrored": Mirror(faulty, Hero, horizontal: true); break;
            case "hero upside down": Mirror(faulty, Hero, horizontal: false); break;
            case "face mirrored": Mirror(faulty, Face, horizontal: true); break;
            // the hero drawn without the pale pink its renderers were given: brighter green and blue
            case "hero lost a light tint": Tint(faulty, Hero, 1f, 1f / 0.85f, 1f / 0.85f); break;
            case "hero tinted grey": Tint(faulty, Hero, 0.8f, 0.8f, 0.8f); break;
            case "40x40 block painted over the hero": Paint(faulty, (Hero.X, Hero.Y + 20, 40, 40), (40, 200, 90)); break;
            case "40x40 block from elsewhere": CopyBlock(faulty, from: (300, 300), to: (Hero.X, Hero.Y + 20), 40); break;
            default: throw new ArgumentException(fault);
        }

        var d = golden.Compare(reference, faulty);
        output.WriteLine($"{fault}: {golden.Describe(d)}; the loose comparison {(Loose.Matches(Loose.Compare(reference, faulty)) ? "passes" : "fails")} it");
        // the fault must be one a person sees, or the case proves nothing (the hero moved in a re-taken picture)
        d.Changed.ShouldBeGreaterThan(150, "the fault changed too little; is the hero still at " + Hero + "?");
        golden.Matches(d).ShouldBeFalse(golden.Describe(d));
    }

    public static TheoryData<string> Harmless => new()
    {
        "the same picture", "every channel off by up to the tolerance", "sixty stray pixels", "an edge a pixel off along 200 pixels",
    };

    [Theory]
    [MemberData(nameof(Harmless))]
    public void What_the_same_build_may_draw_differently_passes(string change)
    {
        var reference = Picture("level_start");
        var other = Copy(reference);
        var rng = new Random(3);
        switch (change)
        {
            case "the same picture": break;
            case "every channel off by up to the tolerance":
                for (int i = 0; i < other.Rgba.Length; i++)
                    if (i % 4 != 3) other.Rgba[i] = (byte)Math.Clamp(other.Rgba[i] + rng.Next(-golden.ChannelTolerance, golden.ChannelTolerance + 1), 0, 255);
                break;
            case "sixty stray pixels":
                for (int k = 0; k < 60; k++) Paint(other, (rng.Next(other.Width), rng.Next(other.Height), 1, 1), (255, 0, 255));
                break;
            case "an edge a pixel off along 200 pixels":
                Paint(other, (150, 500, 200, 1), (0, 0, 0));
                break;
            default: throw new ArgumentException(change);
        }

        var d = golden.Compare(reference, other);
        output.WriteLine($"{change}: {golden.Describe(d)}");
        golden.Matches(d).ShouldBeTrue(golden.Describe(d));
    }

    [Fact]
    public void A_wrong_40x40_block_fails_every_reviewed_picture()
    {
        var missed = new List<string>();
        var files = Directory.GetFiles(GoldenImage.GoldenFolder, "*.png").OrderBy(f => f).ToList();
        files.ShouldNotBeEmpty();
        foreach (var file in files)
        {
            var reference = FrameImage.LoadPng(file).ShouldNotBeNull(file);
            golden.Matches(golden.Compare(reference, reference)).ShouldBeTrue(file);
            var faulty = Copy(reference);
            // each channel moved 64 away from where it was, so every pixel of the block is visibly wrong
            var (x0, y0) = (reference.Width / 2 - 20, reference.Height / 2 - 20);
            for (int y = y0; y < y0 + 40; y++)
            for (int x = x0; x < x0 + 40; x++)
            for (int c = 0; c < 3; c++)
            {
                int i = (y * faulty.Width + x) * 4 + c;
                faulty.Rgba[i] = (byte)(faulty.Rgba[i] < 128 ? faulty.Rgba[i] + 64 : faulty.Rgba[i] - 64);
            }
            var d = golden.Compare(reference, faulty);
            if (golden.Matches(d)) missed.Add($"{Path.GetFileName(file)}: {golden.Describe(d)}");
        }
        missed.ShouldBeEmpty();
    }

    [Fact]
    public void The_diff_marks_changed_pixels_and_frames_the_dense_windows()
    {
        var reference = Picture("level_start");
        var faulty = Copy(reference);
        Paint(faulty, (200, 200, 16, 16), (0, 255, 0));
        Paint(faulty, (400, 600, 1, 1), (0, 255, 0));
        var d = golden.Compare(reference, faulty);
        d.Changed.ShouldBe(16 * 16 + 1);
        d.DensestBlock.ShouldBe(64);
        (d.BlockX, d.BlockY).ShouldBe((200, 200));
        d.Diff[205, 205].ShouldBe(((byte)255, (byte)0, (byte)0, (byte)255));
        d.Diff[400, 600].ShouldBe(((byte)255, (byte)0, (byte)0, (byte)255));
        // the 8x8 windows over the limit are framed: the one from (196, 200) holds 4 x 8 painted pixels, and its
        // left edge lies outside the painted square
        d.Diff[196, 204].ShouldBe(((byte)255, (byte)0, (byte)255, (byte)255));
        d.Diff[195, 204].ShouldNotBe(((byte)255, (byte)0, (byte)255, (byte)255));
        var untouched = d.Diff[20, 900];
        (untouched.R == untouched.G && untouched.G == untouched.B).ShouldBeTrue("unchanged pixels are grey");
    }

    private static FrameImage Copy(FrameImage f) => new(f.Width, f.Height, (byte[])f.Rgba.Clone());

    private static void Mirror(FrameImage f, (int X, int Y, int W, int H) r, bool horizontal)
    {
        var src = (byte[])f.Rgba.Clone();
        for (int y = 0; y < r.H; y++)
        for (int x = 0; x < r.W; x++)
        {
            int sx = horizontal ? r.W - 1 - x : x, sy = horizontal ? y : r.H - 1 - y;
            Array.Copy(src, ((r.Y + sy) * f.Width + r.X + sx) * 4, f.Rgba, ((r.Y + y) * f.Width + r.X + x) * 4, 4);
        }
    }

    private static void Tint(FrameImage f, (int X, int Y, int W, int H) r, float red, float green, float blue)
    {
        for (int y = r.Y; y < r.Y + r.H; y++)
        for (int x = r.X; x < r.X + r.W; x++)
        {
            int i = (y * f.Width + x) * 4;
            f.Rgba[i] = (byte)Math.Min(255, MathF.Round(f.Rgba[i] * red));
            f.Rgba[i + 1] = (byte)Math.Min(255, MathF.Round(f.Rgba[i + 1] * green));
            f.Rgba[i + 2] = (byte)Math.Min(255, MathF.Round(f.Rgba[i + 2] * blue));
        }
    }

    private static void Paint(FrameImage f, (int X, int Y, int W, int H) r, (byte R, byte G, byte B) c)
    {
        for (int y = r.Y; y < r.Y + r.H; y++)
        for (int x = r.X; x < r.X + r.W; x++)
        {
            int i = (y * f.Width + x) * 4;
            (f.Rgba[i], f.Rgba[i + 1], f.Rgba[i + 2], f.Rgba[i + 3]) = (c.R, c.G, c.B, 255);
        }
    }

    private static void CopyBlock(FrameImage f, (int X, int Y) from, (int X, int Y) to, int size)
    {
        var src = (byte[])f.Rgba.Clone();
        for (int y = 0; y < size; y++)
            Array.Copy(src, ((from.Y + y) * f.Width + from.X) * 4, f.Rgba, ((to.Y + y) * f.Width + to.X) * 4, size * 4);
    }
}
