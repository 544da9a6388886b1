using System.Diagnostics;

namespace Sluice.Engine.Tests.Prefs;

/// <summary>
/// Makes a folder or a file unwritable for this very process until disposed: by its permission bits for an
/// ordinary user, and by the file system's immutable flag for root, whom permission bits do not stop.
/// </summary>
internal sealed class Unwritable : IDisposable
{
    private readonly string path;
    private readonly bool immutable;
    private readonly UnixFileMode mode;

    private Unwritable(string path, bool immutable, UnixFileMode mode)
    {
        this.path = path;
        this.immutable = immutable;
        this.mode = mode;
    }

    /// <summary>Null, with the reason, where this machine offers no way to do it.</summary>
    public static Unwritable? TryMake(string path, out string? why)
    {
        why = null;
        if (OperatingSystem.IsWindows())
        {
            why = "not on Windows";
            return null;
        }
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (!CanStillWrite(path)) return new Unwritable(path, false, mode);

        // root: only the immutable flag keeps it out
        File.SetUnixFileMode(path, mode);
        if (!Run("chattr", "+i", path, out why)) return null;
        var made = new Unwritable(path, true, mode);
        if (!CanStillWrite(path)) return made;
        made.Dispose();
        why = $"{path} could still be written";
        return null;
    }

    private static bool CanStillWrite(string path)
    {
        try
        {
            if (Directory.Exists(path))
                using (File.Create(Path.Combine(path, "probe"), 1, FileOptions.DeleteOnClose)) { }
            else
                using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Run(string program, string flag, string path, out string? why)
    {
        why = null;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            why = $"{program} {flag} failed: {error.Trim()}";
        }
        catch (Exception e)
        {
            why = $"{program} cannot be run: {e.Message}";
        }
        return false;
    }

    public void Dispose()
    {
        if (immutable) Run("chattr", "-i", path, out _);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }
}
