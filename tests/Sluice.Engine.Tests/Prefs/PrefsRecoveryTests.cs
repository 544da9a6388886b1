using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Sluice.Engine.Tests.Prefs;

public class PrefsRecoveryTests
{
    private static void RunSql(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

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
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case "short garbage":
                File.WriteAllText(file, "not a database at all");
                break;
            case "truncated":
                WriteGoodStore(folder, 300);
                using (var s = new FileStream(file, FileMode.Open)) s.SetLength(s.Length / 2);
                break;
            case "damaged page":
                WriteGoodStore(folder, 300);
                using (var s = new FileStream(file, FileMode.Open))
                {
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
            case "other program's id":
                RunSql(file, "PRAGMA application_id = 305419896; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value);");
                break;
            case "our id, other layout":
                RunSql(file, $"PRAGMA application_id = {0x534C5046}; CREATE TABLE prefs (a, b);");
                break;
            case "newer layout":
                WriteGoodStore(folder, 3);
                RunSql(file, "PRAGMA user_version = 99;");
                break;
            case "garbage with a leftover log":
                Spoil(folder, "garbage");
                File.WriteAllBytes(file + "-wal", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
                break;
            default:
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
    [InlineData("folder")]
    [InlineData("read-only")]
    [InlineData("other program's tables")]
    [InlineData("other program's id")]
    [InlineData("our id, other layout")]
    [InlineData("newer layout")]
    [InlineData("garbage with a leftover log")]
    public void An_unusable_file_is_moved_aside_with_a_warning_and_the_store_starts_empty_on_a_new_file(string how)
    {
        using var folder = new TempFolder();
        Spoil(folder, how);
        string? before = Content(folder.StoreFile);
        string? logBefore = Content(folder.StoreFile + "-wal");

        using (var log = Log.Capture())
        using (var prefs = folder.Open())
        {
            log.Entries.ShouldContain(e => e.Level == LogLevel.Warning && e.Message.Contains("moved it to"));
            log.Entries.ShouldNotContain(e => e.Level == LogLevel.Error);
            prefs.Count.ShouldBe(0);
            prefs.SetInt("fresh", 1);
        }

        string aside = folder.MovedAside().Where(n => !n.EndsWith("-wal") && !n.EndsWith("-shm")).ShouldHaveSingleItem();
        aside.ShouldMatch(@"^prefs\.db\.corrupt-\d{8}T\d{6}Z$");
        if (how == "folder")
            File.ReadAllText(Path.Combine(folder[aside], "inside.txt")).ShouldBe("someone's notes");
        else
            Content(folder[aside]).ShouldBe(before);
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
        folder.MovedAside().Count(n => Regex.IsMatch(n, @"Z(-\d+)?$")).ShouldBe(1);
    }

    [Fact]
    public void Files_moved_aside_in_the_same_second_keep_apart()
    {
        using var folder = new TempFolder();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(folder.StoreFile, "garbage " + i);
            using var log = Log.Capture();
            folder.Open().Dispose();
        }
        var aside = folder.MovedAside();
        aside.Length.ShouldBe(3);
        aside.Select(n => File.ReadAllText(folder[n])).Order().ShouldBe(["garbage 0", "garbage 1", "garbage 2"]);
    }

    [Fact]
    public void Rows_of_unknown_type_are_skipped_with_a_warning_and_the_rest_is_kept()
    {
        using var folder = new TempFolder();
        using (var prefs = folder.Open()) prefs.SetInt("good", 1);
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
        Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).ShouldBe([SqlitePreferences.FileName]);
    }
}
