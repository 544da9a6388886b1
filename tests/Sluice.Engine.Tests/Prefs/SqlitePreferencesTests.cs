using Microsoft.Data.Sqlite;

namespace Sluice.Engine.Tests.Prefs;

public class SqlitePreferencesTests
{
    public enum Kind { Int, Float, String }

    // one sample value and one default per type, all different from the other types' defaults
    private static void Set(IPreferences prefs, Kind kind, string key)
    {
        switch (kind)
        {
            case Kind.Int: prefs.SetInt(key, -42); break;
            case Kind.Float: prefs.SetFloat(key, 2.75f); break;
            default: prefs.SetString(key, "héllo ✓"); break;
        }
    }

    private static object Get(IPreferences prefs, Kind kind, string key) => kind switch
    {
        Kind.Int => prefs.GetInt(key, 7),
        Kind.Float => prefs.GetFloat(key, -1.5f),
        _ => prefs.GetString(key, "none"),
    };

    private static object Sample(Kind kind) => kind switch { Kind.Int => -42, Kind.Float => 2.75f, _ => "héllo ✓" };
    private static object Default(Kind kind) => kind switch { Kind.Int => 7, Kind.Float => -1.5f, _ => "none" };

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
        using (var prefs = folder.Open())
        {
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
            Get(prefs, read, "k").ShouldBe(Default(read));
            prefs.HasKey("k").ShouldBeTrue();
        }
        using var reopened = folder.Open();
        Get(reopened, read, "k").ShouldBe(Default(read));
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
        reopened.Count.ShouldBe(1);
    }

    [Fact]
    public void Awkward_keys_and_values_come_back_exactly_after_reopening()
    {
        string longestKey = new('k', SqlitePreferences.MaxKeyLength);
        string largestValue = new('v', SqlitePreferences.MaxValueBytes);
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
            foreach (var (k, v) in ints) prefs.SetInt("int/" + k, v);
            foreach (var (k, v) in floats) prefs.SetFloat("float/" + k, v);
            foreach (var (k, v) in strings) prefs.SetString(k.Length == longestKey.Length ? k : "string/" + k, v);
        }

        using var reopened = folder.Open();
        foreach (var (k, v) in ints) reopened.GetInt("int/" + k, 99).ShouldBe(v, k);
        foreach (var (k, v) in floats)
            BitConverter.SingleToInt32Bits(reopened.GetFloat("float/" + k, 99f)).ShouldBe(BitConverter.SingleToInt32Bits(v), k);
        foreach (var (k, v) in strings) reopened.GetString(k.Length == longestKey.Length ? k : "string/" + k, "?").ShouldBe(v, k);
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
            prefs.DeleteKey("never set");
            prefs.HasKey("b").ShouldBeFalse();
            prefs.GetFloat("b", -1f).ShouldBe(-1f);
        }
        using (var prefs = folder.Open())
        {
            prefs.HasKey("a").ShouldBeTrue();
            prefs.HasKey("b").ShouldBeFalse();
            prefs.GetString("c").ShouldBe("3");
            prefs.DeleteAll();
            prefs.Count.ShouldBe(0);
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
            prefs.SetInt(new string('k', SqlitePreferences.MaxKeyLength + 1), 1);
            prefs.SetString("s", new string('v', SqlitePreferences.MaxValueBytes + 1));
            // few enough characters, too many bytes once encoded
            prefs.SetString("s", new string('€', SqlitePreferences.MaxValueBytes / 3 + 1));
            prefs.SetFloat(null!, 1f);
            prefs.SetString("null value", null!);

            prefs.GetString("s").ShouldBe("old");
            prefs.HasKey(new string('k', SqlitePreferences.MaxKeyLength + 1)).ShouldBeFalse();
            prefs.HasKey(null!).ShouldBeFalse();
            prefs.GetInt(null!, 3).ShouldBe(3);
            prefs.GetString("null value", "x").ShouldBe("");
        }
        log.Entries.Count(e => e.Level == LogLevel.Error).ShouldBe(4);

        using var reopened = folder.Open();
        reopened.GetString("s").ShouldBe("old");
        reopened.Count.ShouldBe(2);
    }

    [Fact]
    public void A_write_that_fails_is_logged_kept_for_the_run_and_saved_with_the_next_write_that_works()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        using (var prefs = folder.Open())
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("gone", 1);
            using (var other = Connect(folder.StoreFile))
            {
                // the file refuses every change, as a full disk would
                using var cmd = other.CreateCommand();
                cmd.CommandText =
                    "CREATE TRIGGER full_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'disk is full'); END;" +
                    "CREATE TRIGGER full_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'disk is full'); END;" +
                    "CREATE TRIGGER full_delete BEFORE DELETE ON prefs BEGIN SELECT RAISE(ABORT, 'disk is full'); END;";
                cmd.ExecuteNonQuery();

                Should.NotThrow(() =>
                {
                    prefs.SetInt("a", 2);
                    prefs.SetString("b", "new");
                    prefs.DeleteKey("gone");
                });
                prefs.GetInt("a").ShouldBe(2);
                prefs.GetString("b").ShouldBe("new");
                prefs.HasKey("gone").ShouldBeFalse();
                log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("disk is full")).ShouldBe(3);

                cmd.CommandText = "DROP TRIGGER full_insert; DROP TRIGGER full_update; DROP TRIGGER full_delete;";
                cmd.ExecuteNonQuery();
            }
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

        using (var log = Log.Capture())
        {
            prefs.SetInt("late", 2);
            prefs.GetInt("late").ShouldBe(2);
            prefs.GetInt("kept").ShouldBe(1);
            log.Entries.ShouldContain(e => e.Level == LogLevel.Warning);
        }
        prefs.Dispose();

        using var reopened = folder.Open();
        reopened.GetInt("kept").ShouldBe(1);
        reopened.HasKey("late").ShouldBeFalse();
    }

    [Fact]
    public void The_game_reaches_the_file_store_through_the_runtime_service()
    {
        using var folder = new TempFolder();
        using (var host = new HeadlessHost())
        using (var store = folder.Open())
        {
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
}
