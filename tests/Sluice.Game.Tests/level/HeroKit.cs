using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game.Tests.level;

/// <summary>
/// A small game scene for the hero: camera, HUD, sound manager, a level set with one level and its start mark,
/// the route holder with routes built from point lists, and a hero built from a hero template of the repository.
/// Physics steps are one per frame, so times and distances come out exact.
/// </summary>
public sealed class HeroStage : IDisposable
{
    public const float Step = 0.02f;

    public HeadlessHost Host { get; }
    public MemoryPreferences Prefs { get; } = new();
    public RecordingDevice Device { get; } = new();
    public Camfollow Cam { get; }
    public IngameUIhandler Hud { get; }
    public Pointhandler Routes { get; }
    public Levelshandler Levels { get; }
    public GameObject Start { get; }
    public Playercontroller? Hero { get; private set; }

    public HeroStage(int level = 2)
    {
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        Host = new HeadlessHost(frameSeconds: Step);
        Host.Runtime.GetSystem<PhysicsWorld2D>().Gravity = Vector2.Zero;
        Host.Runtime.SetService<IPreferences>(Prefs);
        Host.Runtime.SetService<IDevice>(Device);
        Prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);

        Cam = new GameObject("Camera").AddComponent<Camfollow>();
        Hud = new GameObject("HUD").AddComponent<IngameUIhandler>();

        var levelRoot = new GameObject("Level" + level);
        Start = new GameObject("PlayerPosi");
        Start.Transform.SetParent(levelRoot.Transform, false);
        var data = levelRoot.AddComponent<LevelData>();
        data.PlayerPosi = Start;
        var set = new GameObject("Levels");
        var roots = new GameObject[level];
        for (int i = 0; i < level - 1; i++) roots[i] = new GameObject("Level" + (i + 1));
        roots[level - 1] = levelRoot;
        // the level set reads its list when it is created, so it is filled before it is added
        set.SetActive(false);
        Levels = set.AddComponent<Levelshandler>();
        Levels.Alllevels = roots;
        set.SetActive(true);

        Routes = new GameObject("Routes").AddComponent<Pointhandler>();
    }

    /// <summary>Adds a route through the given points (all active).</summary>
    public Checkpoint Route(float speed, params Vector2[] points)
    {
        var go = new GameObject("Route" + Routes.Allpoints.Count);
        go.Transform.SetParent(Routes.Transform, false);
        var route = go.AddComponent<Checkpoint>();
        route.Assignspeedtoplayer = speed;
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("P" + i);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.Position = new Vector3(points[i], 0f);
        }
        Routes.Allpoints.Add(route);
        return route;
    }

    /// <summary>Builds the hero from a template of the repository's content, as the character handler would.</summary>
    public Playercontroller AddHero(string template = "heroes/hero1")
    {
        var errors = new List<ContentError>();
        var hero = ContentLoader.InstantiateTemplate(HeroContent.Library, template, null, errors: errors);
        errors.ShouldBeEmpty();
        hero.ShouldNotBeNull();
        Hero = hero.GetComponent<Playercontroller>()!;
        Hero.SetPlayerInitPosi();
        Hero.SetPlayerPath();
        return Hero;
    }

    /// <summary>A collider of the level with a tag, as a trigger on a plain object (no rigidbody), or a kinematic body.</summary>
    public GameObject Thing(string name, string tag, Vector2 at, Vector2 size, bool kinematic = false, bool trigger = true)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(at, 0f);
        if (kinematic) go.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Kinematic;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public void Seconds(double s) => Host.Seconds(s);

    public void Dispose()
    {
        Host.Dispose();
        SluiceGame.ResetRun();
    }
}

public static class HeroContent
{
    public static string Root([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "content"));

    private static ContentLibrary? library;
    public static ContentLibrary Library => library ??= new ContentLibrary(Root());
}
