using System.Text;
using Sluice.Engine.Audio;
using Sluice.Engine.Audio.Synth;
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

/// <summary>
/// Small files written to hurt the readers: nesting that would overflow a recursive reader's stack, aliases and
/// templates that stand for billions of objects, numbers no field can hold. Each goes through the readers the
/// game itself uses (the validator, the scene loader, the sound library) and must come back as a located error,
/// without a crash, a hang or a heap's worth of allocation.
/// </summary>
public class HostileContentTests
{
    /// <summary>The case, each file of it, and the errors it must give: "file:line:column: " and a part of the message.</summary>
    public sealed record Case(string Name, (string Path, string Text)[] Files, params string[] Expected)
    {
        public override string ToString() => Name;
    }

    private const string Project = "scenes:\n  - { name: Main, file: levels/a.yaml }\n";

    private static (string, string)[] Level(string text, params (string, string)[] more) =>
        new[] { ("project.yaml", Project), ("levels/a.yaml", text) }.Concat(more).ToArray();

    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    /// <summary>Ten copies of the one before at every level: 10^9 objects in a few hundred bytes.</summary>
    private static string AliasBomb(string under)
    {
        var sb = new StringBuilder("parts:\n  - &a0 { name: Leaf }\n");
        for (int i = 1; i <= 9; i++)
            sb.Append($"  - &a{i} {{ name: L{i}, children: [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}] }}\n");
        return sb.Append(under).ToString();
    }

    /// <summary>A chain of templates, each holding ten of the one before.</summary>
    private static IEnumerable<(string, string)> MultiplyingTemplates(int levels)
    {
        yield return ("templates/t0.yaml", "objects:\n  - { name: T0, components: [{ type: PinMark }] }\n");
        for (int i = 1; i <= levels; i++)
            yield return ($"templates/t{i}.yaml", $"objects:\n  - name: T{i}\n    children:\n" +
                                                  Repeat($"      - {{ template: t{i - 1} }}\n", 10));
    }

    public static readonly TheoryData<Case> Corpus = new()
    {
        new Case("a file past the size limit",
            Level("objects: []\n# " + new string('x', 2 * 1024 * 1024) + "\n"),
            "levels/a.yaml:1:1: cannot read 'levels/a.yaml': the file holds 2097167 bytes, more than the 2097152"),
        new Case("lists nested deeper than the limit",
            Level("objects: " + new string('[', 20_000) + new string(']', 20_000) + "\n"),
            "levels/a.yaml:1:137: lists and mappings are nested more than 128 deep"),
        new Case("mappings nested deeper than the limit",
            Level("objects: [" + Repeat("{a: ", 20_000) + "1" + new string('}', 20_000) + "]\n"),
            "levels/a.yaml:1:515: lists and mappings are nested more than 128 deep"),
        new Case("objects nested deeper than the limit",
            Level("objects:\n" + string.Concat(Enumerable.Range(0, 80).Select(i =>
                $"{new string(' ', 4 * i + 2)}- name: O{i}\n{new string(' ', 4 * i + 4)}children:\n"))),
            "levels/a.yaml:128:257: lists and mappings are nested more than 128 deep"),
        new Case("aliases fanned out under children",
            Level(AliasBomb("objects:\n  - { name: Root, children: [*a9] }\n")),
            "levels/a.yaml:7:57: the file stands for more than 250000 values once its aliases are read out"),
        new Case("an alias inside its own anchor",
            Level("objects: &loop [{ name: Root, children: *loop }]\n"),
            "levels/a.yaml:1:41: alias '*loop' stands inside its own anchor"),
        new Case("templates that multiply objects",
            Level("objects:\n  - { name: Big, template: t8 }\n", MultiplyingTemplates(8).ToArray()),
            "templates/t1.yaml:", "building levels/a.yaml would go through more than 50000 objects here"),
        new Case("includes that multiply objects",
            Level("objects:\n" + Repeat("  - include: parts/p5.yaml\n", 10),
                new[] { ("parts/p0.yaml", "objects: [{ name: P }]\n") }
                    .Concat(Enumerable.Range(1, 5).Select(i => ($"parts/p{i}.yaml", "objects:\n" + Repeat($"  - include: parts/p{i - 1}.yaml\n", 10))))
                    .ToArray()),
            "parts/p", "building levels/a.yaml would go through more than 50000 objects here"),
        new Case("templates nested past the depth limit",
            Level("objects:\n  - { name: Deep, template: c0 }\n",
                Enumerable.Range(0, 40).Select(i => ($"templates/c{i}.yaml",
                    i == 39 ? "objects: [{ name: C39 }]\n" : $"objects:\n  - name: C{i}\n    children: [{{ template: c{i + 1} }}]\n")).ToArray()),
            "templates/c31.yaml:3:28: C0/C1/C2/C3/C4/C5/C6/C7/C8/C9/C10/C11/C12/C13/C14/C15/C16/C17/C18/C19/C20/C21/C22/C23/C24/C25/C26/C27/C28/C29/C30/C31/c32: templates and includes are nested more than 32 deep here"),
        new Case("templates named in fields nested past the depth limit",
            Level("objects:\n  - { name: Root, components: [{ type: LinkProbe, Pattern: \"template:f0\" }] }\n",
                Enumerable.Range(0, 40).Select(i => ($"templates/f{i}.yaml",
                    $"objects:\n  - {{ name: F{i}, components: [{{ type: LinkProbe, Pattern: \"template:f{i + 1}\" }}] }}\n")).ToArray()),
            "templates/f31.yaml:2:50: (templates)/F31 LinkProbe.Pattern: templates named in fields are nested more than 32 deep here"),
        new Case("an included file with no objects",
            Level("objects:\n  - name: Levels\n    children:\n      - include: parts/empty.yaml\n", ("parts/empty.yaml", "")),
            "levels/a.yaml:4:18: Levels: 'parts/empty.yaml' holds no objects, so the include inserts nothing"),
        new Case("bytes that are no text at all",
            Level(Garbage(3000)),
            "levels/a.yaml:"),
    };

    private static string Garbage(int length)
    {
        var random = new Random(11);
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)random.Next(1, 0x3000);
        return new string(chars);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Hostile_content_is_refused_with_a_located_error_by_every_reader(Case c)
    {
        using var content = new TempContent(c.Files);

        var validated = Guarded.Run(() => new ContentValidator().ValidateAll(new ContentLibrary(content.Root)).Lines());
        ShouldHaveAll(validated, c.Expected, "the validator");

        var logged = Guarded.Run(() =>
        {
            using var host = new HeadlessHost(strict: false);
            using var log = Log.Capture();
            var library = new ContentLibrary(content.Root);
            library.LoadProject().RegisterScenes(host.Runtime.Scenes, library);
            host.Runtime.Scenes.LoadSceneNow("Main");
            host.Frames(3);
            return log.Lines.ToArray();
        });
        ShouldHaveAll(logged, c.Expected, "the scene loader");
    }

    private static void ShouldHaveAll(string[] lines, string[] expected, string reader)
    {
        // the first part says where; a second, when there is one, what
        var where = expected[0];
        var what = expected.Length > 1 ? expected[1] : "";
        lines.ShouldContain(l => l.Contains(where) && l.Contains(what),
            $"{reader} should report '{where} ... {what}', but said:\n{string.Join("\n", lines.Take(20))}");
    }

    // ---- numbers and enums ----------------------------------------------------------------------

    [Theory]
    [InlineData("speed: NaN", "5:9: Probe BindProbe.speed: expected a finite number, got 'NaN'")]
    [InlineData("speed: Infinity", "5:9: Probe BindProbe.speed: expected a finite number, got 'Infinity'")]
    [InlineData("speed: 1e39", "5:9: Probe BindProbe.speed: expected a finite number, got '1e39'")]
    [InlineData("Weight: -1e999", "5:9: Probe BindProbe.Weight: expected a finite number, got '-1e999'")]
    [InlineData("Offset: [NaN, 0]", "5:18: Probe BindProbe.Offset: expected a number in [x, y], got 'NaN'")]
    [InlineData("Route: [[0, 0], [Infinity, 1]]", "5:26: Probe BindProbe.Route[1]: expected a number in [x, y], got 'Infinity'")]
    [InlineData("Maybe: -Infinity", "5:9: Probe BindProbe.Maybe: expected a finite number, got '-Infinity'")]
    [InlineData("CurrentMoveType: 7", "5:9: Probe BindProbe.CurrentMoveType: PullMoveType has no member numbered 7 (members: left = 0, right = 1, up = 2, down = 3)")]
    [InlineData("CurrentMoveType: -1", "5:9: Probe BindProbe.CurrentMoveType: PullMoveType has no member numbered -1 (members: left = 0, right = 1, up = 2, down = 3)")]
    [InlineData("Liquids: 8", "5:9: Probe BindProbe.Liquids: LiquidFlags has no member numbered 8 (members: None = 0, Water = 1, Lava = 2, Gas = 4)")]
    [InlineData("Moves: [up, 9]", "5:21: Probe BindProbe.Moves[1]: PullMoveType has no member numbered 9 (members: left = 0, right = 1, up = 2, down = 3)")]
    public void A_number_no_field_can_hold_is_an_error_and_the_field_keeps_its_value(string field, string error)
    {
        using var content = new TempContent(("levels/a.yaml", $"objects:\n  - name: Probe\n    components:\n      - type: BindProbe\n        {field}\n"));
        using var host = new HeadlessHost();
        var probe = ContentKit.Load(host, content, "levels/a.yaml", out var errors).Find("Probe").GetComponent<BindProbe>()!;

        errors.Lines().ShouldBe(new[] { "levels/a.yaml:" + error });
        static string Fields(BindProbe p) =>
            string.Join(" ", new object?[] { p.speed, p.Weight, p.Offset, p.Route, p.Maybe, p.CurrentMoveType, p.Liquids, p.Moves }.Select(ContentKit.Show));
        Fields(probe).ShouldBe(Fields(new BindProbe()));
    }

    [Fact]
    public void Flags_may_combine_their_members_by_number()
    {
        using var content = new TempContent(("levels/a.yaml", "objects:\n  - name: Probe\n    components: [{ type: BindProbe, Liquids: 7 }]\n"));
        using var host = new HeadlessHost();
        var probe = ContentKit.Load(host, content, "levels/a.yaml", out var errors).Find("Probe").GetComponent<BindProbe>()!;
        errors.ShouldBeEmpty();
        probe.Liquids.ShouldBe(LiquidFlags.Water | LiquidFlags.Lava | LiquidFlags.Gas);
    }

    [Theory]
    [InlineData("position: [NaN, 1]", "position: expected a number, got 'NaN'")]
    [InlineData("rotation: Infinity", "rotation: expected an angle in degrees, got 'Infinity'")]
    [InlineData("scale: 1e40", "scale: expected [x, y] or [x, y, z] or one number, got '1e40'")]
    public void An_object_placed_at_no_finite_place_is_an_error(string key, string message)
    {
        using var content = new TempContent(("levels/a.yaml", $"objects:\n  - name: Probe\n    {key}\n"));
        using var host = new HeadlessHost();
        var probe = ContentKit.Load(host, content, "levels/a.yaml", out var errors).Find("Probe");
        errors.Lines().ShouldHaveSingleItem().ShouldContain("Probe " + message);
        float.IsFinite(probe.Transform.LocalPosition.X + probe.Transform.LocalRotation + probe.Transform.LocalScale.X).ShouldBeTrue();
    }

    // ---- sounds ---------------------------------------------------------------------------------

    private const string FineClip = "Fine:\n  layers: [ { freq: 440, env: [0.001, 0.02, 0, 0.01] } ]\n";

    private static string Music(string notes) =>
        "Tune:\n  bars: 8\n  tracks:\n    - instrument: { layers: [ { wave: sine } ] }\n      notes: |\n        " + notes + "\n";

    public static readonly TheoryData<string, string, string, string> SoundCorpus = new()
    {
        { "a syntax error", "Bad:\n  peak: [0.5\n  layers: {\n", "a.yaml:2:9: YAML: the file ends inside an unfinished list", "" },
        { "lists nested deeper than the limit", "Bad: " + new string('[', 20_000) + "\n", "a.yaml:1:133: lists and mappings are nested more than 128 deep", "" },
        { "aliases fanned out", AliasBomb("Bad: { layers: [*a9] }\n"), "a.yaml:7:57: the file stands for more than 250000 values", "" },
        { "a file past the size limit", FineClip + "# " + new string('x', 2 * 1024 * 1024), "a.yaml:1:1: cannot read the file: the file holds", "" },
        { "groups of notes nested deeper than the limit", Music(new string('[', 5000) + "C4" + new string(']', 5000)), "a.yaml:6:137: clip 'Tune': groups are nested more than 128 deep", "" },
        { "nested repeats", Music("[[[[[C4 64] x256] x256] x256] x256] x256"), "a.yaml:6:12: clip 'Tune': these notes stand for more than 20000 notes, rests and bar lines", "" },
        { "repeats side by side", Music(Repeat("[C4 64 C4 C4 C4] x256 ", 30)), "a.yaml:6:", "clip 'Tune': these notes stand for more than 20000 notes" },
        { "a frequency that is no number", "Bad:\n  layers: [ { freq: NaN } ]\n" + FineClip, "a.yaml:2:21: clip 'Bad': 'NaN' is not a frequency or a note", "" },
        { "bytes that are no text at all", Garbage(3000), "a.yaml:", "" },
    };

    [Theory]
    [MemberData(nameof(SoundCorpus))]
    public void A_hostile_recipe_leaves_its_clips_out_with_a_located_error_and_the_rest_still_load(string name, string recipe, string where, string what)
    {
        _ = name;
        var folder = Path.Combine(Path.GetTempPath(), "sluice-hostile-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.yaml"), recipe);
            File.WriteAllText(Path.Combine(folder, "b.yaml"), FineClip.Replace("Fine", "Other"));
            var (errors, other) = Guarded.Run(() =>
            {
                using var _ = Log.Capture();
                var catalog = new AssetCatalog();
                var lib = SoundLibrary.Load(folder, catalog, SoundLoading.Lazy);
                return (lib.Errors.Select(e => e.ToString()).ToArray(), catalog.Find<AudioClip>("Other"));
            });
            errors.ShouldContain(e => e.Contains(Path.Combine(folder, where)) && e.Contains(what), string.Join("\n", errors));
            other.ShouldNotBeNull("a faulty file spoils only its own clips");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
