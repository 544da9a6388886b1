/*
 * Pours real drops onto one target per table row and checks the target's state after fixed spans
 * of simulated time. Liquid_poured_on lays a floor, then switches on the thing's name to build it,
 * calls Pour with the template that Drop picks, and runs the host. The outcome text is not parsed;
 * it serves as the message of a failing assertion. The gas case needs one more piece,
 * QueryResolver, which turns physics queries into particle collision reports. Timing matters here:
 * the checks are placed between the moments at which the things react.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.hazards;

/// <summary>
/// Who liquid touches, through the particle solver: real drops of the game's water and lava templates poured onto
/// each thing that reads "Lava" or "water" in its contact handling, and what that thing does.
/// </summary>
public sealed class LiquidContactTableTests : IDisposable
{
    private readonly HazardKit kit = new(gravity: true);

    public void Dispose() => kit.Dispose();

    /// <summary>A small block of drops of a drop template (0.1 m radius, as the levels make them) above a spot.</summary>
    private List<GameObject> Pour(string template, Vector2 above, int columns = 4, int rows = 3)
    {
        var list = new List<GameObject>();
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
        {
            // Columns are centred on the spot and rows stack upward, 0.2 apart, which is one
            // drop's diameter. With 4 columns the x offsets are -0.3, -0.1, 0.1 and 0.3.
            var d = kit.Build(template, above + new Vector2((c - (columns - 1) / 2f) * 0.2f, r * 0.2f));
            d.Transform.LocalScale = new Vector3(0.2f);
            list.Add(d);
        }
        return list;
    }

    private static string Drop(string liquid) => liquid == "lava" ? "liquids/lava-drop" : "liquids/water-drop";

    [Theory]
    [InlineData("hero", "lava", "dies")]
    [InlineData("hero", "water", "wades on")]
    [InlineData("surface", "lava", "swallows it and hides the lava smoke at once")]
    [InlineData("surface", "water", "swallows it and hides the lava smoke a second later")]
    [InlineData("shark", "lava", "dies")]
    [InlineData("shark", "water", "swims on")]
    [InlineData("fish", "lava", "dies")]
    [InlineData("crocodile", "lava", "dies")]
    [InlineData("blade", "lava", "stops")]
    [InlineData("blade", "water", "spins on")]
    [InlineData("gas", "water", "takes the drops it reaches")]
    [InlineData("gas", "lava", "leaves them")]
    public void Liquid_poured_on(string thing, string liquid, string outcome)
    {
        // The floor is 1 high and centred at -0.55, so its top is at -0.05, the height at which
        // the hero is placed.
        kit.Wall(new Vector2(0f, -0.55f), new Vector2(12f, 1f));
        switch (thing)
        {
            case "hero":
            {
                kit.Hero(new Vector2(0f, -0.05f));
                Pour(Drop(liquid), new Vector2(0f, 2f));
                kit.Host.Seconds(1.2);
                Playercontroller.Isdead.ShouldBe(liquid == "lava", outcome);
                kit.FailPageScheduled.ShouldBe(liquid == "lava");
                break;
            }
            case "surface":
            {
                var go = new GameObject("Catcher");
                go.Transform.Position = new Vector3(0f, 0.1f, 0f);
                // The catcher spans x from -1.5 to 1.5 and y from 0 to 0.2, much wider than the
                // poured block, whose drop centres stay within 0.3 of the middle.
                go.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.2f);
                var surface = go.AddComponent<Checklavaonground>();
                var steam = new GameObject("Steam");
                steam.SetActive(false);
                var lavaSmoke = new GameObject("PoolSmoke");
                surface.Smokeobj = steam;
                surface.Lavasmoke = lavaSmoke;
                surface.DisableTime = 2f;
                var drops = Pour(Drop(liquid), new Vector2(0f, 1.2f));
                kit.Host.Seconds(0.5);
                surface.islavaonground.ShouldBeTrue();
                drops.Count(d => d.ActiveSelf).ShouldBeLessThan(drops.Count, "the drops that reached it are gone");
                // The first drop has landed less than half a second ago, so lava has already
                // hidden the smoke while water's one second delay is still running.
                lavaSmoke.ActiveSelf.ShouldBe(liquid != "lava", outcome);
                kit.Host.Seconds(1.0);
                // By 1.5 s the delay after a landing in the first half second has run out, so both
                // liquids end in the same state: pool smoke off, steam on.
                lavaSmoke.ActiveSelf.ShouldBeFalse();
                steam.ActiveSelf.ShouldBeTrue();
                kit.Host.Seconds(1.0);
                drops.ShouldAllBe(d => !d.ActiveSelf, "everything that fell on it is swallowed");
                break;
            }
            case "shark":
            case "fish":
            case "crocodile":
            {
                // The three creatures share the Interactableobj base, so one check of Isdead
                // serves them all.
                Interactableobj creature = thing switch
                {
                    "shark" => Creatures.Shark(new Vector2(0f, 0.45f)),
                    "fish" => Creatures.Fish(new Vector2(0f, 0.5f)),
                    _ => Creatures.Crocodile(new Vector2(0f, 0.05f)),
                };
                Pour(Drop(liquid), new Vector2(0f, 2f));
                kit.Host.Seconds(1.0);
                creature.Isdead.ShouldBe(liquid == "lava", outcome);
                break;
            }
            case "blade":
            {
                var blade = kit.Build("hazards/blade", new Vector2(0f, 1f)).GetComponent<Rotatebladeobj>()!;
                kit.Host.Seconds(0.1);
                Pour(Drop(liquid), new Vector2(0f, 3f));
                kit.Host.Seconds(1.0);
                blade.Isdead.ShouldBe(liquid == "lava", outcome);
                break;
            }
            default:
            {
                // a gas level: water drops carry the gas reaction (a lava body's never do, as the creator builds them);
                // the gas finds what its particles touch through the physics' queries, which see the drops
                var drops = Pour(Drop(liquid), new Vector2(0f, 0.1f), columns: 12, rows: 1);
                if (liquid == "water")
                    foreach (var d in drops) d.AddComponent<WaterCollision>();
                kit.Host.Seconds(0.3);
                var runner = kit.Host.Runtime.GetSystem<ParticleRunner>();
                // The resolver has to be in place before the host runs with the gas, because it is
                // what reports the touched drops.
                runner.CollisionResolver = new QueryResolver(kit.Physics);
                var gas = new GameObject("Gas");
                gas.Transform.Position = new Vector3(-0.6f, 0.1f, 0f);
                var emitter = gas.AddComponent<ParticleEmitter>();
                emitter.CollideWithPhysics = true;
                emitter.SimulateInWorldSpace = true;
                emitter.EmissionRate = 0f;
                // No speed and a 5 s lifetime keep the 20 particles at the emitter for the whole
                // 0.2 s run, so the cloud's reach is known.
                emitter.StartSpeed = new FloatRange(0f);
                emitter.StartLifetime = new FloatRange(5f);
                emitter.StartSize = new FloatRange(0.3f);
                emitter.Emit(20);
                kit.Host.Seconds(0.2);
                // Gas destroys a drop, whereas the catching surface only deactivates it, hence
                // IsDestroyed here and ActiveSelf there.
                int gone = drops.Count(d => d.IsDestroyed);
                if (liquid == "water")
                {
                    gone.ShouldBeGreaterThan(0, outcome);
                    gone.ShouldBeLessThan(drops.Count, "only the ones under the cloud");
                    // The cloud sits at x = -0.6 with a radius of 0.15. Drops start at -0.7 and
                    // -0.5 beside it, so anything destroyed at a positive x was out of its reach.
                    drops.Where(d => d.IsDestroyed).ShouldAllBe(d => d.Transform.Position.X < 0f);
                }
                else gone.ShouldBe(0, outcome);
                break;
            }
        }
    }

    /// <summary>What the physics gives a gas cloud: each particle, the colliders under it, as the world's queries find them.</summary>
    private sealed class QueryResolver : IParticleCollisionResolver
    {
        private readonly PhysicsWorld2D world;
        private readonly List<Collider2D> under = new();

        public QueryResolver(PhysicsWorld2D world) => this.world = world;

        public void Resolve(IParticleCollisionSource source, float dt)
        {
            var particles = source.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                var at = source.ToWorld(particles[i].Position);
                // StartSize is a diameter, so half of it is the query radius: 0.3 gives 0.15.
                world.OverlapCircleAll(at, particles[i].StartSize * 0.5f, under);
                // Particles at the same point each report the same drop, so a receiver can be told
                // of one touch many times in a step. The floor is reported too if it lies under a
                // particle.
                foreach (var c in under) source.ReportCollision(i, c.GameObject);
            }
        }
    }
}
