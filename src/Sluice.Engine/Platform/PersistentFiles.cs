namespace Sluice.Engine;

/// <summary>
/// Files the game keeps beside its preference store (downloaded promo videos). Every file is addressed by a
/// plain name inside the one folder: a name with a path separator, a drive, "." or "..", or a character no file
/// name may hold is refused, so a name that came from outside can never reach another folder. A runtime
/// service; absent, the game keeps no files.
/// </summary>
public sealed class PersistentFiles
{
    public PersistentFiles(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>True for a name that stays inside the folder: no separators, no drive, not "." or "..", no control characters.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
        if (name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        if (name.Any(char.IsControl) || Path.IsPathRooted(name)) return false;
        return true;
    }

    /// <summary>The full path of a plain name; null for a name that is not plain.</summary>
    public string? PathOf(string name)
    {
        if (!IsPlainName(name)) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, name));
        return Path.GetDirectoryName(full) == Folder.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    public bool Exists(string name) => PathOf(name) is { } p && File.Exists(p);

    /// <summary>Deletes the file; false when it was not there, the name is not plain, or the system refused.</summary>
    public bool Delete(string name)
    {
        if (PathOf(name) is not { } p || !File.Exists(p)) return false;
        try
        {
            File.Delete(p);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete {p}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the file whole (through a temporary file, so a reader never sees half of it).</summary>
    public bool WriteBytes(string name, byte[] bytes)
    {
        if (PathOf(name) is not { } p) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            var temp = p + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, p, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not write {p}: {e.Message}");
            return false;
        }
    }
}
