using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Sluice.Bench;

/// <summary>
/// A block of 1,000 small dynamic circles dropped into a walled box, stepped at 50 Hz through the runtime
/// (each circle a scene object with a rigidbody and a collider), then the same scene in the bare physics
/// library for the engine's overhead; also 10,000 objects with one trivial component for the frame itself.
/// </summary>
public sealed class PhysicsBench : IBenchScene
{
    private const int Circles = 1000;
    private const float Radius = 0.08f;
    private const int Columns = 30;
    private const float Spacing = 0.18f;

    public string Name => "physics";
    public string Description => "1,000 circles in a box through the runtime vs the bare library; 10,000 trivial objects";

    public void Run(BenchReport report, BenchOptions options)
    {
        int samples = options.Frames;
        int warmup = options.Quick ? 20 : 100;

        EngineScene(report, samples, warmup, listening: false);
        EngineScene(report, samples, warmup, listening: true);
        RawScene(report, samples, warmup);
        TrivialObjects(report, samples);
    }

    // Every other row shifted by half a spacing, so the block tumbles into a dense heap instead of stacking in columns.
    private static Vector2 CirclePosition(int i) =>
        new(-2.7f + (i % Columns) * Spacing + (i / Columns % 2) * Spacing * 0.5f, 0.5f + (i / Columns) * Spacing);

    // Walls: a floor and two sides, 0.4 m thick, around a box 6 m wide and 10 m tall.
    private static readonly (Vector2 Center, Vector2 Size)[] Walls =
    {
        (new Vector2(0f, -0.2f), new Vector2(6.8f, 0.4f)),
        (new Vector2(-3.2f, 5f), new Vector2(0.4f, 10f)),
        (new Vector2(3.2f, 5f), new Vector2(0.4f, 10f)),
    };

    private static void EngineScene(BenchReport report, int samples, int warmup, bool listening)
    {
        using var runtime = new Runtime();
        var box = new GameObject("box");
        foreach (var (center, size) in Walls)
        {
            var wall = box.AddComponent<BoxCollider2D>();
            wall.Size = size;
            wall.Offset = center;
        }
        for (int i = 0; i < Circles; i++)
        {
            var go = new GameObject("drop") { Tag = "water" };
            var p = CirclePosition(i);
            go.Transform.Position = new Vector3(p.X, p.Y, 0f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = Radius;
            if (listening) go.AddComponent<CollisionCounter>();
        }
        // one fixed step per frame
        report.Measure("physics", listening ? "engine_step_listening" : "engine_step", warmup, samples, () => runtime.Frame(0.02));
        var world = runtime.GetSystem<PhysicsWorld2D>();
        int awake = runtime.AllObjects().Count(o => o.GetComponent<Rigidbody2D>()?.IsAwake == true);
        Console.WriteLine($"# engine{(listening ? " listening" : "")}: bodies={world.BodyCount} awake={awake} colliders={world.ColliderCount} tracked_pairs={world.TrackedContactCount}");
    }

    private static void RawScene(BenchReport report, int samples, int warmup)
    {
        var world = new AWorld(new AVec(0f, -9.81f));
        var walls = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        walls.IgnoreCCD = true; // as the engine sets up static bodies
        foreach (var (center, size) in Walls)
            walls.CreateRectangle(size.X, size.Y, 1f, new AVec(center.X, center.Y)).Friction = 0.4f;
        for (int i = 0; i < Circles; i++)
        {
            var p = CirclePosition(i);
            var b = world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            b.CreateFixture(new CircleShape(Radius, 1f)).Friction = 0.4f;
        }
        var it = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        report.Measure("physics", "raw_library_step", warmup, samples, () => world.Step(0.02f, ref it));
        int awake = 0;
        foreach (var b in world.BodyList) if (b.Awake && b.BodyType == BodyType.Dynamic) awake++;
        Console.WriteLine($"# raw: awake={awake} contacts={world.ContactCount}");
    }

    private static void TrivialObjects(BenchReport report, int samples)
    {
        using var runtime = new Runtime();
        for (int i = 0; i < 10_000; i++) new GameObject("o").AddComponent<Ticker>();
        report.Measure("physics", "frame_10k_objects", 10, samples, () => runtime.Frame(1.0 / 60.0));
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    private sealed class CollisionCounter : Component
    {
        public int Hits;
        protected override void OnCollisionEnter2D(Collision2D collision) => Hits++;
        protected override void OnCollisionExit2D(Collision2D collision) => Hits--;
    }
}
