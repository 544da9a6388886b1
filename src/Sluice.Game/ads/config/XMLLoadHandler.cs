using System.Collections;
using System.Xml;
using DataLoader;
using Sluice.Engine;
using Sluice.Engine.Net;

namespace Sluice.Game;

/// <summary>
/// Reads the remote configuration into the orchestrator. When it is first enabled it starts two loads side by
/// side: the common document (through <see cref="DataHandler"/>, with the location and this game's override) and
/// the menu-ad document. Neither holds up a frame; each download has the time limit of the settings, and a
/// document that cannot be had leaves the orchestrator's defaults in force. Whatever happens, the common load
/// ends by handing start-up on (<see cref="AdManager.SetInitialAdIndex"/>), so the loading screen never waits
/// for more than one time limit.
/// </summary>
public sealed class XMLLoadHandler : Component, IAdConfigurationLoader
{
    public static XMLLoadHandler? Instance { get => GameRun.Current.XMLLoadHandler; set => GameRun.Current.XMLLoadHandler = value; }

    /// <summary>Root "GameData" of the merged common document.</summary>
    [NotCloned] public XmlElement? MainNode;

    /// <summary>Root "games" of the menu-ad document.</summary>
    [NotCloned] public XmlElement? MainMenuAdNode;

    /// <summary>The "moregames" element of the menu-ad document.</summary>
    [NotCloned] public XmlElement? MoreGamesNode;

    /// <summary>True once the common document has been read to its end.</summary>
    public bool IsXmlDataLoaded;

    public DataHandler DataHandlerRef = new();

    /// <summary>Index of the next more-games icon to fetch.</summary>
    public int NextMGIndex;

    /// <summary>The common load is over, whatever came of it (read, given up, or nothing to load offline).</summary>
    public bool IsCommonLoadDone { get; private set; }

    /// <summary>The menu-ad load is over, whatever came of it.</summary>
    public bool IsMenuAdLoadDone { get; private set; }

    /// <summary>Menu-ad pictures and more-games icons being fetched or decoded.</summary>
    public int PicturesInFlight { get; private set; }

    public const string GameVideoPrefix = "GameVideoFileName_";
    public const string MiniGameVideoPrefix = "MiniGameVideoFileName_";

    private bool loadsStarted;
    private bool startupHandedOn;

    /// <summary>Menu-ad document of each game category.</summary>
    public static string MenuAdFile(AdManager.GameCategory category) => category switch
    {
        AdManager.GameCategory.Other => "Innovative.xml",
        _ => category + ".xml",
    };

    protected override void OnCreate()
    {
        // a second framework object brought by a new load of the menu scene has no loads of its own to run
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (loadsStarted || Instance != this) return;
        loadsStarted = true;
        IsXmlDataLoaded = false;
        var settings = GameSettings.Current;
        DataHandlerRef.xmlUrl = settings.EffectiveGameConfigUrl;
        DataHandlerRef.ApplicationId = settings.ApplicationId;
        DataHandlerRef.LocationUrl = settings.EffectiveLocationUrl;
        DataHandlerRef.Limits = settings.DownloadLimits;
        DataHandlerRef.Downloads = Runtime.GetSystem<WebDownloads>();
        if (AdManager.instance is { } ads)
        {
            if (string.IsNullOrEmpty(ads.AllCommonUrl)) ads.AllCommonUrl = settings.CommonConfigUrl;
            if (string.IsNullOrEmpty(ads.MenuAdUrl)) ads.MenuAdUrl = settings.MenuAdConfigUrl(MenuAdFile(ads.Game_Category));
        }
        RunSequence(nameof(LoadAllCommonXMLNew));
        RunSequence(nameof(LoadMenuAdXML));
    }

    private static string ApplicationId => GameSettings.Current.ApplicationId;

    // ---- the common document ------------------------------------------------------------------------------------

    /// <summary>The common load: download, merge, read; or, without a connection, the defaults at once.</summary>
    public IEnumerator LoadAllCommonXMLNew()
    {
        var ads = AdManager.instance;
        if (ads == null)
        {
            Log.Warning("configuration: no orchestrator to configure");
            IsCommonLoadDone = true;
            yield break;
        }
        if (!ads.isWifi_OR_Data_Availble())
        {
            Log.Info("configuration: no connection; the defaults stay in force");
            HandStartupOn();
            IsCommonLoadDone = true;
            yield break;
        }
        yield return null;
        yield return DataHandlerRef.LoadData(ads.AllCommonUrl, false);
        if (DataHandlerRef.LoadedDocument.Root("GameData") is { } root)
        {
            Log.Info("XML downloaded successfully");
            MainNode = root;
            ReadAllCommonXmlData();
        }
        else
        {
            if (DataHandlerRef.LoadedDocument != null) Log.Warning("configuration: the common document has no \"GameData\" root; the defaults stay in force");
            HandStartupOn();
        }
        IsCommonLoadDone = true;
    }

    /// <summary>Start-up goes on once per run: when the configuration was read far enough, or given up on.</summary>
    private void HandStartupOn()
    {
        if (startupHandedOn) return;
        startupHandedOn = true;
        AdManager.instance?.SetInitialAdIndex(true);
    }

    /// <summary>
    /// Writes <see cref="MainNode"/> into the orchestrator, in document order. A required value that is missing or
    /// not of its format stops the reading there: what was read stays, the rest keep their values, and start-up
    /// goes on all the same.
    /// </summary>
    public void ReadAllCommonXmlData()
    {
        var ads = AdManager.instance;
        if (ads == null || MainNode == null)
        {
            HandStartupOn();
            return;
        }
        try
        {
            ReadCommon(ads, MainNode);
            IsXmlDataLoaded = true;
        }
        catch (ConfigValueException e)
        {
            Log.Warning($"configuration: reading stopped, {e.Message}; the values after it keep their defaults");
        }
        finally
        {
            HandStartupOn();
        }
    }

    private void ReadCommon(AdManager ads, XmlElement root)
    {
        var popups = ConfigValues.Element(root, "PopUpLvls");
        Refill(ads.RatingPopInLevels, ConfigValues.List(popups, "RateInLvls"));
        Refill(ads.SharingPopInLevels, ConfigValues.List(popups, "ShareInLvls"));
        Refill(ads.Watchvideoupgradelevelcomplete, ConfigValues.List(popups, "Unlockupgradevideo"));

        var coins = ConfigValues.Element(root, "Coins");
        ads.RateCoins = ConfigValues.Int(coins, "RateCoins");
        ads.ShareCoins = ConfigValues.Int(coins, "ShareCoins");

        ads.IsAppReviewOn = root.Child("AppReview") is { } review ? ConfigValues.Int(review, "On") : 0;

        var adType = ConfigValues.Element(root, "AdType");
        Refill(ads.RotationAdsList, ConfigValues.List(adType, "RotationType"));
        Refill(ads.RotationVideoAdsList, ConfigValues.List(adType, "RotationRewardType"));

        var desc = ConfigValues.Element(root, "Desc");
        ads.RateDesc = ConfigValues.Text(desc, "RateDesc");
        ads.ShareDesc = ConfigValues.Text(desc, "ShareDesc");

        var delay = ConfigValues.Element(root, "Addelay");
        ads.LcAdDelay = ConfigValues.Float(delay, "lcaddelay");
        ads.LfAdDelay = ConfigValues.Float(delay, "lfaddelay");
        ads.PreLfAdDelay = ConfigValues.Float(delay, "prelfdelay");
        // one value serves the level selection and the upgrade page
        ads.LsAdDelay = ConfigValues.Float(delay, "upldelay");
        if (ConfigValues.OptionalFloat(delay, "AdCallDelay") is { } callDelay) ads.AdCallDelay = callDelay;
        ads.AdDelay = ConfigValues.Int(delay, "Addelay");
        ads.AdStartdelay = ConfigValues.Int(delay, "AdStartdelay");
        // the gap between interstitials counts as already met at launch
        ads.LastAdShownTime = -ads.AdDelay;

        ads.ShareUrl = ConfigValues.Text(ConfigValues.Element(root, "shareLink"), "urlFB");

        var adIn = ConfigValues.Element(root, "AdIn");
        WriteSlots(ads.AdInPages, ConfigValues.List(adIn, "pages"));
        if (ConfigValues.OptionalList(adIn, "MenuAdInPages") is { } menuAdPages) WriteSlots(ads.MenuAdInPages, menuAdPages);
        ads.AdsStartFromSession = ConfigValues.Int(adIn, "startFrom");
        if (ConfigValues.OptionalInt(adIn, "moregames") is { } moreGames) ads.IsMoreGamesOn = moreGames;
        if (ConfigValues.OptionalInt(adIn, "IsMenuAdOnlyOnce") is { } once) ads.IsMenuAdOnlyOnce = once;
        if (ConfigValues.OptionalInt(adIn, "InGameAdstartFrom") is { } inGameFrom) ads.InGameAdFromSession = inGameFrom;
        HandStartupOn();

        // "Notification" carries nothing this game uses

        ReadPromoVideos(ads, root.Child("GamesAds"), ads.GameAdsVidoLinkList, ads.GameAdsLinkToList, GameVideoPrefix, mini: false);
        ReadPromoVideos(ads, root.Child("MiniGamesAds"), ads.MiniGameAdsVidoLinkList, ads.MiniGameAdsLinkToList, MiniGameVideoPrefix, mini: true);
    }

    private static void Refill(List<int> target, List<int> values)
    {
        target.Clear();
        target.AddRange(values);
    }

    /// <summary>Writes a table from slot 0; entries beyond its slots are ignored.</summary>
    private static void WriteSlots(int[] table, List<int> values)
    {
        for (int i = 0; i < table.Length && i < values.Count; i++) table[i] = values[i];
    }

    private void ReadPromoVideos(AdManager ads, XmlElement? element, List<string> videos, List<string> links, string prefix, bool mini)
    {
        videos.Clear();
        links.Clear();
        if (mini) ads.MiniGameAdsDownloadedIndexList.Clear();
        if (element == null) return;

        for (int n = 1; n <= 3; n++)
            if (element.Attribute("video" + n) is { } url) videos.Add(Resolve(url, ads.AllCommonUrl));
        // links and file names belong to the videos by number: the first k of each, k the videos found
        int k = videos.Count;
        for (int n = 1; n <= k; n++)
            if (element.Attribute("videoLink" + n) is { } link) links.Add(link);
        if (mini)
        {
            if (ConfigValues.OptionalInt(element, "AdSessionStartCount") is { } session) ads.MiniAdStartFrmSession = session;
            if (ConfigValues.OptionalInt(element, "AdStartdelay") is { } start) ads.MiniAdStartFrmTime = start;
        }
        for (int n = 1; n <= k; n++)
        {
            if (element.Attribute("FileName" + n) is not { } name) continue;
            if (KeepVideoFileInStep(prefix, n, name) && mini) DownloadVideo(n - 1);
        }
    }

    /// <summary>
    /// Keeps the stored file of promo video <paramref name="n"/> in step with the name the configuration gives it:
    /// the new name is remembered, a file under a replaced name is deleted, and a file already under a name that
    /// was never remembered is deleted too (it is of unknown origin, so it is fetched anew). Names stay plain names
    /// inside the data folder; anything else is refused and nothing is stored, deleted or fetched for it.
    /// </summary>
    private bool KeepVideoFileInStep(string prefix, int n, string configured)
    {
        var newName = configured + ".MP4";
        if (!PersistentFiles.IsPlainName(configured) || !PersistentFiles.IsPlainName(newName))
        {
            Log.Warning($"configuration: promo video file name \"{configured}\" is not a plain file name; skipped");
            return false;
        }
        var key = prefix + n;
        var oldName = Prefs.GetString(key, "");
        Prefs.SetString(key, newName);
        var files = Runtime.GetService<PersistentFiles>();
        if (files == null) return true;
        if (oldName.Length > 0 && oldName != newName)
        {
            if (!PersistentFiles.IsPlainName(oldName)) Log.Warning($"configuration: stored promo video name \"{oldName}\" is not a plain file name; left alone");
            else if (files.Exists(oldName) && files.Delete(oldName)) Log.Info($"configuration: promo video {oldName} replaced by {newName}; old file deleted");
        }
        else if (oldName.Length == 0 && files.Exists(newName) && files.Delete(newName))
            Log.Info($"configuration: promo video file {newName} was not on record; deleted");
        return true;
    }

    /// <summary>A relative address in a document is taken relative to the document's own address, so a server can
    /// carry its documents and their pictures together; absolute addresses are kept as written.</summary>
    private static string Resolve(string url, string documentUrl)
    {
        // a rooted path reads as a file address on some systems; in a document it is a path on the document's server
        if (url.Length == 0 || !url.StartsWith('/') && Uri.TryCreate(url, UriKind.Absolute, out _)) return url;
        return Uri.TryCreate(documentUrl, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, url, out var full)
            ? full.AbsoluteUri
            : url;
    }

    // ---- the menu-ad document ---------------------------------------------------------------------------------

    /// <summary>The menu-ad load: download without blocking, then read; offline or failed, no menu ads this run.</summary>
    public IEnumerator LoadMenuAdXML()
    {
        var ads = AdManager.instance;
        if (ads == null || !ads.isWifi_OR_Data_Availble())
        {
            IsMenuAdLoadDone = true;
            yield break;
        }
        var settings = GameSettings.Current;
        var d = Runtime.GetSystem<WebDownloads>().Get(ads.MenuAdUrl, settings.DownloadLimits);
        yield return Wait.Until(() => d.IsDone);
        IsMenuAdLoadDone = true;
        if (!d.Succeeded)
        {
            Log.Warning($"configuration: menu-ad document not downloaded from {d.Url}: {d.Error}");
            yield break;
        }
        var doc = SafeXml.Parse(d.Text, out var error, settings.DownloadLimits.MaxBytes);
        if (error != null) Log.Warning($"configuration: menu-ad document not readable: {error}");
        MainMenuAdNode = doc.Root("games");
        if (MainMenuAdNode != null) ReadMenuAdXmlData();
        else if (doc != null) Log.Warning("configuration: the menu-ad document has no \"games\" root");
    }

    /// <summary>Writes <see cref="MainMenuAdNode"/> into the orchestrator: the menu ads (never this game itself,
    /// never one link twice), the more-games and exit pages, and the more-games list.</summary>
    public void ReadMenuAdXmlData()
    {
        var ads = AdManager.instance;
        if (ads == null || MainMenuAdNode == null) return;
        var root = MainMenuAdNode;
        ads.MenuAdImgLink.Clear();
        ads.MenuAdLinkTo.Clear();
        ads.MenuAdTextures.Clear();

        var own = root.Child(ApplicationId);
        XmlElement? linkSource = own;
        if (own == null)
        {
            Log.Info("bundle identifier node not found");
            linkSource = root.Child("common");
        }
        else
        {
            var link = own.Attribute("linkto") ?? "";
            if (!IsFoundInList(link)) AddMenuAd(ads, own.Attribute("mimg") ?? "", link);
        }

        var orientation = root.Child(ads.Game_Resolution == AdManager.GameResolution.LandScape ? "LandScape" : "Portrait");
        if (orientation != null)
        {
            for (int n = 1; n <= 9; n++)
            {
                if (orientation.Attribute("mimg" + n) is not { } image) continue;
                var link = orientation.Attribute("linkto" + n) ?? "";
                if (!IsFoundInList(link)) AddMenuAd(ads, image, link);
            }
        }

        ads.MgLink = linkSource.Attribute("MgLink") ?? "";
        ads.ExitLink = linkSource.Attribute("exitLink") ?? "";

        if (root.Child("moregames") is { } more)
        {
            MoreGamesNode = more;
            ads.MgImgLinkList.Clear();
            for (int n = 1; n <= 10; n++)
                if (more.Attribute("mgImgLink" + n) is { } icon) ads.MgImgLinkList.Add(Resolve(icon, ads.MenuAdUrl));
            ads.MgLinkToList.Clear();
            for (int n = 1; n <= ads.MgImgLinkList.Count; n++)
                if (more.Attribute("mgLinkto" + n) is { } link) ads.MgLinkToList.Add(link);
            // the list never advertises this game itself
            for (int i = Math.Min(ads.MgImgLinkList.Count, ads.MgLinkToList.Count) - 1; i >= 0; i--)
            {
                if (!ads.MgLinkToList[i].Contains(ApplicationId, StringComparison.Ordinal)) continue;
                ads.MgImgLinkList.RemoveAt(i);
                ads.MgLinkToList.RemoveAt(i);
            }
            ads.MgImgList.Clear();
            foreach (var _ in ads.MgImgLinkList) ads.MgImgList.Add(null);
            if (ads.MgImgLinkList.Count > 0) DownloadImg(ads.MgImgLinkList[0], 0);
        }

        Log.Info($"web views: exit page \"{ads.ExitLink}\", more-games page \"{ads.MgLink}\"");
        WebViewController.LoadDummyUrls();

        foreach (var _ in ads.MenuAdImgLink) ads.MenuAdTextures.Add(null);
        if (ads.MenuAdImgLink.Count > 0 && ads.MenuAdImgLink[0].Length > 0) LoadMenuAd(0);
    }

    private void AddMenuAd(AdManager ads, string image, string link)
    {
        ads.MenuAdImgLink.Add(Resolve(image, ads.MenuAdUrl));
        ads.MenuAdLinkTo.Add(link);
    }

    /// <summary>
    /// True when a menu ad with the store link <paramref name="url"/> must not be listed: it would advertise this
    /// game itself, or a listed ad already leads there.
    /// </summary>
    public bool IsFoundInList(string url)
    {
        url ??= "";
        if (url.Contains(ApplicationId, StringComparison.Ordinal))
        {
            Log.Info("----------found same identifier");
            return true;
        }
        // an ad without a link is nobody's duplicate (every text contains the empty one)
        if (url.Length == 0) return false;
        var links = AdManager.instance?.MenuAdLinkTo;
        return links != null && links.Exists(l => l.Contains(url, StringComparison.Ordinal));
    }

    // ---- pictures and videos ------------------------------------------------------------------------------------

    /// <summary>
    /// Fetches the picture of menu ad <paramref name="index"/> without holding up a frame. The first one gates the
    /// rest: once it has arrived it becomes the ad on show and the others are fetched side by side; if it fails, no
    /// other menu-ad picture is fetched this run. A picture that fails, is too large or is not a picture leaves its
    /// slot empty, with a log line.
    /// </summary>
    public void LoadMenuAd(int index)
    {
        var ads = AdManager.instance;
        if (ads == null || index < 0 || index >= ads.MenuAdImgLink.Count) return;
        RunSequence(FetchMenuAd(ads, index, ads.MenuAdImgLink[index]));
    }

    private IEnumerator FetchMenuAd(AdManager ads, int index, string url)
    {
        Texture? picture = null;
        yield return FetchPicture(url, $"menu-ad-{index}", t => picture = t, error => Log.Warning("menuAd not loaded=" + error));
        // the document may have been read again meanwhile: a slot is filled only while it is still this picture's
        if (picture == null || index >= ads.MenuAdTextures.Count || index >= ads.MenuAdImgLink.Count || ads.MenuAdImgLink[index] != url) yield break;
        ads.MenuAdTextures[index] = picture;
        if (index != 0) yield break;
        var page = MenuAdPageHandler.instance;
        if (page.Alive() && page.MenuAdImgNew.Alive()) page.MenuAdImgNew.Texture = picture;
        ads.SetCurrentMenuAdIndex();
        for (int i = 1; i < ads.MenuAdImgLink.Count; i++) LoadMenuAd(i);
    }

    /// <summary>Downloads <paramref name="url"/> and decodes it within the picture limits of the settings; the texture
    /// or the reason it could not be had goes to one of the two callbacks.</summary>
    private IEnumerator FetchPicture(string url, string name, Action<Texture> done, Action<string> failed)
    {
        PicturesInFlight++;
        try
        {
            yield return FetchAndDecode(url, name, done, failed);
        }
        finally
        {
            PicturesInFlight--;
        }
    }

    private IEnumerator FetchAndDecode(string url, string name, Action<Texture> done, Action<string> failed)
    {
        var settings = GameSettings.Current;
        var d = Runtime.GetSystem<WebDownloads>().Get(url, settings.ImageDownloadLimits);
        yield return Wait.Until(() => d.IsDone);
        if (!d.Succeeded)
        {
            failed($"{d.Url}: {d.Error}");
            yield break;
        }
        // a menu ad takes a few milliseconds to decode, and several arrive together: off the game thread
        var bytes = d.Bytes;
        var limits = settings.ImageLimits;
        var decoding = Task.Run(() => (Texture: ImageDecoder.Decode(bytes, name, limits, out var why), Error: why));
        yield return Wait.Until(() => decoding.IsCompleted);
        var (texture, error) = decoding.IsCompletedSuccessfully ? decoding.Result : (null, decoding.Exception?.GetBaseException().Message);
        if (texture == null) failed($"{d.Url}: {error}");
        else done(texture);
    }

    /// <summary>
    /// Fetches more-games icon <paramref name="index"/> from <paramref name="url"/>, then the next, one after another.
    /// An icon with the same address as one that has arrived is taken from it without a second download. A failed
    /// icon leaves its slot empty and the chain goes on; at its end the icons go into the list's tiles.
    /// </summary>
    public void DownloadImg(string url, int index) => RunSequence(FetchIcons(url, index));

    private IEnumerator FetchIcons(string url, int index)
    {
        var ads = AdManager.instance;
        if (ads == null) yield break;
        var links = ads.MgImgLinkList;
        int j = IsFoundMGLink(index);
        NextMGIndex = index + 1;
        if (j >= 0) ads.MgImgList[index] = ads.MgImgList[j];
        else
        {
            Texture? picture = null;
            yield return FetchPicture(url, $"more-games-{index}", t => picture = t,
                error => Log.Warning("XMLLoadHandler DownloadImg error 1111=" + error));
            // a list read again meanwhile has its own chain
            if (!ReferenceEquals(links, ads.MgImgLinkList) || index >= ads.MgImgList.Count) yield break;
            // the whole picture, its pivot at the lower-left corner
            if (picture != null) ads.MgImgList[index] = new Sprite(picture.Name, picture, null, System.Numerics.Vector2.Zero);
        }
        if (NextMGIndex < ads.MgLinkToList.Count && NextMGIndex < ads.MgImgLinkList.Count)
            DownloadImg(ads.MgImgLinkList[NextMGIndex], NextMGIndex);
        else
        {
            var list = MoreGamesHandler.instance;
            if (list.Alive() && !list.IsCreatedMGList) list.CreateMGList(ads.MgImgList.Count);
        }
    }

    /// <summary>Another position whose icon has the same address and has arrived already, or −1.</summary>
    public int IsFoundMGLink(int index)
    {
        var ads = AdManager.instance;
        if (ads == null || index < 0 || index >= ads.MgImgLinkList.Count) return -1;
        for (int j = 0; j < ads.MgImgLinkList.Count && j < ads.MgImgList.Count; j++)
            if (j != index && ads.MgImgLinkList[j] == ads.MgImgLinkList[index] && ads.MgImgList[j] != null) return j;
        return -1;
    }

    /// <summary>
    /// Fetches small promo video <paramref name="MiniGameAdIndex"/> (counted from 0) into the data folder, under the
    /// name the configuration gave it; a video already there is taken as it is. The videos come side by side, so the
    /// downloaded list holds them in the order they became available. A cut or failed download leaves no file.
    /// </summary>
    public void DownloadVideo(int MiniGameAdIndex)
    {
        var ads = AdManager.instance;
        if (ads == null || MiniGameAdIndex < 0 || MiniGameAdIndex >= ads.MiniGameAdsVidoLinkList.Count) return;
        var url = ads.MiniGameAdsVidoLinkList[MiniGameAdIndex];
        var path = PromoVideoFiles.PathOf(MiniGameVideoPrefix, MiniGameAdIndex + 1);
        if (path == null)
        {
            Log.Info($"small promo video {MiniGameAdIndex + 1}: no file to keep it in; not fetched");
            return;
        }
        if (File.Exists(path))
        {
            Log.Info($"small promo video {MiniGameAdIndex + 1}: {Path.GetFileName(path)} is on disk already");
            Log.Info("---------------------------------- file already exist");
            AddDownloaded(ads, MiniGameAdIndex);
            return;
        }
        Log.Info($"small promo video {MiniGameAdIndex + 1}: fetching {url}");
        var d = PromoVideoFiles.Fetch(url, path);
        if (d != null) RunSequence(AwaitVideo(ads, d, MiniGameAdIndex));
    }

    private static IEnumerator AwaitVideo(AdManager ads, Download d, int index)
    {
        yield return Wait.Until(() => d.IsDone);
        if (d.Succeeded)
        {
            Log.Info($"small promo video {index + 1}: {d.Length} bytes saved");
            AddDownloaded(ads, index);
        }
        else Log.Warning($"****************** Video download error: small promo video {index + 1} from {d.Url}: {d.Error}");
    }

    private static void AddDownloaded(AdManager ads, int index)
    {
        if (!ads.MiniGameAdsDownloadedIndexList.Contains(index)) ads.MiniGameAdsDownloadedIndexList.Add(index);
    }
}
