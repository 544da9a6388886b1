using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Game;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Support;

/// <summary>
/// A real level of the game in the test window, opened and played by the level checker: the same fresh store,
/// scene load, wait for the hero and pointer drags as <c>check-levels</c>, with the window stepping the frames.
/// Pictures are checked with <see cref="Check"/>, which also fails on any component error of the run.
/// </summary>
public sealed class LevelWindow : IDisposable
{
    private static readonly ConcurrentDictionary<string, LevelChecker> checkers = new();
    private readonly ITestOutputHelper output;
    private readonly GoldenImage golden;
    private RaylibHost? window;

    private LevelWindow(ITestOutputHelper output, GoldenImage golden)
    {
        this.output = output;
        this.golden = golden;
    }

    /// <summary>The game's content folder in the sources.</summary>
    public static string ContentFolder() => ContentBeside();

    private static string ContentBeside([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "content"));

    /// <summary>The play number of a level file (<c>levels/level17.yaml</c>): its place in the game scene's list of levels.</summary>
    public static int NumberOf(string levelFile, string? content = null)
    {
        int n = LevelCatalog.Read(new Sluice.Engine.Content.ContentLibrary(content ?? ContentFolder())).NumberOf(levelFile);
        n.ShouldBeGreaterThan(0, $"{levelFile} is not in the game scene");
        return n;
    }

    /// <summary>The solution or losing sequence written in a level file.</summary>
    public static IReadOnlyList<LevelStep> Sequence(string levelFile, string sequence, string? content = null)
    {
        var script = LevelScript.Read(new Sluice.Engine.Content.ContentLibrary(content ?? ContentFolder()).ParseFile(levelFile));
        script.Errors.ShouldBeEmpty();
        return (sequence == LevelScript.SolutionSection ? script.Solution : script.Losing).ShouldNotBeNull($"{levelFile} has no {sequence}");
    }

    /// <summary>Opens <paramref name="levelFile"/> in a window of the given size and runs it until its hero appears.</summary>
    public static LevelWindow Open(ITestOutputHelper output, string levelFile, string? content = null,
        Action<IPreferences>? store = null, int width = 540, int height = 960, GoldenImage? golden = null)
    {
        content ??= ContentFolder();
        int level = NumberOf(levelFile, content);
        var checker = checkers.GetOrAdd(content, c => new LevelChecker(c));
        var w = new LevelWindow(output, golden ?? new GoldenImage());
        w.Run = checker.Start(level, runtime => new WindowDriver(w.window = TestWindow.Open(runtime, output, width, height)), store);
        output.WriteLine($"{levelFile}: level {level}, {w.Root.Name}");
        return w;
    }

    public LevelRun Run { get; private set; } = null!;
    public RaylibHost Window => window!;
    public Runtime Runtime => Run.Runtime;
    public GameObject Root => Run.Root;

    public void Seconds(double seconds) => Run.Seconds(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds and fails with <paramref name="because"/> when it does not within the time.</summary>
    public void Until(Func<bool> condition, string because, double seconds = 15) =>
        Run.Until(condition, seconds).ShouldBeTrue(because);

    /// <summary>Drags from the object at <paramref name="path"/> (under the level root) towards <paramref name="dir"/>.</summary>
    public void Swipe(string path, string dir, float distance = 2.5f) =>
        Run.Perform(new LevelStep { at = (float)Run.Elapsed, swipe = path, dir = dir, distance = distance });

    public void Tap(string path) => Run.Perform(new LevelStep { at = (float)Run.Elapsed, tap = path });

    /// <summary>Gives each step when it is due; <paramref name="afterStep"/> runs after each.</summary>
    public void Play(IEnumerable<LevelStep> steps, Action<LevelStep>? afterStep = null)
    {
        foreach (var step in steps)
        {
            Run.Perform(step);
            afterStep?.Invoke(step);
        }
    }

    public FrameImage Capture() => Window.CaptureFrame();

    /// <summary>Compares the window's picture with <c>golden/&lt;name&gt;.png</c>; fails on component errors of the run.</summary>
    public void Check(string name, params string[] expectedErrorLines) => golden.Check(Window, name, output, expectedErrorLines);

    public void Dispose() => Run?.Dispose();

    private sealed class WindowDriver(RaylibHost host) : ILevelFrameDriver
    {
        public void Step() => host.Step();
        public void Dispose() => host.Dispose();
    }
}
