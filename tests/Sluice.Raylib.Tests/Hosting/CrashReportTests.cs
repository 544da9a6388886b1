using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Sluice.Engine;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>
/// An error nobody expected, forced with <c>--crash-test</c> in the program as the player runs it: the window stays
/// with a message naming the report, the report is in the data folder, the program ends with 70, the progress
/// store holds what it held, and the next start says a report is there.
/// </summary>
public sealed class CrashReportTests(ITestOutputHelper output) : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"sluice-crash-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
    }

    private ProgramOutcome Run(params string[] args)
    {
        var start = BuiltProgram.Start(args);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "xdg");
        var outcome = BuiltProgram.Run(start, timeoutSeconds: 90);
        output.WriteLine($"sluice {string.Join(' ', args)} -> {outcome.Code}\n{outcome.Err}");
        return outcome;
    }

    /// <summary>A returning player's store with some progress, in a folder of its own.</summary>
    private string Store(string name)
    {
        var folder = Path.Combine(scratch, name);
        Directory.CreateDirectory(folder);
        var prefs = SqlitePreferences.Open(folder);
        try
        {
            prefs.SetString(AdManager.WelcomeGiftKey, "true");
            prefs.SetInt(AdManager.ShowMenuKey, 1);
            prefs.SetInt(StoreManager.LEVELS_UNLOCK, 9);
            prefs.SetInt(StoreManager.KEY_COINS, 4321);
        }
        finally { (prefs as IDisposable)?.Dispose(); }
        return folder;
    }

    /// <summary>Every row of the store, read straight from its file; and whether SQLite finds the file sound.</summary>
    private static (List<string> Rows, string Integrity) Dump(string folder)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        var integrity = (string)check.ExecuteScalar()!;
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, type, value FROM prefs ORDER BY key";
        var rows = new List<string>();
        using var r = read.ExecuteReader();
        while (r.Read()) rows.Add($"{r.GetValue(0)}|{r.GetValue(1)}|{r.GetValue(2)}");
        return (rows, integrity);
    }

    [WindowTheory]
    [InlineData("frame")]
    [InlineData("thread")]
    public void A_forced_error_leaves_a_report_a_message_and_the_store_as_it_was(string kind)
    {
        // the same start twice: one stopped by the error at frame 30, one that simply ends there
        var calm = Store("calm");
        var crashed = Store("crashed");
        const int crashFrame = 30;
        Run("--data-dir", calm, "--offline", "--screenshot", Path.Combine(scratch, "calm.png"), "--frames", (crashFrame - 1).ToString())
            .Code.ShouldBe(0);
        var shot = Path.Combine(scratch, "message.png");
        var run = Run("--data-dir", crashed, "--offline", "--crash-test", $"{kind}:{crashFrame}", "--screenshot", shot, "--frames", "40");

        run.Code.ShouldBe(70, run.Err);
        var reports = Directory.GetFiles(crashed, "crash-*.txt");
        reports.Length.ShouldBe(1);
        var report = File.ReadAllText(reports[0]);
        report.ShouldContain($"version:  {GameVersion.OfThisBuild.Display}");
        report.ShouldContain("forced error at frame 30");
        report.ShouldContain(kind == "thread" ? "where:    the background thread 'crash-test'" : "where:    a frame of the game");
        report.ShouldContain("the last ");
        report.ShouldContain($"Sluice {GameVersion.OfThisBuild.Display}"); // the log's first line, in its tail
        Directory.GetFiles(crashed, "*.partial").ShouldBeEmpty();

        // one line for the player on the console, naming the report; no stack trace there
        var errLines = run.Err.Trim().Split('\n');
        errLines.ShouldContain(l => l.StartsWith("sluice: the game stopped because of an error; a report is in ") && l.Contains(reports[0]));
        run.Err.ShouldNotContain("   at ");

        // the window showed the message page, then took its picture as asked
        File.ReadAllText(Path.Combine(crashed, "sluice.log")).ShouldContain("Saved the window picture after 40 frames");
        var picture = FrameImage.LoadPng(shot).ShouldNotBeNull();
        // beside the message, inside the card
        var card = picture[picture.Width / 10, picture.Height / 2];
        ((int)card.R, (int)card.G, (int)card.B).ShouldBe((0xFB, 0xE3, 0xB8), "the message card is not in the middle of the window");

        // what the crashed run had written is what the calm run wrote in the same frames, and the file is sound
        var (rows, integrity) = Dump(crashed);
        integrity.ShouldBe("ok");
        rows.ShouldBe(Dump(calm).Rows);
        rows.ShouldContain(r => r.StartsWith(StoreManager.KEY_COINS + "|") && r.EndsWith("|4321"));
        Directory.GetFiles(crashed, "prefs.db.corrupt-*").ShouldBeEmpty();
    }

    [WindowFact]
    public void The_next_start_says_once_that_a_report_is_there()
    {
        var folder = Store("data");
        Run("--data-dir", folder, "--offline", "--crash-test", "frame:5", "--screenshot", Path.Combine(scratch, "a.png"), "--frames", "5")
            .Code.ShouldBe(70);
        var report = Directory.GetFiles(folder, "crash-*.txt").Single();

        var next = Run("--data-dir", folder, "--offline", "--screenshot", Path.Combine(scratch, "b.png"), "--frames", "5");
        next.Code.ShouldBe(0, next.Err);
        next.Err.ShouldContain($"The game stopped because of an error last time; its report is {report}");
        File.ReadAllText(Path.Combine(folder, "sluice.log")).ShouldContain("The game stopped because of an error last time");

        var after = Run("--data-dir", folder, "--offline", "--screenshot", Path.Combine(scratch, "c.png"), "--frames", "5");
        after.Code.ShouldBe(0, after.Err);
        after.Err.ShouldNotContain("last time");
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("frame:0")]
    [InlineData("disk:3")]
    [InlineData("thread:x")]
    public void A_malformed_crash_test_is_a_usage_error(string value)
    {
        var run = Run("--data-dir", Path.Combine(scratch, "unused"), "--crash-test", value);
        run.Code.ShouldBe(2);
        run.Err.ShouldStartWith("sluice: --crash-test expects frame:N or thread:N");
    }
}
