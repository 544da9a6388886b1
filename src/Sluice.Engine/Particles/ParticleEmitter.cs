using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Particles;

/// <summary>
/// A CPU particle system drawn with the drawing primitives: discs, soft discs, sparks, squares, or a sprite.
///
/// While playing, the emitter runs a cycle of <see cref="Duration"/> seconds (again and again with
/// <see cref="Loop"/>), emitting <see cref="EmissionRate"/> particles a second and its <see cref="Bursts"/> at
/// their times; <see cref="Emit"/> adds particles at any moment, playing or not. Each frame after the updates
/// the particles age, fall by <see cref="GravityModifier"/> × <see cref="Gravity"/>, slow by <see cref="Drag"/>
/// and move; a particle dies when its age reaches its lifetime. Emitted particles start moving the frame after.
/// Nothing moves or emits while the time scale is 0 unless the emitter uses real time.
///
/// Random picks come from the emitter's own seeded generator: the same seed, settings and frames give the same
/// particles. With <see cref="Seed"/> 0 the runtime gives a seed made from the emitter's path in the scene.
/// </summary>
public sealed class ParticleEmitter : Renderer, IParticleCollisionSource
{
    /// <summary>The pull a gravity modifier of 1 gives, world units per second².</summary>
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>Starts playing from the beginning (the old particles cleared) whenever the emitter is enabled or its object activated.</summary>
    public bool PlayOnEnable = true;
    public bool Loop = true;

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration = 5f;

    public FloatRange StartLifetime = new(1f);
    public FloatRange StartSpeed = new(1f);

    /// <summary>Diameter in world units (local units when simulating in local space).</summary>
    public FloatRange StartSize = new(0.1f);

    /// <summary>Degrees; turns sprites and squares.</summary>
    public FloatRange StartRotation = new(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity = new(0f);

    public ColorRange StartColor = new(Color.White);
    public ColorGradient ColorOverLifetime = ColorGradient.None;
    public FloatRamp SizeOverLifetime = FloatRamp.None;
    public float GravityModifier;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;
    public EmitterShape Shape = EmitterShape.Point;

    /// <summary>Particles keep their world positions when the emitter moves (trails); otherwise they move with it.</summary>
    public bool SimulateInWorldSpace;

    /// <summary>Loss of speed, per second: velocity shrinks by e^(−drag·dt).</summary>
    public float Drag;

    /// <summary>Whether the rate and the bursts emit; <see cref="Emit"/> works either way.</summary>
    public bool EmissionEnabled = true;

    /// <summary>Drawn for each particle instead of <see cref="Look"/>, sized by its width.</summary>
    public Sprite? Sprite;
    public ParticleLook Look = ParticleLook.Circle;

    /// <summary>Seconds of travel a spark's streak shows.</summary>
    public float SparkLength = 0.05f;

    /// <summary>Asks the backend to add this emitter's colours onto what is below (glows); the backend decides how.</summary>
    public bool BlendAdditive;

    public bool UseUnscaledTime;

    /// <summary>Offers the particles to the physics (see <see cref="ParticleRunner.CollisionResolver"/>).</summary>
    public bool CollideWithPhysics;

    /// <summary>Raised for each particle touch the physics reports: the emitter, the particle's index and the object touched.</summary>
    [field: NotCloned] public event Action<ParticleEmitter, int, GameObject>? ParticleCollided;

    // ---- state ---------------------------------------------------------------------------------

    private int seed;
    [NotCloned] internal int RunnerSlot;
    [NotCloned] private Particle[]? particles;
    [NotCloned] private int count;
    [NotCloned] private SeededRandom random;
    [NotCloned] private bool randomReady;
    [NotCloned] private bool playing;
    [NotCloned] private double playbackTime;
    [NotCloned] private double rateCarry;
    [NotCloned] private Vector2 lastOrigin;
    [NotCloned] private bool hasLastOrigin;
    [NotCloned] private List<GameObject>? touchedThisStep;

    /// <summary>The seed of the emitter's random picks; setting it restarts the sequence. 0: one given by the runtime.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            randomReady = false;
        }
    }

    /// <summary>Whether the emission cycle runs (particles already out live on after <see cref="Stop"/>).</summary>
    public bool IsPlaying => playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => (float)playbackTime;

    /// <summary>The live particles, oldest first; valid until the emitter next steps or emits.</summary>
    public Span<Particle> Particles => particles == null ? Span<Particle>.Empty : particles.AsSpan(0, count);

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Starts the emission cycle from its beginning; nothing when already playing.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        playbackTime = 0;
        rateCarry = 0;
        hasLastOrigin = false;
    }

    /// <summary>Stops emitting; the particles out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="amount"/> particles now (smoke puffs, splashes, confetti), playing or not, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0 || IsDestroyed) return;
        var world = Transform.WorldMatrix;
        for (int i = 0; i < amount; i++)
            if (!Spawn(world, 0f, Vector2.Zero)) break;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Runtime.GetSystem<ParticleRunner>().Add(this);
        if (PlayOnEnable)
        {
            Clear();
            playing = false;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Runtime.FindSystem<ParticleRunner>()?.Remove(this);
    }

    // ---- simulation ----------------------------------------------------------------------------

    internal void Simulate(float dt, IParticleCollisionResolver? resolver)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (MaxParticles < 0) MaxParticles = 0;
        if (count > MaxParticles) count = MaxParticles;
        touchedThisStep?.Clear();

        if (count > 0) Move(dt);
        if (CollideWithPhysics && resolver != null && count > 0) resolver.Resolve(this, dt);
        if (playing) RunCycle(dt);
    }

    private void Move(float dt)
    {
        var gravity = Gravity * GravityModifier;
        if (!SimulateInWorldSpace && GravityModifier != 0f && Matrix3x2.Invert(Transform.WorldMatrix, out var inv))
            gravity = Vector2.TransformNormal(gravity, inv);
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        var ps = particles!;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            ref var p = ref ps[r];
            p.Age += dt;
            if (p.Age + 1e-5f >= p.Lifetime) continue; // sums of frame times fall just short
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (w != r) ps[w] = p;
            w++;
        }
        count = w;
    }

    private void RunCycle(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        var world = Transform.WorldMatrix;
        var origin = new Vector2(world.M31, world.M32);
        var moved = hasLastOrigin && SimulateInWorldSpace ? lastOrigin - origin : Vector2.Zero;
        lastOrigin = origin;
        hasLastOrigin = true;

        double from = playbackTime, to = playbackTime + dt;
        double emitting = Loop ? dt : Math.Max(0.0, Math.Min(to, duration) - from);

        if (EmissionEnabled && EmissionRate > 0f && emitting > 0)
        {
            // spread over the frame: later particles start nearer the emitter's new place and have moved less
            double exact = rateCarry + EmissionRate * emitting;
            int n = (int)Math.Floor(exact + 1e-4); // ten frames of 0.1 s at 10 a second are 10 particles, not 9
            rateCarry = exact - n;
            for (int j = 0; j < n; j++)
            {
                float lag = 1f - (j + 1f) / n;
                if (!Spawn(world, lag * dt, moved * lag)) break;
            }
        }

        for (int wraps = 0; ; wraps++)
        {
            double end = Math.Min(to, duration);
            if (EmissionEnabled) FireBursts(world, from, end);
            if (to < duration) { playbackTime = to; return; }
            if (!Loop) { playbackTime = duration; playing = false; return; }
            from = 0;
            to -= duration;
            if (wraps >= 3) to = Math.Min(to, duration * 0.999); // a stall of many cycles: just the next one
        }
    }

    private void FireBursts(in Matrix3x2 world, double from, double to)
    {
        foreach (var b in Bursts)
            if (b.Time >= from && b.Time < to)
                for (int i = 0; i < b.Count; i++)
                    if (!Spawn(world, 0f, Vector2.Zero)) return;
    }

    private bool Spawn(in Matrix3x2 world, float age, Vector2 offset)
    {
        if (count >= MaxParticles) return false;
        EnsureCapacity(count + 1);
        if (!randomReady)
        {
            if (seed == 0) seed = Runtime.GetSystem<ParticleRunner>().NextSeed(Transform.Path);
            random = new SeededRandom(seed);
            randomReady = true;
        }

        Shape.Sample(ref random, out var pos, out var dir);
        float speed = StartSpeed.Pick(ref random);
        if (SimulateInWorldSpace)
        {
            pos = Vector2.Transform(pos, world) + offset;
            var d = Vector2.TransformNormal(dir, world);
            dir = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : dir;
        }
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Lifetime = MathF.Max(StartLifetime.Pick(ref random), 1e-4f),
            StartSize = StartSize.Pick(ref random),
            StartColor = StartColor.Pick(ref random),
            Rotation = StartRotation.Pick(ref random),
            AngularVelocity = AngularVelocity.Pick(ref random),
        };
        if (age > 0f)
        {
            p.Age = age;
            p.Position += p.Velocity * age;
        }
        particles![count++] = p;
        return true;
    }

    private void EnsureCapacity(int needed)
    {
        if (particles != null && particles.Length >= needed) return;
        int size = Math.Max(16, particles?.Length * 2 ?? 0);
        size = Math.Min(Math.Max(size, needed), Math.Max(MaxParticles, needed));
        Array.Resize(ref particles, size);
    }

    // ---- collisions ----------------------------------------------------------------------------

    bool IParticleCollisionSource.CollideWithPhysics => CollideWithPhysics;
    bool IParticleCollisionSource.SimulateInWorldSpace => SimulateInWorldSpace;

    public Vector2 ToWorld(Vector2 particlePosition) =>
        SimulateInWorldSpace ? particlePosition : Vector2.Transform(particlePosition, Transform.WorldMatrix);

    public Vector2 FromWorld(Vector2 worldPosition) =>
        SimulateInWorldSpace || !Matrix3x2.Invert(Transform.WorldMatrix, out var inv) ? worldPosition : Vector2.Transform(worldPosition, inv);

    public void ReportCollision(int index, GameObject other, bool kill = false)
    {
        if (index < 0 || index >= count || other == null) return;
        if (kill) particles![index].Age = particles[index].Lifetime;
        var handler = ParticleCollided;
        if (handler != null)
        {
            try { handler(this, index, other); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(this, e); }
        }
        touchedThisStep ??= new List<GameObject>();
        if (touchedThisStep.Contains(other)) return;
        touchedThisStep.Add(other);
        if (!other.IsDestroyed) Notify(other, GameObject);
        Notify(GameObject, other);
    }

    private void Notify(GameObject receiver, GameObject about)
    {
        var list = receiver.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Created || c.IsDestroyed) continue;
            try { c.OnParticleCollision(about); }
            catch (Exception e) { Runtime.Lifecycle.ReportError(c, e); }
        }
    }

    // ---- drawing -------------------------------------------------------------------------------

    public override void Draw(IDrawContext context)
    {
        if (count == 0) return;
        // renderers draw in their object's space; world-space particles undo that
        bool world = false;
        if (SimulateInWorldSpace && Matrix3x2.Invert(Transform.WorldMatrix, out var inverse))
        {
            context.PushMatrix(inverse);
            world = true;
        }
        var ps = particles!;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref ps[i];
            float t = p.NormalizedAge;
            var color = p.StartColor * ColorOverLifetime.Evaluate(t);
            float size = p.StartSize * SizeOverLifetime.Evaluate(t);
            if (color.A <= 0f || size <= 0f) continue;

            if (Sprite != null)
            {
                var ws = Sprite.WorldSize;
                float h = ws.X > 0f ? size * ws.Y / ws.X : size;
                if (p.Rotation == 0f)
                {
                    context.DrawSprite(Sprite, Rect.FromCenter(p.Position, new Vector2(size, h)), color);
                }
                else
                {
                    var m = Matrix3x2.CreateRotation(p.Rotation * Maths.Deg2Rad) * Matrix3x2.CreateTranslation(p.Position);
                    context.PushMatrix(m);
                    context.DrawSprite(Sprite, Rect.FromCenter(Vector2.Zero, new Vector2(size, h)), color);
                    context.PopMatrix();
                }
                continue;
            }

            switch (Look)
            {
                case ParticleLook.SoftCircle:
                    context.FillCircleGradient(p.Position, size * 0.5f, color, color.WithAlpha(0f));
                    break;
                case ParticleLook.Spark:
                    context.Line(p.Position - p.Velocity * SparkLength, p.Position, size, color);
                    break;
                case ParticleLook.Square:
                    {
                        float half = size * 0.5f;
                        float rad = p.Rotation * Maths.Deg2Rad;
                        var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * half;
                        var ay = new Vector2(-ax.Y, ax.X);
                        corners[0] = p.Position - ax - ay;
                        corners[1] = p.Position + ax - ay;
                        corners[2] = p.Position + ax + ay;
                        corners[3] = p.Position - ax + ay;
                        context.FillPolygon(corners, color);
                        break;
                    }
                default:
                    context.FillCircle(p.Position, size * 0.5f, color);
                    break;
            }
        }
        if (world) context.PopMatrix();
    }
}
