/*
 * Checks the creature content from two sides. The first class runs the validator over the real
 * templates, which must give no remark, and over a faulty fixture level, whose remarks must match
 * a fixed list. The second loads the same templates into a stage with a hero and lets them bite
 * and die, which shows that their animation states answer what the code sends.
 */
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.hazards;

/// <summary>The creature templates pass every content check of the game, and the creature rule finds what is
/// missing in a faulty level, at the object and field it belongs to.</summary>
public sealed class CreatureContentTests
{
    /// <summary>
    /// Runs before each case. Component types have to be registered before content is read, because
    /// the files refer to them by name.
    /// </summary>
    public CreatureContentTests()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
    }

    /// <summary>
    /// The compiler fills in the path of this source file; going up two levels from it leads to the
    /// test project's folder, and from there to fixtures/creatures. The fixtures are thus read from
    /// the source tree, which must still be at the path where the tests were built.
    /// </summary>
    private static string Fixtures([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", "creatures");

    /// <summary>
    /// The cases come from the folder, so a new yaml file is tested without a change here. Each
    /// path is relative to the content folder and uses forward slashes, such as
    /// templates/creatures/shark.yaml.
    /// </summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(PinKit.ContentFolder(), "templates", "creatures"), "*.yaml"))
            data.Add("templates/creatures/" + Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Creature_templates_build_without_a_single_remark(string path)
    {
        var validator = GameValidation.CreateValidator(PinKit.ContentFolder());
        var errors = validator.ValidateFile(new ContentLibrary(PinKit.ContentFolder()), path);
        // Warnings count as well as errors. Turning them into text first makes a failed check
        // print the messages themselves.
        errors.Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Fact]
    public void The_game_checks_creatures_with_its_other_rules()
    {
        // The rules are kept as factories, so each is created before its type is tested. A missing
        // creature rule fails, and so does one registered twice.
        GameValidation.Rules.Select(r => r()).OfType<CreatureContentRule>().ShouldHaveSingleItem();
    }

    [Fact]
    public void Faulty_creatures_are_reported_with_file_line_object_and_field()
    {
        var library = new ContentLibrary(Fixtures());
        var errors = new ContentValidator().AddRule(new CreatureContentRule()).ValidateFile(library, "levels/faulty.yaml");
        foreach (var e in errors) Console.WriteLine(e);

        // Order is ignored but number is not: IsMoveloop is listed twice because two warnings are
        // due for it, and a remark outside the list fails the test.
        errors.Select(e => (e.ObjectPath, e.Field, e.Severity)).ShouldBe(new (string?, string?, ContentSeverity)[]
        {
            ("Level/NoEffect", "SharkControler.Effect", ContentSeverity.Error),
            ("Level/NoEffect", "SharkControler.WayPoints", ContentSeverity.Warning),
            ("Level/NoEffect", "SharkControler.IsMoveloop", ContentSeverity.Warning),
            ("Level/NoEffect", "SharkControler.IsMoveloop", ContentSeverity.Warning),
            ("Level/Untouchable", "AngryFishControler", ContentSeverity.Error),
            ("Level/Untouchable", "AngryFishControler", ContentSeverity.Warning),
            ("Level/Untouchable", "AngryFishControler.Anim", ContentSeverity.Warning),
            ("Level/Untouchable", null, ContentSeverity.Warning),
            ("Level/Untouchable", "AngryFishControler.DisableTime", ContentSeverity.Error),
            ("Level/Sinking", "CrocodileControler", ContentSeverity.Warning),
            ("Level/FarPin", "PullAndBackPin.SharkPathIndex", ContentSeverity.Error),
            ("Level/FarPin", "PullAndBackPin.AngryFishPathIndex", ContentSeverity.Error),
        }, ignoreOrder: true);
        // A line above 1 shows that the remark points into the file and not merely at its start.
        errors.ShouldAllBe(e => e.File == "levels/faulty.yaml" && e.Line > 1);
        errors.ShouldContain(e => e.Message.Contains("route 1 ('Empty') has no active point"));
    }
}

/// <summary>The creatures as the content builds them: their animations answer the triggers the code sends, and
/// the death animation ends in the call that shows what follows it.</summary>
public sealed class CreatureTemplateTests : IDisposable
{
    private readonly CreatureStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Loads a template, places it and steps one frame before handing it over. Only errors fail the
    /// load, and those that mention the asset catalog are let through, as are warnings. The
    /// component must sit on the template's root, since children are not searched.
    /// </summary>
    private T Build<T>(string template, System.Numerics.Vector2 at) where T : Component
    {
        var errors = new List<ContentError>();
        var root = ContentLoader.InstantiateTemplate(new ContentLibrary(PinKit.ContentFolder()), template, errors: errors);
        errors.Where(e => e.Severity == ContentSeverity.Error && !e.Message.Contains("asset catalog")).Select(e => e.ToString()).ShouldBeEmpty();
        root.ShouldNotBeNull();
        root.Transform.Position = new System.Numerics.Vector3(at, 0);
        stage.Host.Frames(1);
        return root.GetComponent<T>()!;
    }

    [Theory]
    [InlineData("creatures/shark")]
    [InlineData("creatures/angry-fish")]
    [InlineData("creatures/crocodile")]
    public void A_creature_from_its_template_bites_and_dies_on_screen(string template)
    {
        var creature = Build<Interactableobj>(template, new System.Numerics.Vector2(0.6f, 0.3f));
        var anim = creature.GetComponent<Sluice.Engine.Animation.Animator>()!;
        stage.Seconds(0.3);
        Playercontroller.Isdead.ShouldBeTrue();
        anim.CurrentState.ShouldBe("Bite");

        // a second one, away from the hero, dies of a falling spiked ball
        var other = Build<Interactableobj>(template, new System.Numerics.Vector2(8, 0.3f));
        // The ball is put where the second creature already is, 8 units from the first, so the
        // hero and the first creature play no part in this death.
        stage.Thing("Ball", "Obstacle", new System.Numerics.Vector2(8, 0.6f), new System.Numerics.Vector2(0.5f, 0.5f));
        stage.Seconds(0.2);
        other.Isdead.ShouldBeTrue();
        var dying = other.GetComponent<Sluice.Engine.Animation.Animator>()!;
        dying.CurrentState.ShouldBe("Die");
        stage.Seconds(1.5);
        // Nothing in the test asks for this state: the animation has to go on from Die to Dead by
        // itself within the 1.5 seconds.
        dying.CurrentState.ShouldBe("Dead");
    }
}
