using Sluice.Engine;
using Sluice.Engine.Net;

namespace Sluice.Game;

/// <summary>
/// Where the promo videos live: the data folder, under the file names the configuration gave them (stored per
/// video). A name that is empty or not a plain file name gives no path, so nothing is fetched or played for it;
/// a download goes into a temporary file and takes the video's name only once it is whole.
/// </summary>
public static class PromoVideoFiles
{
    /// <summary>The file of video <paramref name="n"/> (counted from 1) of the list whose names are stored under
    /// <paramref name="prefix"/>; null when there is no data folder or no usable name.</summary>
    public static string? PathOf(string prefix, int n)
    {
        var files = Runtime.Current?.GetService<PersistentFiles>();
        if (files == null || n < 1) return null;
        var name = Prefs.GetString(prefix + n, "");
        return name.Length == 0 ? null : files.PathOf(name);
    }

    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="path"/> within the promo-video limits;
    /// null (with a log line) when there is no runtime to fetch with.</summary>
    public static Download? Fetch(string url, string path)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        var settings = runtime.GetService<GameSettings>() ?? GameSettings.Current;
        return runtime.GetSystem<WebDownloads>().GetFile(url, path, settings.VideoDownloadLimits);
    }
}
