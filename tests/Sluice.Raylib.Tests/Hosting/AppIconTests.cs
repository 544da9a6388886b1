/*
 * Ties three forms of the icon together: the pixels AppIcon paints, the PNG files under packaging,
 * and the icon property on a live X window. The painting is the reference, so the files and the
 * window are compared with it pixel by pixel, while the painting itself is judged by sampling a
 * few points. The window test steps the game and asks external X tools about it, so the property
 * is polled rather than read once.
 */
using System.Diagnostics;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>The game's icon: the picture the window carries and the files the release builds carry are one.</summary>
public sealed class AppIconTests(ITestOutputHelper output)
{
    private static string Icons => Path.Combine(GoldenImage.SourceFolder(), "..", "..", "packaging", "icons");

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    [InlineData(512)]
    public void The_release_icons_are_the_painted_icon_of_this_build(int size)
    {
        // a change to the painting without running tools/AppIcon would ship the old picture
        var file = FrameImage.LoadPng(Path.Combine(Icons, $"sluice-{size}.png")).ShouldNotBeNull();
        (file.Width, file.Height).ShouldBe((size, size));
        // Compares decoded RGBA bytes, so a difference in PNG compression does not matter but one
        // changed channel value fails.
        file.Rgba.SequenceEqual(AppIcon.Paint(size)).ShouldBeTrue($"packaging/icons/sluice-{size}.png is not what AppIcon paints: run dotnet run --project tools/AppIcon");
    }

    [Fact]
    public void The_icon_is_a_rounded_tile_with_clear_corners_and_the_pin_across_it()
    {
        // The sample points below are tied to this size; 12 and 115 are absolute rows, so changing
        // it means choosing them again.
        const int size = 128;
        var icon = new FrameImage(size, size, AppIcon.Paint(size));
        icon[1, 1].A.ShouldBe((byte)0, "the corners are cut round");
        icon[size / 2, size / 2].A.ShouldBe((byte)255);
        // sky above, water below, the golden pin between
        var sky = icon[size / 2, 12];
        var water = icon[size / 2, 115];
        // Row 0.43 * 128 = 55.04 is cut to 55, just above the middle row 64.
        var pin = icon[size / 2, (int)(0.43f * size)];
        sky.B.ShouldBeGreaterThan(sky.R);
        water.B.ShouldBeGreaterThan((byte)(water.G + 40));
        pin.R.ShouldBeGreaterThan(pin.B);
    }

    [WindowFact]
    public void The_window_carries_the_icon()
    {
        // xprop and xdotool come with the virtual screen's tools (.ci/run installs them)
        using var host = new Sluice.Engine.HeadlessHost();
        // The random part makes the title unique, so the search by name cannot pick up a window
        // left by another run.
        var title = $"Sluice icon test {Guid.NewGuid():N}";
        using var window = new RaylibHost(host.Runtime, new HostOptions { Title = title, VSync = false, FixedFrameSeconds = 1.0 / 60 });
        output.WriteLine(title);
        window.Step();
        var id = Tool("xdotool", "search", "--name", title).Trim().Split('\n')[0];
        id.ShouldNotBeEmpty("the window was not found by its title");
        string? property = null;
        // Steps at most 200 frames and asks xprop after every tenth, since starting a process per
        // frame would be slow. An answer without "=" means the property has no value yet, so the
        // loop goes on.
        for (int i = 0; i < 200 && !(property?.Contains("=") ?? false); i++)
        {
            window.Step();
            if (i % 10 == 9) property = Tool("xprop", "-id", id, "-notype", "32x", "_NET_WM_ICON");
        }
        property.ShouldNotBeNull().ShouldContain("=", customMessage: $"no icon on the window: {property}");
        // _NET_WM_ICON: width, height, then ARGB pixels, for each size; the first is the 16 px one
        var numbers = property![(property.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Take(2 + 16 * 16).Select(n => Convert.ToUInt32(n, 16)).ToArray();
        (numbers[0], numbers[1]).ShouldBe((16u, 16u));
        var painted = AppIcon.Paint(16);
        for (int p = 0; p < 16 * 16; p++)
        {
            // Paint gives bytes in R, G, B, A order while the property packs alpha highest: bytes
            // 11 22 33 FF become FF112233.
            uint argb = (uint)painted[p * 4 + 3] << 24 | (uint)painted[p * 4] << 16 | (uint)painted[p * 4 + 1] << 8 | painted[p * 4 + 2];
            numbers[2 + p].ShouldBe(argb, $"pixel {p % 16},{p / 16}");
        }
    }

    private static string Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is read to its end before waiting; the other way round, a tool that fills the
        // pipe would block and never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
