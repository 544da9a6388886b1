using System.Diagnostics;
using Sluice.Engine;

namespace Sluice;

/// <summary>The desktop as the game's device: vibration is only logged, links open in the browser,
/// finishing the game closes the window.</summary>
public sealed class DesktopDevice : IDevice
{
    private readonly Action quit;
    private readonly Action minimise;

    public DesktopDevice(Action quit, Action minimise)
    {
        this.quit = quit;
        this.minimise = minimise;
    }

    public string ApplicationId => "com.sluice.game";

    public bool IsNetworkReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public bool KeepScreenOn { get; set; } = true;

    public void Vibrate(int milliseconds) => Log.Info($"vibrate {milliseconds} ms (no vibration on the desktop)");

    public void Quit() => quit();

    public void MoveToBackground() => minimise();

    public void OpenUrl(string url)
    {
        if (!IsSafeWebLink(url, out var uri))
        {
            Log.Warning($"refused to open '{url}': only http and https links open in the browser");
            return;
        }
        var (program, args) = BrowserCommand(uri.AbsoluteUri);
        try
        {
            // Started directly, never through a shell, with the link as one argument.
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            Log.Info($"opened {uri.AbsoluteUri}");
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>An absolute http(s) link without spaces or control characters.</summary>
    public static bool IsSafeWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static (string Program, string[] Args) BrowserCommand(string url)
    {
        if (OperatingSystem.IsWindows()) return ("explorer.exe", new[] { url });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { url });
        return ("xdg-open", new[] { url });
    }
}
