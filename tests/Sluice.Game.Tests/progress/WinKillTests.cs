using Sluice.Tests.Shared;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Sluice.Engine;

namespace Sluice.Game.Tests.progress;

/// <summary>
/// The game killed at random moments while it wins level after level through its real HUD and level
/// complete page (the ProgressWriter program): whatever moment the kill comes, the store holds each win
/// whole (its 500 coins, its unlock and, every third level, its key) or not at all, and every win whose
/// page had opened is in it.
/// </summary>
public class WinKillTests
{



    /// <summary>Starts the writer, lets it play for <paramref name="milliseconds"/> after its first win (before it,
    /// the program is still loading), kills it and returns the levels it reported won.</summary>
    private static List<int> PlayAndKill(string folder, int milliseconds)
    {
        var start = HelperPrograms.Start("progress-writer", "ProgressWriter.dll", folder);
        start.StandardOutputEncoding = Encoding.UTF8;
        var lines = new BlockingCollection<string>();
        var errors = new StringBuilder();
        using var writer = Process.Start(start).ShouldNotBeNull();
        writer.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        writer.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        writer.BeginOutputReadLine();
        writer.BeginErrorReadLine();
        try
        {
            lines.TryTake(out var first, TimeSpan.FromSeconds(30)).ShouldBeTrue($"the writer never opened the store; errors: {errors}");
            first.ShouldBe("open;", errors.ToString());
            lines.TryTake(out var win, TimeSpan.FromSeconds(30)).ShouldBeTrue($"the writer never won; errors: {errors}");
            lines.Add(win);
            Thread.Sleep(milliseconds);
            writer.HasExited.ShouldBeFalse($"the writer stopped by itself; errors: {errors}");
        }
        finally
        {
            try { writer.Kill(); } // SIGKILL: no chance to finish a write
            catch (InvalidOperationException) { }
            writer.WaitForExit();
        }
        var won = new List<int>();
        while (lines.TryTake(out var line))
            if (line.StartsWith("won ") && line.EndsWith(';')) won.Add(int.Parse(line[4..^1], CultureInfo.InvariantCulture));
        return won;
    }

    [Fact]
    public void A_kill_at_any_moment_never_leaves_a_wins_coins_without_its_unlock_or_key()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sluice-win-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // each kill comes after the run's first win (see PlayAndKill), so it always lands among wins
            var random = new Random(4417);
            int reported = 0;
            for (int kill = 0; kill < 12; kill++)
            {
                var won = PlayAndKill(folder, random.Next(0, 200));
                if (won.Count > 0) reported = Math.Max(reported, won.Max());

                var opening = SqlitePreferences.OpenFolder(folder);
                opening.Mode.ShouldBe(PrefsMode.Saving, opening.Notice);
                using var prefs = (SqlitePreferences)opening.Store!;
                int unlocked = prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
                string state = $"after kill {kill}: LEVELSUNLOCK {unlocked}, coins {prefs.GetInt(StoreManager.KEY_COINS)}, keys {prefs.GetInt(StoreManager.KEYS)}";
                prefs.GetInt(StoreManager.KEY_COINS).ShouldBe(500 * (unlocked - 1), state);
                prefs.GetInt(StoreManager.KEYS).ShouldBe(Math.Min(3, (unlocked - 1) / 3), state);
                unlocked.ShouldBeGreaterThan(reported, $"{state}: level {reported} was reported won");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
