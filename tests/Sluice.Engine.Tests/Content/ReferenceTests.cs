/*
 * Checks how paths and template names written in component fields become references to objects,
 * transforms and components. Each test writes its YAML to a TempContent, loads it into a
 * HeadlessHost through ContentKit.Load, then compares the reported errors and the fields of the
 * LinkProbe that was built. A reference that fails does not stop the load: the roots still come
 * back and the errors arrive through the out parameter. Relative paths start at the object that
 * holds the component, not at the scene's root.
 */
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

public class ReferenceTests
{
    private const string Level = """
        objects:
          - name: Level1
            components:
              - type: LinkProbe
                MoveObject: Bar
                PinInitPosi: Marks/In
                Mark: Ring
                Interactivobj: null
                EnableObject: [/Level1/Water, Bar, /Other]
                Points: Marks/*
                Marks: [Ring, Marks/In]
            children:
              - name: Bar
              - name: Ring
                components: [{ type: PinMark, Id: 1 }]
              - name: Marks
                children:
                  - name: In
                    components: [{ type: PinMark, Id: 2 }]
                  - name: Out
              - name: Water
          - name: Other
            children:
              - name: Pin
                components:
                  - type: LinkProbe
                    MoveObject: ..
                    PinInitPosi: ../Pin/Handle
                    Mark: /Level1/Marks/In
                    Binding: { name: b, Target: ./Handle }
                children:
                  - name: Handle
        """;

    [Fact]
    public void Paths_resolve_relative_upwards_absolute_and_to_all_children()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent(("levels/l.yaml", Level));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        // Looked at first, so that a path that fails shows its message and not just a null field
        // below.
        errors.Lines().ShouldBeEmpty();
        var level = roots.Find("Level1");
        var probe = level.GetComponent<LinkProbe>()!;
        // The field's type decides what a path yields: the object itself here, its Transform for
        // PinInitPosi, its PinMark for Mark.
        probe.MoveObject.ShouldBe(roots.Find("Level1/Bar"));
        probe.PinInitPosi.ShouldBe(roots.Find("Level1/Marks/In").Transform);
        probe.Mark!.Id.ShouldBe(1);
        // A written null is a valid value: it leaves the field unset without an error.
        probe.Interactivobj.ShouldBeNull();
        // Entries keep the order they are written in, and one list may mix absolute and relative
        // paths.
        probe.EnableObject.ShouldBe(new[] { roots.Find("Level1/Water"), roots.Find("Level1/Bar"), roots.Find("Other") });
        probe.Points.Select(p => p.Name).ShouldBe(new[] { "In", "Out" });
        probe.Marks.Select(m => m.Id).ShouldBe(new[] { 1, 2 });

        // This probe sits on Pin, so '..' is Other, and '../Pin/Handle' climbs to Other and comes
        // down again. Binding.Target lies inside a nested mapping, yet its './Handle' still starts
        // from Pin.
        var pin = roots.Find("Other/Pin").GetComponent<LinkProbe>()!;
        pin.MoveObject.ShouldBe(roots.Find("Other"));
        pin.PinInitPosi.ShouldBe(roots.Find("Other/Pin/Handle").Transform);
        pin.Mark!.Id.ShouldBe(2);
        pin.Binding.Target.ShouldBe(roots.Find("Other/Pin/Handle"));
    }

    /// <summary>
    /// Each message tells where the walk stopped. 'Barr' fails at the first step, so Level1's
    /// children are listed; 'Marks/Inn' gets as far as Marks, so the children of Level1/Marks are
    /// listed instead.
    /// </summary>
    [Theory]
    [InlineData("MoveObject: Barr", "MoveObject", "no object 'Barr' (children: Bar, Ring, Marks, Water)")]
    [InlineData("PinInitPosi: Marks/Inn", "PinInitPosi", "no object 'Marks/Inn' ('Level1/Marks' has children: In, Out)")]
    [InlineData("MoveObject: Bar/Knob", "MoveObject", "no object 'Bar/Knob' ('Level1/Bar' has no children)")]
    [InlineData("MoveObject: ../Up", "MoveObject", "no object '../Up': 'Level1' has no parent")]
    [InlineData("MoveObject: /Nowhere/X", "MoveObject", "no object '/Nowhere/X' (roots: Level1, Other)")]
    [InlineData("Mark: Bar", "Mark", "'Bar' has no PinMark (it has no components)")]
    [InlineData("Mark: .", "Mark", "'.' has no PinMark (components: LinkProbe)")]
    [InlineData("Marks: Marks/*", "Marks", "'Level1/Marks/Out' has no PinMark (it has no components)")]
    [InlineData("MoveObject: Marks/*", "MoveObject", "'Marks/*' names several objects; only array and list fields take 'Path/*'")]
    [InlineData("MoveObject: [Bar]", "MoveObject", "expected a path to an object, got a list of 1")]
    [InlineData("EnableObject: { a: 1 }", "EnableObject", "expected a list of paths (or 'Path/*'), got a mapping")]
    [InlineData("Pattern: template:nope", "Pattern", "no template 'nope'")]
    public void A_reference_that_does_not_resolve_is_reported_and_left_unset(string line, string field, string message)
    {
        using var host = new HeadlessHost();
        // LINE stands on the fifth line behind eight spaces, which is the 5:9 each row expects.
        // Adding a line above it or changing the indent moves that position.
        var yaml = """
            objects:
              - name: Level1
                components:
                  - type: LinkProbe
                    LINE
                children:
                  - name: Bar
                  - name: Ring
                    components: [{ type: PinMark }]
                  - name: Marks
                    children: [{ name: In, components: [{ type: PinMark }] }, { name: Out }]
                  - name: Water
              - name: Other
            """.Replace("LINE", line);
        using var content = new TempContent(("levels/l.yaml", yaml));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.Lines().ShouldBe(new[] { $"levels/l.yaml:5:9: Level1 LinkProbe.{field}: {message}" });
        // The other single references are not written in any row, so all four must be null
        // whichever field the row breaks.
        var probe = roots.Find("Level1").GetComponent<LinkProbe>()!;
        (probe.MoveObject, probe.PinInitPosi, probe.Mark, probe.Pattern).ShouldBe((null, null, null, null));
        probe.EnableObject.ShouldBeEmpty();
        probe.Marks.ShouldBeEmpty();
    }

    [Fact]
    public void A_bad_entry_in_a_list_of_references_is_reported_where_it_is_written()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent(("levels/l.yaml", """
            objects:
              - name: Level1
                components:
                  - type: LinkProbe
                    EnableObject:
                      - Bar
                      - Baz
                children: [{ name: Bar }]
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.Lines().ShouldBe(new[] { "levels/l.yaml:7:13: Level1 LinkProbe.EnableObject: no object 'Baz' (children: Bar)" });
        // Bar would resolve on its own, but one bad entry leaves the whole list empty.
        roots.Find("Level1").GetComponent<LinkProbe>()!.EnableObject.ShouldBeEmpty();
    }

    [Fact]
    public void A_path_through_twin_names_warns_and_takes_the_first()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent(("levels/l.yaml", """
            objects:
              - name: Level1
                components:
                  - type: LinkProbe
                    MoveObject: Pin/Head
                    Points: Pin/*
                children:
                  - { name: Pin, children: [{ name: Head }] }
                  - { name: Pin, children: [{ name: Head }] }
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.Select(e => (e.Severity, e.Line, e.Message)).ShouldBe(new[]
        {
            (ContentSeverity.Warning, 5, "'Pin/Head' is ambiguous: 'Level1' has 2 children named 'Pin'; the first is used"),
            (ContentSeverity.Warning, 6, "'Pin/*' is ambiguous: 'Level1' has 2 children named 'Pin'; the first is used"),
        });
        var level = roots.Find("Level1");
        // The expected object is reached by child index, because a path by name could not tell the
        // two Pins apart.
        level.GetComponent<LinkProbe>()!.MoveObject.ShouldBe(level.Transform.GetChild(0).GetChild(0).GameObject);
    }

    [Fact]
    public void A_template_reference_points_at_one_hidden_instance_per_scene_that_copies_come_alive_from()
    {
        using var host = new HeadlessHost();
        var spy = new SpyLog();
        // Set before the load, so that calls made while loading would be recorded too and caught
        // by the empty check further down.
        host.Runtime.SetService(spy);
        using var content = new TempContent(
            ("templates/heroes/hero.yaml", """
            objects:
              - name: Hero
                components:
                  - { type: BuildSpy, Partner: Hat }
                children: [{ name: Hat }]
            """),
            ("levels/l.yaml", """
            objects:
              - name: Spawner
                components: [{ type: LinkProbe, Pattern: "template:heroes/hero" }]
              - name: Spawner2
                components: [{ type: LinkProbe, Pattern: "template:heroes/hero" }]
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.ShouldBeEmpty();
        var pattern = roots.Find("Spawner").GetComponent<LinkProbe>()!.Pattern!;
        // Both spawners name the same template and must share one instance, not get one each.
        roots.Find("Spawner2").GetComponent<LinkProbe>()!.Pattern.ShouldBeSameAs(pattern);
        pattern.Transform.Parent!.Name.ShouldBe("(templates)");
        // The hidden parent is what is switched off; the pattern itself stays active. That is why
        // a copy placed outside this parent is alive at once, with no need to activate it.
        pattern.Transform.Parent.GameObject.ActiveSelf.ShouldBeFalse();
        (pattern.ActiveSelf, pattern.ActiveInHierarchy).ShouldBe((true, false));
        // The holder is kept out of the returned roots, and a search of the runtime by name does
        // not reach the pattern either.
        roots.ShouldNotContain(pattern.Transform.Parent.GameObject);
        host.Runtime.Find("Hero").ShouldBeNull();

        // A whole frame passes to show that the pattern gets neither create nor enable while it
        // sits under the inactive parent.
        host.Frame();
        spy.Calls.ShouldBeEmpty();
        var copy = GameObject.Instantiate(pattern);
        copy.ActiveInHierarchy.ShouldBeTrue();
        // The reference inside the template must follow the copy: Partner is the copy's own Hat,
        // not the pattern's.
        copy.GetComponent<BuildSpy>()!.Partner.ShouldBe(copy.Transform.Find("Hat")!.GameObject);
        // No frame has run since Instantiate, so both calls happen within it, create before
        // enable, and Partner is already set when the first one comes.
        spy.Calls.ShouldBe(new[] { "Hero.create partner=Hat", "Hero.enable partner=Hat" });
    }
}
