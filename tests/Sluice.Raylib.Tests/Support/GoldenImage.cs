using System.Runtime.CompilerServices;
using Sluice.Engine;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Support;

/// <summary>How far a frame is from its reference picture.</summary>
/// <param name="Changed">Pixels with a channel off by more than the tolerance.</param>
/// <param name="DensestBlock">The most changed pixels in any <see cref="GoldenImage.Block"/> × <see cref="GoldenImage.Block"/> window.</param>
/// <param name="BlockX">Left edge of that window.</param>
/// <param name="BlockY">Top edge of that window.</param>
/// <param name="Diff">Changed pixels red over a faded copy of the frame; windows over the limit framed in magenta.</param>
public sealed record FrameDifference(int Changed, double Share, int DensestBlock, int BlockX, int BlockY, FrameImage Diff);

/// <summary>
/// Compares a captured frame with <c>golden/&lt;name&gt;.png</c> in the test sources. A pixel has changed when any
/// channel is off by more than <see cref="ChannelTolerance"/>. The frame matches when few pixels changed overall
/// (<see cref="MaxChangedShare"/>) and no 8 × 8 window holds more than <see cref="MaxChangedInBlock"/> of them:
/// an edge drawn a pixel off crosses a window as a thin line, while a flipped sprite, a lost tint or a misplaced
/// piece fills it, however small it is on the screen.
/// On a mismatch the frame and a diff picture are written to <c>actual/</c> beside the golden folder.
/// <c>SLUICE_UPDATE_GOLDEN=1</c> rewrites the references (one test at a time, after looking at the frame).
/// A picture is never compared, nor accepted, when a component failed while the window ran.
/// </summary>
public sealed class GoldenImage
{
    public const int Block = 8;

    public int ChannelTolerance { get; init; } = 8;
    public double MaxChangedShare { get; init; } = 0.001;
    public int MaxChangedInBlock { get; init; } = 24;

    public static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(Path.GetDirectoryName(file))!;
    public static string GoldenFolder => Path.Combine(SourceFolder(), "golden");
    public static string ActualFolder => Path.Combine(SourceFolder(), "actual");
    public static bool Updating => Environment.GetEnvironmentVariable("SLUICE_UPDATE_GOLDEN") == "1";

    /// <summary><c>SLUICE_KEEP_FRAMES=1</c> writes the frame and its diff to <c>actual/</c> even when it matches, for
    /// looking at what a small change did.</summary>
    public static bool KeepingFrames => Environment.GetEnvironmentVariable("SLUICE_KEEP_FRAMES") == "1";

    /// <summary>Takes the window's picture and checks it: no component errors and no error lines in the log since the
    /// window opened (or since the last check), then the comparison with the reference. <paramref name="expectedErrorLines"/>
    /// are error lines the game writes on purpose on the way to this picture.</summary>
    public void Check(RaylibHost window, string name, ITestOutputHelper output, params string[] expectedErrorLines) =>
        Check(window, window.CaptureFrame(), name, output, expectedErrorLines);

    /// <summary>Checks a picture the window drew in some other way than a game frame (the start-up splash), with the
    /// same error checks as <see cref="Check(RaylibHost, string, ITestOutputHelper, string[])"/>.</summary>
    public void Check(RaylibHost window, FrameImage frame, string name, ITestOutputHelper output, params string[] expectedErrorLines)
    {
        var thrown = window.Runtime.TakeErrors();
        var logged = WindowErrors.Take().Where(l => !expectedErrorLines.Contains(l)).ToList();
        if (thrown.Count > 0 || logged.Count > 0)
        {
            var a = SaveActual(frame, name);
            var first = thrown.Count > 0 ? $"{thrown[0].GetType().Name}: {thrown[0].Message}" : logged[0];
            Assert.Fail($"{name}: {thrown.Count} component error(s) and {logged.Count} logged error(s) while the picture was taken; " +
                        $"the first: {first}. Frame: {a}");
        }
        Check(frame, name, output);
    }

    /// <summary>Compares a picture from elsewhere (another process's screenshot) with its reference.</summary>
    public void Check(FrameImage actual, string name, ITestOutputHelper output)
    {
        var goldenPath = Path.Combine(GoldenFolder, name + ".png");
        if (Updating)
        {
            actual.SavePng(goldenPath);
            output.WriteLine($"golden image rewritten: {goldenPath}");
            return;
        }

        var golden = FrameImage.LoadPng(goldenPath);
        if (golden == null)
        {
            var a = SaveActual(actual, name);
            Assert.Fail($"No golden image {goldenPath}. The frame is in {a}; look at it, then run that one test with SLUICE_UPDATE_GOLDEN=1 to accept it.");
            return;
        }
        if (golden.Width != actual.Width || golden.Height != actual.Height)
        {
            var a = SaveActual(actual, name);
            Assert.Fail($"{name}: the frame is {actual.Width}x{actual.Height}, the golden image {golden.Width}x{golden.Height}. Frame: {a}");
            return;
        }

        var d = Compare(golden, actual);
        output.WriteLine($"{name}: {Describe(d)}");
        bool matches = Matches(d);
        if (!matches || (KeepingFrames && d.Changed > 0))
        {
            var a = SaveActual(actual, name);
            var diffPath = Path.Combine(ActualFolder, name + ".diff.png");
            d.Diff.SavePng(diffPath);
            if (matches)
            {
                output.WriteLine($"kept: {a}  {diffPath}");
                return;
            }
            Assert.Fail($"{name} differs from {goldenPath}: {Describe(d)}. Frame: {a}  Diff: {diffPath}");
        }
    }

    public bool Matches(FrameDifference d) => d.Share <= MaxChangedShare && d.DensestBlock <= MaxChangedInBlock;

    public string Describe(FrameDifference d) =>
        $"{d.Changed} pixels changed by more than {ChannelTolerance} ({d.Share:P3}; allowed {MaxChangedShare:P3}), " +
        $"at most {d.DensestBlock} of {Block * Block} in the {Block}x{Block} window at ({d.BlockX}, {d.BlockY}) (allowed {MaxChangedInBlock})";

    public FrameDifference Compare(FrameImage expected, FrameImage actual)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            throw new ArgumentException($"{expected.Width}x{expected.Height} and {actual.Width}x{actual.Height} cannot be compared");
        int w = actual.Width, h = actual.Height;
        var e = expected.Rgba; var a = actual.Rgba;
        var d = new byte[a.Length];
        // summed-area table of changed pixels, one row and column of zeros in front
        var sums = new int[(w + 1) * (h + 1)];
        int count = 0;
        for (int y = 0; y < h; y++)
        {
            int row = 0;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int worst = Math.Max(Math.Max(Math.Abs(e[i] - a[i]), Math.Abs(e[i + 1] - a[i + 1])), Math.Max(Math.Abs(e[i + 2] - a[i + 2]), Math.Abs(e[i + 3] - a[i + 3])));
                if (worst > ChannelTolerance)
                {
                    count++;
                    row++;
                    d[i] = 255; d[i + 1] = 0; d[i + 2] = 0;
                }
                else
                {
                    byte g = (byte)((a[i] + a[i + 1] + a[i + 2]) / 12 + 160);
                    d[i] = d[i + 1] = d[i + 2] = g;
                }
                d[i + 3] = 255;
                sums[(y + 1) * (w + 1) + x + 1] = sums[y * (w + 1) + x + 1] + row;
            }
        }

        int densest = 0, bx = 0, by = 0;
        var over = new List<(int X, int Y)>();
        for (int y = 0; y + Block <= h; y++)
        for (int x = 0; x + Block <= w; x++)
        {
            int n = sums[(y + Block) * (w + 1) + x + Block] - sums[y * (w + 1) + x + Block] - sums[(y + Block) * (w + 1) + x] + sums[y * (w + 1) + x];
            if (n > densest) { densest = n; bx = x; by = y; }
            if (n > MaxChangedInBlock && over.Count < 2000) over.Add((x, y));
        }
        foreach (var (ox, oy) in over) Frame(d, w, ox, oy);
        return new FrameDifference(count, count / (double)(w * h), densest, bx, by, new FrameImage(w, h, d));
    }

    private static void Frame(byte[] d, int w, int x0, int y0)
    {
        for (int k = 0; k < Block; k++)
        {
            Paint(d, w, x0 + k, y0); Paint(d, w, x0 + k, y0 + Block - 1);
            Paint(d, w, x0, y0 + k); Paint(d, w, x0 + Block - 1, y0 + k);
        }

        static void Paint(byte[] d, int w, int x, int y)
        {
            int i = (y * w + x) * 4;
            if (d[i] == 255 && d[i + 1] == 0 && d[i + 2] == 0) return;
            d[i] = 255; d[i + 1] = 0; d[i + 2] = 255;
        }
    }

    private static string SaveActual(FrameImage actual, string name)
    {
        var path = Path.Combine(ActualFolder, name + ".png");
        actual.SavePng(path);
        return path;
    }
}
