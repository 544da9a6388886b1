using System.Text.Json;

namespace Sluice.Raylib;

/// <summary>
/// How the player left the window: its title, its size and place while windowed, and whether it was full screen.
/// Kept in a small file in the data folder (<see cref="FileName"/>) and put back at the next start, fitted to the
/// screen the window opens on.
/// </summary>
public sealed record WindowState(string Title, int Width, int Height, int X, int Y, bool Fullscreen)
{
    public const string FileName = "window.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads the file; null when there is none or it does not hold a usable state (said in the log).</summary>
    public static WindowState? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            // a few dozen bytes when written by the game; anything large is not ours
            if (info.Length > 4096) throw new InvalidDataException($"{info.Length} bytes");
            var state = JsonSerializer.Deserialize<WindowState>(File.ReadAllText(path), Json);
            if (state == null || state.Width <= 0 || state.Height <= 0) throw new InvalidDataException("no window size in it");
            return state with { Title = string.IsNullOrWhiteSpace(state.Title) ? new HostOptions().Title : state.Title };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Engine.Log.Warning($"The window's last size and place in {path} cannot be read ({e.Message}); the window opens as usual");
            return null;
        }
    }

    /// <summary>Writes the file whole (a new file moved over the old one), so a crash never leaves half of it.</summary>
    public void Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var partial = path + ".partial";
            File.WriteAllText(partial, JsonSerializer.Serialize(this, Json));
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The window's size and place could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>This state put on a screen of <paramref name="screenWidth"/>×<paramref name="screenHeight"/>: the size
    /// shrunk to fit (keeping its shape, never below the minimum), the place moved so the whole window is on it.</summary>
    public WindowState FitTo(int screenWidth, int screenHeight)
    {
        var (w, h) = HostOptions.FitInside(Math.Max(Width, HostOptions.MinWidth), Math.Max(Height, HostOptions.MinHeight), screenWidth, screenHeight);
        int x = Math.Clamp(X, 0, Math.Max(0, screenWidth - w));
        int y = Math.Clamp(Y, 0, Math.Max(0, screenHeight - h));
        return this with { Width = w, Height = h, X = x, Y = y };
    }
}
