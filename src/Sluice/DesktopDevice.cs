using System.Diagnostics;
using Sluice.Engine;

namespace Sluice;

/// <summary>The desktop as the game's device: vibration is only logged, links open in the browser,
/// finishing the game closes the window.</summary>
public sealed class DesktopDevice : IDevice
{
    private readonly Action quit;
    private readonly Action minimise;
    private readonly Func<bool> reachable;
    private readonly bool offline;

    /// <param name="applicationId">the identifier of the settings</param>
    /// <param name="reachable">whether the configuration's server can be reached; default: any network interface is up</param>
    /// <param name="offline">behave as with no connection, whatever the machine has</param>
    public DesktopDevice(Action quit, Action minimise, string applicationId, Func<bool>? reachable = null, bool offline = false)
    {
        this.quit = quit;
        this.minimise = minimise;
        ApplicationId = applicationId;
        this.reachable = reachable ?? System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;
        this.offline = offline;
    }

    public string ApplicationId { get; }

    public bool IsNetworkReachable => !offline && reachable();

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
