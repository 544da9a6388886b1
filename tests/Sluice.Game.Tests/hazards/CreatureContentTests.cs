using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.hazards;

/// <summary>The creature templates pass every content check of the game, and the creature rule finds what is
/// missing in a faulty level, at the object and field it belongs to.</summary>
public sealed class CreatureContentTests
{
    public CreatureContentTests()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
    }

    private static string Fixtures([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", "creatures");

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
        errors.Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Fact]
    public void The_game_checks_creatures_with_its_other_rules()
    {
        GameValidation.Rules.Select(r => r()).OfType<CreatureContentRule>().ShouldHaveSingleItem();
    }

    [Fact]
    public void Faulty_creatures_are_reported_with_file_line_object_and_field()
    {
        var library = new ContentLibrary(Fixtures());
        var errors = new ContentValidator().AddRule(new CreatureContentRule()).ValidateFile(library, "levels/faulty.yaml");
        foreach (var e in errors) Console.WriteLine(e);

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
        errors.ShouldAllBe(e => e.File == "levels/faulty.yaml" && e.Line > 1);
        errors.ShouldContain(e => e.Message.Contains("route 1 ('Empty') has no active point"));
    }
}
