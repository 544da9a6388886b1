using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;
using Sluice.Engine.Rendering;
using Sluice.Game.Tests.hazards;

namespace Sluice.Game.Tests.pieces;

/// <summary>
/// The hazard stage with a camera for the pointer: the hero, a sound player with stand-in clips, pieces built from
/// the game's templates, and presses, drags and taps given in screen pixels through the host's input.
/// </summary>
public sealed class PieceKit : IDisposable
{
    public readonly HazardKit Kit;
    public readonly Camera Camera;

    public PieceKit(bool gravity = false)
    {
        Kit = new HazardKit(gravity);
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 8f;
        Host.Frame();
    }

    public HeadlessHost Host => Kit.Host;

    public void Seconds(double s) => Host.Seconds(s);
    public GameObject Build(string template, Vector2 at, float rotation = 0f, Action<GameObject>? setup = null) => Kit.Build(template, at, rotation, setup);

    /// <summary>The hero standing at <paramref name="at"/> with <paramref name="extraRoutes"/> more routes after its first.</summary>
    public Playercontroller Hero(Vector2 at, int extraRoutes = 2)
    {
        var hero = Kit.Hero(at);
        for (int i = 0; i < extraRoutes; i++) Kit.Stage.Route(2f, at + new Vector2(i + 1, 0));
        return hero;
    }

    public Vector2 Screen(Vector3 world) => Camera.WorldToScreen(world);
    public Vector2 Screen(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0));

    public void Tap(GameObject on) => Host.Tap(Screen(on.Transform.Position));

    /// <summary>Presses at <paramref name="from"/> (world), drags to <paramref name="to"/> in a few frames and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6) => Host.Swipe(Screen(from), Screen(to), steps);

    /// <summary>The name of the clip the shared effects source was last given, then forgets it.</summary>
    public string? TakeSharedClip()
    {
        var name = Kit.Effects.Clip?.Name;
        Kit.Effects.Clip = null;
        return name;
    }

    /// <summary>Reports one particle of <paramref name="emitter"/> touching <paramref name="other"/>, as the physics does, then runs a frame.</summary>
    public void Touch(ParticleEmitter emitter, GameObject other)
    {
        if (emitter.ParticleCount == 0) emitter.Emit(1);
        emitter.ReportCollision(0, other);
        Host.Frame();
    }

    public void Dispose() => Kit.Dispose();
}
