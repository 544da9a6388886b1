/*
 * Follows content from YAML files to live scenes: what survives a faulty file, how a scene is
 * built over several frames, when components first hear of it, and what the project file yields.
 * The tests write their files into a TempContent, register or instantiate them in a HeadlessHost,
 * and step frames by hand where timing matters. BuildSpy components report to a SpyLog service,
 * which must be set on the runtime before the objects are built. Positions in expected messages
 * are line and column in the YAML text, so editing that text moves them.
 */
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content;

public class ContentSceneTests
{
    [Fact]
    public void A_broken_included_level_is_logged_and_skipped_while_the_rest_of_the_scene_loads()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent(
            ("project.yaml", "scenes:\n  - { name: Game, file: scenes/game.yaml }\n"),
            ("scenes/game.yaml", """
            objects:
              - name: Camera
              - include: levels/level01.yaml
              - include: levels/level02.yaml
              - name: Hud
                components: [{ type: BindProbe, Count: many, speed: 3 }]
            """),
            ("levels/level01.yaml", "objects:\n  - name: Level1\n"),
            ("levels/level02.yaml", "objects:\n  - name: Level2\n    position: [1, 2\n"));
        // Registering comes first, since LoadSceneNow finds the scene by the name given in the
        // project file.
        content.Library.LoadProject().RegisterScenes(host.Runtime.Scenes, content.Library);

        using var log = Log.Capture();
        var scene = host.Runtime.Scenes.LoadSceneNow("Game")!;

        // The skipped include leaves no empty root, and the objects around it keep their order.
        scene.Roots.Select(r => r.Name).ShouldBe(new[] { "Camera", "Level1", "Hud" });
        // A value that cannot be read costs just its own field: Count stays 0 while speed, written
        // after it, is still set.
        var hud = host.Runtime.Find("Hud")!.GetComponent<BindProbe>()!;
        (hud.Count, hud.speed).ShouldBe((0, 3f));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // The broken level is reported twice, once in its own file for the unclosed bracket and
        // once at the include that needed it. The third error is the Count value.
        errors.Length.ShouldBe(3);
        errors.ShouldContain(m => m.StartsWith("levels/level02.yaml:") && m.Contains("YAML"));
        errors.ShouldContain("scenes/game.yaml:4:14: 'levels/level02.yaml' could not be read and was skipped");
        errors.ShouldContain("scenes/game.yaml:6:37: Hud BindProbe.Count: expected a whole number, got 'many'");
        // Content faults go to the log and are not counted as runtime errors.
        host.Runtime.Errors.ShouldBeEmpty();
    }

    /// <summary>
    /// Yields count + 1 objects, because the Board that holds the cells is one too; 39 cells make
    /// the 40 used below.
    /// </summary>
    private static string ManyObjects(int count)
    {
        var lines = new List<string> { "objects:", "  - name: Board", "    children:" };
        for (int i = 0; i < count; i++) lines.Add($"      - name: Cell{i}");
        return string.Join('\n', lines) + "\n";
    }

    [Fact]
    public void A_scene_is_built_in_chunks_with_rising_progress()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent(("scenes/board.yaml", ManyObjects(39)));
        host.Runtime.Scenes.Register("Board", new ContentSceneSource(content.Library, "scenes/board.yaml") { ObjectsPerStep = 8 });
        var op = host.Runtime.Scenes.LoadSceneAsync("Board")!;

        var seen = new List<float>();
        while (!op.IsDone)
        {
            // Each pass runs one frame and then samples the progress, so the length of the list is
            // also the number of frames the load took.
            host.Frame();
            seen.Add(op.Progress);
        }

        // 40 objects at 8 a step: five chunks, then the step that resolves references and the switch-over
        seen.Count.ShouldBe(6);
        // Sorting and removing duplicates changes nothing only if each value is greater than the
        // one before, so a frame without progress fails.
        seen.ShouldBe(seen.OrderBy(p => p).Distinct().ToList());
        seen[^1].ShouldBe(1f);
        seen[0].ShouldBeLessThan(0.3f);
        host.Runtime.Scenes.ActiveScene.Roots.Single().Transform.ChildCount.ShouldBe(39);
    }

    [Fact]
    public void No_component_hears_of_its_scene_until_the_scene_is_live_and_then_its_references_are_set()
    {
        using var host = new HeadlessHost();
        var spy = new SpyLog();
        host.Runtime.SetService(spy);
        var lines = new List<string> { "objects:" };
        // The partners form a ring, S0 to S1 and on to S5 back to S0. At two objects a step, S1
        // points into a chunk not yet built, so references can be set only after the last chunk.
        // S5 is disabled, to separate creation from enabling.
        for (int i = 0; i < 6; i++)
            lines.Add($"  - {{ name: S{i}, components: [{{ type: BuildSpy, Partner: /S{(i + 1) % 6}, Enabled: {(i != 5 ? "true" : "false")} }}] }}");
        using var content = new TempContent(("scenes/s.yaml", string.Join('\n', lines)));
        host.Runtime.Scenes.Register("S", new ContentSceneSource(content.Library, "scenes/s.yaml") { ObjectsPerStep = 2 });
        var op = host.Runtime.Scenes.LoadSceneAsync("S")!;

        int frames = 0;
        while (!op.IsDone)
        {
            // Checked before each frame, so a call made in any frame but the one that completes
            // the load is caught.
            spy.Calls.ShouldBeEmpty();
            host.Frame();
            frames++;
        }
        // Guards the check above: had the load finished at once, the silence during building would
        // prove nothing.
        frames.ShouldBeGreaterThan(2);

        // Each object is created and enabled before the next is created, and its partner is
        // already known in the first call.
        spy.Calls.Take(3).ShouldBe(new[] { "S0.create partner=S1", "S0.enable partner=S1", "S1.create partner=S2" });
        spy.Calls.ShouldContain("S5.create partner=S0");
        spy.Calls.ShouldNotContain("S5.enable partner=S0");
        host.Frame();
        // Start arrives with the frame after the switch-over, and for five of the six, as the
        // disabled S5 gets none.
        spy.Calls.Count(c => c.Contains(".start")).ShouldBe(5);
    }

    [Fact]
    public void Objects_built_into_a_running_scene_come_alive_together_once_built()
    {
        using var host = new HeadlessHost();
        var spy = new SpyLog();
        host.Runtime.SetService(spy);
        var board = new GameObject("Board");
        using var content = new TempContent(("levels/l.yaml", """
            objects:
              - name: A
                components: [{ type: BuildSpy, Partner: /B }]
              - name: B
                active: false
                components: [{ type: BuildSpy, Partner: /A }]
              - name: C
                components: [{ type: BuildSpy, Partner: Child }]
                children:
                  - name: Child
            """));

        var roots = ContentLoader.Instantiate(content.Library, "levels/l.yaml", board.Transform);

        // Only the objects at the top of the file are returned, each placed under Board; Child is
        // reached through C.
        roots.Select(r => r.Transform.Parent).ShouldAllBe(p => p == board.Transform);
        roots.Select(r => (r.Name, r.ActiveSelf)).ShouldBe(new[] { ("A", true), ("B", false), ("C", true) });
        // B is inactive and hears nothing, yet A already has it as partner. "/B" names a root of
        // the file, while plain "Child" finds C's own child.
        spy.Calls.ShouldBe(new[] { "A.create partner=B", "A.enable partner=B", "C.create partner=Child", "C.enable partner=Child" });
    }

    [Fact]
    public void The_project_names_layers_and_lists_the_scenes_and_keeps_the_rest()
    {
        using var content = new TempContent(("project.yaml", """
            layers:
              4: Water
              9: UI
              40: Far
              10: Water
            scenes:
              - { name: Menu, file: scenes/menu.yaml }
              - { name: Game, file: scenes/game.yaml }
              - { name: Menu, file: scenes/other.yaml }
              - { name: Lost }
            ads: { every: 3 }
            """));

        var project = content.Library.LoadProject();

        // Layer 0 is there without being listed. Of the two layers called Water the first, 4, is
        // kept, and 40 is dropped as out of range.
        project.Layers.OrderBy(l => l.Key).Select(l => (l.Key, l.Value)).ShouldBe(new[] { (0, "Default"), (4, "Water"), (9, "UI") });
        project.LayerIndex("UI").ShouldBe(9);
        // The first Menu wins over the later one, and Lost is left out because it has no file.
        project.Scenes.Select(s => (s.Name, s.File)).ShouldBe(new[] { ("Menu", "scenes/menu.yaml"), ("Game", "scenes/game.yaml") });
        project.Sections.Keys.ShouldBe(new[] { "ads" });
        project.Sections["ads"].Start.Line.ShouldBe(11);
        // The rejected entries are reported in file order, and none of them stops the rest from
        // loading.
        project.Errors.Lines().ShouldBe(new[]
        {
            "project.yaml:4:3: layer numbers run from 0 to 31, got '40'",
            "project.yaml:5:7: layer name 'Water' is used by layers 4 and 10",
            "project.yaml:9:5: two scenes are named 'Menu'",
            "project.yaml:10:5: a scene needs both a name and a file",
        });
    }

    [Fact]
    public void Without_a_project_file_there_is_only_the_default_layer()
    {
        using var content = new TempContent();
        var project = content.Library.LoadProject();
        project.LayerIndex("Default").ShouldBe(0);
        project.Scenes.ShouldBeEmpty();
        // A missing project file is an error in the result and not an exception, so the caller
        // still gets a usable project.
        project.Errors.Single().Message.ShouldStartWith("there is no project.yaml");
    }
}
