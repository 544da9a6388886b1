/*
 * Checks how DataFolder.Resolve picks the data folder from an option, an environment variable or
 * the user's own folders. The environment is handed in as a lookup function, so the cases don't
 * depend on the variables of the test process.
 */
namespace Sluice.Engine.Tests.Prefs;

public class DataFolderTests
{
    /// <summary>
    /// Any other name reads as null, like a variable that is not set.
    /// </summary>
    private static Func<string, string?> Env(string? dataDir, string? xdg, string? home) => name => name switch
    {
        DataFolder.EnvironmentVariable => dataDir,
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    private static bool PlatformFolder => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Only the last four rows fall through to the user's data folder; there an empty or relative
    /// XDG_DATA_HOME gives way to HOME.
    /// </summary>
    [Theory]
    // the option wins, then the variable, then the user's data folder
    [InlineData("/games/opt", "/games/env", "/xdg", "/home/ann", "/games/opt")]
    [InlineData(null, "/games/env", "/xdg", "/home/ann", "/games/env")]
    [InlineData("  ", "/games/env", "/xdg", "/home/ann", "/games/env")]
    [InlineData("~/saves", "/games/env", "/xdg", "/home/ann", "/home/ann/saves")]
    [InlineData(null, "~", "/xdg", "/home/ann", "/home/ann")]
    [InlineData(null, null, "/xdg", "/home/ann", "/xdg/sluice")]
    [InlineData(null, "", "", "/home/ann", "/home/ann/.local/share/sluice")]
    [InlineData(null, null, "relative/xdg", "/home/ann", "/home/ann/.local/share/sluice")]
    [InlineData(null, null, "/xdg/../data/", "/home/ann", "/data/sluice")]
    public void The_data_folder_comes_from_the_option_the_variable_or_the_users_data_folder(
        string? option, string? dataDir, string? xdg, string? home, string expected)
    {
        string resolved = DataFolder.Resolve(option, Env(dataDir, xdg, home));
        // The "or" belongs to the pattern, so this means: option is null or blank, and the
        // variable is empty too.
        bool fromUserFolder = option is null or "  " && string.IsNullOrEmpty(dataDir);
        // Windows and macOS have their own user folder, so the XDG paths don't apply and only the
        // last part is checked.
        if (fromUserFolder && PlatformFolder)
            resolved.ShouldEndWith(Path.DirectorySeparatorChar + "Sluice");
        else
            resolved.ShouldBe(Path.GetFullPath(expected));
    }

    [Fact]
    public void A_relative_folder_is_made_full_against_the_current_folder()
    {
        DataFolder.Resolve("my data", Env(null, null, "/home/ann"))
            .ShouldBe(Path.Combine(Directory.GetCurrentDirectory(), "my data"));
    }
}
