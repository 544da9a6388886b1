/*
 * Runs ContentValidator over whole content trees and compares its findings, line by line, with the
 * expected text. The good and faulty fixtures cover the built-in checks, with Catalog supplying
 * the one sprite they may refer to. PinsMoveSomething stands for a game's own rule: it is added
 * with AddRule and called with the built objects and the raw file of a level. The last test checks
 * how references in a template are judged alone and in the place where it is used. No test creates
 * a host.
 */
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

public class ValidatorTests
{
    private static AssetCatalog Catalog()
    {
        var catalog = new AssetCatalog();
        // The texture is 8 by 8 and the callback returns 256 bytes, which is 8 × 8 × 4. Only the
        // name pin-icon matters to the tests: the faulty fixture asks for pin-icn, which is not
        // registered.
        catalog.Register(new Sprite("pin-icon", new Texture("pins", 8, 8, _ => new byte[256])));
        return catalog;
    }

    [Fact]
    public void Correct_content_has_nothing_to_report()
    {
        var errors = new ContentValidator { Assets = Catalog() }.ValidateAll(ContentKit.Fixture("good"));
        errors.Lines().ShouldBeEmpty();
    }

    [Fact]
    public void Every_fault_of_every_file_is_reported_with_its_place()
    {
        var errors = new ContentValidator { Assets = Catalog() }.ValidateAll(ContentKit.Fixture("faulty"));

        // The comparison is ordered: files come in path order and findings within a file by line.
        // A template cycle shows up twice because it is met once from each end; starting at b
        // gives the finding in a.yaml, and starting at a gives the one in b.yaml. A file that does
        // not parse, such as scenes/menu.yaml, yields its YAML error and does not stop the others
        // from being checked.
        errors.Lines().ShouldBe(new[]
        {
            "levels/level01.yaml:4:15: Level1: unknown component type 'PullAndBackPin'",
            "levels/level01.yaml:6:9: Level1 BindProbe.sped: unknown field 'sped' on BindProbe (did you mean 'speed'?)",
            "levels/level01.yaml:7:9: Level1 BindProbe.CurrentMoveType: unknown PullMoveType 'sideways' (one of: left, right, up, down)",
            "levels/level01.yaml:8:9: Level1 BindProbe.Offset: expected [x, y], got a list of 3",
            "levels/level01.yaml:9:9: Level1 BindProbe.Icon: no Sprite named 'pin-icn'",
            "levels/level01.yaml:11:9: Level1 LinkProbe.MoveObject: no object 'Barr' (children: Bar, Pin, Pin)",
            "levels/level01.yaml:12:9: Level1 LinkProbe.Mark: 'Bar' has no PinMark (it has no components)",
            "levels/level01.yaml:13:9: warning: Level1 LinkProbe.Points: 'Pin/*' is ambiguous: 'Level1' has 2 children named 'Pin'; the first is used",
            "levels/level01.yaml:18:18: Level1: include of a missing file 'levels/parts/missing.yaml'",
            "levels/level01.yaml:19:19: Level1/gone: no template 'pieces/gone'",
            "levels/level01.yaml:21:5: Level2 layer: unknown layer 'Lava' (layers: Default, Water)",
            "project.yaml:3:3: layer numbers run from 0 to 31, got '40'",
            "project.yaml:6:5: scene 'Lost': there is no file 'scenes/lost.yaml'",
            "scenes/menu.yaml:4:1: YAML: While parsing a flow sequence, did not find expected ',' or ']'.",
            "templates/a.yaml:4:19: B/A/b: template cycle: templates/b.yaml → templates/a.yaml → templates/b.yaml",
            "templates/b.yaml:4:19: A/B/a: template cycle: templates/a.yaml → templates/b.yaml → templates/a.yaml",
        });
        errors.Where(e => e.IsWarning).ShouldHaveSingleItem();
    }

    [Fact]
    public void A_rule_reports_with_file_line_object_and_field()
    {
        // Pin1 breaks the rule on components and Pin2 satisfies it. In the solution, the first
        // step names a pin that exists and the second names Pin3, which does not, so both halves
        // of the rule have one finding to make.
        using var content = new TempContent(("levels/l.yaml", """
            objects:
              - name: Level1
                children:
                  - name: Pin1
                    components:
                      - type: LinkProbe
                        MoveObject: null
                  - name: Pin2
                    components:
                      - { type: LinkProbe, MoveObject: ../Pin1 }
            solution:
              - { at: 1, swipe: Level1/Pin2 }
              - { at: 2, swipe: Level1/Pin3 }
            """));
        var rule = new PinsMoveSomething();

        var errors = new ContentValidator().AddRule(rule).ValidateAll(content.Root);

        // Findings of the rule are merged with the built-in ones and sorted with them. The last
        // line is there because the temporary content has no project.yaml, which the validator
        // reports itself.
        errors.Lines().ShouldBe(new[]
        {
            "levels/l.yaml:7:13: Level1/Pin1 LinkProbe.MoveObject: this pin moves nothing",
            "levels/l.yaml:13:5: solution[1]: the solution swipes 'Level1/Pin3', which is not in the level",
            "project.yaml:1:1: there is no project.yaml in " + content.Root,
        });
        // The list also shows that the rule ran once, for the level only, and was not called for
        // the absent project.yaml.
        rule.FilesSeen.ShouldBe(new[] { "levels/l.yaml" });
    }

    /// <summary>A game rule of the kind the level checks use: fields of built components and a raw section.</summary>
    private sealed class PinsMoveSomething : IContentRule
    {
        public List<string> FilesSeen { get; } = new();

        /// <summary>
        /// Works in two passes. The first looks at built components, and reporting with the
        /// component and a field name lets the place be traced back to the key in the YAML. The
        /// second reads the raw solution section, which builds no objects, and reports with the
        /// YAML node itself.
        /// </summary>
        public void Check(ContentRuleContext context)
        {
            FilesSeen.Add(context.File.Path);
            foreach (var go in context.AllObjects())
                foreach (var pin in go.GetComponents<LinkProbe>())
                    if (pin.MoveObject == null) context.Report(pin, nameof(LinkProbe.MoveObject), "this pin moves nothing");

            // A file without a solution list ends here, after its components have been checked.
            if (context.File.Section("solution") is not YamlDotNet.RepresentationModel.YamlSequenceNode steps) return;
            for (int i = 0; i < steps.Children.Count; i++)
            {
                // Every step has to be a mapping with a swipe key, because the cast and the lookup
                // throw otherwise.
                var swipe = ((YamlDotNet.RepresentationModel.YamlMappingNode)steps.Children[i]).Children["swipe"].ToString();
                // The slash is part of the comparison so that a root Level1 does not claim a path
                // such as Level10/Pin. A path with no slash matches no root and is reported below.
                var root = context.Roots.FirstOrDefault(r => swipe.StartsWith(r.Name + "/", StringComparison.Ordinal));
                // Cutting the root's name and the slash leaves the path below it: Level1/Pin3
                // loses 7 characters and becomes Pin3. If no root matched, the null-conditional
                // access skips the slice as well, and the null result leads to the same report as
                // a missing child.
                if (root?.Transform.Find(swipe[(root.Name.Length + 1)..]) == null)
                    context.Report(steps.Children[i], $"the solution swipes '{swipe}', which is not in the level", field: $"solution[{i}]");
            }
        }
    }

    [Fact]
    public void A_template_checked_alone_does_not_blame_references_that_depend_on_where_it_is_placed()
    {
        // Of the three references, ../Water and /Level1/Marks lead out of the template and can
        // only be judged once it is placed, while Hndle is a misspelt child inside it. The level
        // places the template but provides neither outside target.
        using var content = new TempContent(
            ("templates/pin.yaml", """
            objects:
              - name: Pin
                components:
                  - { type: LinkProbe, MoveObject: ../Water, PinInitPosi: /Level1/Marks, Mark: Hndle }
                children: [{ name: Handle }]
            """),
            ("levels/l.yaml", """
            objects:
              - name: Level1
                children:
                  - template: pin
            """));

        var errors = new ContentValidator().ValidateAll(content.Library);

        // Alone, only the fault inside the template counts; where it is used, the outside references are checked too.
        errors.Where(e => e.File == "templates/pin.yaml").Select(e => $"{e.Line}:{e.Column} {e.ObjectPath}: {e.Message}").ShouldBe(new[]
        {
            "4:78 Pin: no object 'Hndle' (children: Handle)",
            "4:28 Level1/Pin: no object '../Water' ('Level1' has children: Pin)",
            "4:50 Level1/Pin: no object '/Level1/Marks' ('Level1' has children: Pin)",
        }, ignoreOrder: true);
    }
}
