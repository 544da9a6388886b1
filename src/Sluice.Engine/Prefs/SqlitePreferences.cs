using System.Text;
using Microsoft.Data.Sqlite;

namespace Sluice.Engine;

/// <summary>
/// The preference store kept in one SQLite file (<see cref="FileName"/> in the data folder).
///
/// Every set and delete is a committed transaction, fsynced before the call returns, so a write that has
/// returned survives the process being killed and the power going out; the writes of one
/// <see cref="Batch"/> share a single transaction, so they survive together or not at all. Reads come from a
/// copy in memory that is loaded when the file opens and written through on every change, so a read never
/// touches the disk and never fails. Writes are rare (menus, level ends); they favour safety over speed.
///
/// Nothing here throws at the game: a write that fails (disk full) is logged and the value is kept in
/// memory for this run, and saved again with the next write that goes through.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>The file in the data folder whose lock says which game has the folder (<see cref="OpenFolder"/>).</summary>
    public const string LockFileName = FolderLock.FileName;

    /// <summary>Longer keys are refused with a logged error.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Longer string values (in UTF-8 bytes) are refused with a logged error.</summary>
    public const int MaxValueBytes = 1024 * 1024;

    private static readonly string[] SideSuffixes = ["-wal", "-shm", "-journal"];

    // opening again after a failure that may pass: waits before the second and third tries
    private static readonly int[] RetryDelaysMs = [100, 400];

    private readonly object gate = new();
    private readonly Dictionary<string, PrefValue> values;

    // keys whose row in the file differs from memory because their write failed; a failed DeleteAll as well
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private bool unsavedWipe;

    // changes of the open batch, written together when the outermost batch ends
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private bool pendingWipe;
    private readonly List<BatchLevel> batches = new();

    private SqliteConnection? connection;
    private FolderLock? folderLock;
    private readonly SqliteCommand upsert, delete, deleteAll;
    private readonly SqliteParameter upsertKey, upsertType, upsertValue, deleteKey;

    /// <summary>What an open batch needs to undo itself: each key's value when the batch first changed it.</summary>
    private sealed class BatchLevel(bool wipeBefore)
    {
        public readonly Dictionary<string, PrefValue?> Before = new(StringComparer.Ordinal);
        public readonly bool WipeBefore = wipeBefore;
    }

    private SqlitePreferences(string path, SqliteConnection connection, Dictionary<string, PrefValue> values, FolderLock? folderLock)
    {
        FilePath = path;
        this.connection = connection;
        this.values = values;
        this.folderLock = folderLock;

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

    // ---- opening --------------------------------------------------------------------------------

    /// <summary>
    /// Opens the store in <paramref name="folder"/> as <see cref="OpenFolder"/> does and gives its store; when
    /// another copy of the game holds the folder, a store in memory with an error logged.
    /// </summary>
    public static IPreferences Open(string folder)
    {
        var opening = OpenFolder(folder);
        if (opening.Store != null) return opening.Store;
        Log.Error($"Preferences: another copy of the game holds '{opening.Folder}'; " +
                  "settings and progress are kept only until the game closes");
        return new MemoryPreferences();
    }

    /// <summary>
    /// Opens the progress store in <paramref name="folder"/>, creating the folder and the file when absent,
    /// and takes the folder's lock for as long as the store is open (until it is disposed, or the process ends).
    /// <list type="bullet">
    /// <item>Another process holds the lock: nothing is read or touched; <see cref="PrefsMode.InUse"/> with no store.</item>
    /// <item>The file cannot be written (read-only file or folder, a folder where its log goes, repeated write
    /// failures at opening): its values are read from a copy and the run keeps changes in memory
    /// (<see cref="PrefsMode.ReadOnly"/>).</item>
    /// <item>It cannot be read, or is no regular file (a pipe, a device, a folder), or belongs to a newer version:
    /// it is left exactly as it is and the run starts on defaults in memory (<see cref="PrefsMode.InMemory"/>).</item>
    /// <item>It is proven damaged or not ours (the same verdict twice): it is moved aside as
    /// <c>prefs.db.corrupt-&lt;UTC time&gt;</c> and a fresh file is started.</item>
    /// </list>
    /// Failures that may pass (a read error, a lock held by another program) are tried again before any of that.
    /// The result's <see cref="PrefsOpening.Notice"/> says in a sentence what the player should know.
    /// </summary>
    public static PrefsOpening OpenFolder(string folder)
    {
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("no folder was given");
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences: the data folder '{folder}' cannot be created or written ({e.Message}); " +
                      "settings and progress are kept only until the game closes");
            return new PrefsOpening(new MemoryPreferences(), PrefsMode.InMemory, folder,
                "Progress cannot be saved: the progress folder cannot be made. You can play, but nothing is kept when the game closes.");
        }

        string? lockProblem = null;
        switch (FolderLock.TryTake(full, out var folderLock, out string? lockError))
        {
            case FolderLock.Outcome.HeldByAnother:
                Log.Info($"Preferences: another copy of the game is using '{full}'; this one leaves it alone");
                return new PrefsOpening(null, PrefsMode.InUse, full, null);
            case FolderLock.Outcome.Unavailable:
                // Without the lock this copy must not write: another could be writing too. Where nothing
                // can be written anyway (a read-only folder that never had a lock file) that is no loss.
                Log.Info($"Preferences: the lock of '{full}' cannot be taken ({lockError})");
                lockProblem = $"its lock file {FolderLock.FileName} cannot be made";
                break;
        }

        try
        {
            var opening = OpenLocked(full, folderLock, lockProblem);
            folderLock = null; // the store holds it now
            return opening;
        }
        catch (Exception e)
        {
            // nothing that goes wrong here may stop the game from starting
            Log.Error($"Preferences: '{full}' cannot be used ({e.Message}); settings and progress are kept only until the game closes");
            var opening = InMemory(full, folderLock,
                "Progress cannot be saved: the progress folder cannot be used. You can play, but nothing is kept when the game closes.");
            folderLock = null;
            return opening;
        }
        finally
        {
            folderLock?.Dispose();
        }
    }

    private static PrefsOpening OpenLocked(string folder, FolderLock? folderLock, string? lockProblem)
    {
        string path = Path.Combine(folder, FileName);

        var kind = FileKind.Of(path);
        if (kind is not (FileKindOf.Missing or FileKindOf.Regular))
        {
            Log.Error($"Preferences: '{path}' is {FileKind.Describe(kind)}, not a file; it is left as it is, and " +
                      "settings and progress are kept only until the game closes");
            return InMemory(folder, folderLock,
                $"Progress cannot be saved: {FileName} is {FileKind.Describe(kind)}, not a file. " +
                "You can play, but nothing is kept when the game closes.");
        }

        string? inTheWay = null;
        foreach (var suffix in SideSuffixes)
        {
            var sideKind = FileKind.Of(path + suffix);
            if (sideKind is not (FileKindOf.Missing or FileKindOf.Regular))
                inTheWay ??= $"{FileKind.Describe(sideKind)} named {FileName}{suffix} is in the way";
        }

        string? cannotWrite = inTheWay;
        if (cannotWrite == null && !CanWriteIn(folder, out string? folderProblem))
        {
            Log.Info($"Preferences: nothing can be written in '{folder}' ({folderProblem})");
            cannotWrite = "the progress folder is read-only";
        }
        if (cannotWrite == null && lockProblem != null) cannotWrite = "the progress folder's " + lockProblem;
        if (cannotWrite == null && kind == FileKindOf.Regular && (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
        {
            // Judged by the file's permission bits and not by trying: a privileged user could write it
            // anyway, but a file marked read-only was not meant to be rewritten by the game.
            cannotWrite = "the progress file is read-only";
        }
        if (cannotWrite != null) return ReadOnly(path, folder, folderLock, cannotWrite);

        return OpenFile(path, folder, folderLock);
    }

    /// <summary>Opens the file for writing, trying again after failures that may pass; only a verdict of
    /// "damaged or not ours" given twice moves it aside.</summary>
    private static PrefsOpening OpenFile(string path, string folder, FolderLock? folderLock)
    {
        string? damaged = null;
        string? aside = null;
        Exception? lastFailure = null;
        int retries = 0;
        while (true)
        {
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            try
            {
                var connection = PrefsDatabase.Open(path, values);
                var store = new SqlitePreferences(path, connection, values, folderLock);
                string? notice = aside == null
                    ? null
                    : "Your saved progress was damaged and could not be read, so the game starts afresh. " +
                      $"The damaged file was kept as {Path.GetFileName(aside)}.";
                return new PrefsOpening(store, PrefsMode.Saving, folder, notice);
            }
            catch (UnusablePrefsFileException e) when (aside == null)
            {
                if (damaged == null)
                {
                    // once could be a misread; the same verdict again is proof
                    damaged = e.Message;
                    Log.Info($"Preferences: '{path}' looks unusable ({e.Message}); checking once more");
                    continue;
                }
                try
                {
                    aside = PrefsFileAside.Move(path, DateTime.UtcNow);
                }
                catch (Exception moveError)
                {
                    Log.Error($"Preferences: '{path}' cannot be used ({e.Message}) nor moved aside ({moveError.Message}); " +
                              "settings and progress are kept only until the game closes");
                    return InMemory(folder, folderLock,
                        "Saved progress cannot be read: the progress file is damaged. You can play, but nothing is kept when the game closes.");
                }
                Log.Warning($"Preferences: '{path}' cannot be used ({e.Message}); moved it to '{aside}' and starting on defaults");
            }
            catch (UnusablePrefsFileException e)
            {
                Log.Error($"Preferences: the fresh '{path}' cannot be used either ({e.Message}); " +
                          "settings and progress are kept only until the game closes");
                return InMemory(folder, folderLock,
                    "Progress cannot be saved: a new progress file cannot be started. You can play, but nothing is kept when the game closes.");
            }
            catch (ReadOnlyPrefsFileException e)
            {
                Log.Info($"Preferences: '{path}' cannot be written ({e.Message})");
                return ReadOnly(path, folder, folderLock, "the progress file cannot be written");
            }
            catch (NewerPrefsFileException e)
            {
                Log.Error($"Preferences: '{path}' is left as it is: {e.Message}; settings and progress are kept only until the game closes");
                return InMemory(folder, folderLock,
                    "Saved progress cannot be used: it was saved by a newer version of the game, and is left as it was. " +
                    "You can play, but nothing is kept when the game closes.");
            }
            catch (Exception e)
            {
                lastFailure = e;
                if (retries < RetryDelaysMs.Length)
                {
                    Log.Info($"Preferences: '{path}' did not open ({e.Message}); trying again");
                    Thread.Sleep(RetryDelaysMs[retries++]);
                    continue;
                }
                break;
            }
        }

        Log.Warning($"Preferences: '{path}' cannot be opened for writing ({lastFailure?.Message}); reading it instead");
        return ReadOnly(path, folder, folderLock, "the progress file could not be opened for writing");
    }

    /// <summary>The run goes on the values of <paramref name="path"/>, read from a copy, and keeps changes in memory.</summary>
    private static PrefsOpening ReadOnly(string path, string folder, FolderLock? folderLock, string why)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Preferences: '{path}' cannot be made ({why}); settings and progress are kept only until the game closes");
            return InMemory(folder, folderLock, $"Progress cannot be saved: {why}. You can play, but nothing is kept when the game closes.");
        }
        if (TryReadCopy(path, out var values, out string? problem))
        {
            Log.Error($"Preferences: '{path}' is read but cannot be written ({why}); " +
                      "changes to settings and progress are kept only until the game closes");
            return new PrefsOpening(new MemoryPreferences(values, folderLock), PrefsMode.ReadOnly, folder,
                $"Progress cannot be saved: {why}. Your progress is here, but what you do now is lost when the game closes.");
        }
        Log.Error($"Preferences: '{path}' cannot be written ({why}) nor read ({problem}); it is left as it is, and " +
                  "settings and progress are kept only until the game closes");
        return InMemory(folder, folderLock,
            $"Saved progress cannot be read, and {why}. The file is left as it was. " +
            "You can play, but nothing is kept when the game closes.");
    }

    private static PrefsOpening InMemory(string folder, FolderLock? folderLock, string notice) =>
        new(new MemoryPreferences([], folderLock), PrefsMode.InMemory, folder, notice);

    /// <summary>
    /// Reads the store from a copy in a temporary folder: SQLite needs to write beside a file to read its log
    /// back in, which a read-only place does not allow, and the player's files are never changed this way.
    /// </summary>
    private static bool TryReadCopy(string path, out Dictionary<string, PrefValue> values, out string? problem)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        problem = null;
        string temp = Path.Combine(Path.GetTempPath(), "sluice-prefs-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
                    Directory.CreateDirectory(temp);
                    string copy = Path.Combine(temp, FileName);
                    File.Copy(path, copy);
                    foreach (var suffix in (string[])["-wal", "-journal"])
                        if (FileKind.Of(path + suffix) == FileKindOf.Regular) File.Copy(path + suffix, copy + suffix);
                    foreach (var file in Directory.EnumerateFiles(temp)) File.SetAttributes(file, FileAttributes.Normal);

                    values.Clear();
                    PrefsDatabase.Open(copy, values).Dispose();
                    return true;
                }
                catch (Exception e) when (e is UnusablePrefsFileException or NewerPrefsFileException)
                {
                    problem = e.Message;
                    return false;
                }
                catch (Exception e)
                {
                    problem = e.Message;
                    if (attempt >= RetryDelaysMs.Length) return false;
                    Thread.Sleep(RetryDelaysMs[attempt]);
                }
            }
        }
        finally
        {
            try { if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true); }
            catch (Exception e) { Log.Warning($"Preferences: could not remove the temporary copy '{temp}': {e.Message}"); }
        }
    }

    /// <summary>Whether new files can be made in <paramref name="folder"/>: SQLite makes its log and lock files beside the store.</summary>
    private static bool CanWriteIn(string folder, out string? problem)
    {
        problem = null;
        try
        {
            using (new FileStream(Path.Combine(folder, $".write-test-{Guid.NewGuid():N}"), FileMode.CreateNew,
                       FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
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
            Remember(key);
            values[key] = value;
            Changed(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (!values.ContainsKey(key) && !unsaved.Contains(key)) return;
            Remember(key);
            values.Remove(key);
            Changed(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0 && unsaved.Count == 0 && !unsavedWipe) return;
            foreach (var key in values.Keys) Remember(key);
            values.Clear();
            pendingWipe = true;
            if (batches.Count == 0) Commit();
        }
    }

    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (gate)
        {
            var level = new BatchLevel(pendingWipe);
            batches.Add(level);
            bool done = false;
            try
            {
                changes();
                done = true;
            }
            catch
            {
                Undo(level);
                throw;
            }
            finally
            {
                batches.RemoveAt(batches.Count - 1);
                if (done && batches.Count > 0)
                {
                    // the outer batch undoes this one's changes too, should it fail
                    var outer = batches[^1].Before;
                    foreach (var (key, before) in level.Before) outer.TryAdd(key, before);
                }
                if (batches.Count == 0)
                {
                    if (done) Commit();
                    else
                    {
                        pending.Clear();
                        pendingWipe = false;
                    }
                }
            }
        }
    }

    /// <summary>Notes the value of <paramref name="key"/> before the innermost open batch first changes it.</summary>
    private void Remember(string key)
    {
        if (batches.Count == 0) return;
        var before = batches[^1].Before;
        if (!before.ContainsKey(key)) before[key] = values.TryGetValue(key, out var v) ? v : null;
    }

    private void Undo(BatchLevel level)
    {
        foreach (var (key, before) in level.Before)
        {
            if (before is { } v) values[key] = v;
            else values.Remove(key);
        }
        pendingWipe = level.WipeBefore;
    }

    private void Changed(string key)
    {
        pending.Add(key);
        if (batches.Count == 0) Commit();
    }

    /// <summary>
    /// Writes the memory state of every pending key (its value, or its absence), with the keys whose earlier
    /// writes failed, in one transaction: they reach the file together or not at all. A failure is logged and
    /// never reaches the game; the keys wait for the next write.
    /// </summary>
    private void Commit()
    {
        bool wipe = pendingWipe || unsavedWipe;
        unsaved.UnionWith(pending);
        unsavedWipe = wipe;
        pending.Clear();
        pendingWipe = false;
        if (unsaved.Count == 0 && !wipe) return;
        if (connection == null)
        {
            WarnClosed(Describe(unsaved, wipe));
            return;
        }

        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction();
            upsert.Transaction = delete.Transaction = deleteAll.Transaction = tx;
            if (wipe) deleteAll.ExecuteNonQuery();
            foreach (var key in unsaved) WriteRow(key);
            tx.Commit();
            unsaved.Clear();
            unsavedWipe = false;
        }
        catch (Exception e)
        {
            try { tx?.Rollback(); }
            catch (Exception) { /* the transaction is gone with the failure */ }
            Log.Error($"Preferences: could not save {Describe(unsaved, wipe)} ({e.Message}); " +
                      "kept for this run and saved again with the next change");
        }
        finally
        {
            upsert.Transaction = delete.Transaction = deleteAll.Transaction = null;
            tx?.Dispose();
        }
    }

    private static string Describe(HashSet<string> keys, bool wipe)
    {
        var names = string.Join(", ", keys.Take(5).Select(k => $"'{Shorten(k)}'"));
        if (keys.Count > 5) names += $" and {keys.Count - 5} more";
        return wipe ? (keys.Count == 0 ? "the deletion of all keys" : "the deletion of all keys and " + names) : names;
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

    private static void WarnClosed(string what) =>
        Log.Warning($"Preferences: the store is closed; the change to {what} is kept only until the game closes");

    /// <summary>Retries writes that failed, then closes the file and lets go of the folder. Reads keep working
    /// from memory. A batch still open is not written.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (connection == null) return;
            if (batches.Count == 0 && (unsaved.Count > 0 || unsavedWipe))
            {
                Commit();
                if (unsaved.Count > 0 || unsavedWipe)
                    Log.Error($"Preferences: {unsaved.Count} change(s) could not be saved and are lost when the game closes");
            }
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
            connection = null;
            folderLock?.Dispose();
            folderLock = null;
        }
    }
}
