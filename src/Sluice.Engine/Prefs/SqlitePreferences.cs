using System.Text;
using Microsoft.Data.Sqlite;

namespace Sluice.Engine;

/// <summary>
/// The preference store kept in one SQLite file (<see cref="FileName"/> in the data folder).
///
/// Every set and delete is its own committed transaction, fsynced before the call returns, so a write that
/// has returned survives the process being killed and the power going out. Reads come from a copy in memory
/// that is loaded when the file opens and written through on every change, so a read never touches the disk
/// and never fails. Writes are rare (menus, level ends); they favour safety over speed.
///
/// Nothing here throws at the game: an unusable file is moved aside and the store starts on defaults; a
/// write that fails (disk full) is logged and the value is kept in memory for this run, and saved again
/// with the next write that goes through.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Longer keys are refused with a logged error.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Longer string values (in UTF-8 bytes) are refused with a logged error.</summary>
    public const int MaxValueBytes = 1024 * 1024;

    private readonly object gate = new();
    private readonly Dictionary<string, PrefValue> values;

    // keys whose row in the file differs from memory because their write failed
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly List<string> flushing = new();

    private SqliteConnection? connection;
    private readonly SqliteCommand upsert, delete, deleteAll;
    private readonly SqliteParameter upsertKey, upsertType, upsertValue, deleteKey;

    private SqlitePreferences(string path, SqliteConnection connection, Dictionary<string, PrefValue> values)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Text);
        upsertValue = upsert.Parameters.Add(new SqliteParameter("$value", DBNull.Value));

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// <summary>The file this store writes.</summary>
    public string FilePath { get; }

    /// <summary>How many values are stored.</summary>
    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder and the file when absent. Always
    /// gives a working store: an unusable file is moved aside (<c>prefs.db.corrupt-&lt;UTC time&gt;</c>) with a
    /// warning and a fresh one is started; when the folder cannot be created or written, or the file cannot
    /// be opened for another reason, the result is a <see cref="MemoryPreferences"/> for this run, with an error logged.
    /// </summary>
    public static IPreferences Open(string folder)
    {
        string path;
        try
        {
            if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("no folder was given");
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
            // SQLite needs to make its log and lock files next to the store, so the folder itself must take new files
            using (new FileStream(Path.Combine(folder, $".write-test-{Guid.NewGuid():N}"), FileMode.CreateNew,
                       FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            path = Path.Combine(folder, FileName);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences: the data folder '{folder}' cannot be created or written ({e.Message}); " +
                      "settings and progress are kept only until the game closes");
            return new MemoryPreferences();
        }

        for (int attempt = 1; ; attempt++)
        {
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            try
            {
                var connection = PrefsDatabase.Open(path, values);
                return new SqlitePreferences(path, connection, values);
            }
            catch (UnusablePrefsFileException e) when (attempt == 1)
            {
                string aside;
                try
                {
                    aside = PrefsFileAside.Move(path, DateTime.UtcNow);
                }
                catch (Exception moveError)
                {
                    Log.Error($"Preferences: '{path}' cannot be used ({e.Message}) nor moved aside ({moveError.Message}); " +
                              "settings and progress are kept only until the game closes");
                    return new MemoryPreferences();
                }
                Log.Warning($"Preferences: '{path}' cannot be used ({e.Message}); moved it to '{aside}' and starting on defaults");
            }
            catch (Exception e)
            {
                Log.Error($"Preferences: '{path}' cannot be opened ({e.Message}); " +
                          "settings and progress are kept only until the game closes");
                return new MemoryPreferences();
            }
        }
    }

    // ---- reads: from memory only ----------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return Find(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Find(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return Find(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return Find(key, out _);
    }

    private bool Find(string? key, out PrefValue value)
    {
        if (key == null)
        {
            value = default;
            return false;
        }
        return values.TryGetValue(key, out value);
    }

    // ---- writes: memory first, then the file ----------------------------------------------------

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxValueBytes / 3 &&
            (value.Length > MaxValueBytes || Encoding.UTF8.GetByteCount(value) > MaxValueBytes))
        {
            Log.Error($"Preferences: the value for '{Shorten(key)}' is longer than {MaxValueBytes} bytes; not saved");
            return;
        }
        Set(key, PrefValue.Of(value));
    }

    private void Set(string key, PrefValue value)
    {
        if (!ValidKey(key)) return;
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.SameAs(value) && !unsaved.Contains(key)) return;
            values[key] = value;
            Save(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (!values.Remove(key) && !unsaved.Contains(key)) return;
            Save(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0 && unsaved.Count == 0) return;
            foreach (var key in values.Keys) unsaved.Add(key);
            values.Clear();
            if (connection == null)
            {
                WarnClosed("all keys");
                return;
            }
            try
            {
                deleteAll.ExecuteNonQuery();
                unsaved.Clear();
            }
            catch (Exception e)
            {
                Log.Error($"Preferences: could not delete the saved values ({e.Message}); they are gone for this run only");
            }
        }
    }

    /// <summary>Writes the memory state of <paramref name="key"/> (its value, or its absence) to the file, after
    /// retrying the keys whose earlier writes failed. Any failure is logged and never reaches the game.</summary>
    private void Save(string key)
    {
        if (connection == null)
        {
            unsaved.Add(key);
            WarnClosed($"'{key}'");
            return;
        }
        if (unsaved.Count > 0) RetryUnsaved(key);
        try
        {
            WriteRow(key);
            unsaved.Remove(key);
        }
        catch (Exception e)
        {
            unsaved.Add(key);
            Log.Error($"Preferences: could not save '{key}' ({e.Message}); it is kept for this run and saved again with the next change");
        }
    }

    private void RetryUnsaved(string? skip)
    {
        flushing.Clear();
        foreach (var k in unsaved)
            if (k != skip) flushing.Add(k);
        foreach (var k in flushing)
        {
            try
            {
                WriteRow(k);
                unsaved.Remove(k);
            }
            catch (Exception)
            {
                // still failing; the write that brought us here will tell
                break;
            }
        }
        flushing.Clear();
    }

    private void WriteRow(string key)
    {
        if (values.TryGetValue(key, out var v))
        {
            upsertKey.Value = key;
            upsertType.Value = v.TypeName;
            upsertValue.Value = v.Kind switch
            {
                PrefKind.Int => v.Int,
                PrefKind.Float => float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float,
                _ => v.String!,
            };
            upsert.ExecuteNonQuery();
        }
        else
        {
            deleteKey.Value = key;
            delete.ExecuteNonQuery();
        }
    }

    private static bool ValidKey(string? key)
    {
        if (key == null)
        {
            Log.Error("Preferences: a value was set without a key; not saved");
            return false;
        }
        if (key.Length > MaxKeyLength)
        {
            Log.Error($"Preferences: the key '{Shorten(key)}' is longer than {MaxKeyLength} characters; not saved");
            return false;
        }
        return true;
    }

    private static string Shorten(string? key) =>
        key == null ? "(none)" : key.Length <= 40 ? key : key[..40] + "…";

    private void WarnClosed(string what) =>
        Log.Warning($"Preferences: the store is closed; the change to {what} is kept only until the game closes");

    /// <summary>Retries writes that failed, then closes the file. Reads keep working from memory.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (connection == null) return;
            if (unsaved.Count > 0)
            {
                RetryUnsaved(null);
                if (unsaved.Count > 0)
                    Log.Error($"Preferences: {unsaved.Count} change(s) could not be saved and are lost when the game closes");
            }
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
            connection = null;
        }
    }
}
