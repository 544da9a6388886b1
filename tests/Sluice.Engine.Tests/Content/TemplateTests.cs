/*
 * Loads small YAML levels written to temporary content and checks how templates and includes turn
 * into game objects. Pieces supplies two stacked templates plus the level text a test passes in,
 * while the tests on cycles, includes and activity bring their own files. All but the last test go
 * through ContentKit.Load, which returns the built roots and hands back the errors, so a test can
 * check both what was reported and what was still built. The last test builds an instance directly
 * through ContentLoader.InstantiateTemplate. A HeadlessHost is created before any object is built.
 */
using System.Numerics;
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// pin-red starts from pin-bar, so the two cover one and two levels of templating. The values
    /// in pin-bar are picked to show through an override: z is 5, Count is 1, speed is 2, and two
    /// PinMark components share a type so that matching by position among equals can be tested. The
    /// level text becomes levels/l.yaml, the path the tests load.
    /// </summary>
    private static TempContent Pieces(string level) => new(
        ("templates/pieces/pin-bar.yaml", """
        objects:
          - name: PinBar
            tag: Pin
            position: [0, 0, 5]
            components:
              - { type: BindProbe, Count: 1, speed: 2 }
              - { type: PinMark, Id: 1 }
              - { type: PinMark, Id: 2 }
              - { type: LinkProbe, MoveObject: Handle }
            children:
              - name: Handle
                components: [{ type: PinMark, Id: 10 }]
        """),
        ("templates/pieces/pin-red.yaml", """
        objects:
          - template: pieces/pin-bar
            name: RedPin
            components:
              - { type: BindProbe, Fill: "#ff0000" }
        """),
        ("levels/l.yaml", level));

    [Fact]
    public void A_template_builds_its_object_then_the_entry_overrides_it()
    {
        using var host = new HeadlessHost();
        // Components in the entry are paired with the template's by type and then by order. The
        // bare PinMark pairs with Id 1 and changes nothing, 22 replaces the second mark's 2, and
        // 33 finds no third mark to pair with and is added. Removing the bare entry would shift 22
        // onto the first mark.
        using var content = Pieces("""
            objects:
              - name: Level
                children:
                  - template: pieces/pin-bar
                  - name: Second
                    template: pieces/pin-bar
                    position: [3, 4]
                    components:
                      - { type: BindProbe, speed: 9 }
                      - type: PinMark
                      - { type: PinMark, Id: 22 }
                      - { type: PinMark, Id: 33 }
                    children:
                      - name: Handle
                        components: [{ type: PinMark, Id: 11 }]
                      - name: Extra
            """);
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.ShouldBeEmpty();
        var first = roots.Find("Level/PinBar");
        first.Tag.ShouldBe("Pin");
        first.GetComponent<BindProbe>()!.Count.ShouldBe(1);
        first.GetComponents<PinMark>().Select(m => m.Id).ShouldBe(new[] { 1, 2 });

        var second = roots.Find("Level/Second");
        second.Tag.ShouldBe("Pin");
        // The entry gives only x and y, so z keeps the template's 5 instead of falling back to 0.
        second.Transform.LocalPosition.ShouldBe(new Vector3(3, 4, 5));
        // Single fails if the override had added a second BindProbe beside the template's. Count
        // comes from the template and speed from the entry, which shows the merge works field by
        // field.
        second.GetComponents<BindProbe>().Single().ShouldSatisfyAllConditions(
            p => p.Count.ShouldBe(1),
            p => p.speed.ShouldBe(9));
        second.GetComponents<PinMark>().Select(m => m.Id).ShouldBe(new[] { 1, 22, 33 });
        // Children are paired by name: Handle is merged into the template's Handle, and Extra,
        // which has no match, is appended after it.
        second.Transform.Children.Select(c => c.Name).ShouldBe(new[] { "Handle", "Extra" });
        // One mark with Id 11 means the template's mark 10 was overridden in place, not joined by
        // a second one.
        roots.Find("Level/Second/Handle").GetComponents<PinMark>().Select(m => m.Id).ShouldBe(new[] { 11 });

        // each instance is its own: references inside point into it
        second.GetComponent<LinkProbe>()!.MoveObject.ShouldBe(roots.Find("Level/Second/Handle"));
        first.GetComponent<LinkProbe>()!.MoveObject.ShouldBe(roots.Find("Level/PinBar/Handle"));
    }

    [Fact]
    public void A_template_can_start_from_another_template()
    {
        using var host = new HeadlessHost();
        // One entry takes pin-red as it is and keeps its name; the other renames it and overrides
        // a single field, so values from three layers meet in one component.
        using var content = Pieces("""
            objects:
              - template: pieces/pin-red
              - { template: pieces/pin-red, name: Other, components: [{ type: BindProbe, Count: 5 }] }
            """);
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.ShouldBeEmpty();
        roots.Select(r => r.Name).ShouldBe(new[] { "RedPin", "Other" });
        // Count 1 and speed 2 come from pin-bar, and Fill comes from pin-red, whose BindProbe
        // entry sets nothing else.
        var red = roots.Find("RedPin").GetComponent<BindProbe>()!;
        (red.Count, red.speed, red.Fill).ShouldBe((1, 2f, Color.Hex("#ff0000")));
        var other = roots.Find("Other").GetComponent<BindProbe>()!;
        (other.Count, other.Fill).ShouldBe((5, Color.Hex("#ff0000")));
        // Handle is declared only in pin-bar, so finding it here shows that children pass through
        // both template levels.
        roots.Find("Other/Handle").GetComponent<PinMark>()!.Id.ShouldBe(10);
    }

    [Fact]
    public void Template_cycles_and_missing_templates_are_reported_and_skipped()
    {
        using var host = new HeadlessHost();
        // Templates a and b contain each other as children, so the loop closes on the third step,
        // a to b to a. The level also asks for pieces/pn, one letter short of the existing
        // pieces/pin, to bring out the suggestion.
        using var content = new TempContent(
            ("templates/a.yaml", "objects:\n  - name: A\n    children:\n      - template: b\n"),
            ("templates/b.yaml", "objects:\n  - name: B\n    children:\n      - template: a\n"),
            ("templates/pieces/pin.yaml", "objects:\n  - name: Pin\n"),
            ("levels/l.yaml", """
            objects:
              - template: a
              - template: pieces/pn
              - name: Fine
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        // The cycle is placed at the entry that closes it, in b.yaml, with the object path that
        // led there. The missing template is named by the last segment of its path, pn, since its
        // entry has no name of its own.
        errors.Lines().ShouldBe(new[]
        {
            "templates/b.yaml:4:19: A/B/a: template cycle: templates/a.yaml → templates/b.yaml → templates/a.yaml",
            "levels/l.yaml:3:15: pn: no template 'pieces/pn' (did you mean 'pieces/pin'?)",
        });
        // Only the entry that failed is dropped: A still gets its child B, B stays empty where the
        // second A would have gone, and the sibling Fine is built.
        roots.Select(r => r.Name).ShouldBe(new[] { "A", "Fine" });
        roots.Find("A/B").Transform.ChildCount.ShouldBe(0);
    }

    [Fact]
    public void An_include_inserts_the_roots_of_another_file_in_place()
    {
        using var host = new HeadlessHost();
        // The same part is included once under Level and once at the top. Its reference /Plank
        // therefore has two possible targets with the same name, and the test can tell which one
        // each copy took.
        using var content = new TempContent(
            ("levels/parts/shelf.yaml", """
            objects:
              - name: Shelf
                components: [{ type: LinkProbe, MoveObject: /Plank }]
              - name: Plank
            """),
            ("levels/l.yaml", """
            objects:
              - name: Level
                components: [{ type: LinkProbe, EnableObject: [Shelf, /Top] }]
                children:
                  - name: First
                  - include: levels/parts/shelf.yaml
                  - name: Last
              - include: levels/parts/shelf.yaml
              - name: Top
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.ShouldBeEmpty();
        roots.Select(r => r.Name).ShouldBe(new[] { "Level", "Shelf", "Plank", "Top" });
        var level = roots.Find("Level");
        // Both roots of the part take the place of the include entry, between First and Last, in
        // the order the part lists them.
        level.Transform.Children.Select(c => c.Name).ShouldBe(new[] { "First", "Shelf", "Plank", "Last" });
        // Included objects can be referred to like ordinary ones: Shelf is found as a child of
        // Level, and /Top starts from the roots of the level file.
        level.GetComponent<LinkProbe>()!.EnableObject.ShouldBe(new[] { roots.Find("Level/Shelf"), roots.Find("Top") });
        // "/" inside the part means the part's own roots, wherever it is inserted
        roots.Find("Level/Shelf").GetComponent<LinkProbe>()!.MoveObject.ShouldBe(roots.Find("Level/Plank"));
        roots.Find("Shelf").GetComponent<LinkProbe>()!.MoveObject.ShouldBe(roots.Find("Plank"));
    }

    [Fact]
    public void Include_cycles_and_missing_includes_are_reported_and_skipped()
    {
        using var host = new HeadlessHost();
        // loop.yaml has a root of its own before it includes itself, so the test can show that the
        // first pass is kept and only the repeated include is dropped.
        using var content = new TempContent(
            ("levels/loop.yaml", "objects:\n  - name: Loop\n  - include: levels/loop.yaml\n"),
            ("levels/l.yaml", """
            objects:
              - include: levels/loop.yaml
              - name: Box
                children:
                  - include: levels/gone.yaml
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        // The cycle occurs among the roots, so its line has no object path, while the missing file
        // is reported under Box, the object that would have received the children.
        errors.Lines().ShouldBe(new[]
        {
            "levels/loop.yaml:3:14: include cycle: levels/loop.yaml → levels/loop.yaml",
            "levels/l.yaml:5:18: Box: include of a missing file 'levels/gone.yaml'",
        });
        roots.Select(r => r.Name).ShouldBe(new[] { "Loop", "Box" });
    }

    [Fact]
    public void An_override_can_switch_a_template_instance_off_in_a_running_scene()
    {
        using var host = new HeadlessHost();
        var spy = new SpyLog();
        // The spy is registered before the load because the calls checked below have already been
        // recorded when Load returns; no frame is run in between.
        host.Runtime.SetService(spy);
        using var content = new TempContent(
            ("templates/lamp.yaml", "objects:\n  - name: Lamp\n    components: [{ type: BuildSpy, Partner: . }]\n"),
            ("levels/l.yaml", """
            objects:
              - { template: lamp, name: Off, active: false }
              - { template: lamp, name: On }
              - name: Row
                components: [{ type: LinkProbe, EnableObject: "*" }]
                children: [{ template: lamp }, { template: lamp, active: false }]
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.ShouldBeEmpty();
        roots.Select(r => (r.Name, r.ActiveSelf)).ShouldBe(new[] { ("Off", false), ("On", true), ("Row", true) });
        // The pattern * picks the children of Row in order and includes the inactive one, hence
        // true and then false.
        roots.Find("Row").GetComponent<LinkProbe>()!.EnableObject.Select(o => o.ActiveSelf).ShouldBe(new[] { true, false });
        // The two instances with active: false leave no calls at all, so the override takes effect
        // before their components are created. Partner is a dot, the object itself, and it reads
        // On, not Lamp, because the new name is also in place by then.
        spy.Calls.ShouldBe(new[] { "On.create partner=On", "On.enable partner=On", "Lamp.create partner=Lamp", "Lamp.enable partner=Lamp" });
    }

    [Fact]
    public void A_template_instance_can_be_built_by_name_at_run_time()
    {
        using var host = new HeadlessHost();
        // The level stays empty because this test needs only the library with its templates.
        using var content = Pieces("objects: []\n");
        var parent = new GameObject("Board");
        using var _ = Log.Capture();

        var pin = ContentLoader.InstantiateTemplate(content.Library, "pieces/pin-red", parent.Transform)!;
        // An unknown template name gives null, not an exception, so a caller has to check the
        // result.
        ContentLoader.InstantiateTemplate(content.Library, "pieces/none", parent.Transform).ShouldBeNull();

        pin.Transform.Parent.ShouldBe(parent.Transform);
        pin.Name.ShouldBe("RedPin");
        pin.ActiveInHierarchy.ShouldBeTrue();
        // The reference inside the template resolves within the new instance, even though the
        // instance is placed under a parent made in code.
        pin.GetComponent<LinkProbe>()!.MoveObject.ShouldBe(pin.Transform.Find("Handle")!.GameObject);
    }
}
