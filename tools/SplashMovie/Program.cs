using System.Diagnostics;
using System.Globalization;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Raylib;
using Sluice.Tools.SplashMovie;

// Makes the game's splash movie, content/SplashVideo.mp4: draws every frame of the splash logo with the game's own
// renderer and font, and has the ffmpeg program encode them. Needs a display (xvfb-run will do) and ffmpeg.
//
//   dotnet run --project tools/SplashMovie [-- OUT.mp4]            writes the movie (content/SplashVideo.mp4 by default)
//   dotnet run --project tools/SplashMovie -- --png DIR [--every N] also saves every Nth frame as a picture to look at

const int Width = 540, Height = 960, Rate = 30;

string? output = null, pngFolder = null;
int every = 15;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--png": pngFolder = args[++i]; break;
        case "--every": every = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: output = args[i]; break;
    }
}
if (output == null)
{
    var content = ContentRoot.Find();
    if (content == null) return 1;
    output = Path.Combine(content, "SplashVideo.mp4");
}
output = Path.GetFullPath(output);
Directory.CreateDirectory(Path.GetDirectoryName(output)!);

using var runtime = new Runtime();
var logo = new SplashLogo();
runtime.GetSystem<OverlayRegistry>().Add(logo);
using var host = new RaylibHost(runtime, new HostOptions
{
    Title = "Splash", Width = Width, Height = Height, VSync = false, Antialias = true, FixedFrameSeconds = 1.0 / Rate,
});

// the encoder reads raw frames on its input; started from an argument list, no shell
var encode = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
foreach (var a in new[]
{
    "-hide_banner", "-loglevel", "error", "-y",
    "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", $"{Rate}", "-i", "pipe:0",
    "-an", "-c:v", "libx264", "-preset", "veryslow", "-crf", "24", "-pix_fmt", "yuv420p",
    "-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact", output,
}) encode.ArgumentList.Add(a);
using var ffmpeg = Process.Start(encode) ?? throw new InvalidOperationException("ffmpeg did not start");
var input = ffmpeg.StandardInput.BaseStream;

int frames = (int)Math.Round(SplashLogo.Length * Rate);
for (int n = 0; n < frames; n++)
{
    logo.Time = n / (double)Rate;
    host.Step();
    var frame = host.CaptureFrame();
    if (frame.Width != Width || frame.Height != Height)
        throw new InvalidOperationException($"the window is {frame.Width}x{frame.Height}, not {Width}x{Height}");
    input.Write(frame.Rgba);
    if (pngFolder != null && n % every == 0) frame.SavePng(Path.Combine(pngFolder, $"splash-{n:D3}.png"));
}
input.Close();
ffmpeg.WaitForExit();
if (ffmpeg.ExitCode != 0)
{
    Console.Error.WriteLine($"ffmpeg failed with code {ffmpeg.ExitCode}");
    return 1;
}
Console.WriteLine($"{frames} frames ({frames / (double)Rate:0.##} s) written to {output}, {new FileInfo(output).Length} bytes");
return 0;
