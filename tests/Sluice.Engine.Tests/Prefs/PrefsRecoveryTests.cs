/*
 * Checks what opening a preference folder does when something is wrong with the file, its folder
 * or the disk. A test first spoils the folder, takes digests, opens the store, then compares the
 * mode, the notice, the log and the files. Files judged damaged or foreign are moved aside and
 * replaced, those that merely can't be used stay untouched while the run goes on in memory, and
 * passing faults are retried. A store holds its folder until it is disposed, so each one must be
 * closed before the next opening.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Sluice.Engine.Tests.Prefs;

public class PrefsRecoveryTests
{
    private static void RunSql(string file, string sql)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // would keep it open while the store tries to use or move it.
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Values are a little over 100 characters, so 300 keys fill more than 30,000 bytes and give
    /// the damage cases many pages to hit. Each value ends in its key's number, which later checks
    /// use. The store is closed on return, so callers may alter the file.
    /// </summary>
    private static void WriteGoodStore(TempFolder folder, int keys)
    {
        using var prefs = folder.Open();
        for (int i = 0; i < keys; i++) prefs.SetString($"key{i}", new string('x', 100) + i);
    }

    /// <summary>Puts an unusable thing where the store file goes.</summary>
    private static void Spoil(TempFolder folder, string how)
    {
        string file = folder.StoreFile;
        switch (how)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case "short garbage":
                File.WriteAllText(file, "not a database at all");
                break;
            case "truncated":
                WriteGoodStore(folder, 300);
                // The first half, header included, stays as written, so the file still begins like
                // a real database.
                using (var s = new FileStream(file, FileMode.Open)) s.SetLength(s.Length / 2);
                break;
            case "damaged page":
                WriteGoodStore(folder, 300);
                using (var s = new FileStream(file, FileMode.Open))
                {
                    // Overwrites bytes 8202 to 8801, inside the third 4096-byte block. The file's
                    // header and length stay intact, so a look at the start of the file alone
                    // would not reveal the damage.
                    s.Position = 4096 * 2 + 10;
                    s.Write(Enumerable.Repeat((byte)0xA5, 600).ToArray());
                }
                break;
            case "folder":
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "someone's notes");
                break;
            case "read-only":
                WriteGoodStore(folder, 3);
                File.SetAttributes(file, FileAttributes.ReadOnly);
                break;
            case "other program's tables":
                RunSql(file, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            // A table named prefs must not be enough to claim the file when its application id is
            // foreign.
            case "other program's id":
                RunSql(file, "PRAGMA application_id = 305419896; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value);");
                break;
            // The reverse case: the id matches but the table has the wrong columns.
            case "our id, other layout":
                RunSql(file, $"PRAGMA application_id = {0x534C5046}; CREATE TABLE prefs (a, b);");
                break;
            case "newer layout":
                WriteGoodStore(folder, 3);
                // Only the version number changes and the data stays sound, so this file is
                // expected to be left in place, not moved aside.
                RunSql(file, "PRAGMA user_version = 99;");
                break;
            case "folder where its log goes":
                WriteGoodStore(folder, 3);
                // SQLite keeps its write-ahead log under this name, and a folder there stops it
                // from creating one.
                Directory.CreateDirectory(file + "-wal");
                break;
            case "folder where its lock file goes":
                WriteGoodStore(folder, 3);
                // Opening the good store has already made the lock file, which must go before a
                // folder can take its name.
                File.Delete(folder[SqlitePreferences.LockFileName]);
                Directory.CreateDirectory(folder[SqlitePreferences.LockFileName]);
                break;
            case "named pipe":
                // Skip works by throwing, so a theory that uses this case must be a
                // SkippableTheory.
                Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are told apart on Linux only");
                // Opening a pipe for reading can block until someone writes to it, which is why
                // these cases go through OpenWithin.
                using (var mkfifo = Process.Start("mkfifo", file)) mkfifo.WaitForExit();
                break;
            case "device":
                Skip.IfNot(OperatingSystem.IsLinux(), "devices are told apart on Linux only");
                // This device yields zeros without end, so reading it to the end would never
                // finish.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "garbage with a leftover log":
                Spoil(folder, "garbage");
                // The cast wraps at 256, so the log is a repeating run of 0 to 255 that can be
                // recognised after the move.
                File.WriteAllBytes(file + "-wal", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
                break;
            default:
                // A misspelt case name fails here instead of quietly testing an unspoilt folder.
                throw new ArgumentException(how);
        }
    }

    // a digest, so a mismatch reads as two short strings rather than two walls of bytes
    private static string? Content(string path) =>
        File.Exists(path) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))) : null;

    [Theory]
    [InlineData("garbage")]
    [InlineData("short garbage")]
    [InlineData("truncated")]
    [InlineData("damaged page")]
    [InlineData("other program's tables")]
    [InlineData("other program's id")]
    [InlineData("our id, other layout")]
    [InlineData("garbage with a leftover log")]
    public void An_unusable_file_is_moved_aside_with_a_warning_and_the_store_starts_empty_on_a_new_file(string how)
    {
        using var folder = new TempFolder();
        Spoil(folder, how);
        // Digests are taken before the opening, so the file moved aside can be shown to be the
        // same bytes. The log's digest is null in the cases that leave no log.
        string? before = Content(folder.StoreFile);
        string? logBefore = Content(folder.StoreFile + "-wal");

        PrefsOpening opening;
        using (var log = Log.Capture())
        {
            opening = SqlitePreferences.OpenFolder(folder.Path);
            // Disposed at the end of this block, which frees the folder for the reopening below;
            // the opening itself is kept for its mode and notice.
            using var prefs = opening.Store.ShouldBeOfType<SqlitePreferences>();
            log.Entries.ShouldContain(e => e.Level == LogLevel.Warning && e.Message.Contains("moved it to"));
            log.Entries.ShouldNotContain(e => e.Level == LogLevel.Error);
            prefs.Count.ShouldBe(0);
            prefs.SetInt("fresh", 1);
        }

        // A log or shared-memory file may move along with the database, so those are left out
        // before counting.
        string aside = folder.MovedAside().Where(n => !n.EndsWith("-wal") && !n.EndsWith("-shm")).ShouldHaveSingleItem();
        aside.ShouldMatch(@"^prefs\.db\.corrupt-\d{8}T\d{6}Z$");
        opening.Mode.ShouldBe(PrefsMode.Saving);
        opening.Notice.ShouldNotBeNull().ShouldContain(aside, Case.Sensitive, "the player is told where the damaged file went");
        Content(folder[aside]).ShouldBe(before);
        // The leftover log belongs to the damaged file and has to move with it. Left behind, it
        // would lie beside the new database under the very name SQLite looks for.
        if (logBefore != null)
        {
            Content(folder[aside + "-wal"]).ShouldBe(logBefore);
            File.Exists(folder.StoreFile + "-wal").ShouldBeFalse();
        }

        // the new file is healthy: it opens without complaint and kept the write
        using (var log = Log.Capture())
        using (var reopened = folder.Open())
        {
            log.Entries.ShouldNotContain(e => e.Level != LogLevel.Info);
            reopened.GetInt("fresh").ShouldBe(1);
            reopened.Count.ShouldBe(1);
        }
        // Counts main files only: the pattern accepts a name ending in Z or Z-2, but not Z-wal.
        // Still finding one shows that the reopening moved nothing.
        folder.MovedAside().Count(n => Regex.IsMatch(n, @"Z(-\d+)?$")).ShouldBe(1);
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_keep_apart()
    {
        using var folder = new TempFolder();
        for (int i = 0; i < 3; i++)
        {
            // Overwrites the healthy store left by the previous pass, so each opening meets a
            // fresh unusable file.
            File.WriteAllText(folder.StoreFile, "garbage " + i);
            using var log = Log.Capture();
            folder.Open().Dispose();
        }
        var aside = folder.MovedAside();
        aside.Length.ShouldBe(3);
        // The time in the name goes down to seconds only, so quick moves can collide. Finding all
        // three texts proves that none replaced another.
        aside.Select(n => File.ReadAllText(folder[n])).Order().ShouldBe(["garbage 0", "garbage 1", "garbage 2"]);
    }

    [Fact]
    public void Rows_of_unknown_type_are_skipped_with_a_warning_and_the_rest_is_kept()
    {
        using var folder = new TempFolder();
        using (var prefs = folder.Open()) prefs.SetInt("good", 1);
        // One row has an unknown type, one holds text as an int, and one holds 9999999999, above
        // the int limit of 2147483647. Together they make the three skipped rows expected below.
        RunSql(folder.StoreFile,
            "INSERT INTO prefs VALUES ('odd type', 'colour', 'red'), ('text as int', 'int', 'seven'), ('too big', 'int', 9999999999);");

        using var log = Log.Capture();
        using var reopened = folder.Open();
        log.Entries.ShouldContain(e => e.Level == LogLevel.Warning && e.Message.Contains("skipped 3"));
        reopened.GetInt("good").ShouldBe(1);
        reopened.HasKey("odd type").ShouldBeFalse();
        reopened.GetInt("too big", -1).ShouldBe(-1);
        folder.MovedAside().ShouldBeEmpty();
    }

    public static TheoryData<string> UnwritableFolders => new() { "folder is a file", "parent is a file", "bad name", "empty" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void A_folder_that_cannot_be_created_gives_a_store_in_memory_with_an_error(string how)
    {
        using var temp = new TempFolder();
        // A plain file blocks creating a folder at its path or beneath it; the last check shows it
        // was not overwritten.
        File.WriteAllText(temp["a file"], "x");
        string folder = how switch
        {
            "folder is a file" => temp["a file"],
            "parent is a file" => Path.Combine(temp["a file"], "sluice"),
            "bad name" => temp["bad\0name"],
            _ => "",
        };

        using var log = Log.Capture();
        var prefs = SqlitePreferences.Open(folder);
        prefs.ShouldBeOfType<MemoryPreferences>();
        log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("kept only until the game closes"));
        prefs.SetString("still", "works");
        prefs.GetString("still").ShouldBe("works");
        File.ReadAllText(temp["a file"]).ShouldBe("x");
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        using var temp = new TempFolder();
        string folder = Path.Combine(temp.Path, "deep", "er", "sluice");
        using (var prefs = SqlitePreferences.Open(folder).ShouldBeOfType<SqlitePreferences>())
        {
            prefs.FilePath.ShouldBe(Path.Combine(folder, SqlitePreferences.FileName));
            prefs.SetInt("x", 1);
        }
        // Listed after the store is closed, when SQLite has removed its log. The lock file stays,
        // and the order is ignored because the file system doesn't promise one.
        Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName)
            .ShouldBe([SqlitePreferences.FileName, SqlitePreferences.LockFileName], ignoreOrder: true);
    }

    // ---- what is not proven damaged stays where it is ----------------------------------------------

    /// <summary>Opens the folder, failing the test rather than hanging when the opening blocks.</summary>
    private static PrefsOpening OpenWithin(TempFolder folder, out IReadOnlyList<LogEntry> log, double seconds = 20)
    {
        // The opening runs on another thread so that this one can stop waiting. A timeout fails
        // the test but doesn't cancel the task, which stays blocked. The log is captured inside
        // the task, around the opening itself.
        var opening = Task.Run(() =>
        {
            using var capture = Log.Capture();
            return (SqlitePreferences.OpenFolder(folder.Path), capture.Entries);
        });
        opening.Wait(TimeSpan.FromSeconds(seconds)).ShouldBeTrue($"opening the store took longer than {seconds} s");
        log = opening.Result.Entries;
        return opening.Result.Item1;
    }

    /// <summary>
    /// Read-only mode still shows the three stored values, while in-memory mode starts with none.
    /// Both hand out a MemoryPreferences, so only the mode and the contents tell them apart.
    /// </summary>
    [SkippableTheory]
    // how, what the run goes on, the values it shows
    [InlineData("read-only", PrefsMode.ReadOnly, 3)]
    [InlineData("folder where its log goes", PrefsMode.ReadOnly, 3)]
    [InlineData("folder where its lock file goes", PrefsMode.ReadOnly, 3)]
    [InlineData("newer layout", PrefsMode.InMemory, 0)]
    [InlineData("folder", PrefsMode.InMemory, 0)]
    [InlineData("named pipe", PrefsMode.InMemory, 0)]
    [InlineData("device", PrefsMode.InMemory, 0)]
    public void What_is_not_proven_damaged_is_left_as_it_is_and_the_player_is_told(string how, PrefsMode mode, int shown)
    {
        using var folder = new TempFolder();
        Spoil(folder, how);
        // the lock file the first opening makes is the only newcomer allowed
        List<string?> Entries() => Directory.EnumerateFileSystemEntries(folder.Path).Select(Path.GetFileName)
            .Where(n => n != SqlitePreferences.LockFileName).Order().ToList();
        var before = Entries();
        // A pipe or device can't be read to its end and a folder has no bytes of its own, so these
        // get no digest.
        string? content = how is "named pipe" or "device" || Directory.Exists(folder.StoreFile) ? null : Content(folder.StoreFile);

        // The second run proves that the first stored nothing and let go of the folder: a saved
        // "new" key would raise the count above the expected number.
        for (int run = 0; run < 2; run++)
        {
            var opening = OpenWithin(folder, out var log);
            opening.Mode.ShouldBe(mode, $"run {run}");
            opening.Notice.ShouldNotBeNull().ShouldContain("cannot");
            log.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("kept only until the game closes"));
            using var prefs = opening.Store.ShouldBeOfType<MemoryPreferences>();
            prefs.Snapshot().Count.ShouldBe(shown);
            if (shown > 0) prefs.GetString("key2").ShouldEndWith("2");

            // the run plays on, in memory only
            prefs.SetInt("new", 5);
            prefs.GetInt("new").ShouldBe(5);
        }

        folder.MovedAside().ShouldBeEmpty();
        Entries().ShouldBe(before);
        if (content != null) Content(folder.StoreFile).ShouldBe(content);
        if (how == "folder") File.ReadAllText(Path.Combine(folder.StoreFile, "inside.txt")).ShouldBe("someone's notes");
    }

    /// <summary>
    /// With a killed writer, part of the progress may still be only in the log, so it must be read
    /// from there without writing to the folder.
    /// </summary>
    [SkippableTheory]
    [InlineData("folder", "a closed store")]
    [InlineData("folder", "a killed writer's log")]
    [InlineData("file", "a closed store")]
    public void A_store_that_cannot_be_written_shows_its_progress_and_keeps_changes_for_the_run_only(string unwritable, string left)
    {
        using var folder = new TempFolder();
        int rounds;
        if (left == "a closed store")
        {
            WriteGoodStore(folder, 3);
            rounds = 0;
        }
        else
        {
            using var writer = new WriterProcess(folder.Path);
            writer.Next().ShouldBe("open;", writer.Errors);
            while (writer.Next() != "done 20;") { }
            writer.Kill();
            // Rounds 0 to 20 were reported, which makes 21. The writer may have got further, but
            // only these are certain.
            rounds = 21;
            File.Exists(folder.StoreFile + "-wal").ShouldBeTrue("the killed writer should have left its log");
        }
        // Taken before access is restricted, and covers every file, the lock file included, so any
        // file added, removed or changed shows up at the end.
        var files = Directory.EnumerateFiles(folder.Path).ToDictionary(f => f, Content);

        // Declared after the folder, so it is disposed before the folder is.
        using var locked = Unwritable.TryMake(unwritable == "folder" ? folder.Path : folder.StoreFile, out string? why);
        Skip.If(locked == null, why);

        var opening = OpenWithin(folder, out _);
        opening.Mode.ShouldBe(PrefsMode.ReadOnly);
        opening.Notice.ShouldNotBeNull().ShouldContain("cannot be saved");
        using var prefs = opening.Store.ShouldBeOfType<MemoryPreferences>();
        if (rounds == 0) prefs.GetString("key2").ShouldEndWith("2");
        for (int n = 0; n < rounds; n++) prefs.GetInt($"int{n}", -1).ShouldBe(n);
        prefs.SetInt("int0", 99);
        prefs.GetInt("int0").ShouldBe(99);
        // Closed before the files are compared, so that anything written on closing would be
        // caught as well.
        prefs.Dispose();

        folder.MovedAside().ShouldBeEmpty();
        Directory.EnumerateFiles(folder.Path).ToDictionary(f => f, Content).ShouldBe(files);
    }

    // ---- read errors that pass -------------------------------------------------------------------

    /// <summary>Makes every opening of a preference file on this thread fail through <paramref name="fault"/>
    /// (which may let it through by returning null) until disposed.</summary>
    private sealed class FlakyDisk : IDisposable
    {
        /// <summary>
        /// Reached by reflection because the property is not public. Renaming the type or the
        /// property still compiles, but makes these tests fail at run time.
        /// </summary>
        private static readonly PropertyInfo Hook = typeof(SqlitePreferences).Assembly.GetType("Sluice.Engine.PrefsDatabase")!
            .GetProperty("BeforeOpen", BindingFlags.NonPublic | BindingFlags.Static)!;

        /// <summary>
        /// Counts every attempt, failed ones included, because it goes up before the fault is
        /// thrown. The fault function gets the count before the increase, so the first opening is
        /// number 0.
        /// </summary>
        public int Openings;

        public FlakyDisk(Func<int, Exception?> fault)
        {
            Hook.SetValue(null, (Action<string>)(_ =>
            {
                var e = fault(Openings++);
                if (e != null) throw e;
            }));
        }

        /// <summary>
        /// Clearing the hook is what lets later openings reach the file again, so dispose this
        /// before checking the recovery.
        /// </summary>
        public void Dispose() => Hook.SetValue(null, null);
    }

    public static TheoryData<string> PassingFaults => new() { "read error", "short read", "I/O error", "busy", "misread as damage" };

    /// <summary>
    /// The third argument is SQLite's extended code, the main code with a detail in the next byte:
    /// 10 | (2 &lt;&lt; 8) is 522, a short read, and 10 | (1 &lt;&lt; 8) is 266, a read error. The
    /// last arm serves "misread as damage" with code 11, SQLite's code for a corrupt file.
    /// </summary>
    private static Exception Fault(string name) => name switch
    {
        "read error" => new IOException("Input/output error"),
        "short read" => new SqliteException("disk I/O error", 10, 10 | (2 << 8)),
        "I/O error" => new SqliteException("disk I/O error", 10, 10 | (1 << 8)),
        "busy" => new SqliteException("database is locked", 5),
        _ => new SqliteException("database disk image is malformed", 11),
    };

    [Theory]
    [MemberData(nameof(PassingFaults))]
    public void A_failure_at_opening_that_passes_is_tried_again_and_the_store_opens_on_its_file(string fault)
    {
        using var folder = new TempFolder();
        WriteGoodStore(folder, 3);

        PrefsOpening opening;
        // Only the first opening fails. Exactly two openings then show one retry within the same
        // OpenFolder call, even for the error that reports damage.
        using (var disk = new FlakyDisk(n => n == 0 ? Fault(fault) : null))
        using (Log.Capture())
        {
            opening = SqlitePreferences.OpenFolder(folder.Path);
            disk.Openings.ShouldBe(2);
        }
        using (var prefs = opening.Store.ShouldBeOfType<SqlitePreferences>())
        {
            opening.Mode.ShouldBe(PrefsMode.Saving);
            // A fault that went away is no concern of the player, so there is no notice.
            opening.Notice.ShouldBeNull();
            prefs.Count.ShouldBe(3);
            prefs.SetInt("saved", 1);
        }
        folder.MovedAside().ShouldBeEmpty();
        using var reopened = folder.Open();
        reopened.GetInt("saved").ShouldBe(1);
        reopened.Count.ShouldBe(4);
    }

    [Fact]
    public void A_file_that_keeps_failing_to_read_is_left_as_it_is_and_the_run_starts_in_memory()
    {
        using var folder = new TempFolder();
        WriteGoodStore(folder, 3);
        string? content = Content(folder.StoreFile);

        PrefsOpening opening;
        // This fault never returns null, so retrying can't help. A read error says nothing about
        // the contents, so the file must not be moved aside as damaged.
        using (new FlakyDisk(_ => new IOException("Input/output error")))
        using (var log = Log.Capture())
        {
            opening = SqlitePreferences.OpenFolder(folder.Path);
            log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("left as it is"));
        }
        opening.Mode.ShouldBe(PrefsMode.InMemory);
        opening.Notice.ShouldNotBeNull().ShouldContain("cannot be read");
        ((IDisposable)opening.Store!).Dispose();
        folder.MovedAside().ShouldBeEmpty();
        Content(folder.StoreFile).ShouldBe(content);

        // the disk works again: everything is still there
        using var reopened = folder.Open();
        // The three keys written at the start are back, so the failed run cost no progress.
        reopened.Count.ShouldBe(3);
    }
}
