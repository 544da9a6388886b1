/*
 * Starts the built program as a separate process with a controlled environment and judges it by
 * exit code, output streams and files left behind. Run prepares that environment, applies the
 * test's own variables on top and hands the start information to BuiltProgram. The cases expect
 * code 2 for bad arguments and code 1 when the display or the content prevents a start. The last
 * test opens a real window and also reads the saved picture and the log.
 */
using System.Diagnostics;
using Sluice.Raylib.Tests.Support;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>
/// The program's own failures, run as the player runs it: each is one line on the error stream and a non-zero
/// exit, never a crash, a stack trace or an empty window. Every run keeps its progress in a folder of its own.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not share this folder.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"sluice-cli-{Guid.NewGuid():N}");

    public CommandLineTests() => Directory.CreateDirectory(scratch);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has already passed.
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
    }

    private ProgramOutcome Run(IDictionary<string, string?> env, params string[] args)
    {
        var start = BuiltProgram.Start(args);
        // never the real progress of whoever runs the tests
        start.Environment["SLUICE_DATA_DIR"] = Path.Combine(scratch, "data");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "xdg");
        // Applied after the defaults, so a test can override them. A null value removes a variable
        // the child would otherwise inherit from the test process.
        foreach (var (k, v) in env)
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        return BuiltProgram.Run(start);
    }

    private static Dictionary<string, string?> Env(params (string, string?)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>
    /// The columns are environment entries, arguments, expected exit code and a piece of text the
    /// first error line must contain.
    /// </summary>
    public static TheoryData<string[], string[], int, string> Failures() => new()
    {
        // an X display that is not there: the window library would take the process down
        { new[] { "DISPLAY=:73", "WAYLAND_DISPLAY=" }, Array.Empty<string>(), 1, "cannot connect to the X display ':73'" },
        { new[] { "DISPLAY=", "WAYLAND_DISPLAY=wayland-7" }, Array.Empty<string>(), 1, "needs X11" },
        // an empty folder would quietly fall back to the player's own progress
        { Array.Empty<string>(), new[] { "--data-dir", "" }, 2, "--data-dir expects a folder" },
        { Array.Empty<string>(), new[] { "--data-dir", "  " }, 2, "--data-dir expects a folder" },
        { Array.Empty<string>(), new[] { "--level" }, 2, "--level expects a value" },
        { Array.Empty<string>(), new[] { "check-levels", "--level", "x" }, 2, "--level expects a level number" },
        { Array.Empty<string>(), new[] { "check-levels", "--no-such-option" }, 2, "unknown option '--no-such-option'" },
        { Array.Empty<string>(), new[] { "check-levels", "--full-run", "--level", "2" }, 2, "does not take --level" },
        // the simulated ads' overrides
        { Array.Empty<string>(), new[] { "--ad-fill", "2" }, 2, "--ad-fill expects a share from 0 to 1, got '2'" },
        { Array.Empty<string>(), new[] { "--ad-fill", "NaN" }, 2, "--ad-fill expects a share from 0 to 1" },
        { Array.Empty<string>(), new[] { "--ad-fill" }, 2, "--ad-fill expects a value" },
        { Array.Empty<string>(), new[] { "--ad-latency", "-1" }, 2, "--ad-latency expects seconds from 0 to 600" },
        { Array.Empty<string>(), new[] { "--ad-seed", "1.5" }, 2, "--ad-seed expects a whole number" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_one_line_and_a_nonzero_exit(string[] env, string[] args, int code, string message)
    {
        // An entry needs an "=", as the second part is read without a check. "DISPLAY=" splits
        // into "DISPLAY" and an empty text, which becomes null and so removes the variable;
        // "DISPLAY=:73" sets it to ":73".
        var vars = env.Select(e => e.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1].Length == 0 ? null : kv[1]);
        var run = Run(vars, args);
        run.Code.ShouldBe(code, run.All);
        var first = run.Err.Split('\n')[0];
        first.ShouldStartWith("sluice: ");
        first.ShouldContain(message);
        // The indented "at" is how .NET starts a stack trace line, so its absence from both
        // streams shows the failure was handled.
        run.All.ShouldNotContain("   at ");
        run.All.ShouldNotContain("Exception");
    }

    [Theory]
    [InlineData("no-project", "there is no project.yaml")]
    [InlineData("no-menu", "which is not in")]
    public void Content_the_game_cannot_start_from_is_named_before_a_window_opens(string fault, string message)
    {
        // With "no-project" this folder stays empty; with "no-menu" it gets a project file whose
        // scene points at a menu file that is never written.
        var content = Path.Combine(scratch, "content");
        Directory.CreateDirectory(content);
        if (fault == "no-menu")
            File.WriteAllText(Path.Combine(content, "project.yaml"), "scenes:\n  - { name: Menu, file: scenes/menu.yaml }\n");
        // no display at all: the content is looked at first
        var run = Run(Env(("SLUICE_CONTENT", content), ("DISPLAY", null), ("WAYLAND_DISPLAY", null)));
        run.Code.ShouldBe(1, run.All);
        // Trim drops the final line break, which would otherwise count as a second, empty line.
        run.Err.Trim().Split('\n').Length.ShouldBe(1, run.Err);
        run.Err.ShouldContain(message);
    }

    [Fact]
    public void Help_names_the_log_file_in_the_data_folder()
    {
        var run = Run(Env(), "--help");
        run.Code.ShouldBe(0);
        run.Out.ShouldContain("sluice.log");
        run.Out.ShouldContain("data folder");
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("version")]
    public void Version_prints_the_version_and_the_commit_of_the_build(string argument)
    {
        // With DISPLAY removed, success shows that the version is answered without needing an X
        // display.
        var run = Run(Env(("DISPLAY", null)), argument);
        run.Code.ShouldBe(0, run.All);
        var build = Sluice.Game.GameVersion.OfThisBuild;
        // Compares the complete output in order, so an extra line, such as a warning, fails the
        // test.
        run.Out.Trim().Split('\n').Select(l => l.Trim()).ShouldBe(new[] { $"sluice {build.Version}", $"commit {build.Commit}" });
        build.Commit.ShouldNotBe("unknown", "a build in a checkout knows its commit");
    }

    [WindowFact]
    public void Plain_play_keeps_the_console_for_warnings_and_writes_its_log_to_the_data_folder()
    {
        // Asks for the real screen size, which the picture is measured against below.
        DisplayCheck.IsAvailable(out var reason, out var screen).ShouldBeTrue(reason);
        var s = screen.ShouldNotBeNull("the display did not say its screen size");
        var shot = Path.Combine(scratch, "shot.png");
        // Differs from the data folder Run puts in the environment, so finding the log here also
        // shows that the option wins over the variable.
        var data = Path.Combine(scratch, "play");
        // far larger than any screen: the window is shrunk to fit, with a line saying so
        var run = Run(Env(), "--data-dir", data, "--size", "40000x80000", "--screenshot", shot, "--frames", "3");
        run.Code.ShouldBe(0, run.All);
        // Nothing may reach standard output, and the size warning must be the single line on the
        // error stream; ordinary messages are looked for in the log instead.
        run.Out.ShouldBeEmpty();
        run.Err.Trim().ShouldStartWith("warning: The window size 40000x80000 does not fit the");
        run.Err.Trim().Split('\n').Length.ShouldBe(1, run.Err);
        var picture = FrameImage.LoadPng(shot).ShouldNotBeNull();
        picture.Height.ShouldBeLessThanOrEqualTo(s.Height);
        picture.Width.ShouldBeLessThanOrEqualTo(s.Width);
        var log = File.ReadAllText(Path.Combine(data, "sluice.log"));
        // the first line says which build wrote the file
        log.Split('\n')[0].ShouldEndWith($"Sluice {Sluice.Game.GameVersion.OfThisBuild.Display}");
        log.ShouldContain($"progress kept in {data}");
        log.ShouldContain("Saved the window picture after 3 frames");
    }
}
