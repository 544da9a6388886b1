using System.Collections;
using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Engine.Video;

namespace Sluice.Game;

/// <summary>
/// The small promo video: a tile on the menu and on the result pages that loops a short clip of one of the maker's
/// games, the next downloaded one each time a tile shows (remembered across starts under "MiniGameAdIndex"). A tap
/// opens that game's store page. A new player meets it only after a while: on the result pages not before
/// <c>MiniAdStartFrmTime</c> seconds into the first session, on the menu not before session <c>MiniAdStartFrmSession</c>.
/// The tile hides whenever there is nothing on disk to play.
/// </summary>
public sealed class MiniVideoAdController : Component
{
    public static MiniVideoAdController? _instance { get => GameRun.Current.MiniVideoAdController; set => GameRun.Current.MiniVideoAdController = value; }

    public const string NextVideoKey = "MiniGameAdIndex";

    public UIRawImage? m_rawImage;
    public VideoPlayer? m_videoPlayer;

    /// <summary>The page the tile is on.</summary>
    public AdManager.PageType currentPageType = AdManager.PageType.Menu;

    /// <summary>Position in the downloaded list of the video on screen.</summary>
    public int MiniGameAdIndexToShow;

    /// <summary>What shows and hides (the component's own object stays on, so it is asked again each time its page
    /// shows); the raw image's object when unset.</summary>
    public GameObject? Tile;

    [NotCloned] private Sequence? playing;

    // hidden only because no video had come yet: the tile looks again once one has
    private bool waitingForVideos;

    private GameObject? Shown => Tile.Alive() ? Tile : m_rawImage.Alive() ? m_rawImage.GameObject : null;

    public bool IsShowing => Shown is { ActiveSelf: true };

    protected override void OnCreate()
    {
        if (!_instance.Alive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnEnable()
    {
        try
        {
            ShowNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("--------- Internal Advertisement Got Error =" + e.Message);
            SetShown(false);
        }
    }

    protected override void OnDisable()
    {
        StopSequence(playing);
        playing = null;
    }

    protected override void OnUpdate()
    {
        if (!waitingForVideos) return;
        var ads = AdManager.instance;
        if (ads.Alive() && ads.MiniGameAdsDownloadedIndexList.Count > 0) OnEnable();
    }

    private void ShowNext()
    {
        var ads = AdManager.instance;
        waitingForVideos = false;
        if (!ads.Alive() || ads.MiniGameAdsDownloadedIndexList.Count == 0)
        {
            // the page opened before any video was on disk (the menu is there before the configuration is read)
            waitingForVideos = ads.Alive();
            SetShown(false);
            return;
        }
        int session = Prefs.GetInt(AdManager.SessionCountKey, 1);
        bool gated = currentPageType switch
        {
            AdManager.PageType.LC or AdManager.PageType.LF => session <= 1 && Time.Time < ads.MiniAdStartFrmTime,
            AdManager.PageType.Menu => session < ads.MiniAdStartFrmSession,
            _ => false,
        };
        if (gated)
        {
            SetShown(false);
            return;
        }
        var downloaded = ads.MiniGameAdsDownloadedIndexList;
        MiniGameAdIndexToShow = Prefs.GetInt(NextVideoKey, 0);
        if (MiniGameAdIndexToShow >= downloaded.Count || MiniGameAdIndexToShow < 0) MiniGameAdIndexToShow = 0;
        var path = PromoVideoFiles.PathOf(XMLLoadHandler.MiniGameVideoPrefix, downloaded[MiniGameAdIndexToShow] + 1);
        if (path == null || !File.Exists(path))
        {
            SetShown(false);
            return;
        }
        SetShown(true);
        Start_VideoClip(path);
        Prefs.SetInt(NextVideoKey, MiniGameAdIndexToShow + 1);
    }

    private void SetShown(bool shown)
    {
        if (Shown is { } o && o.ActiveSelf != shown) o.SetActive(shown);
    }

    public void Start_VideoClip(string clipPath)
    {
        if (!m_videoPlayer.Alive()) return;
        m_videoPlayer.Source = clipPath;
        m_videoPlayer.Stop();
        StopSequence(playing);
        playing = RunSequence(Play_Video(0f, 0f, true));
    }

    /// <summary>Gets the player ready, shows its picture in the tile and loops it from <paramref name="StartTime"/>.
    /// The tile always loops; <paramref name="delay"/> is not used.</summary>
    public IEnumerator Play_Video(float delay, float StartTime, bool IsLoop)
    {
        var player = m_videoPlayer;
        if (!player.Alive()) yield break;
        player.IsLooping = true;
        player.Prepare();
        while (!player.IsPrepared)
        {
            if (player.State is VideoState.Failed or VideoState.Idle)
            {
                // no decoder, or a file that is not a video: an empty tile is no advertisement
                Log.Info($"small promo video {player.Source} cannot be played; the tile hides");
                SetShown(false);
                yield break;
            }
            yield return null;
        }
        if (m_rawImage.Alive()) player.TargetRawImage = m_rawImage;
        if (StartTime > 0f) player.PlaybackTime = StartTime;
        player.Play();
    }

    /// <summary>The tile's tap: the store page of the game whose video shows.</summary>
    public void Advertisementgamesbuttonclicked()
    {
        var ads = AdManager.instance;
        if (!ads.Alive() || MiniGameAdIndexToShow < 0 || MiniGameAdIndexToShow >= ads.MiniGameAdsDownloadedIndexList.Count) return;
        int video = ads.MiniGameAdsDownloadedIndexList[MiniGameAdIndexToShow];
        if (video < 0 || video >= ads.MiniGameAdsLinkToList.Count) return;
        var link = ads.MiniGameAdsLinkToList[video];
        Log.Info("MiniAd Open Url=" + link);
        if (!string.IsNullOrWhiteSpace(link)) ads.OpenLink(link);
    }
}
