/*
 * Exercises the preference store against real database files, checking what the open store answers
 * and, after closing it and opening the same folder again, what was saved. Kind, with Set, Get,
 * Sample and Default, lets one test body run for int, float and string values. Raw connections
 * from Connect look into the file beside the open store, or plant triggers there that make its
 * writes fail. The batch tests that use Fixture run the same steps on the in-memory store and on
 * the file store. A store must be closed before its folder is removed, so folders are declared
 * before the stores in them.
 */
using Microsoft.Data.Sqlite;

namespace Sluice.Engine.Tests.Prefs;

public class SqlitePreferencesTests
{
    /// <summary>
    /// Public because public theory methods take it as a parameter; a less accessible type there
    /// would not compile.
    /// </summary>
    public enum Kind { Int, Float, String }

    // one sample value and one default per type, all different from the other types' defaults
    private static void Set(IPreferences prefs, Kind kind, string key)
    {
        // Strings take the default arm here and in the helpers below, so a new Kind would be
        // handled as a string until it gets an arm of its own.
        switch (kind)
        {
            case Kind.Int: prefs.SetInt(key, -42); break;
            case Kind.Float: prefs.SetFloat(key, 2.75f); break;
            default: prefs.SetString(key, "héllo ✓"); break;
        }
    }

    /// <summary>
    /// The fallbacks passed here must equal those in Default, since the tests compare the two. Each
    /// arm is boxed as its own type, so an int comes back as an int and not as a float.
    /// </summary>
    private static object Get(IPreferences prefs, Kind kind, string key) => kind switch
    {
        Kind.Int => prefs.GetInt(key, 7),
        Kind.Float => prefs.GetFloat(key, -1.5f),
        _ => prefs.GetString(key, "none"),
    };

    /// <summary>
    /// Repeats the values Set writes; change both together, or the tests that compare a stored
    /// value with its sample fail.
    /// </summary>
    private static object Sample(Kind kind) => kind switch { Kind.Int => -42, Kind.Float => 2.75f, _ => "héllo ✓" };
    private static object Default(Kind kind) => kind switch { Kind.Int => 7, Kind.Float => -1.5f, _ => "none" };

    /// <summary>
    /// Opens the database file directly, bypassing the store, so a test sees what is really in the
    /// file. With pooling off, disposing the connection closes the file; a pooled one could keep it
    /// open and get in the way of deleting the folder.
    /// </summary>
    private static SqliteConnection Connect(string file)
    {
        var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        return c;
    }

    [Theory]
    [InlineData(Kind.Int)]
    [InlineData(Kind.Float)]
    [InlineData(Kind.String)]
    public void A_set_key_reads_its_value_and_an_unset_key_the_given_default_also_after_reopening(Kind kind)
    {
        using var folder = new TempFolder();
        // The inner block closes the first store before the second one opens, so the later reads
        // can only be answered from the file.
        using (var prefs = folder.Open())
        {
            // Asks before anything is set: the fallback comes back, and the HasKey check after it
            // shows that reading with a default does not create the key.
            Get(prefs, kind, "k").ShouldBe(Default(kind));
            prefs.HasKey("k").ShouldBeFalse();
            Set(prefs, kind, "k");
            Get(prefs, kind, "k").ShouldBe(Sample(kind));
            prefs.HasKey("k").ShouldBeTrue();
        }
        using var reopened = folder.Open();
        Get(reopened, kind, "k").ShouldBe(Sample(kind));
        Get(reopened, kind, "other").ShouldBe(Default(kind));
    }

    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.String)]
    [InlineData(Kind.String, Kind.Int)]
    [InlineData(Kind.String, Kind.Float)]
    public void A_key_stored_with_another_type_reads_the_default(Kind stored, Kind read)
    {
        using var folder = new TempFolder();
        using (var prefs = folder.Open())
        {
            Set(prefs, stored, "k");
            // For example, -42 stored as an int and read as a float gives -1.5, not -42 converted.
            // HasKey ignores the type and still reports the key.
            Get(prefs, read, "k").ShouldBe(Default(read));
            prefs.HasKey("k").ShouldBeTrue();
        }
        using var reopened = folder.Open();
        Get(reopened, read, "k").ShouldBe(Default(read));
        // The mismatched reads must leave the entry alone, so the value is still there under its
        // own type.
        Get(reopened, stored, "k").ShouldBe(Sample(stored));
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_its_value_and_type()
    {
        using var folder = new TempFolder();
        using (var prefs = folder.Open())
        {
            prefs.SetInt("k", 5);
            prefs.SetString("k", "five");
            prefs.GetInt("k", -1).ShouldBe(-1);
        }
        using var reopened = folder.Open();
        reopened.GetString("k").ShouldBe("five");
        reopened.GetInt("k", -1).ShouldBe(-1);
        // One entry per key, not one per key and type: the string took the int's place.
        reopened.Count.ShouldBe(1);
    }

    [Fact]
    public void Awkward_keys_and_values_come_back_exactly_after_reopening()
    {
        // Exactly at both limits, which shows that they are inclusive. The value is plain ASCII,
        // one byte per character in UTF-8, so its character count is also its byte count.
        string longestKey = new('k', SqlitePreferences.MaxKeyLength);
        string largestValue = new('v', SqlitePreferences.MaxValueBytes);
        // Used as both key and value. It comes back unchanged only if the store keeps such text
        // apart from its SQL; spliced into a statement, the quote would end the literal early.
        string injection = "x'); DROP TABLE prefs; --";
        var ints = new Dictionary<string, int> { ["min"] = int.MinValue, ["max"] = int.MaxValue, ["zero"] = 0, [""] = 12 };
        var floats = new Dictionary<string, float>
        {
            ["nan"] = float.NaN, ["inf"] = float.PositiveInfinity, ["-inf"] = float.NegativeInfinity,
            ["tiny"] = float.Epsilon, ["max"] = float.MaxValue, ["third"] = 1f / 3f, ["negzero"] = -0f,
        };
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "", ["unicode"] = "ÿ € 水 🌊", ["nul"] = "a\0b", ["lines"] = "one\ntwo\r\n",
            [injection] = injection, [longestKey] = "long key", ["large"] = largestValue, ["emoji key 🔑"] = "🔒",
        };

        using var folder = new TempFolder();
        using (var prefs = folder.Open())
        {
            // The type prefix keeps the groups apart: "max" is in both the int and the float
            // table, and without a prefix the float would replace the int.
            foreach (var (k, v) in ints) prefs.SetInt("int/" + k, v);
            foreach (var (k, v) in floats) prefs.SetFloat("float/" + k, v);
            // The longest key goes in bare, because a prefix would push it over the limit. The
            // read loop must build its keys by the same rule.
            foreach (var (k, v) in strings) prefs.SetString(k.Length == longestKey.Length ? k : "string/" + k, v);
        }

        using var reopened = folder.Open();
        // The fallbacks 99, 99f and "?" are not among the samples, so a lost entry cannot pass as
        // a stored one. The key is passed along to name the failing sample.
        foreach (var (k, v) in ints) reopened.GetInt("int/" + k, 99).ShouldBe(v, k);
        // Compared bit by bit because 0f and -0f count as equal otherwise: their bits are 0 and
        // int.MinValue, so a lost sign shows up.
        foreach (var (k, v) in floats)
            BitConverter.SingleToInt32Bits(reopened.GetFloat("float/" + k, 99f)).ShouldBe(BitConverter.SingleToInt32Bits(v), k);
        foreach (var (k, v) in strings) reopened.GetString(k.Length == longestKey.Length ? k : "string/" + k, "?").ShouldBe(v, k);
        // 4 ints, 7 floats and 8 strings make 19 entries; fewer would mean that two keys had been
        // merged.
        reopened.Count.ShouldBe(ints.Count + floats.Count + strings.Count);
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_lasts_across_reopening()
    {
        using var folder = new TempFolder();
        using (var prefs = folder.Open())
        {
            prefs.SetInt("a", 1);
            prefs.SetFloat("b", 2f);
            prefs.SetString("c", "3");
            prefs.DeleteKey("b");
            // Deleting a key that does not exist must pass quietly and leave the others alone.
            prefs.DeleteKey("never set");
            prefs.HasKey("b").ShouldBeFalse();
            prefs.GetFloat("b", -1f).ShouldBe(-1f);
        }
        // The second run checks the single deletion from the file, then clears everything for the
        // third run to check.
        using (var prefs = folder.Open())
        {
            prefs.HasKey("a").ShouldBeTrue();
            prefs.HasKey("b").ShouldBeFalse();
            prefs.GetString("c").ShouldBe("3");
            prefs.DeleteAll();
            prefs.Count.ShouldBe(0);
            // Written after the clearing and in the same run, so the final count of 1 shows that
            // DeleteAll removes what was there before it and nothing set later.
            prefs.SetInt("after", 4);
        }
        using var reopened = folder.Open();
        reopened.HasKey("a").ShouldBeFalse();
        reopened.HasKey("c").ShouldBeFalse();
        reopened.GetInt("after").ShouldBe(4);
        reopened.Count.ShouldBe(1);
    }

    [Fact]
    public void Every_write_is_committed_when_it_returns()
    {
        // another connection sees each change while the store is still open, so none waits for a close
        using var folder = new TempFolder();
        using var prefs = folder.Open();
        using var reader = Connect(folder.StoreFile);
        // Gives the stored row as type, colon and SQL literal, or null when there is no row.
        // quote() wraps text in quotes and doubles those inside, so it's becomes 'it''s', while
        // numbers stay bare; this shows how the value is stored as well as what it is.
        string? Row(string key)
        {
            using var cmd = reader.CreateCommand();
            cmd.CommandText = "SELECT type || ':' || quote(value) FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() as string;
        }

        prefs.SetInt("i", 3);
        Row("i").ShouldBe("int:3");
        prefs.SetFloat("f", 0.5f);
        Row("f").ShouldBe("float:0.5");
        prefs.SetString("s", "it's");
        Row("s").ShouldBe("string:'it''s'");
        prefs.DeleteKey("i");
        Row("i").ShouldBeNull();
        prefs.DeleteAll();
        Row("s").ShouldBeNull();
    }

    [Fact]
    public void Overlong_or_missing_keys_and_overlong_values_are_refused_with_an_error_and_change_nothing()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        using (var prefs = folder.Open())
        {
            prefs.SetString("s", "old");
            // One character over the limit. The call returns normally, and the refusal shows only
            // in the log and in the missing key.
            prefs.SetInt(new string('k', SqlitePreferences.MaxKeyLength + 1), 1);
            prefs.SetString("s", new string('v', SqlitePreferences.MaxValueBytes + 1));
            // few enough characters, too many bytes once encoded
            prefs.SetString("s", new string('€', SqlitePreferences.MaxValueBytes / 3 + 1));
            // A null key is refused like an overlong one, but a null value in the next call is
            // accepted and stored as an empty string.
            prefs.SetFloat(null!, 1f);
            prefs.SetString("null value", null!);

            prefs.GetString("s").ShouldBe("old");
            prefs.HasKey(new string('k', SqlitePreferences.MaxKeyLength + 1)).ShouldBeFalse();
            prefs.HasKey(null!).ShouldBeFalse();
            prefs.GetInt(null!, 3).ShouldBe(3);
            prefs.GetString("null value", "x").ShouldBe("");
        }
        // Two overlong values, one overlong key and one null key make four. The exact count also
        // shows that the null value and the lookups with bad keys log no error.
        log.Entries.Count(e => e.Level == LogLevel.Error).ShouldBe(4);

        using var reopened = folder.Open();
        reopened.GetString("s").ShouldBe("old");
        // The two entries are "s" and "null value".
        reopened.Count.ShouldBe(2);
    }

    [Fact]
    public void A_write_that_fails_is_logged_kept_for_the_run_and_saved_with_the_next_write_that_works()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        using (var prefs = folder.Open())
        {
            // Both keys are saved before the file starts refusing, so the failures below cover
            // changing an existing key, adding a new one and deleting one.
            prefs.SetInt("a", 1);
            prefs.SetInt("gone", 1);
            using (var other = Connect(folder.StoreFile))
            {
                // the file refuses every change, as a full disk would
                using var cmd = other.CreateCommand();
                // Triggers belong to the database, so they also fire for the store's own
                // connection. Blocking insert, update and delete makes each write fail whichever
                // statement the store uses for it.
                cmd.CommandText =
                    "CREATE TRIGGER full_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'disk is full'); END;" +
                    "CREATE TRIGGER full_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'disk is full'); END;" +
                    "CREATE TRIGGER full_delete BEFORE DELETE ON prefs BEGIN SELECT RAISE(ABORT, 'disk is full'); END;";
                cmd.ExecuteNonQuery();

                // Callers are not told of a failed save by an exception; memory takes the change
                // and the log takes the error.
                Should.NotThrow(() =>
                {
                    prefs.SetInt("a", 2);
                    prefs.SetString("b", "new");
                    prefs.DeleteKey("gone");
                });
                prefs.GetInt("a").ShouldBe(2);
                prefs.GetString("b").ShouldBe("new");
                prefs.HasKey("gone").ShouldBeFalse();
                // One error per failed call, each carrying SQLite's own message.
                log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("disk is full")).ShouldBe(3);

                // Must come before the write of "c", which would otherwise be refused as well.
                cmd.CommandText = "DROP TRIGGER full_insert; DROP TRIGGER full_update; DROP TRIGGER full_delete;";
                cmd.ExecuteNonQuery();
            }
            // The overdue changes, a=2, b and the removal of "gone", have to reach the file along
            // with this one.
            prefs.SetInt("c", 3);
        }

        using var reopened = folder.Open();
        reopened.GetInt("a").ShouldBe(2);
        reopened.GetString("b").ShouldBe("new");
        reopened.HasKey("gone").ShouldBeFalse();
        reopened.GetInt("c").ShouldBe(3);
    }

    [Fact]
    public void After_closing_the_store_still_answers_from_memory_and_changes_stay_in_memory()
    {
        using var folder = new TempFolder();
        var prefs = folder.Open();
        prefs.SetInt("kept", 1);
        prefs.Dispose();

        // Capturing starts after the store is closed, so the warning found here comes from using
        // it afterwards.
        using (var log = Log.Capture())
        {
            prefs.SetInt("late", 2);
            prefs.GetInt("late").ShouldBe(2);
            prefs.GetInt("kept").ShouldBe(1);
            log.Entries.ShouldContain(e => e.Level == LogLevel.Warning);
        }
        // A second Dispose must do no harm, and must not save "late" either.
        prefs.Dispose();

        using var reopened = folder.Open();
        reopened.GetInt("kept").ShouldBe(1);
        reopened.HasKey("late").ShouldBeFalse();
    }

    [Fact]
    public void The_game_reaches_the_file_store_through_the_runtime_service()
    {
        using var folder = new TempFolder();
        // The store is declared after the host and so closes first, while the runtime that refers
        // to it still exists.
        using (var host = new HeadlessHost())
        using (var store = folder.Open())
        {
            // Registered under the interface, which is how Engine.Prefs finds it; this has to
            // happen before the first Engine.Prefs call below.
            host.Runtime.SetService<IPreferences>(store);
            Engine.Prefs.SetInt("level", 12);
            Engine.Prefs.SetString("name", "ada");
            host.Frame();
            Engine.Prefs.GetInt("level").ShouldBe(12);
            Engine.Prefs.HasKey("name").ShouldBeTrue();
        }
        using var reopened = folder.Open();
        reopened.GetInt("level").ShouldBe(12);
        reopened.GetString("name").ShouldBe("ada");
    }

    // ---- batches ---------------------------------------------------------------------------------

    public enum Store { Memory, File }

    /// <summary>A store of either kind with a=1, b="two" and c=3 set, and a way to see it as a new run would.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Either memory is set, or folder and file are, depending on the kind.
        /// </summary>
        private readonly TempFolder? folder;
        private readonly MemoryPreferences? memory;
        /// <summary>
        /// Not readonly, because Reopened puts a new store here.
        /// </summary>
        private SqlitePreferences? file;

        public Fixture(Store kind)
        {
            if (kind == Store.Memory) memory = new MemoryPreferences();
            else
            {
                folder = new TempFolder();
                file = folder.Open();
            }
            Prefs.SetInt("a", 1);
            Prefs.SetString("b", "two");
            Prefs.SetInt("c", 3);
        }

        /// <summary>
        /// Evaluated at each use, so after Reopened it gives the new store. A reference kept from
        /// before would point to a closed one.
        /// </summary>
        public IPreferences Prefs => (IPreferences?)memory ?? file!;

        /// <summary>What the next run finds: the file store is closed and opened again; memory is what it is.</summary>
        public IPreferences Reopened()
        {
            // Memory has nothing to close, so the same object is returned. Either way the fixture
            // keeps ownership and the caller must not dispose the result.
            if (file == null) return memory!;
            file.Dispose();
            file = folder!.Open();
            return file;
        }

        public void Dispose()
        {
            // The store goes first so that its file is closed when the folder is deleted.
            file?.Dispose();
            folder?.Dispose();
        }
    }

    /// <summary>
    /// Puts the four keys the batch tests use into one line for a single comparison. A missing key
    /// shows as -1 or "-", so a fresh fixture gives "a=1 b=two c=3 d=-1".
    /// </summary>
    private static string Dump(IPreferences p) =>
        $"a={p.GetInt("a", -1)} b={p.GetString("b", "-")} c={p.GetInt("c", -1)} d={p.GetInt("d", -1)}";

    [Theory]
    [InlineData(Store.Memory)]
    [InlineData(Store.File)]
    public void A_batch_reads_its_own_writes_and_keeps_them_all(Store kind)
    {
        using var f = new Fixture(kind);
        f.Prefs.Batch(() =>
        {
            // 1 + 10 gives 11, and d, computed from the new a, becomes 22. With the old a it would
            // be 2.
            f.Prefs.SetInt("a", f.Prefs.GetInt("a") + 10);
            f.Prefs.DeleteKey("b");
            f.Prefs.SetInt("d", f.Prefs.GetInt("a") * 2);
            Dump(f.Prefs).ShouldBe("a=11 b=- c=3 d=22");
        });
        Dump(f.Reopened()).ShouldBe("a=11 b=- c=3 d=22");
    }

    [Theory]
    [InlineData(Store.Memory)]
    [InlineData(Store.File)]
    public void A_batch_that_throws_is_undone_and_the_exception_reaches_the_caller(Store kind)
    {
        using var f = new Fixture(kind);
        Should.Throw<InvalidOperationException>(() => f.Prefs.Batch(() =>
        {
            f.Prefs.SetInt("a", 5);
            f.Prefs.DeleteKey("b");
            // Clearing everything inside the batch must be undone too, so the rollback has to
            // bring back b and c as well as the overwritten a.
            f.Prefs.DeleteAll();
            f.Prefs.SetInt("d", 4);
            throw new InvalidOperationException("the outcome went wrong half-way");
        })).Message.ShouldContain("half-way");
        // Checked on the live store first and then after reopening, since memory and file could be
        // restored differently.
        Dump(f.Prefs).ShouldBe("a=1 b=two c=3 d=-1");
        Dump(f.Reopened()).ShouldBe("a=1 b=two c=3 d=-1");
    }

    [Theory]
    [InlineData(Store.Memory)]
    [InlineData(Store.File)]
    public void A_batch_inside_a_batch_joins_it_and_a_failing_inner_one_undoes_only_itself(Store kind)
    {
        using var f = new Fixture(kind);
        f.Prefs.Batch(() =>
        {
            f.Prefs.SetInt("a", 10);
            f.Prefs.Batch(() => f.Prefs.SetInt("c", 30));
            try
            {
                f.Prefs.Batch(() =>
                {
                    // Undoing this must return a to 10, its value when the inner batch began, and
                    // not to the 1 from before the outer batch. c=30 from the finished inner batch
                    // stays.
                    f.Prefs.SetInt("a", 100);
                    f.Prefs.SetInt("d", 40);
                    throw new InvalidOperationException();
                });
            }
            catch (InvalidOperationException) { }
            Dump(f.Prefs).ShouldBe("a=10 b=two c=30 d=-1");
        });
        Dump(f.Reopened()).ShouldBe("a=10 b=two c=30 d=-1");

        // an inner batch that went through is undone with the outer one that fails later
        Should.Throw<InvalidOperationException>(() => f.Prefs.Batch(() =>
        {
            // Returns normally, yet it is final only once the outer batch succeeds, so d must be
            // missing again afterwards.
            f.Prefs.Batch(() => f.Prefs.SetInt("d", 4));
            throw new InvalidOperationException();
        }));
        Dump(f.Reopened()).ShouldBe("a=10 b=two c=30 d=-1");
    }

    [Fact]
    public void A_batch_reaches_the_file_only_when_the_outermost_one_ends_and_in_a_single_transaction()
    {
        using var folder = new TempFolder();
        using var prefs = folder.Open();
        using var reader = Connect(folder.StoreFile);
        long Rows()
        {
            // A new command for each count, so each one sees the latest committed state.
            using var cmd = reader.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs";
            return (long)cmd.ExecuteScalar()!;
        }
        // every transaction that commits adds one commit frame to the log: count the log's growth instead of guessing
        long LogSize() => new FileInfo(folder.StoreFile + "-wal").Length;

        // Creates the log file, whose length could not be read otherwise, and keeps the first
        // write's possible extra pages out of the measurement.
        prefs.SetInt("warm", 1);
        long before = LogSize();
        prefs.Batch(() =>
        {
            prefs.SetInt("coins", 500);
            prefs.Batch(() => prefs.SetInt("level", 2));
            prefs.SetInt("keys", 1);
            Rows().ShouldBe(1, "nothing of the batch is in the file before it ends");
        });
        // The warm-up row plus coins, level and keys.
        Rows().ShouldBe(4);
        long oneBatch = LogSize() - before;

        before = LogSize();
        // Overwrites an existing row to get the cost of one commit. With 4096-byte pages a log
        // frame takes 4120 bytes, so three separate commits would have grown the log by at least
        // 12360.
        prefs.SetInt("coins", 1000);
        long oneWrite = LogSize() - before;
        oneBatch.ShouldBe(oneWrite, "the batch's three rows share one page and one commit, like a single write");
    }

    [Fact]
    public void A_batch_whose_writing_fails_is_kept_whole_in_memory_and_saved_whole_with_the_next_write()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        using (var prefs = folder.Open())
        {
            prefs.SetInt("coins", 0);
            using (var other = Connect(folder.StoreFile))
            {
                using var cmd = other.CreateCommand();
                // the second row of the batch is refused, as a disk filling up half-way would
                cmd.CommandText = "CREATE TRIGGER full BEFORE INSERT ON prefs WHEN NEW.key = 'level' BEGIN SELECT RAISE(ABORT, 'disk is full'); END;";
                cmd.ExecuteNonQuery();
                // Returns without throwing: a failed save does not undo the batch in memory,
                // unlike an exception from the batch's own code.
                prefs.Batch(() =>
                {
                    prefs.SetInt("coins", 500);
                    prefs.SetInt("level", 2);
                });
                prefs.GetInt("coins").ShouldBe(500);
                prefs.GetInt("level").ShouldBe(2);
                log.Entries.ShouldContain(e => e.Level == LogLevel.Error && e.Message.Contains("disk is full"));
                // A connection of its own reads the committed file while the store is still open.
                // It finds the 0 saved earlier, not the 500 held in memory.
                using (var peek = Connect(folder.StoreFile))
                using (var q = peek.CreateCommand())
                {
                    q.CommandText = "SELECT value FROM prefs WHERE key = 'coins'";
                    ((long)q.ExecuteScalar()!).ShouldBe(0, "the coins must not be saved without the level");
                }
                cmd.CommandText = "DROP TRIGGER full;";
                cmd.ExecuteNonQuery();
            }
            // An unrelated key, written once the file accepts changes again; both halves of the
            // batch must arrive with it.
            prefs.SetString("note", "later");
        }
        using var reopened = folder.Open();
        reopened.GetInt("coins").ShouldBe(500);
        reopened.GetInt("level").ShouldBe(2);
        reopened.GetString("note").ShouldBe("later");
    }
}
