/*
 * Draws the sea creatures in two ways: as a sheet of frozen poses, and in a played level where a
 * shark bites the hero. The sheet is built from content templates through Pose and Band, which put
 * objects in the current host's scene, so the host has to exist first. The level test drives a
 * LevelWindow with swipes and waits, and compares two moments of the same run.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The sea creatures as the player sees them: each in its poses, and a creature level in play.</summary>
public sealed class CreatureGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>A creature of the content held still in one pose: its behaviour off, its animation stopped.</summary>
    private static void Pose(ContentLibrary library, string template, float x, float y, string state, float passes, bool facingLeft = false)
    {
        // Loading problems are gathered in a list and asserted together, so a broken template
        // fails with its messages and not with a puzzling picture.
        var errors = new List<ContentError>();
        var creature = ContentLoader.InstantiateTemplate(library, template, errors: errors)!;
        errors.ShouldBeEmpty(string.Join("\n", errors));
        // With the behaviours left on, the creature could move or change its animation during the
        // frames before the picture.
        foreach (var c in creature.GetComponents<Interactableobj>()) c.Enabled = false;
        var body = creature.GetComponent<Rigidbody2D>();
        // A kinematic body is not pulled down by gravity, so the creature stays where it is
        // placed.
        if (body != null) body.BodyType = BodyType2D.Kinematic;
        creature.Transform.Position = new Vector3(x, y, 0);
        // A negative X scale mirrors the creature; this replaces whatever scale the template gave
        // its root.
        if (facingLeft) creature.Transform.LocalScale = new Vector3(-1, 1, 1);
        var anim = creature.GetComponent<Animator>()!;
        // The state is entered part-way through, 0.5 being half a pass, and then the speed is set
        // to zero. Without that the pose would move on with each frame run before the check.
        anim.Play(state, passes);
        anim.Speed = 0f;
    }

    private static void Band(string name, float y, float height, string top, string bottom)
    {
        // The rectangle is centred on y: the band at -4.6 with height 1.4 has its top at -3.9,
        // which is where the dead crocodile is placed.
        Scenes.Add<ShapeRenderer>(name, 0, y, s =>
        {
            s.Shape = ShapeType.Rect; s.Size = new(12f, height);
            s.FillTop = Color.Hex(top); s.FillBottom = Color.Hex(bottom);
        });
    }

    [WindowFact]
    public void Sharks_fish_and_crocodiles_swim_bite_and_die()
    {
        // The content names component types, so they are registered before any template is
        // instantiated.
        SluiceGame.RegisterTypes();
        using var host = new HeadlessHost();
        var catalog = new AssetCatalog();
        SoundLibrary.Load(Path.Combine(ContentFolder(), "sounds"), catalog, SoundLoading.Lazy);
        // The catalog becomes a service before the creatures are made, so their sounds can be
        // looked up.
        host.Runtime.SetService(catalog);
        var library = new ContentLibrary(ContentFolder());
        Scenes.AddCamera(orthographicSize: 6.6f, background: Color.Hex("#F6E7C8"));
        Band("Water", 2.4f, 8.4f, "#7CC8F2", "#3E8FD0");
        Band("Ground", -4.6f, 1.4f, "#D9A066", "#A8683A");
        Band("Ground2", -2.3f, 0.6f, "#D9A066", "#A8683A");
        Pose(library, "creatures/shark", -1.8f, 5.2f, "Swim", 0.3f);
        Pose(library, "creatures/shark", 1.8f, 5.2f, "Bite", 0.5f, facingLeft: true);
        Pose(library, "creatures/shark", -1.6f, 2.4f, "Dead", 0.2f);
        Pose(library, "creatures/angry-fish", 1.8f, 2.5f, "Swim", 0.25f, facingLeft: true);
        Pose(library, "creatures/angry-fish", -1.6f, 0.4f, "Bite", 0.5f);
        Pose(library, "creatures/angry-fish", 1.6f, 0.4f, "Dead", 0.3f);
        Pose(library, "creatures/crocodile", -0.4f, -2.0f, "Bite", 0.4f);
        Pose(library, "creatures/crocodile", 0.4f, -3.9f, "Dead", 0.4f, facingLeft: true);
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        window.Frames(3);
        golden.Check(window, "creatures", output);
    }

    [WindowFact]
    public void A_patrolling_shark_bites_the_hero_who_dives_in_too_soon()
    {
        using var level = LevelWindow.Open(output, "levels/level26.yaml");
        level.Root.Name.ShouldBe("Level26");
        level.Seconds(4);
        level.Check("creature_level_start");

        // the gate first: the hero swims straight into the shark's lane
        level.Swipe("Gate", "up", 2f);
        // Waits for the event instead of a fixed time, so the bite picture is timed from the
        // hero's death; after ten seconds without it the test fails with this message.
        level.Until(() => Playercontroller.Isdead, "the shark missed the hero", seconds: 10);
        // The bite ends the shark too: by the time the hero is dead its own flag must be set.
        level.Root.GetComponentInChildren<SharkControler>()!.Isdead.ShouldBeTrue();
        level.Seconds(0.7);
        level.Check("creature_level_bite");
    }
}
