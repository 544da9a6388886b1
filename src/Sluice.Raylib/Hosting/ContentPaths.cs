namespace Sluice.Raylib;

/// <summary>
/// Finds files of the <c>content/</c> folder: beside the executable (where the build copies fonts and shaders),
/// in a folder named by <c>SLUICE_CONTENT</c>, or in the source tree above the working folder or executable.
/// </summary>
public static class ContentPaths
{
    /// <summary>The full path of <paramref name="relative"/> (e.g. "fonts/Comfortaa-Bold.ttf"), or null when no content folder has it.</summary>
    public static string? Resolve(string relative)
    {
        foreach (var root in Roots())
        {
            var p = Path.Combine(root, relative);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static IEnumerable<string> Roots()
    {
        var env = Environment.GetEnvironmentVariable("SLUICE_CONTENT");
        if (!string.IsNullOrEmpty(env)) yield return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c)) yield return c;
            }
        }
    }
}
