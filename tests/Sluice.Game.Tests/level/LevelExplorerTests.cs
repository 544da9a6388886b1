using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>The game's content with its levels replaced by the three small explorer fixtures (fixtures/explorer/levels).</summary>
public sealed class ExplorerContent() : LevelFixtureContent("explorer");

/// <summary>The game's content with its levels replaced by the small levels of one fixture folder (fixtures/NAME/levels).</summary>
public class LevelFixtureContent : IDisposable
{
    public LevelFixtureContent(string fixture)
    {
        Root = Path.Combine(Path.GetTempPath(), $"sluice-{fixture}-" + Guid.NewGuid().ToString("N"));
        var source = GameSession.RepositoryContent;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            if (rel.StartsWith("levels" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || rel.EndsWith(".mp4", StringComparison.Ordinal)) continue;
            var to = Path.Combine(Root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
        foreach (var file in Directory.GetFiles(Path.Combine(GameSession.Fixture(fixture), "levels"), "*.yaml"))
            File.Copy(file, Path.Combine(Root, "levels", Path.GetFileName(file)));
        Checker = new LevelChecker(Root);
    }

    public string Root { get; }
    public LevelChecker Checker { get; }

    public CheckedLevel Level(int number) => Checker.Levels().Single(l => l.Number == number);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The move explorer on three small levels whose every order is known by hand, what it makes of a teaching level,
/// and how it picks its moves and their timings.
/// </summary>
public sealed class LevelExplorerTests(ExplorerContent content) : IClassFixture<ExplorerContent>
{
    public static TheoryData<int, string[], string?> Fixtures() => new()
    {
        // level, every order explored with how it ends (by hand from the level's drawing), and the verdict
        {
            1, new[]
            {
                // the hero walks through the opened gate to the treasure; nothing else can happen
                "Gate up: Won",
            },
            "every order of its moves wins: no puzzle"
        },
        {
            2, new[]
            {
                // the gate first: the hero is gone from under the rock before it could fall on it...
                "Gate up: Won",
                "Gate up, RockPin right: Won",
                // ...the rock first falls on the hero still standing there
                "RockPin right: Lost",
                "RockPin right, Gate up: Lost",
            },
            "the first move Gate up always wins: no puzzle"
        },
        {
            3, new[]
            {
                // the rock drops into its pit, and with the gate shut the hero waits for ever
                "PitPin right: Undecided",
                "PitPin right, Gate up: Won",
                // the gate first sends the hero into the rock; dropping it 1.5 s later is too late
                "Gate up: Lost",
                "Gate up, PitPin right: Lost",
            },
            null
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Every_order_of_a_small_level_ends_as_worked_out_by_hand(int number, string[] expected, string? problem)
    {
        var e = LevelExplorer.Explore(content.Checker, content.Level(number), workers: 2);

        e.Orders.Select(o => $"{e.Describe(o.Moves)}: {o.Outcome}").OrderBy(s => s, StringComparer.Ordinal)
            .ShouldBe(expected.OrderBy(s => s, StringComparer.Ordinal));
        e.Won.ShouldBe(expected.Count(s => s.EndsWith(": Won", StringComparison.Ordinal)));
        e.Lost.ShouldBe(expected.Count(s => s.EndsWith(": Lost", StringComparison.Ordinal)));
        e.Idle.ShouldBe(LevelOutcome.Undecided, "nobody touching the level leaves the hero waiting");
        e.Truncated.ShouldBeFalse();
        e.Problem.ShouldBe(problem);
    }

    [Fact]
    public void A_level_won_by_any_order_passes_only_when_its_file_marks_it_as_teaching()
    {
        var plain = content.Level(1);
        var marked = plain with { Script = Teaching(plain.Script!, "the first pin") };

        LevelExplorer.Explore(content.Checker, plain).Passed.ShouldBeFalse();
        var taught = LevelExplorer.Explore(content.Checker, marked);
        taught.Passed.ShouldBeTrue(taught.Problem);
        taught.Cells()[^1].ShouldBe("teaching");
    }

    private static LevelScript Teaching(LevelScript script, string why) =>
        new() { File = script.File, Root = script.Root, Solution = script.Solution, Losing = script.Losing, Teaching = why };

    private static LevelStep Swipe(float at, string target, string dir = "up") => new() { at = at, swipe = target, dir = dir };
    private static LevelStep Tap(float at, string target) => new() { at = at, tap = target };

    public static TheoryData<LevelStep[], LevelStep[]?, string[], int[], float[]> Scripts() => new()
    {
        // solution, losing, the moves, how often each may be given, and the timings of four moves
        { new[] { Swipe(1.5f, "Gate") }, null, new[] { "Gate up" }, new[] { 1 }, new[] { 1.5f, 3f, 4.5f, 6f } },
        // a losing sequence adds its own moves; one it shares with the solution is one move
        { new[] { Swipe(1.5f, "Pit", "right"), Swipe(3f, "Gate") }, new[] { Swipe(1.5f, "Gate") },
          new[] { "Pit right", "Gate up" }, new[] { 1, 1 }, new[] { 1.5f, 3f, 4.5f, 6f } },
        // a move the solution gives twice may come twice in an order; the widest gap carries the timings on
        { new[] { Swipe(1.5f, "Gate"), Swipe(2.5f, "Key", "right"), Swipe(5f, "Gate") }, new[] { Swipe(1.5f, "Gate"), Swipe(2.5f, "Trap", "right") },
          new[] { "Gate up", "Key right", "Trap right" }, new[] { 2, 1, 1 }, new[] { 1.5f, 2.5f, 5f, 7.5f } },
        // the same piece swiped another way or another distance is another move; a tap is its own
        { new[] { Swipe(1f, "Pin", "left"), Tap(2f, "Undo"), new LevelStep { at = 2.5f, swipe = "Pin", dir = "left", distance = 1 } }, new[] { Swipe(1f, "Pin", "right") },
          new[] { "Pin left", "tap Undo", "Pin left 1", "Pin right" }, new[] { 1, 1, 1, 1 }, new[] { 1f, 2f, 2.5f, 3.5f } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Moves_are_the_distinct_inputs_of_the_sequences_given_at_the_solutions_timings(LevelStep[] solution, LevelStep[]? losing, string[] moves,
        int[] allowed, float[] timings)
    {
        var script = new LevelScript { Solution = solution.ToList(), Losing = losing?.ToList() };
        LevelExplorer.MovesOf(script, out var uses).Select(m => m.Label).ShouldBe(moves);
        uses.ShouldBe(allowed);
        LevelExplorer.Timings(solution, 4).ShouldBe(timings);
    }

    [Fact]
    public void The_report_has_a_row_per_level_and_reads_as_csv()
    {
        var level = content.Level(3);
        var (_, results) = LevelCheck.RunAll(content.Checker, new[] { level }, options: new LevelCheckOptions { Fingerprints = false, Framing = false });
        var e = LevelExplorer.Explore(content.Checker, level);

        var csv = LevelExploration.Table(LevelCheck.Report(results, new[] { e }), csv: true).Trim().Split('\n');
        csv.Length.ShouldBe(2);
        var header = csv[0].Split(',');
        var row = csv[1].Split(',');
        row.Length.ShouldBe(header.Length);
        string Cell(string column) => row[Array.IndexOf(header, column)];
        Cell("level").ShouldBe("3");
        Cell("solution").ShouldStartWith("Won ");
        Cell("losing").ShouldStartWith("Lost ");
        (Cell("orders"), Cell("won"), Cell("lost"), Cell("undecided")).ShouldBe(("4", "1", "2", "1"));
        Cell("explored").ShouldBe("puzzle");
    }
}
