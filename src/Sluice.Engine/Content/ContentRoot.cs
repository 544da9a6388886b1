namespace Sluice.Engine.Content;

/// <summary>
/// Finds the folder holding the game's content: the <c>SLUICE_CONTENT</c> environment variable when set,
/// else <c>content/</c> next to the executable, else the first <c>content/</c> holding a <c>project.yaml</c>
/// found walking up from the executable's folder (running from a build output inside the source tree).
/// </summary>
public static class ContentRoot
{
    public const string EnvironmentVariable = "SLUICE_CONTENT";
    public const string ProjectFile = "project.yaml";

    /// <summary>The content folder of this process, or null when none was found (logged).</summary>
    public static string? Find() => Find(out _);

    /// <summary>The content folder of this process, or null with the reason (also logged).</summary>
    public static string? Find(out string? problem)
    {
        var found = Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable), out problem);
        if (found == null) Log.Error(problem!);
        return found;
    }

    /// <summary>The search itself, from <paramref name="baseDirectory"/> with the given environment value (null when unset).</summary>
    public static string? Find(string baseDirectory, string? environmentValue) => Find(baseDirectory, environmentValue, out _);

    /// <summary>The search itself, with the reason when it finds nothing. A variable naming no folder is an
    /// answer, not a hint: looking elsewhere would quietly check or play some other content.</summary>
    public static string? Find(string baseDirectory, string? environmentValue, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(environmentValue))
        {
            if (Directory.Exists(environmentValue)) return Path.GetFullPath(environmentValue);
            problem = $"{EnvironmentVariable} names '{environmentValue}', which is not a folder";
            return null;
        }

        // a content folder beside the executable counts only when it is a whole one: libraries copy parts of it
        // (fonts, shaders) next to test programs too
        var beside = Path.Combine(baseDirectory, "content");
        if (File.Exists(Path.Combine(beside, ProjectFile))) return Path.GetFullPath(beside);

        for (var dir = new DirectoryInfo(Path.GetFullPath(baseDirectory)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ProjectFile))) return candidate;
        }
        problem = $"No content folder: set {EnvironmentVariable}, or put content/ next to the executable or in a parent folder.";
        return null;
    }
}
