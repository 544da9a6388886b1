/*
 * Checks the decision whether a window can open, with the environment and platform passed in so
 * the result does not depend on the machine running the tests.
 */
namespace Sluice.Raylib.Tests.Hosting;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(":0", "wayland-0", true)]
    // the window library speaks X11 only: without XWayland's DISPLAY it would take the process down
    [InlineData(null, "wayland-0", false)]
    public void A_window_needs_an_X_display(string? display, string? wayland, bool available)
    {
        // Stands in for the real environment; a name other than these two reads as unset.
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        DisplayCheck.IsAvailable(Env, usesX11: true, out var reason).ShouldBe(available);
        if (!available) reason.ShouldContain("xvfb-run");
    }

    [Fact]
    public void Other_desktops_always_have_a_display()
    {
        DisplayCheck.IsAvailable(_ => null, usesX11: false, out _).ShouldBeTrue();
    }
}
