using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Sluice.Engine.Video;

namespace Sluice.Engine.Tests.Video;

/// <summary>
/// Small videos made by the decoder program itself from a generated pattern, once per test run: the top-left
/// quarter is red and the rest grey, the grey level telling the frame's number (see <see cref="GreyOf"/>), so a
/// test can read from a pixel which frame is on screen, and that rows run from the top and channels are RGBA.
/// </summary>
internal static class VideoFixtures
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), $"sluice-video-tests-{Environment.ProcessId}");
    private static readonly ConcurrentDictionary<string, Lazy<string>> made = new();

    static VideoFixtures()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    public static bool DecoderInstalled => new VideoSystem().IsAvailable;

    public const string NoDecoder = "the ffmpeg and ffprobe programs are not installed";

    /// <summary>The grey level of frame <paramref name="frame"/> (frames past 29 repeat the levels).</summary>
    public static int GreyOf(long frame) => 16 + 8 * (int)(frame % 30);

    /// <summary>A folder for a test's own files, removed with the run.</summary>
    public static string Scratch(string name)
    {
        var dir = Path.Combine(folder, "scratch", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A video of <paramref name="width"/>×<paramref name="height"/> at <paramref name="rate"/> frames a second
    /// (a number or a fraction), <paramref name="frames"/> frames long.</summary>
    public static string Make(int width, int height, string rate, int frames, string container = "mp4")
    {
        string name = $"pattern-{width}x{height}-{rate.Replace('/', '_')}-{frames}.{container}";
        return made.GetOrAdd(name, n => new Lazy<string>(() => Encode(n, width, height, rate, frames, container))).Value;
    }

    private static string Encode(string name, int width, int height, string rate, int frames, string container)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        int hw = width / 2, hh = height / 2;
        string red = $"lt(X,{hw})*lt(Y,{hh})";
        string grey = "16+8*mod(N,30)";
        string pattern = $"nullsrc=s={width}x{height}:r={rate},format=gbrp," +
                         $"geq=r='if({red},255,{grey})':g='if({red},0,{grey})':b='if({red},0,{grey})'";
        var args = new List<string>
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", pattern, "-frames:v", frames.ToString(CultureInfo.InvariantCulture),
        };
        // lossless, so the grey levels come back as they went in
        args.AddRange(container == "mkv"
            ? ["-c:v", "ffv1"]
            : ["-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p", "-preset", "ultrafast"]);
        args.Add(path);
        Run("ffmpeg", args);
        return path;
    }

    public static void Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info).ShouldNotBeNull();
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000).ShouldBeTrue($"{program} did not finish");
        p.ExitCode.ShouldBe(0, $"{program} failed: {err.Result}");
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), rows from the top.</summary>
    public static (int R, int G, int B, int A) Pixel(Texture texture, int x, int y)
    {
        var p = texture.Pixels.ShouldNotBeNull();
        int i = (y * texture.Width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>The frame number the texture shows, read from its grey level; checks the red quarter on the way.</summary>
    public static long FrameShown(Texture texture)
    {
        var (r, g, b, a) = Pixel(texture, texture.Width / 4, texture.Height / 4);
        (r > 240 && g < 16 && b < 16 && a == 255).ShouldBeTrue($"the top-left quarter should be red, is ({r},{g},{b},{a})");
        var grey = Pixel(texture, texture.Width * 3 / 4, texture.Height * 3 / 4);
        return (long)Math.Round((grey.G - 16) / 8.0);
    }

    /// <summary>Runs one host frame once the decoder is as far ahead as it goes, so the frame due is there however
    /// busy the machine is: what is shown then depends on the driven clock alone.</summary>
    public static void Frame(HeadlessHost host, params VideoPlayback?[] players)
    {
        foreach (var p in players)
            p?.Stream?.WaitForFrames(Math.Max(1, p.Stream.Limits.FramesAhead), TimeSpan.FromSeconds(10)).ShouldBeTrue("the decoder fell silent");
        host.Frame();
    }

    public static void Frames(HeadlessHost host, int count, params VideoPlayback?[] players)
    {
        for (int i = 0; i < count; i++) Frame(host, players);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public static int FramesUntil(HeadlessHost host, Func<bool> done, int maxFrames, params VideoPlayback?[] players)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Frame(host, players);
        }
        done().ShouldBeTrue($"not done after {maxFrames} frames");
        return maxFrames;
    }
}
