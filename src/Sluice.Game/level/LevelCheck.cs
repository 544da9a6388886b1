namespace Sluice.Game;

/// <summary>
/// One expectation of a level checked: the solution wins, the losing sequence loses, the state after the
/// solution is the one kept beside the level, the camera frames the level. A play check carries its result; the
/// others pass without one when <see cref="Problem"/> is null.
/// </summary>
public sealed record LevelCheckResult(CheckedLevel Level, string Sequence, LevelOutcome Expected, LevelResult? Result, string? Problem)
{
    /// <summary>What a check that is no play found, when it passed ("fingerprint written").</summary>
    public string? Note { get; init; }

    public bool IsPlay => Sequence is LevelScript.SolutionSection or LevelScript.LosingSection;

    public bool Passed => Problem == null && (Result != null ? Result.Outcome == Expected : !IsPlay);

    public string Line => Result != null && IsPlay
        ? $"{(Passed ? "ok  " : "FAIL")} {Result}{(Passed ? "" : $"  (expected {Expected})")}{(Problem != null ? "  " + Problem : "")}"
        : $"{(Passed ? "ok  " : "FAIL")} level {Level.Number,2} {Level.Name,-10} {Sequence,-8} {Problem ?? Note}";
}

/// <summary>What a run of the level checks does beside playing each level's sequences.</summary>
public sealed record LevelCheckOptions
{
    /// <summary>Explore each level's move space (<see cref="LevelExplorer"/>).</summary>
    public bool Explore { get; init; }

    /// <summary>Threads the explorer plays orders on.</summary>
    public int Jobs { get; init; } = 1;

    /// <summary>Compare the state after each solution with the fingerprint beside the level (or write it, below).</summary>
    public bool Fingerprints { get; init; } = true;

    /// <summary>Write each level's fingerprint anew instead of comparing it.</summary>
    public bool WriteFingerprints { get; init; }

    /// <summary>Check the camera's framing of each level and the pace of its start.</summary>
    public bool Framing { get; init; } = true;

    public static readonly LevelCheckOptions Default = new();
}

/// <summary>Runs the checks of a set of levels: shared by the check-levels command and the tests.</summary>
public static class LevelCheck
{
    public const string FingerprintCheck = "fingerprint";
    public const string FramingCheck = "framing";

    public static (bool Ok, List<LevelCheckResult> Results) RunAll(LevelChecker checker, IReadOnlyList<CheckedLevel> levels, int? only = null,
        Action<LevelCheckResult>? report = null, LevelCheckOptions? options = null, List<LevelExploration>? explorations = null,
        Action<string, LevelFingerprint>? written = null)
    {
        options ??= LevelCheckOptions.Default;
        var results = new List<LevelCheckResult>();
        void Add(LevelCheckResult r)
        {
            results.Add(r);
            report?.Invoke(r);
        }

        foreach (var level in levels)
        {
            if (only != null && level.Number != only) continue;
            var script = level.Script;
            if (script == null)
            {
                Add(new LevelCheckResult(level, "solution", LevelOutcome.Won, null, "its file was not found under levels/ or has no root object"));
                continue;
            }
            foreach (var e in script.Errors) Add(new LevelCheckResult(level, "script", LevelOutcome.Won, null, e.ToString()));
            bool printed = options.Fingerprints && level.File != null;
            LevelResult? won = null;
            if (script.Solution == null)
                Add(new LevelCheckResult(level, "solution", LevelOutcome.Won, null, $"{script.File} has no solution: section"));
            else
            {
                won = checker.Play(level.Number, level.Name, "solution", script.Solution, new LevelPlayOptions { Fingerprint = printed });
                Add(new LevelCheckResult(level, "solution", LevelOutcome.Won, won, null));
            }
            if (script.Losing != null)
                Add(new LevelCheckResult(level, "losing", LevelOutcome.Lost, checker.Play(level.Number, level.Name, "losing", script.Losing), null));
            if (printed && won?.Outcome == LevelOutcome.Won && won.Fingerprint != null)
                Add(Fingerprint(checker, level, won.Fingerprint, options.WriteFingerprints, written));
            if (options.Framing)
                Add(LevelFraming.Check(checker, level));
            if (options.Explore && script.Solution != null)
            {
                var e = LevelExplorer.Explore(checker, level, options.Jobs);
                explorations?.Add(e);
                Add(new LevelCheckResult(level, "explore", LevelOutcome.Won, null, e.Problem)
                {
                    Note = $"{e.Orders.Count}{(e.Truncated ? "+" : "")} orders of {e.Moves.Count} moves: {e.Won} win, {e.Lost} lose, {e.Undecided} undecided" +
                           (e.Teaching != null ? "; a teaching level" : ""),
                });
            }
        }
        return (results.Count > 0 && results.All(r => r.Passed), results);
    }

    /// <summary>
    /// The report of a run of the checks, one row per level: how its solution and losing sequence ended, whether its
    /// fingerprint and framing held, and what exploring its moves found. It is how the difficulty curve is read.
    /// </summary>
    public static List<string[]> Report(IReadOnlyList<LevelCheckResult> results, IReadOnlyList<LevelExploration> explorations)
    {
        var header = new[] { "level", "name", "solution", "losing", "fingerprint", "framing" }.Concat(LevelExploration.Columns).ToArray();
        var rows = new List<string[]> { header };
        foreach (var group in results.GroupBy(r => r.Level.Number).OrderBy(g => g.Key))
        {
            var level = group.First().Level;
            string Cell(string check)
            {
                var r = group.FirstOrDefault(x => x.Sequence == check);
                if (r == null) return "";
                if (r.Result != null && r.IsPlay)
                    return FormattableString.Invariant($"{(r.Passed ? "" : "FAIL ")}{r.Result.Outcome} {r.Result.GameSeconds:0.00}");
                return r.Passed ? "ok" : "FAIL";
            }
            var explored = explorations.FirstOrDefault(e => e.Level.Number == level.Number)?.Cells()
                           ?? Enumerable.Repeat("", LevelExploration.Columns.Length).ToArray();
            rows.Add(new[] { level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Name,
                Cell(LevelScript.SolutionSection), Cell(LevelScript.LosingSection), Cell(FingerprintCheck), Cell(FramingCheck) }.Concat(explored).ToArray());
        }
        return rows;
    }

    /// <summary>The solution's end state against the fingerprint beside the level, or written there.</summary>
    private static LevelCheckResult Fingerprint(LevelChecker checker, CheckedLevel level, LevelFingerprint now, bool write,
        Action<string, LevelFingerprint>? written)
    {
        var file = LevelFingerprint.PathOf(level.File!);
        var path = Path.Combine(checker.ContentRoot, file);
        if (write)
        {
            File.WriteAllText(path, now.Text(level.Name));
            written?.Invoke(file, now);
            return new LevelCheckResult(level, FingerprintCheck, LevelOutcome.Won, null, null) { Note = $"fingerprint {now.Digest} written to {file}" };
        }
        var kept = LevelFingerprint.Read(path, out var why);
        if (kept == null)
            return new LevelCheckResult(level, FingerprintCheck, LevelOutcome.Won, null,
                $"{file}: {why}; write it with check-levels --write-fingerprints --level {level.Number}");
        if (kept.Digest != now.Digest)
            return new LevelCheckResult(level, FingerprintCheck, LevelOutcome.Won, null,
                FormattableString.Invariant($"the state after the solution moved: {file} has {kept.Digest} (won at {kept.Seconds:0.00} s, {kept.Objects} objects), ") +
                FormattableString.Invariant($"the level now ends at {now.Digest} (won at {now.Seconds:0.00} s, {now.Objects} objects); ") +
                $"if the change is meant, write it again with check-levels --write-fingerprints --level {level.Number}");
        return new LevelCheckResult(level, FingerprintCheck, LevelOutcome.Won, null, null) { Note = $"fingerprint {now.Digest} as kept" };
    }
}
