using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Raylib;
using Sluice.Tools.PromoMedia;

// Makes the pictures and clips of the sample configuration's cross-promotion, content/config/media: the menu ads,
// featured ads and icons of the maker's sample games, and their promo clips, every one drawn with the game's own
// renderer and font (the clips encoded by the ffmpeg program). It makes what the documents under content/config
// name, nothing else. Needs a display (xvfb-run will do) and ffmpeg.
//
//   dotnet run --project tools/PromoMedia [-- OUT_FOLDER]

const int Width = 432, Height = 768, Rate = 30;
const float IconCanvas = 640f; // canvas units of an icon or a small clip: 256 pixels

var content = ContentRoot.Find();
if (content == null) return 1;
var config = Path.Combine(content, "config");
var output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(config, "media"));
Directory.CreateDirectory(output);

// every picture and clip the documents point at
var named = Directory.GetFiles(config, "*.xml", SearchOption.AllDirectories)
    .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"media/([a-z0-9-]+\.(png|mp4))").Select(m => m.Groups[1].Value))
    .Distinct().Order().ToList();

using var runtime = new Runtime();
var canvas = new Drawing();
runtime.GetSystem<OverlayRegistry>().Add(canvas);
using var host = new RaylibHost(runtime, new HostOptions
{
    Title = "Promo media", Width = Width, Height = Height, VSync = false, Antialias = true, FixedFrameSeconds = 1.0 / Rate,
});

foreach (var file in named)
{
    var stem = Path.GetFileNameWithoutExtension(file);
    var path = Path.Combine(output, file);
    if (file.EndsWith(".png"))
    {
        var (id, kind) = (stem[..stem.LastIndexOf('-')], stem[(stem.LastIndexOf('-') + 1)..]);
        var game = PromoArt.Find(id);
        canvas.Draw = kind switch
        {
            "ad" => c => Layouts.Ad(c, game, 0.6f, featured: false),
            "featured" => c => Layouts.Ad(c, game, 0.6f, featured: true),
            "icon" => c => Layouts.Icon(c, game, 0.3f, IconCanvas),
            _ => throw new InvalidOperationException($"no picture kind '{kind}' ({file})"),
        };
        host.Step();
        var frame = host.CaptureFrame();
        (kind == "icon" ? RoundCorners(Crop(frame, 256, 256), 44) : frame).SavePng(path);
    }
    else
    {
        bool loop = stem.EndsWith("-loop");
        var game = PromoArt.Find(stem.Replace("-loop", "").Replace("-", ""));
        int w = loop ? 256 : Width, h = loop ? 256 : Height;
        float seconds = loop ? PromoArt.Loop : 4f;
        Encode(path, w, h, (int)Math.Round(seconds * Rate), n =>
        {
            float t = n / (float)Rate;
            canvas.Draw = loop ? c => Layouts.Icon(c, game, t, IconCanvas) : c => Layouts.Promo(c, game, t);
            host.Step();
            var frame = host.CaptureFrame();
            return loop ? Crop(frame, w, h) : frame;
        });
    }
    Console.WriteLine($"{file}: {new FileInfo(path).Length} bytes");
}
return 0;

static FrameImage Crop(FrameImage frame, int w, int h)
{
    var bytes = new byte[w * h * 4];
    for (int y = 0; y < h; y++) Array.Copy(frame.Rgba, y * frame.Width * 4, bytes, y * w * 4, w * 4);
    return new FrameImage(w, h, bytes);
}

// an icon's corners are see-through, with a soft edge
static FrameImage RoundCorners(FrameImage image, float radius)
{
    var bytes = (byte[])image.Rgba.Clone();
    for (int y = 0; y < image.Height; y++)
    for (int x = 0; x < image.Width; x++)
    {
        float cx = Math.Clamp(x + 0.5f, radius, image.Width - radius), cy = Math.Clamp(y + 0.5f, radius, image.Height - radius);
        float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
        float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
        bytes[(y * image.Width + x) * 4 + 3] = (byte)(bytes[(y * image.Width + x) * 4 + 3] * a);
    }
    return new FrameImage(image.Width, image.Height, bytes);
}

static void Encode(string path, int w, int h, int frames, Func<int, FrameImage> frameAt)
{
    // the encoder reads raw frames on its input; started from an argument list, no shell
    var encode = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
    foreach (var a in new[]
    {
        "-hide_banner", "-loglevel", "error", "-y",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{w}x{h}", "-r", $"{Rate}", "-i", "pipe:0",
        "-an", "-c:v", "libx264", "-preset", "veryslow", "-crf", "26", "-pix_fmt", "yuv420p",
        "-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact", path,
    }) encode.ArgumentList.Add(a);
    using var ffmpeg = Process.Start(encode) ?? throw new InvalidOperationException("ffmpeg did not start");
    var input = ffmpeg.StandardInput.BaseStream;
    for (int n = 0; n < frames; n++)
    {
        var frame = frameAt(n);
        if (frame.Width != w || frame.Height != h) throw new InvalidOperationException($"a frame is {frame.Width}x{frame.Height}, not {w}x{h}");
        input.Write(frame.Rgba);
    }
    input.Close();
    ffmpeg.WaitForExit();
    if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed with code {ffmpeg.ExitCode} for {path}");
}

/// <summary>Draws whatever it is given over the whole canvas.</summary>
sealed class Drawing : IOverlayDrawer
{
    public Action<IDrawContext> Draw { get; set; } = _ => { };
    public int Order => 0;
    void IOverlayDrawer.Draw(IDrawContext context) => Draw(context);
}

/// <summary>The layouts of the pictures and clips, in the portrait canvas (1080 × 1920, y up).</summary>
static class Layouts
{
    private static readonly Color Ink = Color.Hex("#2B1A10");
    private static readonly Color Cream = Color.Hex("#FFF7E3");

    private static void Title(IDrawContext c, string text, Vector2 at, float size, Color color, float outline)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            c.DrawText(text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, Ink, TextAlign.Center);
        }
        c.DrawText(text, at, size, color, TextAlign.Center);
    }

    private static void Button(IDrawContext c, Rect r, string label, Color top, Color bottom)
    {
        c.FillRoundedRect(new Rect(r.X, r.Y - 14, r.Width, r.Height), r.Height * 0.4f, Ink);
        c.FillRoundedRect(r, r.Height * 0.4f, Ink);
        var inner = new Rect(r.X + 8, r.Y + 8, r.Width - 16, r.Height - 16);
        c.FillRoundedRect(inner, inner.Height * 0.4f, bottom);
        c.FillRoundedRect(new Rect(inner.X + 10, inner.Y + inner.Height * 0.5f, inner.Width - 20, inner.Height * 0.42f), inner.Height * 0.2f, top.WithAlpha(0.8f));
        Title(c, label, new Vector2(r.Center.X, r.Center.Y - r.Height * 0.2f), r.Height * 0.48f, Color.White, 5);
    }

    /// <summary>A full-screen menu ad: the game's picture, its name and line, and a play button.</summary>
    public static void Ad(IDrawContext c, SampleGame g, float t, bool featured)
    {
        c.FillRect(new Rect(0, 0, 1080, 1920), Ink);
        PromoArt.Scene(c, g, new Rect(0, 640, 1080, 1280), t);
        c.FillRect(new Rect(0, 0, 1080, 660), Cream);
        c.FillRect(new Rect(0, 640, 1080, 24), Ink);
        Title(c, g.Title.ToUpperInvariant(), new Vector2(540, 440), 130, g.Accent, 10);
        c.DrawText(g.Tagline, new Vector2(540, 330), 50, Color.Hex("#6B3D1C"), TextAlign.Center);
        Button(c, new Rect(250, 90, 580, 170), "PLAY FREE", Color.Hex("#9BEA6C"), Color.Hex("#2E9E3E"));
        // the corner badge that says this is an advertisement
        c.FillRoundedRect(new Rect(900, 1800, 140, 80), 24, Ink.WithAlpha(0.6f));
        c.DrawText("AD", new Vector2(970, 1818), 46, Color.White, TextAlign.Center);
        if (featured)
        {
            c.PushMatrix(Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(170, 1750)));
            c.FillRect(new Rect(-130, 1690, 600, 120), Color.Hex("#E4572E"));
            c.FillRect(new Rect(-130, 1690, 600, 10), Ink);
            c.FillRect(new Rect(-130, 1800, 600, 10), Ink);
            c.DrawText("NEW", new Vector2(170, 1712), 80, Color.White, TextAlign.Center);
            c.PopMatrix();
        }
    }

    /// <summary>An icon, or a frame of a small looping clip: the game's picture in the top-left square, with its name.</summary>
    public static void Icon(IDrawContext c, SampleGame g, float t, float size)
    {
        c.FillRect(new Rect(0, 0, 1080, 1920), g.Bottom);
        var square = new Rect(0, 1920 - size, size, size);
        PromoArt.Scene(c, g, square, t);
        c.FillRect(new Rect(0, 1920 - size, size, size * 0.2f), Ink.WithAlpha(0.55f));
        c.DrawText(g.Title, new Vector2(size / 2, 1920 - size + size * 0.04f), size * 0.12f, Color.White, TextAlign.Center);
    }

    /// <summary>A frame of a full-screen promo clip: the picture, the name rising in, the play button beating.</summary>
    public static void Promo(IDrawContext c, SampleGame g, float t)
    {
        PromoArt.Scene(c, g, new Rect(0, 0, 1080, 1920), t);
        float rise = Math.Clamp((t - 0.4f) / 0.6f, 0f, 1f);
        rise = 1f - (1f - rise) * (1f - rise);
        c.FillRect(new Rect(0, -560 + 560 * rise, 1080, 560), Cream.WithAlpha(0.92f));
        Title(c, g.Title.ToUpperInvariant(), new Vector2(540, 1460 + 40 * (1 - rise)), 140, g.Accent, 11);
        c.DrawText(g.Tagline, new Vector2(540, -560 + 560 * rise + 380), 52, Color.Hex("#6B3D1C"), TextAlign.Center);
        if (t > 1.6f)
        {
            float beat = 1f + 0.06f * MathF.Sin((t - 1.6f) * 7f);
            var r = Rect.FromCenter(new Vector2(540, 170), new Vector2(600 * beat, 180 * beat));
            Button(c, r, "PLAY NOW", Color.Hex("#9BEA6C"), Color.Hex("#2E9E3E"));
        }
    }
}
