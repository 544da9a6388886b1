using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Opens a window of the game's size with the game's window flags, draws a frame and goes on drawing until the
// given number of seconds has passed (so its memory can be read while it runs). Writes the moment its first
// frame was presented the same way the game does: "first-frame <monotonic ns>" to SLUICE_STARTUP_MARKS.
double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
string? marks = Environment.GetEnvironmentVariable("SLUICE_STARTUP_MARKS");

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
RL.InitWindow(540, 960, "minimal window");
RL.SetTargetFPS(0);
var clock = Stopwatch.StartNew();
bool first = true;
do
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(20, 60, 110, 255));
    RL.DrawText("minimal window", 40, 40, 30, Color.White);
    RL.EndDrawing();
    if (first)
    {
        first = false;
        long ns = (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));
        if (!string.IsNullOrEmpty(marks)) File.AppendAllText(marks, $"first-frame {ns}\n");
    }
} while (clock.Elapsed.TotalSeconds < seconds && !RL.WindowShouldClose());
RL.CloseWindow();
