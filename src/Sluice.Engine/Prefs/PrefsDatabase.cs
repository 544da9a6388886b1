using Microsoft.Data.Sqlite;

namespace Sluice.Engine;

/// <summary>
/// Opening, checking and loading the preference file. What it finds is told apart carefully, because only
/// proof that the file is not a healthy preference file of ours may lead to moving it aside:
/// <see cref="UnusablePrefsFileException"/> is that proof (damaged, not a database, another program's data);
/// <see cref="ReadOnlyPrefsFileException"/> a file that opens but cannot be written; <see cref="NewerPrefsFileException"/>
/// a file of a later version of the game. Every other failure (a read error, a lock held by another program,
/// a full disk) passes through as it is, and may well go away when tried again.
/// </summary>
internal static class PrefsDatabase
{
    /// <summary>Written into the file header so a file of ours is told apart from any other SQLite file ("SLPF").</summary>
    public const int ApplicationId = 0x534C5046;

    public const int SchemaVersion = 1;

    public const string IntType = "int";
    public const string FloatType = "float";
    public const string StringType = "string";

    private const string CreateTable =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID";

    // SQLite result codes that say the file itself is the problem
    private const int SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteFormat = 24, SqliteNotADb = 26;

    /// <summary>Called on this thread at each opening, once SQLite has the file, with its path. The tests reach it
    /// by reflection and make it throw the errors of a disk that fails to read now and then.</summary>
    internal static Action<string>? BeforeOpen
    {
        get => beforeOpen;
        set => beforeOpen = value;
    }

    [ThreadStatic] private static Action<string>? beforeOpen;

    /// <summary>Opens the file at <paramref name="path"/> (creating it when absent), checks it and loads its rows into <paramref name="values"/>.</summary>
    public static SqliteConnection Open(string path, Dictionary<string, PrefValue> values)
    {
        if (File.Exists(path)) CheckHeader(path);

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // without pooling, disposing really closes the file, so it can be moved aside or deleted
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            BeforeOpen?.Invoke(path);
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new ReadOnlyPrefsFileException("the file cannot be opened for writing");
            Execute(connection, "PRAGMA busy_timeout = 2000");
            Check(connection);
            // nothing is written before the file is known to be ours: one moved aside stays as it was found
            bool fresh = IsFresh(connection);
            Configure(connection);
            PrepareSchema(connection, fresh);
            Load(connection, values);
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteFormat or SqliteNotADb)
        {
            connection.Dispose();
            throw new UnusablePrefsFileException(e.Message, e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly)
        {
            connection.Dispose();
            throw new ReadOnlyPrefsFileException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Refuses a file that is not an SQLite database before SQLite sees it: SQLite takes a file shorter than
    /// a page for an empty database and writes over it, and it deletes a log file lying next to a file it
    /// cannot read; either way what is moved aside would no longer be what was found.
    /// </summary>
    private static void CheckHeader(string path)
    {
        // opened and closed before this process holds the file through SQLite, so closing this handle
        // cannot drop SQLite's locks on it
        Span<byte> header = stackalloc byte[16];
        long length;
        int read;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = RandomAccess.GetLength(handle);
            read = length == 0 ? 0 : RandomAccess.Read(handle, header, 0);
        }
        catch (UnauthorizedAccessException e)
        {
            // not proof of anything about the file's contents: passed on as a plain read failure
            throw new IOException("the file cannot be read: " + e.Message, e);
        }
        if (length == 0) return;
        if (length < 512 || read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
            throw new UnusablePrefsFileException("the file is not a database");
    }

    private static void Check(SqliteConnection connection)
    {
        string check = Scalar<string>(connection, "PRAGMA quick_check(1)");
        if (check != "ok")
            throw new UnusablePrefsFileException("the database is damaged: " + check);
    }

    private static void Configure(SqliteConnection connection)
    {
        // Durability: in WAL mode with synchronous=FULL every commit is fsynced to the log before it
        // returns, so a finished write survives both a killed process and a power cut; fullfsync asks
        // macOS for a real flush to the platter as well (elsewhere it does nothing).
        string mode = Scalar<string>(connection, "PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Info($"Preferences: the file system does not allow a write-ahead log; using journal mode '{mode}'");
        Execute(connection, "PRAGMA synchronous = FULL");
        Execute(connection, "PRAGMA fullfsync = ON");
    }

    /// <summary>True for an empty database; false for one of ours; throws for anything else.</summary>
    private static bool IsFresh(SqliteConnection connection)
    {
        long appId = Scalar<long>(connection, "PRAGMA application_id");
        long version = Scalar<long>(connection, "PRAGMA user_version");
        long objects = Scalar<long>(connection, "SELECT count(*) FROM sqlite_master");
        if (appId == 0 && objects == 0) return true;
        if (appId != ApplicationId)
            throw new UnusablePrefsFileException(appId == 0
                ? "it is a database of some other program"
                : $"it is a database of some other program (application id 0x{appId:X8})");
        if (version > SchemaVersion)
            throw new NewerPrefsFileException($"it was written by a newer version of the game (layout {version})");

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (columns.Count > 0 && !columns.SequenceEqual(["key", "type", "value"]))
            throw new UnusablePrefsFileException($"its table has an unknown layout ({string.Join(", ", columns)})");
        return false;
    }

    private static void PrepareSchema(SqliteConnection connection, bool fresh)
    {
        if (fresh)
        {
            using var tx = connection.BeginTransaction();
            Execute(connection, CreateTable, tx);
            Execute(connection, $"PRAGMA application_id = {ApplicationId}", tx);
            Execute(connection, $"PRAGMA user_version = {SchemaVersion}", tx);
            tx.Commit();
        }
        else if (Scalar<long>(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'") == 0)
        {
            Log.Warning("Preferences: the file had lost its table; making a new one");
            Execute(connection, CreateTable);
        }
    }

    private static void Load(SqliteConnection connection, Dictionary<string, PrefValue> values)
    {
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value, typeof(value) FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            string type = reader.IsDBNull(1) ? "" : reader.GetString(1);
            string storage = reader.GetString(3);
            PrefValue? value = (type, storage) switch
            {
                (IntType, "integer") when reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)reader.GetInt64(2)),
                (FloatType, "real" or "integer") => PrefValue.Of((float)reader.GetDouble(2)),
                // SQLite keeps no NaN: binding one stores NULL
                (FloatType, "null") => PrefValue.Of(float.NaN),
                (StringType, "text") => PrefValue.Of(reader.GetString(2)),
                _ => null,
            };
            if (value is { } v) values[key] = v;
            else skipped++;
        }
        if (skipped > 0)
            Log.Warning($"Preferences: skipped {skipped} stored value(s) whose type could not be read");
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) throw new UnusablePrefsFileException($"'{sql}' gave no answer");
        return reader.GetFieldValue<T>(0);
    }
}
