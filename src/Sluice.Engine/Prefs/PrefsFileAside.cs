using System.Globalization;

namespace Sluice.Engine;

/// <summary>
/// Moves an unusable preference file out of the way, keeping it for whoever wants to look at it or
/// recover it: <c>prefs.db</c> becomes <c>prefs.db.corrupt-20250101T120000Z</c>. Its log and lock
/// side files travel with it under the same new name, so a stale log is never replayed into the fresh
/// file, and the moved copy can still be opened as a whole.
/// </summary>
internal static class PrefsFileAside
{
    private static readonly string[] SideSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>Moves <paramref name="path"/> (file or folder) and its side files aside; returns the new path.</summary>
    public static string Move(string path, DateTime utcNow)
    {
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 2; Exists(target) || SideSuffixes.Any(s => Exists(target + s)); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        if (Directory.Exists(path)) Directory.Move(path, target);
        else if (File.Exists(path)) File.Move(path, target);

        foreach (var suffix in SideSuffixes)
        {
            string side = path + suffix;
            try
            {
                if (File.Exists(side)) File.Move(side, target + suffix);
                else if (Directory.Exists(side)) Directory.Move(side, target + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a stale side file left behind would be read into the fresh file; better none at all
                try { File.Delete(side); }
                catch (Exception) { Log.Warning($"Preferences: could not move or delete '{side}': {e.Message}"); }
            }
        }
        return target;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
}
