/*
 * Checks how YAML text becomes typed values on components and objects, and what is reported when
 * it cannot. The two theories write one field of a BindProbe through ProbeFile, load it with the
 * assets from HostWithAssets, and read the member back with Read. ContentKit.Show turns the value
 * into text, so one string column can describe every kind of value. The facts cover errors deep
 * inside a value, the keys of the object itself, and a raw section read by ContentValues.Read
 * without building any objects. A bad value is reported and leaves its default in place.
 */
using System.Reflection;
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

public class ValueBindingTests
{
    private static string ProbeFile(string field, string value) => $"""
        objects:
          - name: Probe
            components:
              - type: BindProbe
                {field}: {value}
        """;

    /// <summary>
    /// The catalog has to be registered before content is loaded, because Icon and Sound are given
    /// by name and looked up during the load. The names pin-icon and pop are the ones used by the
    /// rows below.
    /// </summary>
    private static HeadlessHost HostWithAssets()
    {
        var host = new HeadlessHost();
        var catalog = new AssetCatalog();
        catalog.Register(new Sprite("pin-icon", new Texture("pins", 8, 8, _ => new byte[8 * 8 * 4])));
        catalog.Register(new AudioClip("pop", new float[10], 1000));
        host.Runtime.SetService(catalog);
        return host;
    }

    /// <summary>
    /// Looks for a public field first and falls back to a property, so a row can name either kind
    /// of member. A name that is neither throws here, and the bad-value theory checks for that
    /// before calling.
    /// </summary>
    private static object? Read(object target, string member)
    {
        var t = target.GetType();
        var f = t.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        return f != null ? f.GetValue(target) : t.GetProperty(member)!.GetValue(target);
    }

    /// <summary>
    /// The last column is the text made by ContentKit.Show, not YAML. Some pairs mark a boundary:
    /// unquoted null is a null reference while quoted "null" is text, the number 2 selects up
    /// because enum values count from left at 0, and a two-number position gets z 0. In Settings
    /// the 3 is not given by the YAML and survives from the existing value, while new States
    /// entries start with 1.
    /// </summary>
    [Theory]
    [InlineData("Count", "42", "42")]
    [InlineData("Count", "-7", "-7")]
    [InlineData("speed", "2.5", "2.5")]
    [InlineData("speed", "5", "5")]
    [InlineData("Weight", "1e3", "1000")]
    [InlineData("Big", "9000000000", "9000000000")]
    [InlineData("Small", "255", "255")]
    [InlineData("isLock", "true", "true")]
    [InlineData("isLock", "False", "false")]
    [InlineData("Label", "hello world", "hello world")]
    [InlineData("Label", "\"42\"", "42")]
    [InlineData("Label", "null", "<null>")]
    [InlineData("Label", "\"null\"", "null")]
    [InlineData("Letter", "x", "x")]
    [InlineData("CurrentMoveType", "right", "right")]
    [InlineData("CurrentMoveType", "2", "up")]
    [InlineData("Liquids", "[Water, Gas]", "Water, Gas")]
    [InlineData("Offset", "[1.5, -2]", "(1.5, -2)")]
    [InlineData("PinInitPosi", "[1, 2]", "(1, 2, 0)")]
    [InlineData("PinInitPosi", "[1, 2, 3]", "(1, 2, 3)")]
    [InlineData("Fill", "\"#c08040\"", "#C08040")]
    [InlineData("Fill", "\"#ff000080\"", "#FF000080")]
    [InlineData("Area", "[0, 1, 2.5, 4]", "(0, 1, 2.5, 4)")]
    [InlineData("Maybe", "null", "<null>")]
    [InlineData("Maybe", "0.25", "0.25")]
    [InlineData("Steps", "[3, 1, 2]", "[3, 1, 2]")]
    [InlineData("Steps", "[]", "[]")]
    [InlineData("Route", "[[0, 0], [1, 2]]", "[(0, 0), (1, 2)]")]
    [InlineData("Words", "[a, 'b c']", "[a, b c]")]
    [InlineData("Moves", "[left, down]", "[left, down]")]
    [InlineData("Settings", "{ name: fast, Dir: up }", "{fast 3 up}")]
    [InlineData("States", "[{ name: a }, { name: b, Speed: 2 }]", "[{a 1 left}, {b 2 left}]")]
    [InlineData("Span", "{ From: 1, To: 2.5 }", "1..2.5")]
    [InlineData("Icon", "pin-icon", "pin-icon")]
    [InlineData("Sound", "pop", "pop")]
    [InlineData("Moveindexvalue", "3", "3")]
    [InlineData("Enabled", "false", "false")]
    public void Every_value_kind_lands_in_its_field(string field, string yaml, string expected)
    {
        using var host = HostWithAssets();
        using var content = new TempContent(("levels/probe.yaml", ProbeFile(field, yaml)));
        var roots = ContentKit.Load(host, content, "levels/probe.yaml", out var errors);

        // Errors are checked first, so a row that fails to bind shows its message instead of only
        // a wrong value.
        errors.Lines().ShouldBeEmpty();
        var probe = roots.Find("Probe").GetComponent<BindProbe>()!;
        ContentKit.Show(Read(probe, field)).ShouldBe(expected);
    }

    /// <summary>
    /// The message names what was expected and what was found. For enums it depends on closeness:
    /// lefft is near enough to left for a suggestion, while sideways is near nothing and gets the
    /// full list. The word yes is refused as a boolean, and 300 is refused for Small, whose range
    /// ends at 255.
    /// </summary>
    [Theory]
    [InlineData("Count", "2.5", "expected a whole number, got '2.5'")]
    [InlineData("Count", "null", "expected a number, got null")]
    [InlineData("Small", "300", "expected a whole number from 0 to 255, got '300'")]
    [InlineData("speed", "fast", "expected a number, got 'fast'")]
    [InlineData("isLock", "yes", "expected true or false, got 'yes'")]
    [InlineData("Label", "[a]", "expected text, got a list of 1")]
    [InlineData("CurrentMoveType", "lefft", "unknown PullMoveType 'lefft' (did you mean 'left'?)")]
    [InlineData("CurrentMoveType", "sideways", "unknown PullMoveType 'sideways' (one of: left, right, up, down)")]
    [InlineData("Offset", "[1]", "expected [x, y], got a list of 1")]
    [InlineData("Offset", "{ x: 1 }", "expected [x, y], got a mapping")]
    [InlineData("Fill", "red", "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got 'red'")]
    [InlineData("Area", "[1, 2, 3]", "expected [x, y, width, height], got a list of 3")]
    [InlineData("Steps", "5", "expected a list, got '5'")]
    [InlineData("Settings", "7", "expected the fields of ProbeState as a mapping, got '7'")]
    [InlineData("Icon", "no-such", "no Sprite named 'no-such'")]
    [InlineData("Computed", "3", "'Computed' is read-only")]
    [InlineData("sped", "5", "unknown field 'sped' on BindProbe (did you mean 'speed'?)")]
    public void A_bad_value_is_reported_at_its_key_and_the_field_keeps_its_default(string field, string yaml, string message)
    {
        using var host = HostWithAssets();
        using var content = new TempContent(("levels/probe.yaml", ProbeFile(field, yaml)));
        var roots = ContentKit.Load(host, content, "levels/probe.yaml", out var errors);

        // One exact line is expected, so a bad value must not cause further errors. Its position
        // is that of the key, even when the value is a list of the wrong length.
        errors.Lines().ShouldBe(new[] { $"levels/probe.yaml:5:9: Probe BindProbe.{field}: {message}" });
        var probe = roots.Find("Probe").GetComponent<BindProbe>()!;
        // The row for sped names no member, so there is nothing to read back. For the others, a
        // fresh BindProbe supplies the default, which keeps the test right if a default changes.
        if (typeof(BindProbe).GetMember(field).Length > 0)
            ContentKit.Show(Read(probe, field)).ShouldBe(ContentKit.Show(Read(new BindProbe(), field)));
    }

    [Fact]
    public void Errors_inside_a_value_point_at_the_part_that_is_wrong()
    {
        using var host = HostWithAssets();
        // The three faults sit in a list item, in a field of an object within a list, and in a
        // field of a nested object. The good values around them make sure that the index and
        // column are really worked out.
        using var content = new TempContent(("levels/probe.yaml", """
            objects:
              - name: Probe
                components:
                  - type: BindProbe
                    Steps: [1, 2, x]
                    States:
                      - { name: a }
                      - { name: b, Sped: 2 }
                    Settings: { Dir: sideways }
            """));
        ContentKit.Load(host, content, "levels/probe.yaml", out var errors);

        // The path grows with the depth, as in States[1].Sped, with indexes counted from 0. A bad
        // list item is placed at the item itself, so x is at column 23, while a bad field is
        // placed at its key.
        errors.Lines().ShouldBe(new[]
        {
            "levels/probe.yaml:5:23: Probe BindProbe.Steps[2]: expected a whole number, got 'x'",
            "levels/probe.yaml:8:24: Probe BindProbe.States[1].Sped: unknown field 'Sped' on ProbeState (did you mean 'Speed'?)",
            "levels/probe.yaml:9:21: Probe BindProbe.Settings.Dir: unknown PullMoveType 'sideways' (one of: left, right, up, down)",
        }, ignoreOrder: true);
    }

    [Fact]
    public void Object_values_and_component_names_are_checked_with_the_path_of_their_object()
    {
        using var host = new HeadlessHost();
        // Layer names come from project.yaml, which is why Watr can be answered with Water. Pin1
        // has faults in its components and Pin2 in the object's own keys, so both kinds of path
        // appear.
        using var content = new TempContent(
            ("project.yaml", "layers: { 0: Default, 4: Water, 9: UI }\n"),
            ("levels/level01.yaml", """
            objects:
              - name: Level1
                children:
                  - name: Pin1
                    components:
                      - type: BindProbe
                        speed: 5
                        CurrentMoveType: lefft
                      - type: NoSuchThing
                  - name: Pin2
                    layer: Watr
                    position: [1, x]
                    wobble: 3
                    active: maybe
            """));
        var roots = ContentKit.Load(host, content, "levels/level01.yaml", out var errors);

        // Faults on components carry the component and field after the object path, and faults on
        // object keys carry only the key. The order is left open here because the test is about
        // the places, not the sequence.
        errors.Lines().ShouldBe(new[]
        {
            "levels/level01.yaml:13:9: Level1/Pin2: unknown object key 'wobble'",
            "levels/level01.yaml:8:13: Level1/Pin1 BindProbe.CurrentMoveType: unknown PullMoveType 'lefft' (did you mean 'left'?)",
            "levels/level01.yaml:9:19: Level1/Pin1: unknown component type 'NoSuchThing'",
            "levels/level01.yaml:11:9: Level1/Pin2 layer: unknown layer 'Watr' (did you mean 'Water'?)",
            "levels/level01.yaml:12:23: Level1/Pin2 position: expected a number, got 'x'",
            "levels/level01.yaml:14:9: Level1/Pin2 active: expected true or false, got 'maybe'",
        }, ignoreOrder: true);

        // what was fine is built
        var pin1 = roots.Find("Level1/Pin1");
        pin1.GetComponent<BindProbe>()!.speed.ShouldBe(5);
        // The count is 1 because NoSuchThing adds nothing, while BindProbe stays in spite of its
        // bad move type and keeps the speed that was read.
        pin1.Components.Count.ShouldBe(1);
        // The value maybe is refused, so the object keeps its default and is active.
        roots.Find("Level1/Pin2").ActiveSelf.ShouldBeTrue();
    }

    [Fact]
    public void Object_keys_set_name_tag_layer_activity_and_transform()
    {
        using var host = new HeadlessHost();
        // A uses a layer name and B a layer number. Layer 0 is deliberately missing from
        // project.yaml, yet C can still ask for Default.
        using var content = new TempContent(
            ("project.yaml", "layers: { 4: Water, 9: UI }\n"),
            ("levels/l.yaml", """
            objects:
              - name: A
                tag: Hero
                layer: Water
                position: [1, 2]
                rotation: 15
                scale: 2
                children:
                  - { name: B, layer: 9, active: false, position: [0, 1, 3], scale: [1, -1] }
                  - { name: C, layer: Default }
            """));
        var roots = ContentKit.Load(host, content, "levels/l.yaml", out var errors);

        errors.ShouldBeEmpty();
        var a = roots.Find("A");
        (a.Tag, a.Layer, a.ActiveSelf).ShouldBe(("Hero", 4, true));
        // Two numbers set x and y, and z stays 0.
        a.Transform.LocalPosition.ShouldBe(new System.Numerics.Vector3(1, 2, 0));
        a.Transform.LocalRotation.ShouldBe(15f);
        // A single number scales all three axes, whereas the pair on B sets x and y and leaves z
        // at 1.
        a.Transform.LocalScale.ShouldBe(new System.Numerics.Vector3(2, 2, 2));
        var b = roots.Find("A/B");
        (b.Tag, b.Layer, b.ActiveSelf, b.ActiveInHierarchy).ShouldBe((GameObject.Untagged, 9, false, false));
        // This is the local position, so the parent's offset, rotation and scale do not show in
        // it.
        b.Transform.LocalPosition.ShouldBe(new System.Numerics.Vector3(0, 1, 3));
        b.Transform.LocalScale.ShouldBe(new System.Numerics.Vector3(1, -1, 1));
        // Default means layer 0 even though the project file does not list it.
        roots.Find("A/C").Layer.ShouldBe(0);
    }

    [Fact]
    public void A_raw_section_reads_onto_the_games_own_data()
    {
        using var content = new TempContent(("levels/l.yaml", """
            objects: []
            solution:
              - { at: 1.0, swipe: Level1/Pin1, dir: left }
              - { at: 2.5, swipe: Level1/Pin2, dir: up }
              - { at: x, swipe: Level1/Pin3, dir: up }
            """));
        // Parsing alone is enough here: the section is taken from the YAML tree, so neither a host
        // nor built objects are needed.
        var file = content.Library.ParseFile("levels/l.yaml");
        var errors = new List<ContentError>();

        // The caller passes the file path, the error list and the name solution because a bare
        // YAML node carries none of them; they form the start of a message such as solution[2].at.
        var steps = ContentValues.Read<List<SolutionStep>>(file.Section("solution")!, file.Path, errors, "solution");

        // like a component field, the bad value stays at its default and the rest is read
        errors.Lines().ShouldBe(new[] { "levels/l.yaml:5:7: solution[2].at: expected a number, got 'x'" });
        // The third step stays in the list with at at 0, the default of a float, and its other two
        // fields are read as usual.
        steps!.Select(s => (s.at, s.swipe, s.dir)).ShouldBe(new[]
        {
            (1f, "Level1/Pin1", PullMoveType.left),
            (2.5f, "Level1/Pin2", PullMoveType.up),
            (0f, "Level1/Pin3", PullMoveType.up),
        });
    }

    /// <summary>
    /// The field names are the keys used in the YAML steps, so renaming one here means changing the
    /// level text as well.
    /// </summary>
    public sealed class SolutionStep
    {
        public float at;
        public string swipe = "";
        public PullMoveType dir;
    }
}
