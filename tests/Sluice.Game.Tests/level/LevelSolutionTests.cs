using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>Every level of the game is played the way its file says: the solution wins, the losing sequence
/// ends in the hero's death. A level whose solution stops winning fails here.</summary>
public class LevelSolutionTests
{
    private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void The_level_plays_as_its_file_says(int number)
    {
        var (checker, levels) = game.Value;
        var (_, results) = LevelCheck.RunAll(checker, levels, only: number);
        results.ShouldNotBeEmpty();
        results.Where(r => !r.Passed).Select(r => r.Line).ShouldBeEmpty();
        results.ShouldContain(r => r.Sequence == "solution");
    }

    [Fact]
    public void The_game_has_the_levels_the_menu_promises_and_each_carries_a_solution()
    {
        var levels = game.Value.Levels;
        levels.Count.ShouldBeGreaterThanOrEqualTo(8);
        levels.Where(l => l.Script?.Solution == null).Select(l => l.Name).ShouldBeEmpty();
    }

    [Fact]
    public void Playing_the_same_inputs_twice_ends_the_same_way_at_the_same_moment()
    {
        var (checker, levels) = game.Value;
        var level = levels.First(l => l.Script?.Losing != null);
        var a = checker.Play(level.Number, level.Name, "losing", level.Script!.Losing!);
        var b = checker.Play(level.Number, level.Name, "losing", level.Script!.Losing!);
        b.Outcome.ShouldBe(a.Outcome);
        b.GameSeconds.ShouldBe(a.GameSeconds);
    }
}

/// <summary>Every level of the game is a puzzle: exploring every order of its moves finds orders that lose and no
/// first move that cannot be followed by a mistake, unless its file marks it as a teaching level. The level set is
/// explored in four parts side by side (a class plays its cases one after another, and the bosses' hundreds of
/// orders made one class the longest run of the whole suite).</summary>
public static class LevelPuzzleTests
{
    private static void IsAPuzzleOrSaysItTeaches(ShippedLevels game, int number)
    {
        var (checker, levels) = game;
        var e = LevelExplorer.Explore(checker, levels.Single(l => l.Number == number), workers: Math.Clamp(Environment.ProcessorCount / 4, 1, 4));
        e.Passed.ShouldBeTrue($"level {number}: {e.Problem}");
        e.Truncated.ShouldBeFalse($"level {number} has more orders than the explorer plays");
        if (e.Teaching == null) e.Lost.ShouldBeGreaterThan(0, $"level {number} cannot be lost");
    }

    public class Part1
    {
        private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

        [Theory]
        [MemberData(nameof(ShippedLevels.Part), 0, 4, MemberType = typeof(ShippedLevels))]
        public void The_level_is_a_puzzle_or_says_it_teaches(int number) => IsAPuzzleOrSaysItTeaches(game.Value, number);
    }

    public class Part2
    {
        private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

        [Theory]
        [MemberData(nameof(ShippedLevels.Part), 1, 4, MemberType = typeof(ShippedLevels))]
        public void The_level_is_a_puzzle_or_says_it_teaches(int number) => IsAPuzzleOrSaysItTeaches(game.Value, number);
    }

    public class Part3
    {
        private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

        [Theory]
        [MemberData(nameof(ShippedLevels.Part), 2, 4, MemberType = typeof(ShippedLevels))]
        public void The_level_is_a_puzzle_or_says_it_teaches(int number) => IsAPuzzleOrSaysItTeaches(game.Value, number);
    }

    public class Part4
    {
        private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

        [Theory]
        [MemberData(nameof(ShippedLevels.Part), 3, 4, MemberType = typeof(ShippedLevels))]
        public void The_level_is_a_puzzle_or_says_it_teaches(int number) => IsAPuzzleOrSaysItTeaches(game.Value, number);
    }
}

/// <summary>A first start of the game, played by pointer: level 1 is won, Next leads on, and the next start
/// of the game opens level 2.</summary>
public class FirstPlayTests : IDisposable
{
    private readonly MemoryPreferences prefs = new();
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    private static Vector2 OnScreen(GameObject target)
    {
        var c = target.GetComponentInChildren<Sluice.Engine.Physics.Collider2D>()!;
        return Camera.Main!.WorldToScreen(new Vector3(c.Bounds.Center, 0));
    }

    [Fact]
    public void Winning_level_one_unlocks_level_two_for_the_next_start()
    {
        session = GameSession.Start(prefs: prefs);
        session.PressPlay();
        session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(1);
        session.Host.Seconds(2);

        var gate = Levelshandler.Obj!.CurrentLevelRoot!.Transform.Find("Gate")!.GameObject;
        var from = OnScreen(gate);
        session.Host.Swipe(from, from + new Vector2(0, 200));
        session.Host.Until(() => Playercontroller.Obj!.Stopnow, 10).ShouldBeTrue("the hero did not reach the treasure");

        session.Host.Until(() => Levelcompletehandler.Instance.Alive() && Levelcompletehandler.Instance.GameObject.ActiveInHierarchy, 5).ShouldBeTrue();
        var next = Levelcompletehandler.Instance!.GameObject.GetComponentsInChildren<UIButton>().First(b => b.GameObject.Name == "NextButton");
        session.Host.Tap(next.GetComponent<RectTransform>()!.GetWorldRect().Center);
        session.Host.Until(() => Levelshandler.Levelnumber == 2 && Playercontroller.Obj.Alive() && !Playercontroller.Obj!.Stopnow, 10).ShouldBeTrue();
        prefs.GetInt("LEVELSUNLOCK").ShouldBe(2);
        session.Dispose();

        session = GameSession.Start(prefs: prefs);
        session.PressPlay();
        session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(2);
    }
}
