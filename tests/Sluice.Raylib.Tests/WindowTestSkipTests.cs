/*
 * Checks the skip decision at three levels: the pure rule in WindowTests, the attributes that
 * apply it, and TestWindow.Open, which must fail when reached without a display. The last two
 * depend on environment variables, so those tests set them through Environment_ and restore them
 * on dispose.
 */
using Sluice.Engine;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Sluice.Raylib.Tests;

/// <summary>Window tests without a display: reported as skipped with the reason, or failed under CI; never passed.</summary>
public sealed class WindowTestSkipTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)] // CI: the test runs, and opening the window fails it
    public void Window_tests_are_skipped_only_without_a_display_and_outside_CI(bool display, bool ci, bool skipped)
    {
        // This overload takes the facts as arguments, so the cases run alike on machines with and
        // without a display.
        var reason = WindowTests.SkipReason(display, "No display: neither DISPLAY nor WAYLAND_DISPLAY is set", ci);
        (reason != null).ShouldBe(skipped);
        if (skipped) reason!.ShouldContain("No display");
    }

    [DisplayServerTheory]
    [InlineData(null, true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    [InlineData("1", false)]
    public void Without_a_display_the_marks_skip_unless_CI_is_set(string? ci, bool skipped)
    {
        // Must come before the attributes are built, since their constructors read the environment
        // and fix Skip there and then.
        using var env = new Environment_(("DISPLAY", null), ("WAYLAND_DISPLAY", null), ("CI", ci));
        var fact = new WindowFactAttribute();
        var theory = new WindowTheoryAttribute();
        (fact.Skip != null).ShouldBe(skipped);
        theory.Skip.ShouldBe(fact.Skip);
        // The text comes from DisplayCheck's reason, so a skipped test also tells the reader how
        // to get a display.
        if (skipped) fact.Skip!.ShouldContain("xvfb-run");
    }

    [DisplayServerTheory]
    [InlineData(null, "mark it [WindowFact]")]
    [InlineData("true", "CI=true requires the window tests to run")]
    public void Opening_the_window_without_a_display_fails_instead_of_passing(string? ci, string message)
    {
        using var env = new Environment_(("DISPLAY", null), ("WAYLAND_DISPLAY", null), ("CI", ci));
        // Supplies a Runtime without opening a window.
        using var host = new HeadlessHost();
        // Dispose runs only if Open wrongly returns a host, so the window is closed even when this
        // check fails.
        Should.Throw<XunitException>(() => TestWindow.Open(host.Runtime, output).Dispose()).Message.ShouldContain(message);
    }

    /// <summary>Sets environment variables for one test and puts the old values back.</summary>
    private sealed class Environment_ : IDisposable
    {
        private readonly List<(string Name, string? Value)> saved = new();

        public Environment_(params (string Name, string? Value)[] values)
        {
            foreach (var (name, value) in values)
            {
                // Saved before it is overwritten. Null stands for a variable that was not set, and
                // writing null back removes it again.
                saved.Add((name, Environment.GetEnvironmentVariable(name)));
                Environment.SetEnvironmentVariable(name, value);
            }
        }

        public void Dispose()
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }
}
