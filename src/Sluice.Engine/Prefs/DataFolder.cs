namespace Sluice.Engine;

/// <summary>
/// Where the game keeps its files (the preference store, <see cref="SqlitePreferences.FileName"/>).
/// First match wins: the <c>--data-dir &lt;path&gt;</c> command-line option, the <c>SLUICE_DATA_DIR</c>
/// environment variable, then the platform's place for per-user application data:
/// <c>$XDG_DATA_HOME/sluice</c> or <c>~/.local/share/sluice</c> on Linux and other Unix systems, the local
/// application data folder (<c>Sluice</c> in it) on Windows and macOS.
/// </summary>
public static class DataFolder
{
    public const string OptionName = "--data-dir";
    public const string EnvironmentVariable = "SLUICE_DATA_DIR";

    /// <summary>The data folder as a full path; <paramref name="optionValue"/> is the value of <c>--data-dir</c>, or null.
    /// Nothing is created here.</summary>
    public static string Resolve(string? optionValue) => Resolve(optionValue, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading environment variables through <paramref name="environment"/>
    /// (<c>HOME</c> included), so callers can resolve for an environment other than the process's own.</summary>
    public static string Resolve(string? optionValue, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(optionValue))
            return FullPath(optionValue, environment);
        string? fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return FullPath(fromEnvironment, environment);

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify), "Sluice");

        // a relative XDG_DATA_HOME is invalid and to be ignored
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.GetFullPath(Path.Combine(xdg, "sluice"));
        return Path.GetFullPath(Path.Combine(Home(environment), ".local", "share", "sluice"));
    }

    private static string FullPath(string path, Func<string, string?> environment)
    {
        path = path.Trim();
        // the option may come from a launcher or a script that did not expand the tilde
        if (path == "~")
            path = Home(environment);
        else if (path.StartsWith("~/", StringComparison.Ordinal) || path.StartsWith("~" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            path = Path.Combine(Home(environment), path[2..]);
        return Path.GetFullPath(path);
    }

    private static string Home(Func<string, string?> environment)
    {
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(home))
        {
            Log.Warning("Data folder: no home folder is known; using the temporary folder");
            home = Path.GetTempPath();
        }
        return home;
    }
}
