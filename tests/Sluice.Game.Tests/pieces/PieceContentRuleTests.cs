/*
 * Checks the content rules from both sides: the shipped templates and levels must give no remark,
 * and a level written to be wrong must give exactly the expected ones. The first test runs the
 * whole validation over the content folder and keeps only the files it answers for. The second
 * passes the faulty YAML through the two piece rules and compares object paths and field names as
 * a set, then looks at a few messages and at the line numbers.
 */
using Sluice.Engine.Content;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.pieces;

/// <summary>The templates and levels of the new pieces pass the content check, and the rules point at each fault of
/// a faulty level by object and field.</summary>
public sealed class PieceContentRuleTests
{
    /// <summary>
    /// Runs before each test, so both begin with the game's types registered and the run reset.
    /// </summary>
    public PieceContentRuleTests()
    {
        SluiceGame.RegisterTypes();
        SluiceGame.ResetRun();
    }

    /// <summary>
    /// Compared with the reported file name as plain strings, so each entry must be spelled just as
    /// the validator reports it, relative to the content folder.
    /// </summary>
    private static readonly string[] NewFiles =
    {
        "templates/pieces/tap-pin.yaml", "templates/pieces/lever.yaml", "templates/hazards/gas.yaml", "templates/hazards/gas-pool.yaml",
        "templates/hazards/stone-heap.yaml", "templates/hazards/trigger-zone.yaml", "templates/hazards/acid-plant.yaml", "templates/hazards/wood-crate.yaml",
    };

    [Fact]
    public void The_new_templates_and_levels_build_without_a_remark()
    {
        var errors = GameValidation.ValidateAll(PinKit.ContentFolder());
        // The && binds before the ||. The prefix test is needed because other paths, such as
        // templates/..., also sort after levels/level27.yaml. Severity is not filtered, so a
        // warning fails the test as well.
        errors.Where(e => NewFiles.Contains(e.File) || string.CompareOrdinal(e.File, "levels/level27.yaml") >= 0 && e.File.StartsWith("levels/level", StringComparison.Ordinal))
            .Select(e => e.ToString()).ShouldBeEmpty();
    }

    /// <summary>
    /// Each object carries its own faults, and references are paths from the object that holds
    /// them. There are two routes, indexes 0 and 1, so a Moveindexvalue of 4 points past the end.
    /// Mark is a child of Bolt, so the pin's start mark would travel with the pin, and Knob
    /// likewise hangs under the lever it is to measure. A change here needs the matching change in
    /// the expected list.
    /// </summary>
    private const string Faulty = """
        objects:
          - name: Level
            components:
              - { type: Pointhandler, Allpoints: [Routes/R0, Routes/R1] }
            children:
              - name: Routes
                children:
                  - { name: R0, components: [{ type: Checkpoint }], children: [{ name: P }] }
                  - { name: R1, components: [{ type: Checkpoint }], children: [{ name: P }] }
              - name: TapPin
                components:
                  - { type: DragThePin, Pin: Bolt, InitalPosi: Bolt/Mark, speed: 0, Moveindexvalue: 4 }
                children:
                  - name: Bolt
                    children: [{ name: Mark }]
              - name: Lever
                components:
                  - { type: DragTheObject, initPoint: Knob, targetpoint: ../Pivot, Effects: [../Cloud, ../Cloud], Limitvalues: [1] }
                children: [{ name: Knob, position: [0, 1] }]
              - { name: Pivot }
              - name: Cloud
                components:
                  - { type: GasPoison }
                  - { type: ParticleEmitter }
              - name: Handle
                components:
                  - { type: MouseDetector }
              - { name: Fumes, components: [{ type: GasPoison }] }
              - { name: Heap, components: [{ type: FallingStones }] }
              - { name: Zone, components: [{ type: CheckTrigger, DisableTime: -1 }, { type: BoxCollider2D }] }
              - { name: Plant, components: [{ type: TreeController }] }
              - { name: Crate, components: [{ type: WoodEffect, HideObjects: Box }, { type: BoxCollider2D, IsTrigger: true }], children: [{ name: Box }] }
              - { name: Pool, components: [{ type: DestroyPosionGas }] }
              - { name: Glow, components: [{ type: FadeEffectHandler, fadeAmount: 2, fadeTime: -0.5 }] }
        """;

    [Fact]
    public void A_faulty_level_is_reported_piece_by_piece()
    {
        var errors = FaultyLevel.Validate(Faulty, new TurnedPieceContentRule(), new TrapContentRule());

        // Must match in full, so an extra error fails just like a missing one. A name without a
        // dot is a fault of the component as a whole, and one with a dot is a fault of that field.
        // Crate and Pivot have no row, so an error on either would fail the test.
        errors.Where(e => e.Severity == ContentSeverity.Error).Select(e => (e.ObjectPath, e.Field)).ShouldBe(new (string?, string?)[]
        {
            ("Level/TapPin", "DragThePin.FinalPosi"),
            ("Level/TapPin", "DragThePin.InitalPosi"),
            ("Level/TapPin", "DragThePin.speed"),
            ("Level/TapPin", "DragThePin"),
            ("Level/TapPin", "DragThePin.Moveindexvalue"),
            ("Level/Lever", "DragTheObject.initPoint"),
            ("Level/Lever", "DragTheObject.targetpoint"),
            ("Level/Lever", "DragTheObject"),
            ("Level/Lever", "DragTheObject.Limitvalues"),
            ("Level/Handle", "MouseDetector.main"),
            ("Level/Handle", "MouseDetector"),
            ("Level/Cloud", "GasPoison"),
            ("Level/Fumes", "GasPoison"),
            ("Level/Heap", "FallingStones"),
            ("Level/Zone", "CheckTrigger"),
            ("Level/Zone", "CheckTrigger.DisableTime"),
            ("Level/Plant", "TreeController"),
            ("Level/Pool", "DestroyPosionGas"),
            ("Level/Glow", "FadeEffectHandler.fadeTime"),
            ("Level/Glow", "FadeEffectHandler.fadeAmount"),
        }, ignoreOrder: true);
        // Warnings are filtered out of the list above, so this one is looked for separately.
        errors.ShouldContain(e => e.ObjectPath == "Level/Cloud" && e.Severity == ContentSeverity.Warning && e.Message.Contains("world space"));
        errors.ShouldContain(e => e.ObjectPath == "Level/Lever" && e.Field == "DragTheObject.initPoint" && e.Message.Contains("turns with the lever"));
        errors.ShouldContain(e => e.ObjectPath == "Level/Lever" && e.Field == "DragTheObject.targetpoint" && e.Message.Contains("pivot"));
        // The first line of the text is only the objects key, so a line above 1 shows that the
        // remark was traced to a place inside the level.
        errors.ShouldAllBe(e => e.File == FaultyLevel.File && e.Line > 1);
    }
}
