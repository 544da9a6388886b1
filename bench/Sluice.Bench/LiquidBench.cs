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
/// A body of liquid the way the levels make one: N small balls dropped as a block into a closed portrait chamber
/// 10 x 18 m with two shelves and a gap between them, stepped at 50 Hz. Each ball is a scene object with a
/// rigidbody, a collider and the "Lava" tag, and a sensor (the hero's size) sits in the chamber listening for them.
/// The same scene runs in the bare physics library at the engine's own scale and settings, for the engine's
/// overhead. Rows: per-step time over the pour (after the block has fallen onto the shelves), bytes allocated per
/// step; after each engine row, how many drops left the chamber and how flat the pile lies.
/// </summary>
public sealed class LiquidBench : IBenchScene
{
    private static readonly int[] Counts = { 250, 500, 1000, 2000, 4000, 10000 };

    public string Name => "liquid";
    public string Description => "250-10,000 liquid drops in a closed 10 x 18 m chamber with shelves: engine vs bare library, per step";

    // Chamber floor, walls, lid and two shelves with a 1.2 m gap between them, centre and size. Inside: x -5..5, y 0..18.
    private static readonly (Vector2 Center, Vector2 Size)[] Walls =
    {
        (new Vector2(0f, -0.25f), new Vector2(10.8f, 0.5f)),
        (new Vector2(-5.2f, 9f), new Vector2(0.4f, 18f)),
        (new Vector2(5.2f, 9f), new Vector2(0.4f, 18f)),
        (new Vector2(0f, 18.25f), new Vector2(10.8f, 0.5f)),
        (new Vector2(-2.8f, 9f), new Vector2(4.4f, 0.4f)),
        (new Vector2(2.8f, 6f), new Vector2(4.4f, 0.4f)),
    };

    private const float InsideLeft = -5f, InsideRight = 5f, InsideBottom = 0f, InsideTop = 18f;

    /// <summary>
    /// Where the block of N drops starts: rows <see cref="Layout.Spacing"/> apart above the left shelf, every other
    /// row shifted by half a spacing. Up to 2,000 drops the spacing is 0.2 m and the radii 0.06-0.1 m; more drops
    /// are made smaller, in proportion, until the block fits inside the chamber under its lid.
    /// </summary>
    internal readonly record struct Layout(int Count, int Columns, float Spacing)
    {
        public const float BottomRow = 9.6f;
        public float Scale => Spacing / 0.2f;

        public static Layout For(int n)
        {
            float s = 0.2f;
            while (true)
            {
                int maxColumns = (int)MathF.Floor((InsideRight - InsideLeft) / s) - 2;
                int columns = Math.Min(Math.Max(10, (int)MathF.Sqrt(n * 1.2f)), maxColumns);
                int rows = (n + columns - 1) / columns;
                if (BottomRow + (rows - 1) * s + s * 0.5f <= InsideTop - 0.05f) return new Layout(n, columns, s);
                s *= 0.99f;
            }
        }

        public float RadiusOf(int i) => (0.06f + 0.04f * ((i * 7919) % 97) / 96f) * Scale;

        public Vector2 PositionOf(int i) =>
            new(InsideLeft + 2f * Spacing + (i % Columns) * Spacing + (i / Columns % 2) * Spacing * 0.5f, BottomRow + (i / Columns) * Spacing);
    }

    public void Run(BenchReport report, BenchOptions options)
    {
        // the block falls onto the shelf in the first second and a half, then pours through the gap: 7.5 s in all
        int skip = options.Quick ? 50 : 75;
        int samples = options.Quick ? 100 : 300;
        var only = Environment.GetEnvironmentVariable("LIQUID_ONLY"); // e.g. "raw" or "engine", for trying settings
        var counts = Environment.GetEnvironmentVariable("LIQUID_N") is { } list ? list.Split(',').Select(int.Parse).ToArray() : Counts;
        if (RunWithoutTiering(options)) return;
        Console.WriteLine($"# liquid: tiered compilation {(TieredCompilation ? "on (LIQUID_JIT=tiered): the first rows time partly unoptimised code" : "off")}");
        foreach (int n in counts)
        {
            double engine = double.NaN, rigid = double.NaN, raw = double.NaN;
            if (only is null or "engine") engine = Engine(report, n, skip, samples, liquid: true);
            if (only is null or "rigid") rigid = Engine(report, n, skip, samples, liquid: false);
            if (only is null or "raw") raw = Raw(report, n, skip, samples, engineSettings: true);
            if (Environment.GetEnvironmentVariable("LIQUID_RAW_DEFAULTS") == "1") Raw(report, n, skip, samples, engineSettings: false);
            if (double.IsFinite(engine) && double.IsFinite(raw))
                Console.WriteLine(FormattableString.Invariant($"# liquid {n}: engine / bare library = {engine / raw:0.000}"));
            if (double.IsFinite(engine) && double.IsFinite(rigid))
                Console.WriteLine(FormattableString.Invariant($"# liquid {n}: engine / rigid drops = {engine / rigid:0.000}"));
        }
        if (only is null or "window")
            foreach (int n in counts.Where(c => c is 500 or 2000 or 10000 || Environment.GetEnvironmentVariable("LIQUID_N") != null)) Window(report, n, samples);
    }

    private static bool TieredCompilation => Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0";

    /// <summary>
    /// Under tiered compilation the rows time partly unoptimised code: on one core the second tier of the engine's
    /// step lands somewhere inside the timed steps or never (the same case read 2.4 ms in one run and 0.5 ms in the
    /// next, however long a copy of the scene ran first). The scene therefore runs itself again in a child process
    /// with tiered compilation off, where every method is compiled optimised once, on first call (during the
    /// untimed steps), and passes its rows on. LIQUID_JIT=tiered times in this process as it is.
    /// </summary>
    private static bool RunWithoutTiering(BenchOptions options)
    {
        if (!TieredCompilation || Environment.GetEnvironmentVariable("LIQUID_JIT") == "tiered") return false;
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Sluice.Bench", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(LiquidBench).Assembly.Location);
        start.ArgumentList.Add("liquid");
        if (options.Quick) start.ArgumentList.Add("--quick");
        start.Environment["DOTNET_TieredCompilation"] = "0";
        using var child = Process.Start(start)!;
        while (child.StandardOutput.ReadLine() is { } line)
            if (!line.StartsWith("# cores=", StringComparison.Ordinal) && !line.StartsWith("scene,case,", StringComparison.Ordinal))
                Console.WriteLine(line);
        child.WaitForExit();
        if (child.ExitCode != 0) Console.WriteLine($"# liquid: the child run ended with {child.ExitCode}");
        return true;
    }

    /// <summary>The engine's world on the scene: the drops as liquid (the particle solver), or as rigid balls in the
    /// library as they were before the solver (<c>engine_rigid_N</c>).</summary>
    private static double Engine(BenchReport report, int n, int skip, int samples, bool liquid)
    {
        using var runtime = new Runtime();
        var (world, counter, drops) = Build(runtime, n, drawn: false, liquid);
        for (int i = 0; i < skip; i++) runtime.Frame(0.02);
        if (Environment.GetEnvironmentVariable("LIQUID_ALLOC") == "1")
        {
            for (int i = 0; i < samples; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                runtime.Frame(0.02);
                long b1 = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (b1 > 0) Console.WriteLine($"# alloc step {skip + i}: {b1} B");
            }
            return double.NaN;
        }
        string name = liquid ? "engine_step" : "engine_rigid";
        double median = report.Measure("liquid", $"{name}_{n}", 0, samples, () => runtime.Frame(0.02));
        var positions = drops.Select(d => d.Position.XY()).ToArray();
        Console.WriteLine(FormattableString.Invariant(
            $"# {name} {n}: bodies={world.BodyCount} drops={world.DropCount} hero_hits={counter.Hits} escaped={Escaped(positions)} {Pile(positions, Layout.For(n))} {Bunched(positions, Layout.For(n))} state={State(positions):x16}"));
        if (Profiling) Profile($"{name} {n}", samples, () => runtime.Frame(0.02), null);
        return median;
    }

    /// <summary>Drops outside the chamber's inside (a drop's centre can never be there unless it passed a wall).</summary>
    /// <summary>The drops' places bit for bit (a hash): two builds that step the pour alike print the same.</summary>
    internal static ulong State(IEnumerable<Vector2> positions)
    {
        ulong hash = 14695981039346656037ul;
        foreach (var p in positions)
        {
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211ul;
            hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211ul;
        }
        return hash;
    }

    /// <summary>How many drops lie closer to another than one mean drop radius (drops packed at rest lie two radii
    /// apart): drops bunched in pairs or clumps rather than spread evenly.</summary>
    internal static string Bunched(Vector2[] positions, Layout layout)
    {
        float near = 0.08f * layout.Scale, near2 = near * near;
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < positions.Length; i++)
        {
            var key = ((int)MathF.Floor(positions[i].X / near), (int)MathF.Floor(positions[i].Y / near));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        var close = new bool[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            int cx = (int)MathF.Floor(positions[i].X / near), cy = (int)MathF.Floor(positions[i].Y / near);
            for (int dy = -1; dy <= 1 && !close[i]; dy++)
            for (int dx = -1; dx <= 1 && !close[i]; dx++)
                if (cells.TryGetValue((cx + dx, cy + dy), out var list))
                    foreach (int j in list)
                        if (j != i && Vector2.DistanceSquared(positions[i], positions[j]) < near2) { close[i] = true; break; }
        }
        return FormattableString.Invariant($"bunched={close.Count(c => c)}");
    }

    internal static int Escaped(IEnumerable<Vector2> positions) =>
        positions.Count(p => !(p.X > InsideLeft && p.X < InsideRight && p.Y > InsideBottom && p.Y < InsideTop));

    /// <summary>
    /// How flat the pool on the floor lies: the top of the drops in 0.5 m columns across the floor (only columns the
    /// pool covers, away from the walls), as the spread between the highest and lowest column, in drop radii.
    /// </summary>
    internal static string Pile(Vector2[] positions, Layout layout)
    {
        const float column = 0.5f;
        var tops = new float[(int)((InsideRight - InsideLeft) / column)];
        Array.Fill(tops, float.NaN);
        foreach (var p in positions)
        {
            // only the pool on the floor: not what still lies on the shelves or falls through the gap
            if (p.Y > 5.5f) continue;
            int c = (int)((p.X - InsideLeft) / column);
            if (c < 1 || c >= tops.Length - 1) continue;
            if (float.IsNaN(tops[c]) || p.Y > tops[c]) tops[c] = p.Y;
        }
        var have = tops.Where(t => !float.IsNaN(t)).ToArray();
        if (have.Length < 2) return "pool=none";
        float radius = 0.08f * layout.Scale;
        return FormattableString.Invariant($"pool_spread={(have.Max() - have.Min()) / radius:0.0}r over {have.Length} columns");
    }

    /// <summary>
    /// The whole frame in the window (physics, updates, the liquid drawn as the game draws it: each drop a blob into the
    /// liquid camera's field, the field through the lava look over the frame) at 60 frames a second of game time, so
    /// physics steps in five frames of six; vsync off, under whatever display there is. Then the same drops, where they
    /// are by then, drawn by bench/MinimalLiquid, a program of the window library alone that draws the same blobs into a
    /// field of the same size and the same look over a window of the same size: what the drawing costs any program.
    /// </summary>
    private static void Window(BenchReport report, int n, int samples)
    {
        if (!Sluice.Raylib.DisplayCheck.IsAvailable(out var reason))
        {
            Console.WriteLine($"# liquid window: skipped, {reason}");
            return;
        }
        string scene;
        double game;
        using (var runtime = new Runtime())
        {
            var (view, look, liquidCam) = LiquidView();
            var (_, _, drops) = Build(runtime, n, drawn: true, liquid: true);
            using var window = new Sluice.Raylib.RaylibHost(runtime, new Sluice.Raylib.HostOptions { VSync = false, FixedFrameSeconds = 1.0 / 60.0 });
            // the pour is under way after a second and a half; the drawing code is warm by then
            for (int i = 0; i < 90; i++) window.Step();
            game = report.Measure("liquid", $"window_frame_{n} ({window.RenderSize.Width}x{window.RenderSize.Height})", 0, samples * 2, () => window.Step());
            scene = MinimalScene(window.RenderSize, view, look, liquidCam, drops);
        }
        var minimal = MinimalLiquid(scene, samples * 2);
        if (minimal == null) return;
        var (count, median, p95, max) = minimal.Value;
        Console.WriteLine(FormattableString.Invariant($"liquid,minimal_liquid_frame_{n},{count},{median:0.000},{p95:0.000},{max:0.000},0"));
        Console.WriteLine(FormattableString.Invariant($"# liquid window {n}: game frame / minimal program = {game / median:0.00}"));
    }

    // The game camera rig's liquid layer, as its template makes it: the game view leaving the layer out, a camera of the
    // layer only drawing into the field, and the field shown over the view through the lava look.
    private static (Sluice.Engine.Rendering.Camera View, Sluice.Engine.Rendering.Material Look, Sluice.Engine.Rendering.Camera Liquid) LiquidView()
    {
        var rig = new GameObject("Camera");
        rig.Transform.Position = new Vector3(0f, 9f, -20f);
        var view = rig.AddComponent<Sluice.Engine.Rendering.Camera>();
        view.OrthographicSize = 10f;
        view.Background = Color.Hex("#FBE3B8");
        view.CullingMask = ~Sluice.Game.LiquidLayer.Mask;
        var layer = new GameObject("Watercamera");
        layer.Transform.SetParent(rig.Transform, false);
        var liquid = layer.AddComponent<Sluice.Engine.Rendering.Camera>();
        liquid.OrthographicSize = 10f;
        liquid.Background = new Color(1f, 1f, 1f, 0f);
        liquid.CullingMask = Sluice.Game.LiquidLayer.Mask;
        liquid.IsMain = false;
        liquid.Depth = -1;
        liquid.TargetTexture = Sluice.Game.LiquidLayer.CreateTarget();
        var quad = new GameObject("LiquidLayer");
        quad.Transform.SetParent(rig.Transform, false);
        quad.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        var show = quad.AddComponent<Sluice.Engine.Rendering.RenderTextureRenderer>();
        show.Source = liquid;
        show.SortingOrder = 5;
        var look = Sluice.Game.LiquidLayer.LavaLook();
        show.Material = look;
        Sluice.Game.LiquidLayer.SetView(look, liquid.ViewRect);
        return (view, look, liquid);
    }

    private static string MinimalScene((int Width, int Height) size, Sluice.Engine.Rendering.Camera view, Sluice.Engine.Rendering.Material look,
        Sluice.Engine.Rendering.Camera liquid, List<Transform> drops)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        var target = liquid.TargetTexture!;
        var rect = liquid.ViewRect;
        var bg = view.Background;
        sb.AppendLine(string.Format(ci, "window {0} {1}", size.Width, size.Height));
        sb.AppendLine(string.Format(ci, "background {0} {1} {2} {3}", bg.R, bg.G, bg.B, bg.A));
        sb.AppendLine(string.Format(ci, "field {0} {1}", target.Width, target.Height));
        sb.AppendLine(string.Format(ci, "view {0} {1} {2} {3}", rect.X, rect.Y, rect.Width, rect.Height));
        sb.AppendLine("shader " + Sluice.Raylib.ContentPaths.Resolve($"shaders/{look.Shader}.fs"));
        foreach (var p in look.Parameters)
        {
            int count = p.Kind switch
            {
                Sluice.Engine.Rendering.MaterialValueKind.Float => 1,
                Sluice.Engine.Rendering.MaterialValueKind.Vector2 => 2,
                Sluice.Engine.Rendering.MaterialValueKind.Vector3 => 3,
                Sluice.Engine.Rendering.MaterialValueKind.Vector4 or Sluice.Engine.Rendering.MaterialValueKind.Color => 4,
                _ => 0,
            };
            if (count > 0) sb.AppendLine(string.Format(ci, "uniform {0} {1} {2} {3} {4} {5}", p.Name, count, p.Value.X, p.Value.Y, p.Value.Z, p.Value.W));
        }
        foreach (var t in drops)
        {
            var blob = t.GameObject.GetComponent<Sluice.Game.LiquidBlob>();
            if (blob == null || !t.GameObject.ActiveInHierarchy) continue;
            var at = t.Position;
            float r = blob.Radius * MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Y));
            sb.AppendLine(string.Format(ci, "blob {0} {1} {2}", at.X, at.Y, r));
        }
        var path = Path.Combine(Path.GetTempPath(), $"sluice-liquid-scene-{Environment.ProcessId}.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    private static (int Count, double Median, double P95, double Max)? MinimalLiquid(string scene, int frames)
    {
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sluice.slnx"))) { root = d.FullName; break; }
        if (root == null)
        {
            Console.WriteLine("# liquid window: no checkout above the bench to build bench/MinimalLiquid in");
            return null;
        }
        var build = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", "-c", "Release", "-v", "q", "-nologo", "bench/MinimalLiquid/MinimalLiquid.csproj" }) build.ArgumentList.Add(a);
        using (var b = Process.Start(build)!)
        {
            b.StandardOutput.ReadToEnd();
            b.WaitForExit();
            if (b.ExitCode != 0)
            {
                Console.WriteLine("# liquid window: bench/MinimalLiquid did not build");
                return null;
            }
        }
        var run = new ProcessStartInfo(Path.Combine(root, "bench", "MinimalLiquid", "bin", "Release", "net10.0", "minimal-liquid")) { RedirectStandardOutput = true };
        run.ArgumentList.Add(scene);
        run.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(run)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        File.Delete(scene);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("minimal_liquid_frame,", StringComparison.Ordinal));
        if (line == null)
        {
            Console.WriteLine("# liquid window: bench/MinimalLiquid printed no frame times");
            return null;
        }
        var v = line.Split(',')[1..].Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return ((int)v[0], v[1], v[2], v[3]);
    }

    internal static (PhysicsWorld2D, TriggerCounter, List<Transform>) Build(Runtime runtime, int n, bool drawn, bool liquid)
    {
        var layout = Layout.For(n);
        var world = runtime.GetSystem<PhysicsWorld2D>();
        world.UnitsPerMetre = Env("LIQUID_ENGINE_SCALE", PhysicsWorld2D.DefaultUnitsPerMetre);
        world.Liquids.Iterations = (int)Env("LIQUID_ITERATIONS", world.Liquids.Iterations);
        world.Liquids.KernelRadii = Env("LIQUID_KERNEL", world.Liquids.KernelRadii);
        world.Liquids.Vectorised = Env("LIQUID_VECTORS", 1f) == 1f;
        world.Liquids.SkipsFarDrops = Env("LIQUID_SKIP", 1f) == 1f;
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
        var drops = new List<Transform>(n);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("drop") { Tag = "Lava", Layer = 8 };
            var p = layout.PositionOf(i);
            go.Transform.Position = new Vector3(p.X, p.Y, 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.LinearDamping = 1.2f;
            rb.FreezeRotation = true;
            rb.GravityScale = 4f;
            if (liquid) rb.Liquid = Liquid2D.Lava;
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = layout.RadiusOf(i);
            c.Friction = 0.08f;
            // a blob of the liquid layer three times the drop's radius, as the drop templates give them
            if (drawn) go.AddComponent<Sluice.Game.LiquidBlob>().Radius = 3f * c.Radius;
            drops.Add(go.Transform);
        }
        return (world, counter, drops);
    }

    private static float Env(string name, float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>The bare library on the same scene. With <paramref name="engineSettings"/>: the engine's scale (units per
    /// metre), its solver iterations and its continuous-collision choices; else the library's defaults at 1 unit a metre.</summary>
    private static (AWorld World, Body[] Drops, Action Step) RawScene(int n, bool engineSettings)
    {
        var layout = Layout.For(n);
        float k = engineSettings ? Env("LIQUID_SCALE", PhysicsWorld2D.DefaultUnitsPerMetre) : 1f;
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
            var p = layout.PositionOf(i);
            var b = world.CreateBody(new AVec(p.X * k, p.Y * k), 0f, BodyType.Dynamic);
            b.LinearDamping = 1.2f;
            b.FixedRotation = true;
            if (engineSettings) b.SleepingAllowed = Env("LIQUID_SLEEP", 1f) == 1f;
            // the library's shapes take density per square unit: keep each drop's mass in kilograms, as the engine does
            var f = b.CreateFixture(new CircleShape(layout.RadiusOf(i) * k, 1f / (k * k)));
            f.Friction = 0.08f;
            if (engineSettings && Env("LIQUID_MASK", 0f) == 1f) f.CollidesWith = Category.All & ~Category.Cat2;
            drops[i] = b;
        }
        var it = new SolverIterations { VelocityIterations = engineSettings ? (int)Env("LIQUID_VI", 8) : 8, PositionIterations = engineSettings ? (int)Env("LIQUID_PI", 3) : 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        var gravityExtra = new AVec(0f, -9.81f * 3f * k);
        // the engine runs the library's continuous pass only while a body is a bullet, and none is here
        bool ccd = !engineSettings || Env("LIQUID_CCD", 0f) == 1f;
        void Step()
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = ccd;
            foreach (var b in drops) if (b.Awake) b.ApplyForce(gravityExtra * b.Mass);
            world.Step(0.02f, ref it);
        }
        return (world, drops, Step);
    }

    private static double Raw(BenchReport report, int n, int skip, int samples, bool engineSettings)
    {
        var (world, drops, step) = RawScene(n, engineSettings);
        for (int i = 0; i < skip; i++) step();
        string name = engineSettings ? "raw_step" : "raw_defaults";
        double median = report.Measure("liquid", $"{name}_{n}", 0, samples, step);
        float k = engineSettings ? Env("LIQUID_SCALE", PhysicsWorld2D.DefaultUnitsPerMetre) : 1f;
        var positions = drops.Select(b => new Vector2(b.Position.X / k, b.Position.Y / k)).ToArray();
        Console.WriteLine(FormattableString.Invariant($"# {name} {n}: escaped={Escaped(positions)} {Pile(positions, Layout.For(n))} {Bunched(positions, Layout.For(n))} state={State(positions):x16}"));
        if (Profiling) Profile($"{name} {n}", samples, step, world);
        return median;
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

    internal sealed class TriggerCounter : Component
    {
        public int Hits;
        protected override void OnTriggerEnter2D(Collider2D other) => Hits++;
    }
}
