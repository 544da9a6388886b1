using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>
/// What the player sees of a level: the framing check's rule, the camera's opening and a retry through the real
/// fail page, and the feel of blasts and pours.
/// </summary>
public sealed class LevelFramingTests : IDisposable
{
    private static readonly Lazy<LevelChecker> checker = new(() => new LevelChecker(GameSession.RepositoryContent));
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    // the chamber every shipped level is built in, and the camera's 9:16 view of it at zoom 10
    private static readonly Rect Chamber = Rect.FromMinMax(new Vector2(-5.3f, -7.5f), new Vector2(5.3f, 9.9f));

    private static Rect View(float x, float y, float zoom = 10f) => Rect.FromCenter(new Vector2(x, y), new Vector2(zoom * 2f * 9f / 16f, zoom * 2f));

    public static TheoryData<string, Rect, string[]> Views() => new()
    {
        { "centred at zoom 10", View(0, 1.2f), Array.Empty<string>() },
        { "a little off the middle", View(-0.25f, 1.2f), Array.Empty<string>() },
        // level 1 as it was: the settled camera 1.2 to the right of the middle
        { "too far right", View(1.2f, 1.2f), new[] { "cut off by 0.88 on the left", "off the chamber's middle, leaving an empty strip on the right" } },
        { "too low", View(0, -0.2f), new[] { "cut off by 0.10 at the top", "leaving an empty strip at the bottom" } },
        { "zoomed too far in", View(0, 1.2f, 9f), new[] { "cut off by 0.24 on the left, 0.24 on the right" } },
        { "zoomed too far out", View(0, 1.2f, 12f), new[] { "% is empty space" } },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_settled_view_must_hold_the_whole_chamber_and_little_else(string name, Rect view, string[] expected)
    {
        var problems = LevelFraming.Problems(Chamber, view);
        if (expected.Length == 0) problems.ShouldBeEmpty(name);
        foreach (var e in expected) problems.ShouldContain(p => p.Contains(e), $"{name}: {string.Join("; ", problems)}");
    }

    [Fact]
    public void A_piece_the_player_moves_must_be_wholly_on_screen_even_where_the_chamber_is_framed()
    {
        // level 14's roof pin reaches past the chamber's right wall, its ring out over the edge
        using var run = checker.Value.Start(14);
        run.Until(() => run.Elapsed >= LevelFraming.OpeningLimit + 1, 4);
        var settled = Camera.Main!.ViewRect;
        LevelFraming.PiecesCut(run.Root, settled).ShouldBeEmpty();
        // the framing the level had, 0.2 further left: the chamber is still whole, the ring is not
        var before = Rect.FromCenter(settled.Center - new Vector2(0.2f, 0), settled.Size);
        LevelFraming.Problems(LevelFraming.ChamberOf(run.Root)!.Value, before).ShouldBeEmpty();
        var cut = LevelFraming.PiecesCut(run.Root, before).ShouldHaveSingleItem();
        cut.ShouldStartWith("RoofPin is drawn off the screen by 0.1");
        cut.ShouldEndWith(" on the right");
    }

    [Fact]
    public void The_chamber_is_measured_as_it_is_drawn_outlines_included()
    {
        using var run = checker.Value.Start(1);
        var chamber = LevelFraming.ChamberOf(run.Root).ShouldNotBeNull();
        // the walls' boxes run from x -5.3 to 5.3 and y -7.5 to 9.9; their outlines, 0.08 wide, add half of that
        chamber.X.ShouldBe(-5.34f, 0.005f);
        chamber.XMax.ShouldBe(5.34f, 0.005f);
        chamber.Y.ShouldBe(-7.54f, 0.005f);
        chamber.YMax.ShouldBe(9.94f, 0.005f);
    }

    [Fact]
    public void The_opening_goes_from_close_on_the_hero_to_the_levels_framing_within_a_second_and_a_half_and_stays()
    {
        using var run = checker.Value.Start(3);
        var chamber = LevelFraming.ChamberOf(run.Root).ShouldNotBeNull();
        run.Until(() => Camfollow.Obj!.Player == Playercontroller.Obj!.GameObject, 1).ShouldBeTrue();
        Camera.Main!.OrthographicSize.ShouldBeLessThan(4f, "a level opens close on its hero");

        run.Until(() => run.Elapsed >= LevelFraming.OpeningLimit, 3);
        var opening = Camera.Main!.ViewRect;
        LevelFraming.Problems(chamber, opening).ShouldBeEmpty();
        float moved = 0;
        while (run.Elapsed < 6)
        {
            run.Frame();
            var now = Camera.Main!.ViewRect;
            moved = MathF.Max(moved, Vector2.Distance(now.Center, opening.Center) + MathF.Abs(now.Height - opening.Height));
        }
        moved.ShouldBeLessThan(LevelFraming.SettledWithin, "the camera holds the framing once the opening is over");
    }

    private static IEnumerable<UIButton> Buttons(string name) =>
        Runtime.Current!.AllObjects().Select(o => o.GetComponent<UIButton>()).OfType<UIButton>()
            .Where(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    private void Tap(string button)
    {
        var b = Buttons(button).ShouldHaveSingleItem($"one shown {button}");
        session!.Tap(b.GameObject);
    }

    private static Vector2 OnScreen(string path)
    {
        var target = Levelshandler.Obj!.CurrentLevelRoot!.Transform.Find(path)!.GameObject;
        var c = target.GetComponentInChildren<Collider2D>()!;
        return Camera.Main!.WorldToScreen(new Vector3(c.Bounds.Center, 0));
    }

    [Fact]
    public void A_retry_from_the_fail_page_is_playable_within_a_second_and_opens_on_the_levels_framing()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, 2);
        session = GameSession.Start(prefs: prefs);
        session.PressPlay();
        session.UntilLevelPlays();
        session.Host.Seconds(2.5);
        var framing = Camera.Main!.ViewRect;

        // the rock over the hero, as level 2's losing sequence drops it
        var from = OnScreen("RockPin");
        session.Host.Swipe(from, from + new Vector2(200, 0));
        session.Host.Until(() => Playercontroller.Isdead, 5).ShouldBeTrue("the rock did not fall on the hero");
        session.Host.Until(() => Buttons("NoThanksButton").Any(), 8).ShouldBeTrue("the fail timer offers no way on");
        Tap("NoThanksButton");
        session.Host.Until(() => Buttons("RetryButton").Any(), 3).ShouldBeTrue("the fail page has no retry");
        var before = Levelshandler.Obj;

        double pressed = session.Runtime.Clock.RealTime;
        Tap("RetryButton");
        bool back = session.Host.Until(() =>
            Levelshandler.Obj.Alive() && Levelshandler.Obj != before && Playercontroller.Obj.Alive() && !Playercontroller.Isdead &&
            Camfollow.Obj!.Player == Playercontroller.Obj.GameObject && !session.Runtime.Scenes.IsLoading, 5);
        double playable = session.Runtime.Clock.RealTime - pressed;

        back.ShouldBeTrue("the retry never brought the level back");
        playable.ShouldBeLessThanOrEqualTo(LevelFraming.RetryLimit);
        Levelshandler.Levelnumber.ShouldBe(2);
        // the level was just seen: no opening again, the camera is on its framing from the first frame
        var view = Camera.Main!.ViewRect;
        Vector2.Distance(view.Center, framing.Center).ShouldBeLessThan(LevelFraming.SettledWithin);
        view.Height.ShouldBe(framing.Height, 0.05f);
    }

    [Fact]
    public void A_bomb_going_off_shakes_the_camera_for_a_moment()
    {
        using var run = checker.Value.Start(17);
        var solution = checker.Value.Levels().Single(l => l.Number == 17).Script!.Solution!;
        run.Perform(solution[0]);
        var bomb = run.Root.GetComponentsInChildren<BomControler>();
        run.Until(() => bomb.Any(b => b.Explosions > 0), 5).ShouldBeTrue("no bomb went off");

        // a following camera moves one way at a time; a shaken one turns about every frame
        int turns = 0;
        float? lastStep = null;
        var last = Camera.Main!.Transform.Position.X;
        for (int i = 0; i < 20; i++)
        {
            run.Frame();
            float x = Camera.Main!.Transform.Position.X, step = x - last;
            if (lastStep is { } s && MathF.Sign(s) != MathF.Sign(step) && MathF.Abs(step) > 1e-3f) turns++;
            lastStep = step;
            last = x;
        }
        turns.ShouldBeGreaterThan(5);

        // and then it is over: the camera follows smoothly again
        run.Seconds(1);
        var a = Camera.Main!.Transform.Position.X;
        run.Frame();
        var b = Camera.Main!.Transform.Position.X;
        run.Frame();
        var c = Camera.Main!.Transform.Position.X;
        (MathF.Sign(b - a) == MathF.Sign(c - b) || MathF.Abs(c - b) < 1e-4f).ShouldBeTrue("still shaking a second later");
    }

    [Fact]
    public void A_pour_splashes_where_it_lands_and_its_splashes_never_sound_twice_alike()
    {
        var audio = new NullAudioOutput();
        var heard = new LevelChecker(GameSession.RepositoryContent) { Setup = runtime => runtime.SetService<IAudioOutput>(audio) };
        using var run = heard.Start(11);
        var solution = heard.Levels().Single(l => l.Number == 11).Script!.Solution!;
        var droplets = Runtime.Current!.AllObjects().Single(o => o.Name == "PourFeel").GetComponentInChildren<Sluice.Engine.Particles.ParticleEmitter>()!;
        run.Perform(solution[0]);
        int most = 0;
        while (run.Elapsed < 4)
        {
            run.Frame();
            most = Math.Max(most, droplets.ParticleCount);
        }

        most.ShouldBeGreaterThan(0, "no droplets flew where the water landed");
        var splashes = audio.PlayLog.Where(p => p.Clip.StartsWith("WaterSplash", StringComparison.Ordinal) || p.Clip.StartsWith("LavaFall", StringComparison.Ordinal)).ToList();
        splashes.Count.ShouldBeGreaterThan(2);
        for (int i = 1; i < splashes.Count; i++)
            (splashes[i].Clip, splashes[i].Volume).ShouldNotBe((splashes[i - 1].Clip, splashes[i - 1].Volume), "two splashes in a row alike");
        splashes.Select(p => p.Clip).Distinct().Count().ShouldBeGreaterThan(2, "the pitch does not vary");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    [InlineData(1.12f)]
    public void A_pitched_clip_is_the_same_sound_played_faster_or_slower(float pitch)
    {
        var samples = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 2f * MathF.PI * 441f / 44100f)).ToArray();
        var clip = new AudioClip("Tone", samples, 44100);
        var played = PourFeel.Pitched(clip, pitch);
        played.Length.ShouldBe(clip.Length / pitch, 0.001f);
        PourFeel.Pitched(clip, pitch).ShouldBeSameAs(played, "each pitch is made once");
        // the tone's zero crossings come pitch times as often
        int Crossings(float[] s) => Enumerable.Range(1, s.Length - 1).Count(i => MathF.Sign(s[i]) != MathF.Sign(s[i - 1]));
        (Crossings(played.Samples) / played.Length).ShouldBe(Crossings(samples) / clip.Length * pitch, 20f);
    }
}

/// <summary>
/// The framing check on small levels (fixtures/framing/levels) where a piece is seen, or not, at the screen's edge:
/// what counts is what is drawn in front of the walls, at rest and where a move leaves the piece.
/// </summary>
public sealed class FramingFixtureTests(FramingFixtureTests.Content content) : IClassFixture<FramingFixtureTests.Content>
{
    public sealed class Content() : LevelFixtureContent("framing");

    public static TheoryData<int, string?> Levels() => new()
    {
        // pulled out, the ring stops 0.2 past the edge: the grab area was never asked about it
        { 1, "Pin, pulled out, has its Ring and Collar cut by the screen's edge: 0.2" },
        // pulled out further, the ring leaves the screen whole: out of the way, not cut
        { 2, null },
        // at rest the ring already pokes out
        { 3, "Pin is drawn off the screen by 0.2" },
        // the slide pin's groove runs on under the wall and past the edge, drawn behind the wall: not seen
        { 4, null },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_piece_is_judged_by_what_the_player_sees_of_it(int level, string? problem)
    {
        var report = LevelFraming.Measure(content.Checker, level);
        // the chamber itself is framed in every one of them
        report.Problems.ShouldNotContain(p => p.Contains("chamber"), string.Join("; ", report.Problems));
        if (problem == null) report.Problems.ShouldBeEmpty();
        else
        {
            var only = report.Problems.ShouldHaveSingleItem();
            only.ShouldStartWith(problem);
            only.ShouldEndWith(" on the right");
        }
    }
}
