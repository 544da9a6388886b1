using System.Collections;
using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Engine.Video;

namespace Sluice.Game;

/// <summary>
/// The full-screen promo videos of the maker's games: fetched into the data folder when the interstitial rotation
/// comes to the game's own promo video, and played on their page (<see cref="GameAdController"/>) when that turn
/// passes with the video on disk. The player sits on an object that stays on, so it can get a video ready before
/// the page opens.
/// </summary>
public sealed class VideoController : Component, IPromoVideos
{
    public static VideoController? _instance { get => GameRun.Current.VideoController; set => GameRun.Current.VideoController = value; }

    /// <summary>The page's picture of the video.</summary>
    public UIRawImage? m_rawImage;

    public VideoPlayer? m_videoPlayer;

    /// <summary>The download in flight, or null.</summary>
    public Sluice.Engine.Net.Download? Downloading => downloading;

    [NotCloned] private Sluice.Engine.Net.Download? downloading;

    [NotCloned] private Sequence? playing;

    protected override void OnCreate()
    {
        if (_instance.Alive() && _instance != this) return;
        _instance = this;
        Runtime.SetService<IPromoVideos>(this);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        if (Runtime.GetService<IPromoVideos>() == this) Runtime.SetService<IPromoVideos>(null!);
    }

    private static AdManager? Ads => AdManager.instance.Alive() ? AdManager.instance : null;

    /// <summary>Gets the current full-screen promo video of the rotation onto the disk.</summary>
    public void LoadGameAd()
    {
        var page = GameAdController.Instance;
        if (page.Alive() && Ads is { } ads) page.CurrentGameAdIndex = ads.GameAdIndex;
        DownloadVideo();
    }

    /// <summary>Fetches the page's current video unless its file is there already (or on its way).</summary>
    public void DownloadVideo()
    {
        var ads = Ads;
        var page = GameAdController.Instance;
        if (ads == null || !page.Alive()) return;
        int index = page.CurrentGameAdIndex;
        var path = PromoVideoFiles.PathOf(XMLLoadHandler.GameVideoPrefix, index + 1);
        if (path == null || index < 0 || index >= ads.GameAdsVidoLinkList.Count) return;
        if (File.Exists(path) || Downloading is { IsDone: false }) return;
        var url = ads.GameAdsVidoLinkList[index];
        Log.Info($"promo video {index + 1}: fetching {url}");
        var download = PromoVideoFiles.Fetch(url, path);
        downloading = download;
        if (download != null) RunSequence(AwaitDownload(download, index));
    }

    private IEnumerator AwaitDownload(Sluice.Engine.Net.Download download, int index)
    {
        yield return Wait.Until(() => download.IsDone);
        if (downloading == download) downloading = null;
        if (download.Succeeded) Log.Info($"promo video {index + 1}: {download.Length} bytes saved");
        else Log.Warning($"****************** Video download error: promo video {index + 1} from {download.Url}: {download.Error}");
    }

    /// <summary>The promo video's turn of the interstitial rotation: the current video plays full screen if it is on
    /// disk (and the rotation moves on to the next one); false when there is none to show.</summary>
    public bool ShowGameAd()
    {
        var ads = Ads;
        var page = GameAdController.Instance;
        if (ads == null || !page.Alive() || ads.GameAdsVidoLinkList.Count == 0) return false;
        if (page.GameObject.ActiveSelf) return false;
        page.CurrentGameAdIndex = ads.GameAdIndex;
        var path = PromoVideoFiles.PathOf(XMLLoadHandler.GameVideoPrefix, ads.GameAdIndex + 1);
        if (path == null || !File.Exists(path))
        {
            // not fetched yet: it is fetched now for the next turn
            LoadGameAd();
            return false;
        }
        Start_VideoClip(path);
        ads.setNextGameAdIndex();
        return true;
    }

    /// <summary>Plays <paramref name="clipPath"/> full screen on the promo page once its first picture is ready.</summary>
    public void Start_VideoClip(string clipPath)
    {
        if (!m_videoPlayer.Alive()) return;
        m_videoPlayer.Source = clipPath;
        m_videoPlayer.Stop();
        StopSequence(playing);
        playing = RunSequence(Play_Video(0f, 0f, false));
    }

    /// <summary>Gets the player ready, then opens the page and plays from <paramref name="StartTime"/>.
    /// <paramref name="delay"/> is not used.</summary>
    public IEnumerator Play_Video(float delay, float StartTime, bool IsLoop)
    {
        Log.Info("---- VideoController Play_Video");
        var player = m_videoPlayer;
        if (!player.Alive()) yield break;
        player.IsLooping = IsLoop;
        player.Prepare();
        while (!player.IsPrepared)
        {
            if (player.State is VideoState.Failed or VideoState.Idle)
            {
                Log.Warning($"promo video {player.Source}: cannot be played; the page stays shut");
                yield break;
            }
            yield return null;
        }
        GameAdController.Instance?.Open();
        if (m_rawImage.Alive()) player.TargetRawImage = m_rawImage;
        // the player is ready at the start; only another start time needs a seek
        if (StartTime > 0f) player.PlaybackTime = StartTime;
        player.Play();
    }

    public void StopVideo()
    {
        StopSequence(playing);
        playing = null;
        if (m_videoPlayer.Alive()) m_videoPlayer.Stop();
    }
}
