namespace Sluice.Game;

/// <summary>One expectation of a level file checked: the solution wins, the losing sequence loses.</summary>
public sealed record LevelCheckResult(CheckedLevel Level, string Sequence, LevelOutcome Expected, LevelResult? Result, string? Problem)
{
    public bool Passed => Problem == null && Result?.Outcome == Expected;

    public string Line => Result != null
        ? $"{(Passed ? "ok  " : "FAIL")} {Result}{(Passed ? "" : $"  (expected {Expected})")}"
        : $"FAIL level {Level.Number,2} {Level.Name,-10} {Sequence,-8} {Problem}";
}

/// <summary>Runs the checks of a set of levels: shared by the check-levels command and the tests.</summary>
public static class LevelCheck
{
    public static (bool Ok, List<LevelCheckResult> Results) RunAll(LevelChecker checker, IReadOnlyList<CheckedLevel> levels, int? only = null,
        Action<LevelCheckResult>? report = null)
    {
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
            if (script.Solution == null)
                Add(new LevelCheckResult(level, "solution", LevelOutcome.Won, null, $"{script.File} has no solution: section"));
            else
                Add(new LevelCheckResult(level, "solution", LevelOutcome.Won, checker.Play(level.Number, level.Name, "solution", script.Solution), null));
            if (script.Losing != null)
                Add(new LevelCheckResult(level, "losing", LevelOutcome.Lost, checker.Play(level.Number, level.Name, "losing", script.Losing), null));
        }
        return (results.Count > 0 && results.All(r => r.Passed), results);
    }
}
