namespace Sluice.Engine.Tests.Prefs;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it when disposed.
/// Preference tests only ever write here, never in the player's data folder.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sluice-prefs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>The store file in this folder.</summary>
    public string StoreFile => this[SqlitePreferences.FileName];

    /// <summary>Names of the files and folders moved aside as unusable.</summary>
    public string[] MovedAside() => Directory.EnumerateFileSystemEntries(Path, SqlitePreferences.FileName + ".corrupt-*")
        .Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    /// <summary>Opens the store here, expecting it to be on a file.</summary>
    public SqlitePreferences Open()
    {
        var store = SqlitePreferences.Open(Path);
        return store.ShouldBeOfType<SqlitePreferences>();
    }

    public void Dispose()
    {
        try
        {
            // a link (one test puts a device's there) is removed, never followed
            foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
                if (new FileInfo(file).LinkTarget == null) File.SetAttributes(file, FileAttributes.Normal);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
