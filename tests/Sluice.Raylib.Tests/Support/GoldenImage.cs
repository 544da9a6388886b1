using System.Runtime.CompilerServices;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Support;

/// <summary>
/// Compares a captured frame with <c>golden/&lt;name&gt;.png</c> in the test sources. A pixel differs when any channel
/// is off by more than <see cref="ChannelTolerance"/>; the frame matches while at most <see cref="MaxDifferingShare"/>
/// of its pixels differ. On a mismatch the frame and a diff picture (differing pixels red over a faded copy) are
/// written to <c>actual/</c> beside the golden folder. <c>SLUICE_UPDATE_GOLDEN=1</c> rewrites the references.
/// </summary>
public sealed class GoldenImage
{
    public int ChannelTolerance { get; init; } = 24;
    public double MaxDifferingShare { get; init; } = 0.004;

    public static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(Path.GetDirectoryName(file))!;
    public static string GoldenFolder => Path.Combine(SourceFolder(), "golden");
    public static string ActualFolder => Path.Combine(SourceFolder(), "actual");
    public static bool Updating => Environment.GetEnvironmentVariable("SLUICE_UPDATE_GOLDEN") == "1";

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
            Assert.Fail($"No golden image {goldenPath}. The frame is in {a}; look at it, then run with SLUICE_UPDATE_GOLDEN=1 to accept it.");
            return;
        }
        if (golden.Width != actual.Width || golden.Height != actual.Height)
        {
            var a = SaveActual(actual, name);
            Assert.Fail($"{name}: the frame is {actual.Width}x{actual.Height}, the golden image {golden.Width}x{golden.Height}. Frame: {a}");
            return;
        }

        var (count, diff) = Compare(golden, actual, ChannelTolerance);
        double share = count / (double)(actual.Width * actual.Height);
        output.WriteLine($"{name}: {count} pixels differ ({share:P3}; allowed {MaxDifferingShare:P3})");
        if (share > MaxDifferingShare)
        {
            var a = SaveActual(actual, name);
            var d = Path.Combine(ActualFolder, name + ".diff.png");
            diff.SavePng(d);
            Assert.Fail($"{name}: {count} pixels ({share:P2}) differ from {goldenPath} by more than {ChannelTolerance}; allowed {MaxDifferingShare:P2}. " +
                        $"Frame: {a}  Diff: {d}");
        }
    }

    /// <summary>The number of differing pixels and a picture of where they are.</summary>
    public static (int Count, FrameImage Diff) Compare(FrameImage expected, FrameImage actual, int tolerance)
    {
        var e = expected.Rgba; var a = actual.Rgba;
        var d = new byte[a.Length];
        int count = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int worst = Math.Max(Math.Max(Math.Abs(e[i] - a[i]), Math.Abs(e[i + 1] - a[i + 1])), Math.Max(Math.Abs(e[i + 2] - a[i + 2]), Math.Abs(e[i + 3] - a[i + 3])));
            if (worst > tolerance)
            {
                count++;
                d[i] = 255; d[i + 1] = 0; d[i + 2] = 0;
            }
            else
            {
                byte g = (byte)((a[i] + a[i + 1] + a[i + 2]) / 12 + 160);
                d[i] = d[i + 1] = d[i + 2] = g;
            }
            d[i + 3] = 255;
        }
        return (count, new FrameImage(actual.Width, actual.Height, d));
    }

    private static string SaveActual(FrameImage actual, string name)
    {
        var path = Path.Combine(ActualFolder, name + ".png");
        actual.SavePng(path);
        return path;
    }
}
