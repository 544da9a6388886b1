namespace Sluice.Engine;

/// <summary>What the game asks of the machine it runs on. On the desktop vibration is only logged,
/// links open in the browser and finishing the activity quits the game.</summary>
public interface IDevice
{
    void Vibrate(int milliseconds);

    /// <summary>Opens an http or https link in the browser; anything else is refused and logged.</summary>
    void OpenUrl(string url);

    /// <summary>Ends the game.</summary>
    void Quit();

    /// <summary>Sends the game to the background (minimises the window).</summary>
    void MoveToBackground();

    string ApplicationId { get; }
    bool IsNetworkReachable { get; }
    bool KeepScreenOn { get; set; }
}

/// <summary>A device that records what was asked of it (headless runs and tests).</summary>
public sealed class RecordingDevice : IDevice
{
    public List<string> Calls { get; } = new();
    public bool QuitRequested { get; private set; }
    public string ApplicationId { get; set; } = "com.sluice.game";
    public bool IsNetworkReachable { get; set; }
    public bool KeepScreenOn { get; set; }

    public void Vibrate(int milliseconds) => Calls.Add($"vibrate {milliseconds}");
    public void OpenUrl(string url) => Calls.Add($"open {url}");
    public void Quit() { QuitRequested = true; Calls.Add("quit"); }
    public void MoveToBackground() => Calls.Add("background");
}
