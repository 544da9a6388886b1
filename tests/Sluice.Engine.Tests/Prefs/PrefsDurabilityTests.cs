/*
 * Checks that saved preferences survive the sudden death of the process writing them. A separate
 * writer process prints a "done" line for each round; the test kills it, collects what it managed
 * to print, then opens the same folder itself and compares the store with those reports. The kill
 * must come before the opening, because a live writer holds the folder.
 */
using System.Globalization;

namespace Sluice.Engine.Tests.Prefs;

public class PrefsDurabilityTests
{
    /// <summary>
    /// Drops "done " and the final semicolon, so "done 100;" gives 100. Filter with IsDone first,
    /// as other lines don't parse.
    /// </summary>
    private static int Round(string line) => int.Parse(line[5..^1], CultureInfo.InvariantCulture);

    /// <summary>
    /// The semicolon proves the line is complete; without it, "done 12;" cut short could pass as
    /// round 1.
    /// </summary>
    private static bool IsDone(string line) => line.StartsWith("done ") && line.EndsWith(';');

    [Fact]
    public void Every_write_reported_done_before_the_writer_is_killed_is_in_the_file()
    {
        const int killAfterRound = 100; // four writes a round
        using var folder = new TempFolder();
        using var writer = new WriterProcess(folder.Path);
        var lines = new List<string>();
        while (true)
        {
            string line = writer.Next(20);
            lines.Add(line);
            if (line == $"done {killAfterRound};") break;
        }
        writer.Kill();
        // what it printed between our read and the kill counts as well; a line cut short does not
        lines.AddRange(writer.Drain());

        var done = lines.Where(IsDone).Select(Round).ToList();
        string context = $"writer output: {lines.Count} lines; errors: {writer.Errors}";
        done.Count.ShouldBeGreaterThan(killAfterRound, context);
        // Rounds count from 0 without gaps, so the last one is also the highest that must be
        // stored.
        done.ShouldBe(Enumerable.Range(0, done.Count), context);
        int last = done[^1];
        writer.ExitCode.ShouldNotBe(0, "the writer must have been killed mid-run");

        using var log = Log.Capture();
        using var prefs = folder.Open();
        folder.MovedAside().ShouldBeEmpty();
        for (int n = 0; n <= last; n++)
        {
            prefs.GetInt($"int{n}", -1).ShouldBe(n);
            prefs.GetFloat($"float{n}", -1f).ShouldBe(n * 0.25f);
            prefs.GetString($"string{n}").ShouldBe($"value {n} ✓");
        }
        // The writer may have stored a later round and died before reporting it, so the counter
        // can be ahead.
        prefs.GetInt("counter", -1).ShouldBeGreaterThanOrEqualTo(last);
        log.Entries.ShouldNotContain(e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_each_batch_whole_and_every_reported_one_stored()
    {
        // each round is one batch of a balance, a level and a note that must agree; the writer is killed
        // at a random moment, again and again on the same folder
        using var folder = new TempFolder();
        // The fixed seed repeats the same delays, but where in a batch each kill lands still
        // varies.
        var random = new Random(20251);
        int reported = -1;
        for (int kill = 0; kill < 10; kill++)
        {
            using (var writer = new WriterProcess(folder.Path, "batches"))
            {
                writer.Next(20).ShouldBe("open;", writer.Errors);
                Thread.Sleep(random.Next(5, 250));
                writer.Kill();
                foreach (var line in writer.Drain().Where(IsDone)) reported = Math.Max(reported, Round(line));
            }

            using var log = Log.Capture();
            using var prefs = folder.Open();
            int level = prefs.GetInt("level", 1);
            // Each batch adds one level and 500 coins, and round n ends at level n + 2. If round 7
            // was reported, the level is at least 9 and the balance at least 4000.
            prefs.GetInt("coins").ShouldBe(500 * (level - 1), $"after kill {kill}: the balance and the level were written apart");
            prefs.GetString("note", "level 1").ShouldBe($"level {level}");
            (level - 2).ShouldBeGreaterThanOrEqualTo(reported, $"after kill {kill}: a batch reported done is missing");
            folder.MovedAside().ShouldBeEmpty();
            log.Entries.ShouldNotContain(e => e.Level != LogLevel.Info);
        }
        // With no batch reported, the checks in the loop would pass without proving anything.
        reported.ShouldBeGreaterThan(0, "the writer never got going");
    }
}
