namespace Sluice.Raylib.Tests.Hosting;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_window_needs_an_X_or_Wayland_display(string? display, string? wayland, bool available)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        DisplayCheck.IsAvailable(Env, usesX11OrWayland: true, out var reason).ShouldBe(available);
        if (!available) reason.ShouldContain("xvfb-run");
    }

    [Fact]
    public void Other_desktops_always_have_a_display()
    {
        DisplayCheck.IsAvailable(_ => null, usesX11OrWayland: false, out _).ShouldBeTrue();
    }
}
