namespace Sluice.Engine.Tests.Prefs;

/// <summary>One game per progress folder: whoever opens the store first has the folder until it closes the
/// store or dies, and every other copy is turned away without reading or touching a thing.</summary>
public class PrefsFolderLockTests
{
    // a digest of every file in the folder, so "untouched" means byte for byte (the lock file is locked)
    private static Dictionary<string, string> Files(TempFolder folder) =>
        Directory.EnumerateFiles(folder.Path).Where(f => Path.GetFileName(f) != SqlitePreferences.LockFileName).ToDictionary(
            f => Path.GetFileName(f)!,
            f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void A_second_process_is_turned_away_and_the_first_keeps_its_progress_even_when_killed()
    {
        using var folder = new TempFolder();
        using var first = new WriterProcess(folder.Path, "hold", "STORECOINS=6000", "LEVELSUNLOCK=13", "GameKeys=3");
        first.Next().ShouldBe("ready;");
        first.Send("go");
        first.Next().ShouldBe("open;", first.Errors);
        first.Next().ShouldBe("set;", first.Errors);
        var before = Files(folder);

        // the copy that won level 1 on a fresh start would write 500 coins and level 2 over it
        using (var second = new WriterProcess(folder.Path, "hold", "STORECOINS=500", "LEVELSUNLOCK=2", "GameKeys=0"))
        {
            second.Next().ShouldBe("ready;");
            second.Send("go");
            second.Next().ShouldBe("in use;", second.Errors);
            second.CloseInput();
            second.WaitForExit().ShouldBeTrue();
            second.ExitCode.ShouldBe(4);
        }

        // this process is a second copy too, through either way of opening
        var opening = SqlitePreferences.OpenFolder(folder.Path);
        opening.Mode.ShouldBe(PrefsMode.InUse);
        opening.Store.ShouldBeNull();
        using (var log = Log.Capture())
        {
            SqlitePreferences.Open(folder.Path).ShouldBeOfType<MemoryPreferences>();
            log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("another copy"));
        }
        Files(folder).ShouldBe(before);

        // a kill leaves no lock behind: the system lets go of it with the process
        first.Kill();
        using var after = folder.Open();
        after.GetInt("STORECOINS").ShouldBe(6000);
        after.GetInt("LEVELSUNLOCK").ShouldBe(13);
        after.GetInt("GameKeys").ShouldBe(3);
        folder.MovedAside().ShouldBeEmpty();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_started_at_the_same_moment_leave_exactly_one_owner_and_move_nothing_aside(bool withProgress)
    {
        using var folder = new TempFolder();
        if (withProgress)
            using (var prefs = folder.Open())
                prefs.SetInt("LEVELSUNLOCK", 13);

        for (int round = 0; round < 2; round++)
        {
            var copies = Enumerable.Range(0, 4).Select(_ => new WriterProcess(folder.Path, "hold")).ToList();
            try
            {
                foreach (var c in copies) c.Next().ShouldBe("ready;", c.Errors);
                foreach (var c in copies) c.Send("go");
                var said = copies.Select(c => c.Next()).ToList();
                said.Count(s => s == "open;").ShouldBe(1, $"round {round}: {string.Join(" ", said)}");
                said.Count(s => s == "in use;").ShouldBe(copies.Count - 1, $"round {round}: {string.Join(" ", said)}");
                foreach (var c in copies) c.CloseInput();
                foreach (var c in copies) c.WaitForExit().ShouldBeTrue();
            }
            finally
            {
                foreach (var c in copies) c.Dispose();
            }
            folder.MovedAside().ShouldBeEmpty($"round {round}");
        }

        using var log = Log.Capture();
        using var reopened = folder.Open();
        reopened.GetInt("LEVELSUNLOCK", 1).ShouldBe(withProgress ? 13 : 1);
        log.Entries.ShouldNotContain(e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_folder_is_free_again_once_its_store_is_closed_whichever_kind_of_store_held_it()
    {
        using var folder = new TempFolder();
        var saving = SqlitePreferences.OpenFolder(folder.Path);
        saving.Mode.ShouldBe(PrefsMode.Saving);
        SqlitePreferences.OpenFolder(folder.Path).Mode.ShouldBe(PrefsMode.InUse);
        ((IDisposable)saving.Store!).Dispose();

        // a store that only reads (here: the file is read-only) holds the folder just the same
        File.SetAttributes(folder.StoreFile, FileAttributes.ReadOnly);
        using (Log.Capture())
        {
            var reading = SqlitePreferences.OpenFolder(folder.Path);
            reading.Mode.ShouldBe(PrefsMode.ReadOnly);
            SqlitePreferences.OpenFolder(folder.Path).Mode.ShouldBe(PrefsMode.InUse);
            ((IDisposable)reading.Store!).Dispose();
            var again = SqlitePreferences.OpenFolder(folder.Path);
            again.Mode.ShouldBe(PrefsMode.ReadOnly);
            ((IDisposable)again.Store!).Dispose();
        }
    }
}
