using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.hazards;

/// <summary>
/// A small stage for hazards in the headless host: the hero's stage (camera, HUD, a level with routes) with a
/// sound player whose clips are silent stand-ins, and the hazards built from the game's own templates.
/// Gravity is off unless asked for, so things stay where a test puts them.
/// </summary>
public sealed class HazardKit : IDisposable
{
    public readonly HeroStage Stage;
    public readonly SoundManager Sound;
    public readonly AudioSource Effects;
    public readonly List<string> Played = new();

    public HazardKit(bool gravity = false)
    {
        Stage = new HeroStage();
        if (gravity) Physics.Gravity = new Vector2(0, -9.81f);
        var catalog = new AssetCatalog();
        foreach (var name in new[] { "BombBlast", "CutterSound", "StoneFall", "FanSound", "Chopped", "ChoppedSound", "LaserSound",
                                  "SharkTeethSound", "SharkTeethBite", "LavaFall", "BomSound", "AccidSpray", "AccidFall", "FireEffect",
                                  "AccidicPlant", "WoodBreak", "GasPuff" }) catalog.Register(Clip(name));
        Host.Runtime.SetService(catalog);
        var go = new GameObject("SoundManager");
        go.SetActive(false);
        Sound = go.AddComponent<SoundManager>();
        Effects = go.AddComponent<AudioSource>();
        Sound.OtherSource = Effects;
        Sound.CharacterSource = go.AddComponent<AudioSource>();
        Sound.PinSound = Clip("PinSound");
        Sound.Shock = Clip("Shock");
        go.SetActive(true);
    }

    public HeadlessHost Host => Stage.Host;
    public PhysicsWorld2D Physics => Host.Runtime.GetSystem<PhysicsWorld2D>();

    public static AudioClip Clip(string name) => new(name, new float[64], 22050);

    /// <summary>The hero standing at <paramref name="at"/> (its feet), with one route there, once it is walking.</summary>
    public Playercontroller Hero(Vector2 at)
    {
        Stage.Start.Transform.Position = new Vector3(at, 0);
        Stage.Route(2f, at);
        var hero = Stage.AddHero();
        Host.Seconds(0.7);
        return hero;
    }

    /// <summary>A hazard from a template of the game's content, placed at <paramref name="at"/>.</summary>
    public GameObject Build(string template, Vector2 at, float rotation = 0f, Action<GameObject>? setup = null)
    {
        var errors = new List<ContentError>();
        var go = ContentLoader.InstantiateTemplate(HeroContent.Library, template, null, errors: errors);
        errors.Select(e => e.ToString()).ShouldBeEmpty();
        go.ShouldNotBeNull();
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.Rotation = rotation;
        setup?.Invoke(go);
        return go;
    }

    /// <summary>A bare tagged trigger with a kinematic body, moved by the test.</summary>
    public GameObject Mover(string tag, Vector2 at, float radius = 0.3f, string name = "Mover")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = true;
        return go;
    }

    /// <summary>A solid wall block.</summary>
    public GameObject Wall(Vector2 at, Vector2 size)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    public void MoveTo(GameObject go, Vector2 at)
    {
        go.Transform.Position = new Vector3(at, go.Transform.Position.Z);
        Host.Seconds(0.1);
    }

    public bool FailPageScheduled => Stage.Hud.IsScheduled(nameof(IngameUIhandler.ShowLevelFailPage));

    public void Dispose() => Stage.Dispose();
}
