/*
 * Builds a separate headless world for each motion system and load, then times steps of 1/60
 * second in it. Run takes tweens, animators and particles in turn, each at a small load and at one
 * ten times larger, so a pair of rows shows how the cost grows with the count. Each method
 * disposes its host on return, so one load doesn't add to the next. Setup stays outside the
 * measured lambdas; the particle lambda also draws its emitters after the step.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Particles;
using Sluice.Engine.Rendering;
using Sluice.Engine.Tweening;

namespace Sluice.Bench;

/// <summary>
/// Frame cost of the motion systems at loads past what a busy level shows: endless tweens, animators posing
/// children with clip events, and emitters full of particles (simulated and drawn into a null context).
/// bytes_per_sample should be 0: none of these allocate once running.
/// </summary>
public sealed class TweenBench : IBenchScene
{
    public string Name => "motion";
    public string Description => "tweens, animators and particle emitters: time and allocation per frame";

    public void Run(BenchReport report, BenchOptions options)
    {
        // In world time, 120 warm-up frames are two seconds and 30 are half a second.
        int warmup = options.Quick ? 30 : 120;
        foreach (int n in new[] { 500, 5000 }) Tweens(report, n, warmup, options.Frames);
        foreach (int n in new[] { 100, 1000 }) Animators(report, n, warmup, options.Frames);
        foreach (int n in new[] { 2000, 20000 }) Particles(report, n, warmup, options.Frames);
    }

    private static void Tweens(BenchReport report, int count, int warmup, int frames)
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        var runtime = host.Runtime;
        for (int i = 0; i < count; i++)
        {
            // i % 4 gives each kind of tween a quarter of the objects: 125 of each at 500, 1250 at
            // 5000.
            var go = new GameObject("t" + i);
            // a mix of kinds, all endless so the load stays the same
            switch (i % 4)
            {
                case 0: Tween.Move(go, new Vector3(i % 7, 3, 0), 0.8f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: Tween.Scale(go, 1.4f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 2: Tween.MovePath(go, [new Vector3(1, 2, 0), new Vector3(3, 0, 0)], 1f, PathMode.Smooth).SetLoops(-1); break;
                default: Tween.Rotate(go, 360, 2f).SetEase(Ease.Linear).SetLoops(-1).SetLocal(); break;
            }
        }
        report.Measure("motion", $"tweens_{count}", warmup, frames, () => runtime.Frame(1.0 / 60.0));
    }

    /// <summary>
    /// Receives the walk clip's events. The method name has to match the "Step" string given to
    /// AddEvent, and the component sits on the same object as the Animator.
    /// </summary>
    public sealed class Footsteps : Component
    {
        public int Steps;
        public void Step() => Steps++;
    }

    private static void Animators(BenchReport report, int count, int warmup, int frames)
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        var runtime = host.Runtime;
        // Track paths are child names below the animated object, with "" for the object itself, so
        // they must match the hierarchy built in the loop below. The Body, Arm and Leg tracks end
        // on their starting values, which lets the 0.6 second loop close without a jump.
        var walk = new AnimationClip("walk", 0.6f, loop: true)
            .AddTrack("Body", AnimatedProperty.PositionY, new Keyframe(0, 0), Keyframe.Eased(0.3f, 0.1f, Ease.OutQuad), new Keyframe(0.6f, 0))
            .AddTrack("Body/Arm", AnimatedProperty.Rotation, new Keyframe(0, -20), new Keyframe(0.3f, 20), new Keyframe(0.6f, -20))
            .AddTrack("Body/Leg", AnimatedProperty.Rotation, new Keyframe(0, 20), new Keyframe(0.3f, -20), new Keyframe(0.6f, 20))
            .AddTrack("", AnimatedProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.6f, 1.05f))
            .AddEvent(0f, "Step").AddEvent(0.3f, "Step");
        var idle = new AnimationClip("idle", 1f, loop: true)
            .AddTrack("Body", AnimatedProperty.PositionY, new Keyframe(0, 0), new Keyframe(0.5f, 0.02f), new Keyframe(1, 0));
        // One controller serves the whole crowd. The state name "Walk" and the triggers "walk" and
        // "stop" are repeated as strings in the measured lambda and must be changed together.
        var controller = new AnimatorController("hero")
            .AddState("Idle", idle)
            .AddState("Walk", walk)
            .AddTransition("Idle", "Walk", "walk", crossFade: 0.1f)
            .AddTransition("Walk", "Idle", "stop", crossFade: 0.1f);
        var animators = new Animator[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("hero" + i);
            var body = new GameObject("Body");
            body.Transform.SetParent(go.Transform, false);
            new GameObject("Arm").Transform.SetParent(body.Transform, false);
            new GameObject("Leg").Transform.SetParent(body.Transform, false);
            go.AddComponent<Footsteps>();
            animators[i] = go.AddComponent<Animator>();
            animators[i].Controller = controller;
        }
        // Counts warm-up frames too. At frame 60, 60 / 60 % 2 is 1 and the odd animators are
        // triggered; at frame 120 it is 0 and the even ones are. Each animator is thus triggered
        // once every 120 frames, with the trigger picked from the state it is in.
        int frame = 0;
        report.Measure("motion", $"animators_{count}", warmup, frames, () =>
        {
            // every second, half the crowd changes its mind
            if (++frame % 60 == 0)
                for (int i = frame / 60 % 2; i < count; i += 2)
                    animators[i].SetTrigger(animators[i].IsInState("Walk") ? "stop" : "walk");
            runtime.Frame(1.0 / 60.0);
        });
    }

    private static void Particles(BenchReport report, int total, int warmup, int frames)
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        var runtime = host.Runtime;
        const int emitters = 10;
        var list = new List<ParticleEmitter>();
        for (int i = 0; i < emitters; i++)
        {
            var go = new GameObject("fx" + i);
            // Kept inactive while the emitter is set up, so it first becomes active with its
            // limits, rate and shape in place.
            go.SetActive(false);
            var e = go.AddComponent<ParticleEmitter>();
            // The total is split evenly: 2000 particles make 200 for each of the ten emitters,
            // 20000 make 2000.
            e.MaxParticles = total / emitters;
            e.StartLifetime = new FloatRange(1.5f, 2.5f);
            // Lifetimes average 2 seconds, so half the maximum per second balances near the
            // maximum: with 200 allowed, 100 a second for 2 seconds is 200 alive.
            e.EmissionRate = e.MaxParticles / 2f; // about full, with some turnover
            e.StartSpeed = new FloatRange(0.5f, 2f);
            e.GravityModifier = 0.2f;
            e.Drag = 0.3f;
            e.Shape = EmitterShape.Cone(25f, Vector2.UnitY, 0.3f);
            e.ColorOverLifetime = ColorGradient.FadeOut;
            e.SizeOverLifetime = new FloatRamp(1f, 2f);
            e.Look = i % 2 == 0 ? ParticleLook.SoftCircle : ParticleLook.Square;
            // Emitters 0, 3, 6 and 9 simulate in world space. As the look alternates with i, both
            // looks occur in both spaces.
            e.SimulateInWorldSpace = i % 3 == 0;
            go.SetActive(true);
            list.Add(e);
        }
        var draw = NullDrawContext.Instance;
        // A sample holds the simulation step and the draw of all ten emitters, so the row gives
        // their sum.
        report.Measure("motion", $"particles_{total}", warmup, frames, () =>
        {
            runtime.Frame(1.0 / 60.0);
            foreach (var e in list) e.Draw(draw);
        });
    }
}
