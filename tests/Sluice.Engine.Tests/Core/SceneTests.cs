/*
 * Checks how scenes are registered, built over several frames and swapped in, and how object trees
 * are copied. A scene source builds in steps by yielding its progress; the host's frames drive
 * those steps, and the new scene goes live and replaces the old one only after the last. Tests
 * therefore request a load, step the host and look at the operation, the objects and the recorded
 * events. Without a step budget one step runs per frame, which makes the frame counts here exact.
 */
using System.Numerics;
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

public sealed class Counter : Component
{
    /// <summary>
    /// One count per thread, so tests on other threads cannot disturb it. A thread may run several
    /// tests, so a test that reads it sets it to zero first.
    /// </summary>
    [ThreadStatic] public static int Loads;
    public GameObject? Buddy;
    public List<GameObject> Friends = new();
    public int Value;
    protected override void OnCreate() => Loads++;
}

public class SceneTests
{
    private static HeadlessHost HostWithScenes(List<string> events)
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        // The order of registration gives the build index: Menu is 0 and Game is 1.
        scenes.Register("Menu", new CodeSceneSource(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Counter>();
            events.Add("built menu");
        }));
        scenes.Register("Game", new CodeSceneSource(s =>
        {
            var level = s.CreateObject("Level");
            s.CreateObject("Hero", level.Transform);
            level.AddComponent<Counter>();
            events.Add("built game");
        }));
        scenes.SceneLoaded += s => events.Add("loaded " + s.Name);
        return host;
    }

    [Fact]
    public void Loading_by_index_or_name_replaces_the_scene_and_keeps_persistent_objects()
    {
        var events = new List<string>();
        using var host = HostWithScenes(events);
        var scenes = host.Runtime.Scenes;
        // Loads within the call, so Canvas can be found on the next line without a frame.
        scenes.LoadSceneNow(0);
        var canvas = host.Runtime.Find("Canvas")!;
        canvas.DontDestroyOnLoad();
        // The counterpart to the canvas: an object of the same scene without protection, which
        // must go when Game replaces Menu.
        var menuObject = scenes.ActiveScene.CreateObject("MenuOnly");

        var op = scenes.LoadSceneAsync("Game")!;
        op.IsDone.ShouldBeFalse();
        host.Frames(3);
        op.IsDone.ShouldBeTrue();
        op.Progress.ShouldBe(1f);
        scenes.ActiveScene.Name.ShouldBe("Game");
        scenes.ActiveScene.BuildIndex.ShouldBe(1);
        menuObject.IsDestroyed.ShouldBeTrue();
        canvas.Alive().ShouldBeTrue();
        host.Runtime.Find("Canvas").ShouldBe(canvas);
        host.Runtime.Find("Level/Hero").ShouldNotBeNull();
        events.ShouldBe(new[] { "built menu", "loaded Menu", "built game", "loaded Game" });

        // Loads the scene that is already active. It is built anew and reported again, and the
        // canvas has to outlive this second replacement too.
        scenes.LoadSceneAsync(1);
        host.Frames(3);
        canvas.Alive().ShouldBeTrue();
        events.Count(e => e == "loaded Game").ShouldBe(2);
    }

    [Fact]
    public void A_load_reports_progress_while_the_old_scene_still_runs()
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        scenes.Register("Slow", new SlowSource());
        var oldObject = new GameObject("old");
        var op = scenes.LoadSceneAsync(0)!;
        var seen = new List<float>();
        while (!op.IsDone)
        {
            host.Frame();
            seen.Add(op.Progress);
            if (!op.IsDone) oldObject.Alive().ShouldBeTrue();
        }
        // The source yields 0.25, 0.5, 0.75 and 1, and building counts for nine tenths of the
        // progress: 0.25 gives 0.225 and 1 gives 0.9. The last tenth comes with the fifth frame,
        // when the scene goes live.
        seen.ShouldBe(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 1f }, tolerance: 1e-4);
        oldObject.IsDestroyed.ShouldBeTrue();
    }

    private sealed class StepTimes : Component
    {
        public readonly List<double> Times = new();
        protected override void OnFixedUpdate() => Times.Add(Runtime.Clock.Time);
    }

    /// <summary>A scene that takes <paramref name="frames"/> frames to build, with one object that notes the game time of its fixed steps.</summary>
    private sealed class PaddedSource(int frames) : ISceneSource
    {
        public IEnumerable<float> Build(Scene scene)
        {
            // Yields one time fewer than the frame count, and the last yield below makes up the
            // number. With 5 it gives 0.2 to 0.8 and then 1; with 1 the loop is skipped.
            for (int i = 1; i < frames; i++) yield return i / (float)frames;
            scene.CreateObject("Timer").AddComponent<StepTimes>();
            yield return 1f;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void A_scene_steps_its_physics_the_same_way_however_many_frames_it_took_to_build(int buildFrames)
    {
        static List<double> StepsAfterLoad(int frames)
        {
            using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
            host.Runtime.Scenes.Register("Level", new PaddedSource(frames));
            host.Frames(3);
            var op = host.Runtime.Scenes.LoadSceneAsync(0)!;
            host.Until(() => op.IsDone).ShouldBeTrue();
            // The game time at which the scene went live. Step times are taken relative to it,
            // because a longer build goes live later on the clock.
            double live = host.Runtime.Clock.Time;
            host.Frames(12);
            var timer = host.Runtime.Find("Timer")!.GetComponent<StepTimes>()!;
            // Rounding removes the tiny floating-point differences that come from subtracting
            // different start times.
            return timer.Times.Select(t => Math.Round(t - live, 6)).ToList();
        }

        // The one-frame build is the yardstick. Fixed-step time left over from the build would
        // shift the steps and make the lists differ.
        StepsAfterLoad(buildFrames).ShouldBe(StepsAfterLoad(1));
    }

    /// <summary>A scene of <paramref name="steps"/> build steps, each taking at least <paramref name="stepMilliseconds"/>.</summary>
    private sealed class StepSource(int steps, int stepMilliseconds) : ISceneSource
    {
        public IEnumerable<float> Build(Scene scene)
        {
            for (int i = 1; i <= steps; i++)
            {
                if (stepMilliseconds > 0) Thread.Sleep(stepMilliseconds);
                scene.CreateObject("Part" + i);
                yield return i / (float)steps;
            }
        }
    }

    /// <summary>
    /// Each row holds a name for failure messages, the budget in milliseconds, the least duration
    /// of a step and the expected frames. Six is five build steps plus the frame that goes live.
    /// </summary>
    public static TheoryData<string, double?, int, int> Budgets() => new()
    {
        // no budget: a step a frame, the same frames every run (headless hosts, the level checks)
        { "none", null, 0, 6 },
        // a budget a step overruns: still a step a frame, never less
        { "overrun every step", 1, 5, 6 },
        // steps that cost nothing against a generous budget: the whole scene in the frame of the request
        { "steps that cost nothing", 10_000, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void A_frame_builds_a_load_as_far_as_its_budget_goes(string name, double? budget, int stepMilliseconds, int frames)
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        scenes.StepBudgetMilliseconds = budget;
        scenes.Register("Stepped", new StepSource(5, stepMilliseconds));
        var op = scenes.LoadSceneAsync(0)!;
        int n = 0;
        // The limit of 20 makes a load that never finishes fail the test instead of hanging it.
        while (!op.IsDone && n < 20)
        {
            host.Frame();
            n++;
        }
        op.IsDone.ShouldBeTrue(name);
        n.ShouldBe(frames, name);
        host.Runtime.Find("Part5").ShouldNotBeNull(name);
    }

    private sealed class SlowSource : ISceneSource
    {
        public IEnumerable<float> Build(Scene scene)
        {
            for (int i = 1; i <= 4; i++)
            {
                scene.CreateObject("Part" + i).AddComponent<Counter>();
                yield return i / 4f;
            }
        }
    }

    [Fact]
    public void Objects_of_a_scene_being_built_get_no_calls_until_it_goes_live()
    {
        var host = new HeadlessHost();
        Counter.Loads = 0;
        host.Runtime.Scenes.Register("Slow", new SlowSource());
        host.Runtime.Scenes.LoadSceneAsync(0);
        // Three frames build three of the four parts, none of which may be created yet. The fourth
        // frame builds the last and the fifth goes live, which creates all four at once.
        host.Frames(3);
        Counter.Loads.ShouldBe(0);
        host.Frames(2);
        Counter.Loads.ShouldBe(4);
    }

    [Fact]
    public void Unknown_scenes_are_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Nothing is registered, so both the name and the index are unknown; each gives null and
        // one logged error.
        host.Runtime.Scenes.LoadSceneAsync("Nowhere").ShouldBeNull();
        host.Runtime.Scenes.LoadSceneAsync(7).ShouldBeNull();
        log.Entries.Count(e => e.Level == LogLevel.Error).ShouldBe(2);
    }

    [Fact]
    public void A_copy_redirects_references_inside_the_copied_tree_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(template.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 0);
        var c = template.AddComponent<Counter>();
        // The fields mix references into the tree (arm) and out of it (outside), both directly and
        // in a list, so that each kind can be checked on the copy.
        c.Buddy = arm;
        c.Friends.Add(outside);
        c.Friends.Add(arm);
        c.Value = 7;
        template.Tag = "Player";
        template.SetActive(false);

        var copy = GameObject.Instantiate(template, new Vector3(5, 5, 0), 0);
        copy.ActiveSelf.ShouldBeFalse();
        var cc = copy.GetComponent<Counter>()!;
        cc.ShouldNotBeSameAs(c);
        cc.Value.ShouldBe(7);
        cc.Buddy.ShouldBe(copy.Transform.Find("arm")!.GameObject);
        // The copy needs a list of its own, or a change to one component's friends would alter the
        // other's.
        cc.Friends.ShouldNotBeSameAs(c.Friends);
        cc.Friends[0].ShouldBe(outside);
        cc.Friends[1].ShouldBe(cc.Buddy);
        copy.Tag.ShouldBe("Player");
        // The arm keeps its local offset below the copy's new position: (5, 5, 0) plus (1, 2, 0)
        // is (6, 7, 0).
        cc.Buddy!.Transform.Position.ShouldBe(new Vector3(6, 7, 0));
        c.Friends.Count.ShouldBe(2);
    }
}
