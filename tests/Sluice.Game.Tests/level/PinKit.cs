using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game.Tests.level;

/// <summary>
/// A small playing field for pin tests in the headless host: a camera, a hero with a few routes, a sound player,
/// and pins built from the game's own pin template. Pointer helpers press and drag in screen pixels.
/// </summary>
public sealed class PinKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    public readonly Playercontroller Hero;
    public readonly Pointhandler Routes;
    public readonly SoundManager Sound;
    public readonly AudioClip PinClip = new("PinSound", new float[64], 22050);
    public readonly ContentLibrary Content = new(ContentFolder());

    public PinKit(int routes = 4)
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
        Host = new HeadlessHost();
        Host.Runtime.SetService<IPreferences>(new MemoryPreferences());

        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 8f;

        var holder = new GameObject("Routes");
        Routes = holder.AddComponent<Pointhandler>();
        for (int i = 0; i < routes; i++)
        {
            var route = new GameObject("Route" + i);
            route.Transform.SetParent(holder.Transform);
            var point = new GameObject("P");
            point.Transform.SetParent(route.Transform);
            point.Transform.Position = new Vector3(i, -5, 0);
            Routes.Allpoints.Add(route.AddComponent<Checkpoint>());
        }

        Hero = new GameObject("Hero").AddComponent<Playercontroller>();

        var sound = new GameObject("Sound");
        Sound = sound.AddComponent<SoundManager>();
        Sound.OtherSource = sound.AddComponent<AudioSource>();
        Sound.PinSound = PinClip;

        Host.Frame();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The game's content folder in the source tree.</summary>
    public static string ContentFolder([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "templates"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above " + here);
    }

    /// <summary>A pin from the template at <paramref name="at"/>, set up by <paramref name="setup"/> before it starts.</summary>
    public PullAndBackPin Pin(Vector2 at, Action<PullAndBackPin>? setup = null, float rotation = 0f, string template = "pieces/pin")
    {
        var errors = new List<ContentError>();
        var root = ContentLoader.InstantiateTemplate(Content, template, errors: errors);
        errors.ShouldBeEmpty();
        root.ShouldNotBeNull();
        root.Transform.Position = new Vector3(at, 0);
        root.Transform.Rotation = rotation;
        var pin = root.GetComponent<PullAndBackPin>()!;
        setup?.Invoke(pin);
        Host.Frame();
        return pin;
    }

    /// <summary>Where a world point is on the screen.</summary>
    public Vector2 Screen(Vector3 world) => Camera.WorldToScreen(world);

    /// <summary>The screen point on the middle of the pin's bar.</summary>
    public Vector2 OnBar(PullAndBackPin pin) => Screen(pin.MoveObject!.Transform.Position);

    public void Press(Vector2 at)
    {
        Host.Press(at);
        Host.Frame();
    }

    /// <summary>Drags the held pointer to <paramref name="to"/> in a few frames.</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps = 4)
    {
        for (int i = 1; i <= steps; i++)
        {
            Host.Move(Vector2.Lerp(from, to, i / (float)steps));
            Host.Frame();
        }
    }

    public void Release(Vector2 at)
    {
        Host.Release(at);
        Host.Frame();
    }

    /// <summary>Press on the bar, drag by <paramref name="delta"/> pixels, release.</summary>
    public void Swipe(PullAndBackPin pin, Vector2 delta)
    {
        var from = OnBar(pin);
        Press(from);
        DragTo(from, from + delta);
        Release(from + delta);
    }

    public static readonly Vector2 Right = new(200, 0), Left = new(-200, 0), Up = new(0, 200), Down = new(0, -200);

    /// <summary>A dynamic ball resting at <paramref name="at"/>.</summary>
    public Rigidbody2D Rock(Vector2 at, float radius = 0.3f)
    {
        var go = new GameObject("Rock");
        go.Transform.Position = new Vector3(at, 0);
        var body = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return body;
    }

    /// <summary>The route the hero was last sent onto, or -1.</summary>
    public int HeroRoute => Hero.Nextpoint == null ? -1 : Routes.Allpoints.FindIndex(r => r.GameObject == Hero.Nextpoint);
}
