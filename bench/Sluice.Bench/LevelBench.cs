/*
 * Plays real levels from their scripted solutions and times every frame. Run takes each file
 * headless and then, if there is a display, in a window. Measure builds a fresh host, loads the
 * game scene and steps it until the hero exists; from there each sample is one Driver step
 * followed by one frame. The driver reads the host's clock and feeds its input, so the frame that
 * follows sees the pointer event just given. The game keeps state in statics, which is why
 * ResetRun comes before the host is made and again after a finished measurement.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib;

namespace Sluice.Bench;

/// <summary>
/// Frame time of real levels of the game while their solution is played: the game scene loaded from the real
/// content, the level's own timed inputs given as pointer drags, frames counted from the moment the hero
/// appears; headless (game logic, physics, particles) and in the window under whatever display there is.
/// SLUICE_BENCH_LEVELS (comma-separated level files) picks other levels.
/// </summary>
public sealed class LevelBench : IBenchScene
{
    public string Name => "level";
    public string Description => "frame time of busy hazard levels while their solution plays, headless and in the window";

    private static readonly string[] DefaultLevels = { "levels/level22.yaml", "levels/level17.yaml", "levels/level20.yaml" };

    public void Run(BenchReport report, BenchOptions options)
    {
        var content = ContentRoot.Find();
        if (content == null)
        {
            Console.WriteLine("# level: skipped, no content folder");
            return;
        }
        // The defaults apply only when the variable is unset; a value holding nothing but commas
        // yields no files and measures nothing.
        var files = Environment.GetEnvironmentVariable("SLUICE_BENCH_LEVELS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? DefaultLevels;
        bool window = DisplayCheck.IsAvailable(out var reason);
        if (!window) Console.WriteLine($"# level: window cases skipped, {reason}");
        foreach (var file in files)
        {
            Measure(report, options, content, file, inWindow: false);
            if (window) Measure(report, options, content, file, inWindow: true);
        }
    }

    private static void Measure(BenchReport report, BenchOptions options, string content, string file, bool inWindow)
    {
        var library = new ContentLibrary(content);
        var script = LevelScript.Read(library.ParseFile(file));
        int number = NumberOf(content, file);
        if (number < 1 || script.Solution == null)
        {
            Console.WriteLine($"# level: {file} is not in the game scene or has no solution");
            return;
        }

        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        // The level's number is handed to the game through the preferences, so it must be stored
        // before the game scene is loaded.
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, number);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(runtime, content, SoundLoading.Lazy);
        // Declared after the host, so it is disposed first, while the runtime it shows still
        // exists. VSync is off so that samples do not include waiting for the display, and the
        // fixed 1/60 s step makes 600 frames 10 seconds of play however slowly they are drawn.
        // Headless runs have no view.
        using var view = inWindow ? new RaylibHost(runtime, new HostOptions { VSync = false, Antialias = true, FixedFrameSeconds = 1.0 / 60.0 }) : null;
        Action frame = view != null ? () => view.Step() : host.Frame;

        runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        // The scene loads over several frames, so they are stepped here untimed, and the level is
        // given up if no hero has appeared after 1200.
        for (int i = 0; i < 1200 && !Playercontroller.Obj.Alive(); i++) frame();
        if (!Playercontroller.Obj.Alive())
        {
            Console.WriteLine($"# level: {file} made no hero");
            return;
        }

        // Made only now because its constructor takes the current clock time as the zero of the
        // script's times, and the level's root must already be loaded.
        var driver = new Driver(runtime, Levelshandler.Obj!.CurrentLevelRoot!, script.Solution);
        int samples = Math.Max(60, options.Frames);
        string where = view != null ? $"window {view.RenderSize.Width}x{view.RenderSize.Height}" : "headless";
        // No warmup: each step moves the level on, so untimed runs would use up the start of the
        // solution. The driver's own small cost is part of the sample.
        report.Measure("level", $"{Path.GetFileNameWithoutExtension(file)} {where}", warmup: 0, samples, () =>
        {
            driver.Step();
            frame();
        });
        var world = runtime.GetSystem<PhysicsWorld2D>();
        // Death is checked first; a hero who is neither dead nor alive and stopped counts as still
        // playing.
        string end = Playercontroller.Isdead ? "lost" : Playercontroller.Obj.Alive() && Playercontroller.Obj.Stopnow ? "won" : "playing";
        Console.WriteLine($"# level: {file} ({where}): {samples} frames from the hero's start, {world.BodyCount} bodies, {world.ColliderCount} colliders, hero {end}");
        SluiceGame.ResetRun();
    }

    private static int NumberOf(string content, string file) => LevelCatalog.Read(new ContentLibrary(content)).NumberOf(file);

    /// <summary>Gives the level's timed inputs one pointer event per frame, as a player's finger would.</summary>
    private sealed class Driver
    {
        private readonly Runtime runtime;
        private readonly GameObject root;
        private readonly Queue<LevelStep> steps;
        /// <summary>
        /// Pointer events of the step under way, given out one per frame.
        /// </summary>
        private readonly Queue<Action> events = new();
        private readonly double start;

        public Driver(Runtime runtime, GameObject root, IEnumerable<LevelStep> steps)
        {
            this.runtime = runtime;
            this.root = root;
            this.steps = new Queue<LevelStep>(steps);
            start = runtime.Clock.Time;
        }

        public void Step()
        {
            // Until the queue is empty no new step is looked at, so one that falls due during a
            // drag waits for its end. A drag has 10 events, one down, eight moves and one up, and
            // the frame that queues them sends none.
            if (events.Count > 0)
            {
                events.Dequeue()();
                return;
            }
            // Only the head of the queue is checked, so steps must be in order of time.
            if (steps.Count == 0 || runtime.Clock.Time - start < steps.Peek().at) return;
            var step = steps.Dequeue();
            var target = root.Transform.Find(step.Target)?.GameObject;
            var cam = Camera.Main;
            // The step has already left the queue, so one whose target or camera is missing is
            // passed over and not tried again.
            if (target == null || cam == null) return;
            // Aims at the middle of the target's own collider, else a child's, and falls back to
            // the object's position when there is none.
            var c = target.GetComponent<Collider2D>() ?? target.GetComponentInChildren<Collider2D>();
            var world = c != null ? c.Bounds.Center : target.Transform.Position.XY();
            var from = cam.WorldToScreen(new Vector3(world, 0));
            var input = runtime.Input;
            if (step.tap != null)
            {
                events.Enqueue(() => input.PointerDown(from));
                events.Enqueue(() => input.PointerUp(from));
                return;
            }
            // Anything other than up, down or left, a missing direction included, drags to the
            // right.
            var dir = step.dir switch { "up" => Vector2.UnitY, "down" => -Vector2.UnitY, "left" => -Vector2.UnitX, _ => Vector2.UnitX };
            // The distance is in world units, so the end point is worked out in the world and then
            // projected to the screen.
            var to = cam.WorldToScreen(new Vector3(world + dir * step.distance, 0));
            events.Enqueue(() => input.PointerDown(from));
            for (int i = 1; i <= 8; i++)
            {
                // Declared inside the loop so that each queued move keeps its own point. A drag
                // from x 100 to 180 moves to 110, 120 and so on, with the eighth move exactly at
                // the end.
                var p = Vector2.Lerp(from, to, i / 8f);
                events.Enqueue(() => input.PointerMove(p));
            }
            events.Enqueue(() => input.PointerUp(to));
        }
    }
}
