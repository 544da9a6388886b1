using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Sluice.Bench;

/// <summary>
/// A body of liquid the way the levels make one: N small balls (radius 0.06-0.1 m) dropped as a block into a
/// portrait chamber 10 x 18 m with two shelves and a gap between them, stepped at 50 Hz. Each ball is a scene
/// object with a rigidbody, a collider and the "Lava" tag, and a sensor (the hero's size) sits in the chamber
/// listening for them. The same scene runs in the bare physics library for the engine's overhead, with the
/// library's defaults and with the settings the engine uses. Rows: per-step time after the block has fallen
/// onto the shelves (the busy part), bytes allocated per step.
/// </summary>
public sealed class LiquidBench : IBenchScene
{
    private static readonly int[] Counts = { 250, 500, 1000, 2000 };

    public string Name => "liquid";
    public string Description => "250-2,000 liquid balls in a 10 x 18 m chamber with shelves: engine vs bare library, per step";

    // Chamber walls and two shelves with a 1.6 m gap between them, centre and size.
    private static readonly (Vector2 Center, Vector2 Size)[] Walls =
    {
        (new Vector2(0f, -0.25f), new Vector2(10.8f, 0.5f)),
        (new Vector2(-5.2f, 9f), new Vector2(0.4f, 18f)),
        (new Vector2(5.2f, 9f), new Vector2(0.4f, 18f)),
        (new Vector2(-2.8f, 9f), new Vector2(4.4f, 0.4f)),
        (new Vector2(2.8f, 6f), new Vector2(4.4f, 0.4f)),
    };

    private static float RadiusOf(int i) => 0.06f + 0.04f * ((i * 7919) % 97) / 96f;

    // a block over the left shelf, rows 0.2 m apart, every other row shifted
    private static Vector2 PositionOf(int i, int n)
    {
        int columns = Math.Max(10, (int)MathF.Sqrt(n * 1.2f));
        float spacing = 0.2f;
        return new Vector2(-4.6f + (i % columns) * spacing + (i / columns % 2) * 0.1f, 10f + (i / columns) * spacing);
    }

    public void Run(BenchReport report, BenchOptions options)
    {
        int samples = options.Quick ? 100 : 300;
        // the block falls onto the shelf and pours through the gap during the first second and a half
        int warmup = options.Quick ? 50 : 75;
        var only = Environment.GetEnvironmentVariable("LIQUID_ONLY"); // e.g. "raw" or "engine", for trying settings
        var counts = Environment.GetEnvironmentVariable("LIQUID_N") is { } list ? list.Split(',').Select(int.Parse).ToArray() : Counts;
        foreach (int n in counts)
        {
            if (only is null or "engine") Engine(report, n, warmup, samples, settled: false);
            if (only is null) Raw(report, n, warmup, samples, engineSettings: false);
            if (only is null or "raw") Raw(report, n, warmup, samples, engineSettings: true);
        }
        if (only is null or "window")
            foreach (int n in counts.Where(c => c >= 1000)) Window(report, n, samples);
    }

    private static void Engine(BenchReport report, int n, int warmup, int samples, bool settled)
    {
        using var runtime = new Runtime();
        var (world, counter) = Build(runtime, n, drawn: false);
        report.Measure("liquid", $"engine_step_{n}", warmup, samples, () => runtime.Frame(0.02));
        Console.WriteLine($"# engine {n}: bodies={world.BodyCount} hero_hits={counter.Hits}");
        if (Profiling) Profile($"engine {n}", samples, () => runtime.Frame(0.02), null);
    }

    // The whole frame in the window (physics, updates, drawing each drop as a small disc) at 60 frames a second
    // of game time, so physics steps in five frames of six; vsync off, under whatever display there is.
    private static void Window(BenchReport report, int n, int samples)
    {
        if (!Sluice.Raylib.DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# liquid window: skipped, {reason}");
            return;
        }
        using var runtime = new Runtime();
        var cam = new GameObject("Camera").AddComponent<Sluice.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 8f, -10f);
        cam.OrthographicSize = 10f;
        Build(runtime, n, drawn: true);
        using var window = new Sluice.Raylib.RaylibHost(runtime, new Sluice.Raylib.HostOptions { VSync = false, FixedFrameSeconds = 1.0 / 60.0 });
        report.Measure("liquid", $"window_frame_{n} ({window.RenderSize.Width}x{window.RenderSize.Height})", 60, samples * 2, () => window.Step());
    }

    private static (PhysicsWorld2D, TriggerCounter) Build(Runtime runtime, int n, bool drawn)
    {
        var world = runtime.GetSystem<PhysicsWorld2D>();
        world.UnitsPerMetre = Env("LIQUID_ENGINE_SCALE", PhysicsWorld2D.DefaultUnitsPerMetre);
        var box = new GameObject("chamber");
        foreach (var (center, size) in Walls)
        {
            var wall = box.AddComponent<BoxCollider2D>();
            wall.Size = size;
            wall.Offset = center;
        }
        var hero = new GameObject("hero") { Tag = "Player" };
        hero.Transform.Position = new Vector3(3f, 1f, 0f);
        hero.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic;
        var trigger = hero.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(0.6f, 1.4f);
        trigger.IsTrigger = true;
        var counter = hero.AddComponent<TriggerCounter>();
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("drop") { Tag = "Lava", Layer = 8 };
            var p = PositionOf(i, n);
            go.Transform.Position = new Vector3(p.X, p.Y, 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.LinearDamping = 1.2f;
            rb.FreezeRotation = true;
            rb.GravityScale = 4f;
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = RadiusOf(i);
            c.Friction = 0.08f;
            if (drawn)
            {
                var s = go.AddComponent<Sluice.Engine.Rendering.ShapeRenderer>();
                s.Shape = Sluice.Engine.Rendering.ShapeType.Circle;
                s.Size = new Vector2(c.Radius * 2.4f);
                s.Fill = new Color(1f, 0.55f, 0.15f, 1f);
            }
        }
        return (world, counter);
    }

    private static float Env(string name, float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static void Raw(BenchReport report, int n, int warmup, int samples, bool engineSettings)
    {
        float k = engineSettings ? Env("LIQUID_SCALE", 1f) : 1f;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = !engineSettings || Env("LIQUID_CCD", 1f) == 1f;
        var world = new AWorld(new AVec(0f, -9.81f * k));
        var walls = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        if (engineSettings) walls.IgnoreCCD = true;
        foreach (var (center, size) in Walls)
            walls.CreateRectangle(size.X * k, size.Y * k, 1f, new AVec(center.X * k, center.Y * k)).Friction = 0.4f;
        var hero = world.CreateBody(new AVec(3f * k, 1.7f * k), 0f, BodyType.Kinematic);
        if (engineSettings) hero.IgnoreCCD = true;
        var sensor = hero.CreateRectangle(0.6f * k, 1.4f * k, 1f, AVec.Zero);
        sensor.IsSensor = true;
        if (engineSettings && Env("LIQUID_MASK", 0f) == 1f) sensor.CollisionCategories = Category.Cat2;
        var drops = new Body[n];
        for (int i = 0; i < n; i++)
        {
            var p = PositionOf(i, n);
            var b = world.CreateBody(new AVec(p.X * k, p.Y * k), 0f, BodyType.Dynamic);
            b.LinearDamping = 1.2f;
            b.FixedRotation = true;
            if (engineSettings) b.SleepingAllowed = Env("LIQUID_SLEEP", 1f) == 1f;
            var f = b.CreateFixture(new CircleShape(RadiusOf(i) * k, 1f));
            f.Friction = 0.08f;
            if (engineSettings && Env("LIQUID_MASK", 0f) == 1f) f.CollidesWith = Category.All & ~Category.Cat2;
            drops[i] = b;
        }
        var it = new SolverIterations { VelocityIterations = engineSettings ? (int)Env("LIQUID_VI", 8) : 8, PositionIterations = engineSettings ? (int)Env("LIQUID_PI", 3) : 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        var gravityExtra = new AVec(0f, -9.81f * 3f * k);
        void Step()
        {
            foreach (var b in drops) if (b.Awake) b.ApplyForce(gravityExtra * b.Mass);
            world.Step(0.02f, ref it);
        }
        report.Measure("liquid", $"raw_{(engineSettings ? "engine_settings" : "defaults")}_{n}", warmup, samples, Step);
        if (Profiling) Profile($"raw {(engineSettings ? "engine settings" : "defaults")} {n}", samples, Step, world);
    }

    // LIQUID_PROFILE=1: after the timed samples, as many again with the step's phases timed (slower, not comparable).
    private static bool Profiling => Environment.GetEnvironmentVariable("LIQUID_PROFILE") == "1";

    private static void Profile(string what, int steps, Action step, AWorld? raw)
    {
        PhysicsProfile.Reset();
        PhysicsProfile.Enabled = true;
        try
        {
            for (int i = 0; i < steps; i++)
            {
                step();
                if (raw != null) PhysicsProfile.Sample(raw);
            }
        }
        finally { PhysicsProfile.Enabled = false; }
        Console.WriteLine($"# profile {what}: {PhysicsProfile.Summary()}");
    }

    private sealed class TriggerCounter : Component
    {
        public int Hits;
        protected override void OnTriggerEnter2D(Collider2D other) => Hits++;
    }
}
