/*
 * Drives particle emitters frame by frame under a headless host and compares counts, motion,
 * drawing and contacts with values worked out by hand. The Emitter helper builds a configured
 * emitter, and the tests then advance the host or call Emit directly. RunSeeded repeats a whole
 * run in a fresh host so that results can be compared between runs. For contacts, CeilingResolver
 * is plugged into the particle runner and reports touches, which ContactLog components on both
 * objects record.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;

namespace Sluice.Engine.Tests.Particles;

/// <summary>Notes particle contacts it hears.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Keeps one entry per notification, repeats included, so a test can see how often an object
    /// was told.
    /// </summary>
    public List<string> Heard = new();
    protected override void OnParticleCollision(GameObject other) => Heard.Add(other.Name);
}

/// <summary>Stands in for the physics: every particle above a line touches the ceiling.</summary>
public sealed class CeilingResolver(GameObject ceiling, float height) : IParticleCollisionResolver
{
    public int Calls;

    /// <summary>
    /// Particle positions may be local to the emitter, so they are brought into world space before
    /// the height is compared.
    /// </summary>
    public void Resolve(IParticleCollisionSource source, float dt)
    {
        Calls++;
        var ps = source.Particles;
        // Indices refer to the particles as they were when the loop began. The loop therefore
        // relies on a reported kill not moving the others until it has finished.
        for (int i = 0; i < ps.Length; i++)
            if (source.ToWorld(ps[i].Position).Y >= height) source.ReportCollision(i, ceiling, kill: true);
    }
}

public class ParticleEmitterTests
{
    /// <summary>
    /// Fifty frames make a second, and the frame counts and margins below are built on that step.
    /// </summary>
    private const float Dt = 0.02f;
    private static HeadlessHost Host() => new(frameSeconds: Dt);

    /// <summary>
    /// The defaults are set before the setup action, so a test can override them. A lifetime of 100
    /// seconds keeps particles from dying during a test, which lets the particle count stand for
    /// the number emitted.
    /// </summary>
    private static ParticleEmitter Emitter(string name = "fx", Action<ParticleEmitter>? setup = null, bool active = true)
    {
        var go = new GameObject(name);
        // Switched off before the component is added; otherwise play on enable would start the
        // emitter before its setup had been applied.
        go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        e.StartLifetime = 100f;
        e.Duration = 10f;
        setup?.Invoke(e);
        go.SetActive(active);
        return e;
    }

    /// <summary>
    /// Most of these rates give less than one or an uneven number of particles per frame: 3 a
    /// second is 0.06 a frame and 120 is 2.4. The counts come out right only if the fraction is
    /// carried from frame to frame.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.0, 10)]
    [InlineData(10f, 2.5, 25)]
    [InlineData(3f, 1.0, 3)]
    [InlineData(120f, 0.5, 60)]
    public void The_rate_emits_that_many_particles_a_second(float rate, double seconds, int expected)
    {
        using var host = Host();
        var e = Emitter(setup: x => x.EmissionRate = rate);
        host.Seconds(seconds);
        e.ParticleCount.ShouldBe(expected);
    }

    [Fact]
    public void A_one_shot_emitter_stops_emitting_after_its_duration_and_its_particles_live_on()
    {
        using var host = Host();
        var e = Emitter(setup: x => { x.Loop = false; x.Duration = 1f; x.EmissionRate = 10f; });
        // 49 frames end at 0.98 s, just inside the duration of one second; the next two reach 1.02
        // s and pass it.
        host.Seconds(0.98);
        e.IsPlaying.ShouldBeTrue();
        host.Seconds(0.04);
        e.IsPlaying.ShouldBeFalse();
        e.IsAlive.ShouldBeTrue();
        host.Seconds(2);
        // One second at 10 a second gave 10 particles, and the two further seconds added none.
        e.ParticleCount.ShouldBe(10);
    }

    [Fact]
    public void Bursts_fire_at_their_times_in_every_cycle()
    {
        using var host = Host();
        var e = Emitter(setup: x =>
        {
            x.EmissionRate = 0;
            x.Duration = 1f;
            x.Bursts.Add(new ParticleBurst(0f, 5));
            x.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        // A burst at time zero belongs to the very first frame.
        host.Frame();
        e.ParticleCount.ShouldBe(5);
        // These 23 frames bring the time to 0.48 s, just short of the second burst; two more take
        // it to 0.52 s.
        host.Seconds(0.46);
        e.ParticleCount.ShouldBe(5);
        host.Seconds(0.04);
        e.ParticleCount.ShouldBe(8);
        // At 1.02 s the second cycle has begun and its first burst brings 8 to 13. The next full
        // second adds 3 and then 5 more, making 21.
        host.Seconds(0.5);
        e.ParticleCount.ShouldBe(13);
        host.Seconds(1);
        e.ParticleCount.ShouldBe(21);

        // Switching emission off silences the bursts of later cycles, but a direct Emit still
        // works.
        e.EmissionEnabled = false;
        host.Seconds(2);
        e.ParticleCount.ShouldBe(21);
        e.Emit(4);
        e.ParticleCount.ShouldBe(25);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        using var host = Host();
        var e = Emitter(setup: x => { x.PlayOnEnable = false; x.StartLifetime = 0.5f; });
        // Emit works on an emitter that is not playing, and its particles still age.
        e.Emit(10);
        // A lifetime of 0.5 s is 25 frames: after 24 the particles are 0.48 s old and alive, and
        // the next frame ends them.
        host.Frames(24);
        e.ParticleCount.ShouldBe(10);
        host.Frame();
        e.ParticleCount.ShouldBe(0);
        e.IsAlive.ShouldBeFalse();

        e.StartLifetime = new FloatRange(0.2f, 0.6f);
        e.Emit(200);
        host.Seconds(0.4);
        // About half of the lifetimes drawn between 0.2 and 0.6 exceed 0.4, so some 100 of 200
        // should remain; the wide range allows for chance.
        e.ParticleCount.ShouldBeInRange(50, 150);
        // Lifetime is the full span a particle was given, not what is left of it, so the survivors
        // must all have drawn more than the time gone by.
        foreach (var p in e.Particles) p.Lifetime.ShouldBeGreaterThan(0.4f - 1e-4f);
        host.Seconds(0.2);
        e.ParticleCount.ShouldBe(0);
    }

    [Fact]
    public void Max_particles_caps_rate_bursts_and_emit()
    {
        using var host = Host();
        // Both sources overshoot by themselves: the rate asks for 20 particles each frame and the
        // burst for 50.
        var e = Emitter(setup: x => { x.EmissionRate = 1000; x.MaxParticles = 20; x.Bursts.Add(new ParticleBurst(0, 50)); });
        host.Seconds(1);
        e.ParticleCount.ShouldBe(20);
        e.Emit(100);
        e.ParticleCount.ShouldBe(20);
        // Lowering the cap also removes living particles, not just new ones, once a frame has run.
        e.MaxParticles = 5;
        host.Frame();
        e.ParticleCount.ShouldBe(5);
    }

    [Fact]
    public void Stop_lets_particles_die_out_and_clearing_removes_them_at_once()
    {
        using var host = Host();
        var e = Emitter(setup: x => { x.EmissionRate = 50; x.StartLifetime = 0.5f; });
        host.Seconds(1);
        // Emission and death balance at about 50 × 0.5 = 25 particles.
        e.ParticleCount.ShouldBeGreaterThan(20);
        e.Stop();
        e.IsPlaying.ShouldBeFalse();
        int before = e.ParticleCount;
        // About 10 of them reach their age limit in 0.2 s, which leaves some alive; after 0.6 s in
        // all, even the youngest is gone.
        host.Seconds(0.2);
        e.ParticleCount.ShouldBeLessThan(before);
        e.ParticleCount.ShouldBeGreaterThan(0);
        host.Seconds(0.4);
        e.ParticleCount.ShouldBe(0);

        e.Play();
        host.Seconds(0.2);
        e.ParticleCount.ShouldBe(10);
        e.Stop(clear: true);
        e.ParticleCount.ShouldBe(0);
        e.Play();
        host.Seconds(0.2);
        // Clear only empties the emitter and leaves it playing, unlike Stop with clear.
        e.Clear();
        e.ParticleCount.ShouldBe(0);
        e.IsPlaying.ShouldBeTrue();
    }

    /// <summary>
    /// Returns particle positions in stored order after 1.5 s, so comparing two lists checks count,
    /// order and exact values together. Speed, lifetime and shape all have a random spread, which
    /// makes a change in the sequence of drawn numbers visible. A new host each time keeps one run
    /// from affecting the next.
    /// </summary>
    private static List<Vector2> RunSeeded(int seed, int emittersBefore = 0, string name = "fx")
    {
        using var host = Host();
        for (int i = 0; i < emittersBefore; i++) Emitter("other" + i, x => x.EmissionRate = 10);
        var e = Emitter(name, setup: x =>
        {
            x.Seed = seed;
            x.EmissionRate = 30;
            x.StartSpeed = new FloatRange(0.5f, 3f);
            x.StartLifetime = new FloatRange(0.5f, 2f);
            x.Shape = EmitterShape.Cone(30f, new Vector2(1, 1), 0.2f);
            x.GravityModifier = 0.3f;
            x.Drag = 0.5f;
        });
        host.Seconds(1.5);
        var list = new List<Vector2>();
        foreach (var p in e.Particles) list.Add(p.Position);
        return list;
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        var a = RunSeeded(42);
        var b = RunSeeded(42);
        var c = RunSeeded(43);
        a.Count.ShouldBeGreaterThan(20);
        b.ShouldBe(a);
        c.ShouldNotBe(a);
        RunSeeded(0).ShouldBe(RunSeeded(0)); // seeds handed out by the runtime repeat too
    }

    [Fact]
    public void A_given_out_seed_follows_the_emitters_place_not_how_many_emitters_came_first()
    {
        // a golden picture must not change because an effect was added somewhere else in the scene
        RunSeeded(0, emittersBefore: 3).ShouldBe(RunSeeded(0));
        // The name takes part in the given-out seed, so renaming an emitter changes its particles.
        RunSeeded(0, name: "splash").ShouldNotBe(RunSeeded(0));
    }

    [Fact]
    public void A_copy_of_a_seeded_emitter_repeats_it_and_does_not_share_its_particles()
    {
        using var host = Host();
        var e = Emitter(setup: x => { x.Seed = 7; x.EmissionRate = 20; x.StartSpeed = new FloatRange(1, 2); });
        host.Seconds(0.5);
        // The copy is taken while the original has particles, yet starts empty and with its own
        // sequence from the beginning.
        var copy = GameObject.Instantiate(e);
        copy.ParticleCount.ShouldBe(0);
        // The original has already used half a second of its sequence, so it is emptied, stopped,
        // seeded again and restarted to run in step with the copy.
        e.Clear();
        e.Stop();
        e.Seed = 7;
        e.Play();
        host.Seconds(0.5);
        copy.ParticleCount.ShouldBe(e.ParticleCount);
        copy.Particles.ToArray().Select(p => p.Velocity).ShouldBe(e.Particles.ToArray().Select(p => p.Velocity));
    }

    [Fact]
    public void Play_on_enable_starts_when_the_object_is_activated_and_restarts_each_time()
    {
        using var host = Host();
        var auto = Emitter("auto", x => { x.EmissionRate = 0; x.Bursts.Add(new ParticleBurst(0, 6)); }, active: false);
        var manual = Emitter("manual", x => { x.PlayOnEnable = false; x.EmissionRate = 0; x.Bursts.Add(new ParticleBurst(0, 6)); }, active: false);
        // Frames spent inactive must not use up the burst at time zero, which is still due after
        // activation.
        host.Frames(5);
        auto.IsPlaying.ShouldBeFalse();
        auto.ParticleCount.ShouldBe(0);

        auto.GameObject.SetActive(true);
        manual.GameObject.SetActive(true);
        // Playing starts at activation itself, while the burst waits for the next frame.
        auto.IsPlaying.ShouldBeTrue();
        host.Frame();
        auto.ParticleCount.ShouldBe(6);
        manual.ParticleCount.ShouldBe(0);
        manual.IsPlaying.ShouldBeFalse();

        auto.GameObject.SetActive(false);
        host.Frames(3);
        auto.GameObject.SetActive(true);
        // Particles from before the deactivation are gone and time starts over, so the next frame
        // fires the burst at zero again.
        auto.ParticleCount.ShouldBe(0);
        host.Frame();
        auto.ParticleCount.ShouldBe(6);
    }

    [Fact]
    public void Nothing_moves_or_emits_at_time_scale_zero_unless_the_emitter_uses_real_time()
    {
        using var host = Host();
        var game = Emitter("game", x => x.EmissionRate = 50);
        var ui = Emitter("ui", x => { x.EmissionRate = 50; x.UseUnscaledTime = true; });
        host.Seconds(0.2);
        var frozen = game.Particles.ToArray();
        host.Clock.TimeScale = 0;
        host.Seconds(1);
        // Compares the particles themselves, so a change in position or age would show as well as
        // a new particle.
        game.Particles.ToArray().ShouldBe(frozen);
        game.PlaybackTime.ShouldBe(0.2f, 1e-4f);
        // The unscaled emitter ran for 0.2 s and then 1 s more: 1.2 × 50 = 60.
        ui.ParticleCount.ShouldBe(60);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_ride_along()
    {
        using var host = Host();
        // With a start speed of zero, any change of place can come only from the emitter being
        // moved.
        var trail = Emitter("trail", x => { x.PlayOnEnable = false; x.SimulateInWorldSpace = true; x.StartSpeed = 0f; });
        var aura = Emitter("aura", x => { x.PlayOnEnable = false; x.StartSpeed = 0f; });
        trail.Transform.Position = new Vector3(2, 0, 0);
        aura.Transform.Position = new Vector3(2, 0, 0);
        trail.Emit(1);
        aura.Emit(1);
        trail.Transform.Position = new Vector3(7, 1, 0);
        aura.Transform.Position = new Vector3(7, 1, 0);
        host.Frame();
        // The stored position is already in world space, so moving the emitter leaves it at (2,
        // 0). The aura's is stored relative to its emitter and follows it to (7, 1).
        trail.ToWorld(trail.Particles[0].Position).ShouldBe(new Vector2(2, 0));
        aura.ToWorld(aura.Particles[0].Position).ShouldBe(new Vector2(7, 1));
        aura.FromWorld(new Vector2(7, 1)).ShouldBe(Vector2.Zero);

        var ctx = new RecordingDrawContext();
        trail.Draw(ctx);
        ctx.Pushes.ShouldBe(0); // pushed the inverse and popped it
        ctx.Calls.Single().At.ShouldBe(new Vector2(2, 0));
    }

    [Fact]
    public void Gravity_pulls_and_drag_slows()
    {
        using var host = Host();
        var falling = Emitter("fall", x => { x.PlayOnEnable = false; x.StartSpeed = 0f; x.GravityModifier = 1f; });
        var slowed = Emitter("slow", x => { x.PlayOnEnable = false; x.Shape = EmitterShape.Box(Vector2.Zero, Vector2.UnitX); x.StartSpeed = 4f; x.Drag = 2f; });
        falling.Emit(1);
        slowed.Emit(1);
        host.Seconds(1);
        // One second of gravity at factor 1 gives -9.81. The exact fall would be 4.905 units, and
        // the looser bound below leaves room for the error of stepping.
        falling.Particles[0].Velocity.Y.ShouldBe(-9.81f, 1e-3f);
        falling.Particles[0].Position.Y.ShouldBeLessThan(-4.5f);
        // Drag is exponential, so fifty small steps give the same result as one large one, 4 ×
        // e^-2, about 0.541. Scaling by 1 - 0.04 each step would give about 0.520 and fail.
        slowed.Particles[0].Velocity.X.ShouldBe(4f * MathF.Exp(-2f), 1e-3f);
        slowed.Particles[0].Velocity.Y.ShouldBe(0f);
    }

    [Theory]
    [InlineData(ShapeKind.Point)]
    [InlineData(ShapeKind.Circle)]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Cone)]
    public void Shapes_place_and_aim_particles_where_they_say(ShapeKind kind)
    {
        using var host = Host();
        var shape = kind switch
        {
            ShapeKind.Circle => EmitterShape.Circle(2f),
            ShapeKind.Box => EmitterShape.Box(new Vector2(4, 1), Vector2.UnitX),
            ShapeKind.Cone => EmitterShape.Cone(20f, -Vector2.UnitY, 0.5f),
            _ => EmitterShape.Point,
        };
        var e = Emitter(setup: x => { x.PlayOnEnable = false; x.Shape = shape; x.StartSpeed = 1f; });
        // No frame runs between emitting and checking, so positions and velocities are those given
        // at birth.
        e.Emit(300);
        float minAngle = float.MaxValue, maxAngle = float.MinValue;
        foreach (var p in e.Particles)
        {
            p.Velocity.Length().ShouldBe(1f, 1e-4f);
            float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * Maths.Rad2Deg;
            minAngle = MathF.Min(minAngle, angle);
            maxAngle = MathF.Max(maxAngle, angle);
            switch (kind)
            {
                case ShapeKind.Point: p.Position.ShouldBe(Vector2.Zero); break;
                case ShapeKind.Circle:
                    p.Position.Length().ShouldBeLessThanOrEqualTo(2f + 1e-4f);
                    // A particle must not head back towards the centre; one born at the centre
                    // gives zero, which is allowed.
                    Vector2.Dot(p.Position, p.Velocity).ShouldBeGreaterThanOrEqualTo(-1e-5f);
                    break;
                case ShapeKind.Box:
                    // A box is given by its full size, so 4 by 1 reaches 2 and 0.5 from the
                    // centre.
                    MathF.Abs(p.Position.X).ShouldBeLessThanOrEqualTo(2f);
                    MathF.Abs(p.Position.Y).ShouldBeLessThanOrEqualTo(0.5f);
                    p.Velocity.ShouldBe(Vector2.UnitX);
                    break;
                case ShapeKind.Cone:
                    // The cone's angle counts to each side of its axis: straight down is -90
                    // degrees, so 20 degrees allows -110 to -70.
                    angle.ShouldBeInRange(-110f - 1e-3f, -70f + 1e-3f);
                    MathF.Abs(p.Position.X).ShouldBeLessThanOrEqualTo(0.5f + 1e-5f);
                    p.Position.Y.ShouldBe(0f, 1e-5f);
                    break;
            }
        }
        // The bounds above would also hold if all particles flew the same way, so the spread is
        // checked too: over 300 of 360 degrees here, and over 30 of the cone's 40.
        if (kind is ShapeKind.Point or ShapeKind.Circle) (maxAngle - minAngle).ShouldBeGreaterThan(300f);
        if (kind == ShapeKind.Cone) (maxAngle - minAngle).ShouldBeGreaterThan(30f);
    }

    [Fact]
    public void Drawing_uses_the_look_colour_over_lifetime_and_size()
    {
        using var host = Host();
        var e = Emitter(setup: x =>
        {
            x.PlayOnEnable = false;
            x.StartLifetime = 1f;
            x.StartSpeed = 0f;
            x.StartColor = new ColorRange(Color.Red);
            x.ColorOverLifetime = ColorGradient.FadeOut;
            x.Look = ParticleLook.SoftCircle;
        });
        e.Emit(3);
        // Half of the one second lifetime has passed, so the fade leaves the red at full strength
        // and halves the alpha.
        host.Seconds(0.5);
        var ctx = new RecordingDrawContext();
        e.Draw(ctx);
        ctx.Count("softCircle").ShouldBe(3);
        ctx.Calls[0].Color.R.ShouldBe(1f);
        ctx.Calls[0].Color.A.ShouldBe(0.5f, 1e-3f);

        e.Look = ParticleLook.Spark;
        // The recorded calls are emptied first so that the counts cover one drawing alone.
        ctx.Calls.Clear();
        e.Draw(ctx);
        ctx.Count("line").ShouldBe(3);

        e.SizeOverLifetime = new FloatRamp(1f, 0f);
        // The particles are now 0.96 s old and shrunk to about 4 percent of their size, but still
        // alive, so they must still be drawn.
        host.Seconds(0.46);
        ctx.Calls.Clear();
        e.Look = ParticleLook.Square;
        e.Draw(ctx);
        ctx.Count("polygon").ShouldBe(3);
    }

    [Fact]
    public void The_physics_can_query_colliding_particles_and_report_touches_once_per_object_and_step()
    {
        using var host = Host();
        var ceiling = new GameObject("ceiling");
        var ceilingLog = ceiling.AddComponent<ContactLog>();
        var gas = Emitter("gas", x =>
        {
            x.CollideWithPhysics = true;
            x.EmissionRate = 0;
            x.Bursts.Add(new ParticleBurst(0, 10));
            x.StartSpeed = 10f;
            // A box of no size aimed straight up keeps all ten particles together, so they reach
            // the ceiling in the same step.
            x.Shape = EmitterShape.Box(Vector2.Zero, Vector2.UnitY);
        });
        var gasLog = gas.AddComponent<ContactLog>();
        var quiet = Emitter("quiet", x => x.EmissionRate = 100);
        var resolver = new CeilingResolver(ceiling, 0.5f);
        host.Runtime.GetSystem<ParticleRunner>().CollisionResolver = resolver;
        var hits = 0;
        gas.ParticleCollided += (_, _, _) => hits++;

        host.Frame();
        var sources = new List<IParticleCollisionSource>();
        host.Runtime.GetSystem<ParticleRunner>().GetCollisionSources(sources);
        // The second emitter does not collide with physics and so is not offered to the resolver.
        sources.ShouldBe(new IParticleCollisionSource[] { gas });

        host.Frames(4); // 10 units a second: past 0.5 after 3 more steps
        // The event is raised for each particle, ten times here, while the two objects below are
        // each notified once for the step.
        hits.ShouldBe(10);
        ceilingLog.Heard.ShouldBe(new[] { "gas" });
        gasLog.Heard.ShouldBe(new[] { "ceiling" });
        // The resolver asked for each touching particle to be killed, which empties the emitter.
        gas.ParticleCount.ShouldBe(0);
        quiet.ParticleCount.ShouldBeGreaterThan(0);
    }
}
