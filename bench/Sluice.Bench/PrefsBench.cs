using System.Diagnostics;
using System.Globalization;
using Sluice.Engine;

namespace Sluice.Bench;

/// <summary>
/// The preference store on a real file in a temporary folder: reads come from memory, each write is a
/// committed, fsynced transaction, and opening loads every row. Writes are expected to be thousands of
/// times slower than reads; what matters is that a menu's handful of writes stays well under a frame.
/// </summary>
public sealed class PrefsBench : IBenchScene
{
    public string Name => "prefs";
    public string Description => "preference store: 1000 reads, one durable write, a batch of three, opening a file of 500 keys";

    public void Run(BenchReport report, BenchOptions options)
    {
        string folder = Path.Combine(Path.GetTempPath(), "sluice-prefs-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunIn(folder, report, options);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void RunIn(string folder, BenchReport report, BenchOptions options)
    {
        var prefs = (SqlitePreferences)SqlitePreferences.Open(folder);
        var keys = new string[500];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = "level" + i.ToString(CultureInfo.InvariantCulture);
            prefs.SetInt(keys[i], i);
        }

        int sink = 0;
        report.Measure("prefs", "read_1000_ints", 20, options.Quick ? 100 : 1000, () =>
        {
            for (int i = 0; i < 1000; i++) sink += prefs.GetInt(keys[i % keys.Length]);
        });

        int counter = 0;
        int writes = options.Quick ? 50 : 500;
        report.Measure("prefs", "write_int", 10, writes, () => prefs.SetInt("counter", ++counter));
        // a level's result: coins, unlock and key kept together in one transaction
        report.Measure("prefs", "write_batch_of_3", 10, writes, () => prefs.Batch(() =>
        {
            prefs.SetInt("coins", ++counter);
            prefs.SetInt("unlock", counter);
            prefs.SetInt("keys", counter % 4);
        }));
        string text = new('x', 1000);
        report.Measure("prefs", "write_string_1k", 10, writes, () => prefs.SetString("note", text + (++counter % 2)));
        prefs.Dispose();

        report.Measure("prefs", "open_500_keys", 2, options.Quick ? 5 : 50, () =>
        {
            using var reopened = (SqlitePreferences)SqlitePreferences.Open(folder);
            sink += reopened.Count;
        });

        // the same as rates, for reading at a glance
        using (var store = (SqlitePreferences)SqlitePreferences.Open(folder))
        {
            var sw = Stopwatch.StartNew();
            int reads = 0;
            while (sw.ElapsedMilliseconds < 200)
                for (int i = 0; i < 1000; i++, reads++) sink += store.GetInt(keys[i % keys.Length]);
            double readRate = reads / sw.Elapsed.TotalSeconds;
            sw.Restart();
            int done = 0;
            while (sw.ElapsedMilliseconds < 500) store.SetInt("counter", ++done);
            double writeRate = done / sw.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"# prefs: {readRate:0} reads/s, {writeRate:0} durable writes/s (sink {sink % 10})"));
        }
    }
}
