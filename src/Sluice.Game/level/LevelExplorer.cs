using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>One input a level's sequences give: a swipe of one piece in one direction, or a tap. Its label is what
/// the report shows ("Gate up", "tap Undo").</summary>
public sealed record LevelMove(string Label, LevelStep Step);

/// <summary>One order of moves played, and how it ended.</summary>
public sealed record ExploredOrder(IReadOnlyList<int> Moves, LevelOutcome Outcome, double Seconds);

/// <summary>
/// What exploring a level's move space found: every order of its moves that a player could give, each played
/// at the timings of the level's solution, and how many of them win and lose. A puzzle has orders that lose
/// and no first move after which the level cannot be lost; a level that does not (every order wins, or one
/// first move always wins) is no puzzle, unless its file marks it as a teaching level.
/// </summary>
public sealed class LevelExploration
{
    public required CheckedLevel Level { get; init; }
    public required IReadOnlyList<LevelMove> Moves { get; init; }

    /// <summary>Pieces of the level the player can move (pins, sliding pins, buttons), moves or not.</summary>
    public required int Pieces { get; init; }

    /// <summary>The longest order explored.</summary>
    public required int Depth { get; init; }

    /// <summary>Seconds from the hero's appearance at which the n-th move of an order is given.</summary>
    public required IReadOnlyList<float> Timings { get; init; }

    /// <summary>Seconds each order is given after its last move to end.</summary>
    public required double Settle { get; init; }

    /// <summary>How the level ends when nobody touches it.</summary>
    public required LevelOutcome Idle { get; init; }

    public required IReadOnlyList<ExploredOrder> Orders { get; init; }

    /// <summary>True when there were more orders than the explorer may play; the counts are of those played.</summary>
    public bool Truncated { get; init; }

    public string? Teaching => Level.Script?.Teaching;

    public int Count(LevelOutcome outcome) => Orders.Count(o => o.Outcome == outcome);
    public int Won => Count(LevelOutcome.Won);
    public int Lost => Count(LevelOutcome.Lost);
    public int Undecided => Count(LevelOutcome.Undecided);
    public int Broken => Count(LevelOutcome.Broken);

    public bool EveryOrderWins => Orders.Count > 0 && Orders.All(o => o.Outcome == LevelOutcome.Won);

    /// <summary>A first move after which every order explored wins: the level is decided by it alone.</summary>
    public LevelMove? WinningFirstMove
    {
        get
        {
            for (int m = 0; m < Moves.Count; m++)
            {
                var after = Orders.Where(o => o.Moves.Count > 0 && o.Moves[0] == m).ToList();
                if (after.Count > 0 && after.All(o => o.Outcome == LevelOutcome.Won)) return Moves[m];
            }
            return null;
        }
    }

    /// <summary>Why the level is no puzzle (or could not be explored); null when it is one, or teaches.</summary>
    public string? Problem
    {
        get
        {
            if (Broken > 0)
            {
                var first = Orders.First(o => o.Outcome == LevelOutcome.Broken);
                return $"{Broken} order(s) could not be played, the first: {Describe(first.Moves)}";
            }
            if (Idle == LevelOutcome.Won) return "the level wins with no input";
            if (Teaching != null) return null;
            if (EveryOrderWins) return "every order of its moves wins: no puzzle";
            if (WinningFirstMove is { } move) return $"the first move {move.Label} always wins: no puzzle";
            return null;
        }
    }

    public bool Passed => Problem == null;

    public string Describe(IReadOnlyList<int> order) => order.Count == 0 ? "no input" : string.Join(", ", order.Select(m => Moves[m].Label));

    /// <summary>How hard the level reads: of the orders a player could give, the share that wins.</summary>
    public double WinShare => Orders.Count == 0 ? 0 : Won / (double)Orders.Count;

    public static readonly string[] Columns =
        { "moves", "pieces", "depth", "orders", "won", "lost", "undecided", "broken", "win_share", "idle", "teaching", "explored" };

    public string[] Cells() => new[]
    {
        Moves.Count.ToString(CultureInfo.InvariantCulture), Pieces.ToString(CultureInfo.InvariantCulture), Depth.ToString(CultureInfo.InvariantCulture),
        Orders.Count.ToString(CultureInfo.InvariantCulture) + (Truncated ? "+" : ""), Won.ToString(CultureInfo.InvariantCulture),
        Lost.ToString(CultureInfo.InvariantCulture), Undecided.ToString(CultureInfo.InvariantCulture), Broken.ToString(CultureInfo.InvariantCulture),
        WinShare.ToString("0.00", CultureInfo.InvariantCulture), Idle.ToString(), Teaching != null ? "yes" : "",
        Passed ? (Teaching != null ? "teaching" : "puzzle") : "FAIL: " + Problem,
    };

    /// <summary>Rows as aligned text, or as CSV (the first row is the header).</summary>
    public static string Table(IReadOnlyList<string[]> rows, bool csv)
    {
        var text = new StringBuilder();
        if (csv)
        {
            foreach (var row in rows) text.AppendLine(string.Join(",", row.Select(Csv)));
            return text.ToString();
        }
        int columns = rows.Max(r => r.Length);
        var widths = Enumerable.Range(0, columns).Select(c => rows.Max(r => c < r.Length ? r[c].Length : 0)).ToArray();
        foreach (var row in rows)
            text.AppendLine(string.Join("  ", row.Select((cell, c) => c == row.Length - 1 ? cell : cell.PadRight(widths[c]))).TrimEnd());
        return text.ToString();
    }

    private static string Csv(string cell) =>
        cell.IndexOfAny(new[] { ',', '"', '\n' }) >= 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;
}

/// <summary>
/// Explores the move space of a level: the moves are the distinct inputs of its solution and losing sequence
/// (each usable as often as one of those sequences uses it), and every order of them is played, from one move
/// up to as many as the level has pieces (or its solution is long), the n-th move at the moment the solution
/// gives its n-th input. An order that is decided before its next move is not extended: whatever came after
/// could not change it. Each order is played from a fresh start, as a player would.
/// </summary>
public static class LevelExplorer
{
    /// <summary>Orders played per level at most; the count of a level with more says so.</summary>
    public const int MaxOrders = 400;

    /// <summary>Settling time per order: twice what the level's own sequences needed after their last input, and a
    /// little more, never less than <see cref="MinSettle"/> nor more than <see cref="LevelScript.Settle"/>.</summary>
    public const double MinSettle = 6;

    public static IReadOnlyList<LevelMove> MovesOf(LevelScript script, out int[] allowed)
    {
        var moves = new List<LevelMove>();
        var uses = new List<int>();
        foreach (var sequence in new[] { script.Solution, script.Losing })
        {
            if (sequence == null) continue;
            var counted = new Dictionary<int, int>();
            foreach (var step in sequence)
            {
                int i = moves.FindIndex(m => Same(m.Step, step));
                if (i < 0)
                {
                    moves.Add(new LevelMove(Label(step), step));
                    uses.Add(0);
                    i = moves.Count - 1;
                }
                counted[i] = counted.GetValueOrDefault(i) + 1;
            }
            foreach (var (i, n) in counted) uses[i] = Math.Max(uses[i], n);
        }
        allowed = uses.ToArray();
        return moves;
    }

    private static bool Same(LevelStep a, LevelStep b) =>
        a.swipe == b.swipe && a.tap == b.tap && (a.swipe == null || (a.dir == b.dir && a.distance.Equals(b.distance)));

    private static string Label(LevelStep s) =>
        s.swipe != null ? $"{s.swipe} {s.dir}" + (s.distance.Equals(2.5f) ? "" : FormattableString.Invariant($" {s.distance:G4}")) : $"tap {s.tap}";

    /// <summary>When the n-th move of an order is given: the solution's own times, then on at its widest gap.</summary>
    public static float[] Timings(IReadOnlyList<LevelStep> solution, int depth)
    {
        var times = new float[depth];
        float gap = solution.Count > 1 ? Enumerable.Range(1, solution.Count - 1).Max(i => solution[i].at - solution[i - 1].at)
            : solution.Count == 1 ? solution[0].at : 1.5f;
        gap = Math.Max(1f, gap);
        for (int i = 0; i < depth; i++)
            times[i] = i < solution.Count ? solution[i].at : (i == 0 ? 1.5f : times[i - 1] + gap);
        return times;
    }

    /// <summary>Explores <paramref name="level"/>; orders of one length are played side by side on
    /// <paramref name="workers"/> threads, each with a runtime of its own.</summary>
    public static LevelExploration Explore(LevelChecker checker, CheckedLevel level, int workers = 1, int maxOrders = MaxOrders)
    {
        var script = level.Script ?? throw new ArgumentException($"level {level.Number} has no script to explore");
        var solution = script.Solution ?? throw new ArgumentException($"level {level.Number} has no solution to explore");
        var moves = MovesOf(script, out var allowed);
        int pieces = checker.CountPieces(level.Number);
        int depth = Math.Min(allowed.Sum(), Math.Max(pieces, solution.Count));
        var timings = Timings(solution, depth);

        // how long the level's own sequences take to end after their last input
        var needed = new List<double>();
        var won = checker.Play(level.Number, level.Name, "solution", solution);
        if (won.Outcome is LevelOutcome.Won or LevelOutcome.Lost) needed.Add(won.GameSeconds - solution[^1].at);
        if (script.Losing is { Count: > 0 } losing)
        {
            var lost = checker.Play(level.Number, level.Name, "losing", losing);
            if (lost.Outcome is LevelOutcome.Won or LevelOutcome.Lost) needed.Add(lost.GameSeconds - losing[^1].at);
        }
        double settle = Math.Clamp(2 * (needed.Count > 0 ? needed.Max() : LevelScript.Settle) + 2, MinSettle, LevelScript.Settle);
        var options = new LevelPlayOptions { Settle = settle };

        ExploredOrder Run(int[] order)
        {
            var steps = order.Select((m, i) => Copy(moves[m].Step, timings[i])).ToList();
            var r = checker.Play(level.Number, level.Name, "explore", steps, options);
            return new ExploredOrder(order, r.Outcome, r.GameSeconds);
        }

        var idle = Run(Array.Empty<int>());
        var orders = new List<ExploredOrder>();
        var frontier = new List<int[]> { Array.Empty<int>() };
        bool truncated = false;
        for (int length = 1; length <= depth && frontier.Count > 0; length++)
        {
            var next = new List<int[]>();
            foreach (var prefix in frontier)
                for (int m = 0; m < moves.Count; m++)
                    if (prefix.Count(x => x == m) < allowed[m]) next.Add(prefix.Append(m).ToArray());
            if (orders.Count + next.Count > maxOrders)
            {
                truncated = true;
                next = next.Take(Math.Max(0, maxOrders - orders.Count)).ToList();
            }
            var played = new ExploredOrder[next.Count];
            if (workers <= 1) for (int i = 0; i < next.Count; i++) played[i] = Run(next[i]);
            else Parallel.For(0, next.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i => played[i] = Run(next[i]));
            orders.AddRange(played);
            // an order decided before its next move would be given is not extended
            frontier = length < depth
                ? played.Where(o => o.Outcome == LevelOutcome.Undecided || (o.Outcome != LevelOutcome.Broken && o.Seconds >= timings[length] - 1e-6))
                    .Select(o => o.Moves.ToArray()).ToList()
                : new List<int[]>();
            if (truncated) break;
        }

        return new LevelExploration
        {
            Level = level, Moves = moves, Pieces = pieces, Depth = depth, Timings = timings, Settle = settle,
            Idle = idle.Outcome, Orders = orders, Truncated = truncated,
        };
    }

    private static LevelStep Copy(LevelStep s, float at) => new() { at = at, swipe = s.swipe, dir = s.dir, distance = s.distance, tap = s.tap };
}
