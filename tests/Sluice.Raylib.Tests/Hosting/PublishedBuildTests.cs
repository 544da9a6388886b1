using System.Diagnostics;
using Sluice.Engine;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>
/// The Linux build that <c>release.sh linux-x64</c> publishes, run as a player runs it: on a machine without the
/// .NET SDK. Where the tests may (as root) the SDK's folder is hidden from the program altogether; elsewhere the
/// program runs with a bare environment and a PATH without the SDK. The tests run the folder named by
/// <c>SLUICE_PUBLISHED_BUILD</c> (CI publishes one and sets it); without it they are skipped.
/// </summary>
public sealed class PublishedBuildTests(ITestOutputHelper output) : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"sluice-published-{Guid.NewGuid():N}");
    private readonly GoldenImage golden = new();

    public void Dispose()
    {
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
    }

    private static string Build => PublishedBuild.Folder!;

    [PublishedBuildFact(window: true)]
    public void The_published_build_starts_and_draws_its_menu_without_the_sdk()
    {
        var data = Path.Combine(scratch, "data");
        ReturningPlayer(data);
        var shot = Path.Combine(scratch, "menu.png");
        var run = PublishedBuild.Run(Path.Combine(Build, "sluice"), scratch,
            "--data-dir", data, "--offline", "--screenshot", shot, "--frames", "150");
        output.WriteLine(run.How);
        run.Code.ShouldBe(0, run.All);
        run.All.ShouldNotContain("SDK");
        var picture = FrameImage.LoadPng(shot).ShouldNotBeNull("the published program saved no picture");
        golden.Check(picture, "published_menu", output);
        // the log names the build that wrote it
        File.ReadLines(Path.Combine(data, "sluice.log")).First().ShouldContain($"Sluice {GameVersion.OfThisBuild.Version}");
    }

    [PublishedBuildFact(window: false)]
    public void The_published_build_says_its_version_and_commit()
    {
        var run = PublishedBuild.Run(Path.Combine(Build, "sluice"), scratch, "--version");
        run.Code.ShouldBe(0, run.All);
        var lines = run.Out.Trim().Split('\n');
        lines[0].ShouldBe($"sluice {GameVersion.OfThisBuild.Version}");
        lines[1].ShouldMatch("^commit [0-9a-f]{7,}$");
    }

    [PublishedBuildFact(window: false)]
    public void The_build_holds_its_runtime_its_native_libraries_the_content_and_the_desktop_files()
    {
        foreach (var file in new[]
                 {
                     "sluice", "sluice.dll", "libcoreclr.so", "libhostfxr.so", "libraylib.so", "libe_sqlite3.so",
                     "content/project.yaml", "content/" + RaylibHost.DefaultFontFile, "sluice.desktop", "install.sh", "icons/sluice-256.png",
                 })
            File.Exists(Path.Combine(Build, file)).ShouldBeTrue($"{file} is missing from {Build}");
        // a framework-dependent build would name the runtime it looks for instead of carrying it
        File.ReadAllText(Path.Combine(Build, "sluice.runtimeconfig.json")).ShouldContain("includedFrameworks");
    }

    [PublishedBuildFact(window: false)]
    public void Install_puts_the_program_the_menu_entry_and_the_icons_in_the_users_folders_and_uninstall_takes_them_away()
    {
        var home = Path.Combine(scratch, "home");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string> { ["HOME"] = home };

        var install = Shell(Path.Combine(Build, "install.sh"), env);
        install.Code.ShouldBe(0, install.All);
        var prefix = Path.Combine(home, ".local", "lib", "sluice");
        File.Exists(Path.Combine(prefix, "sluice")).ShouldBeTrue();
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "sluice.desktop"));
        entry.ShouldContain($"Exec=\"{Path.Combine(prefix, "sluice")}\"");
        entry.ShouldContain("Icon=sluice");
        entry.ShouldContain("Categories=Game;");
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var icon = FrameImage.LoadPng(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", "sluice.png"));
            icon.ShouldNotBeNull($"no {size} px icon");
            (icon.Width, icon.Height).ShouldBe((size, size));
        }
        var link = new FileInfo(Path.Combine(home, ".local", "bin", "sluice"));
        link.LinkTarget.ShouldBe(Path.Combine(prefix, "sluice"));

        // the installed copy runs on its own
        var installed = PublishedBuild.Run(Path.Combine(prefix, "sluice"), scratch, "--version");
        installed.Code.ShouldBe(0, installed.All);

        if (Which("desktop-file-validate") is { } validate)
        {
            var check = PublishedBuild.Wait(new ProcessStartInfo(validate)
            {
                ArgumentList = { Path.Combine(home, ".local", "share", "applications", "sluice.desktop") },
                RedirectStandardOutput = true, RedirectStandardError = true,
            }, validate);
            check.Code.ShouldBe(0, check.All);
        }

        var remove = Shell(Path.Combine(prefix, "install.sh"), env, "--uninstall");
        remove.Code.ShouldBe(0, remove.All);
        Directory.Exists(prefix).ShouldBeFalse();
        File.Exists(Path.Combine(home, ".local", "share", "applications", "sluice.desktop")).ShouldBeFalse();
        File.Exists(link.FullName).ShouldBeFalse();
        Directory.GetFiles(Path.Combine(home, ".local", "share", "icons"), "sluice.png", SearchOption.AllDirectories).ShouldBeEmpty();
    }

    [PublishedBuildFact(window: false)]
    public void Install_leaves_a_folder_that_is_not_an_earlier_install_alone()
    {
        var home = Path.Combine(scratch, "home");
        var taken = Path.Combine(scratch, "taken");
        Directory.CreateDirectory(taken);
        File.WriteAllText(Path.Combine(taken, "mine.txt"), "not the game's");
        var run = Shell(Path.Combine(Build, "install.sh"), new Dictionary<string, string> { ["HOME"] = home, ["SLUICE_INSTALL_DIR"] = taken });
        run.Code.ShouldBe(1, run.All);
        run.Err.ShouldContain("leaving it alone");
        File.Exists(Path.Combine(taken, "mine.txt")).ShouldBeTrue();
    }

    /// <summary>A progress store of a player who has started the game before, so the start opens the menu.</summary>
    private static void ReturningPlayer(string folder)
    {
        Directory.CreateDirectory(folder);
        var prefs = SqlitePreferences.Open(folder);
        try
        {
            prefs.SetString(AdManager.WelcomeGiftKey, "true");
            prefs.SetInt(AdManager.ShowMenuKey, 1);
            prefs.SetInt(StoreManager.LEVELS_UNLOCK, 6);
            prefs.SetInt(StoreManager.KEY_COINS, 3250);
        }
        finally { (prefs as IDisposable)?.Dispose(); }
    }

    private static PublishedBuild.Outcome Shell(string script, Dictionary<string, string> env, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("SLUICE_INSTALL_DIR");
        foreach (var (k, v) in env) start.Environment[k] = v;
        return PublishedBuild.Wait(start, script);
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

/// <summary>Where the published build is, and how to run it with the SDK out of its reach.</summary>
public static class PublishedBuild
{
    public const string Variable = "SLUICE_PUBLISHED_BUILD";

    public static string? Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } f ? Path.GetFullPath(f) : null;

    public sealed record Outcome(int Code, string Out, string Err, string How)
    {
        public string All => Out + Err;
    }

    /// <summary>Runs <paramref name="program"/> with nothing of the SDK: a bare environment (the display, a home in
    /// <paramref name="scratch"/>, a PATH of the system's folders only) and, where this process may, the SDK's own
    /// folder hidden by an empty one in a mount namespace of its own.</summary>
    public static Outcome Run(string program, string scratch, params string[] args)
    {
        var sdk = SdkFolder();
        var home = Path.Combine(scratch, "run-home");
        Directory.CreateDirectory(home);
        var env = new List<string> { "PATH=/usr/bin:/bin", $"HOME={home}", "DOTNET_ROOT=/nonexistent", $"XDG_DATA_HOME={Path.Combine(home, "share")}" };
        foreach (var keep in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(keep) is { } v) env.Add($"{keep}={v}");

        ProcessStartInfo start;
        string how;
        if (sdk != null && CanHide())
        {
            // the SDK folder is an empty one for the program: not a file of it can be found, whatever it looks for
            start = new ProcessStartInfo("unshare") { ArgumentList = { "--mount", "--propagation", "private", "/bin/sh", "-c",
                "mount -t tmpfs tmpfs \"$0\" && test -z \"$(ls -A \"$0\")\" && exec env -i \"$@\"", sdk } };
            how = $"with {sdk} hidden in a mount namespace and a bare environment";
        }
        else
        {
            start = new ProcessStartInfo("env") { ArgumentList = { "-i" } };
            how = "with a bare environment (PATH=/usr/bin:/bin, DOTNET_ROOT unset to nowhere)";
        }
        foreach (var e in env) start.ArgumentList.Add(e);
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        var outcome = Wait(start, program);
        return outcome with { How = how };
    }

    internal static Outcome Wait(ProcessStartInfo start, string what)
    {
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} kept running");
        }
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result, "");
    }

    /// <summary>The folder of the SDK this test runs on (where the dotnet program lives).</summary>
    private static string? SdkFolder()
    {
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(typeof(object).Assembly.Location)));
        // .../dotnet/shared/Microsoft.NETCore.App/<version>/System.Private.CoreLib.dll
        root = root == null ? null : Path.GetDirectoryName(root);
        return root != null && File.Exists(Path.Combine(root, "dotnet")) ? root : null;
    }

    private static bool CanHide()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var probe = new ProcessStartInfo("unshare") { ArgumentList = { "--mount", "--propagation", "private", "/bin/true" }, RedirectStandardError = true };
            using var p = Process.Start(probe)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>A test of the published build: skipped unless <c>SLUICE_PUBLISHED_BUILD</c> names one (and, for a
/// test that opens the game's window, unless there is a display — under CI a missing display fails it).</summary>
public sealed class PublishedBuildFactAttribute : FactAttribute
{
    public PublishedBuildFactAttribute(bool window)
    {
        if (PublishedBuild.Folder == null)
            Skip = $"no published build to run: ./release.sh linux-x64, then set {PublishedBuild.Variable}=dist/sluice-<version>-linux-x64 (CI does)";
        else if (!OperatingSystem.IsLinux())
            Skip = "the published build under test is the Linux one";
        else if (window && WindowTests.SkipReason() is { } reason)
            Skip = reason;
    }
}
