using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The web-view module on the desktop: our own layer over the whole game, drawn by the game. It holds the exit
/// page (leave or stay, with a row of the maker's other games) and the more-games page (a grid of them), both made
/// from the configured lists and links, a toast line, and the share action. It answers the game the way the
/// module does: by a message to the object named <see cref="ReceiverName"/> (its <see cref="WebViewController"/>),
/// one of <see cref="WebViewController.Messages"/>, with one text argument. While one of its pages shows, it takes
/// the back key itself, as a view of its own in front of the game would.
/// </summary>
public sealed class DesktopWebView : Component, IWebViewActivity, IBackKeyHandler
{
    public const float ToastSeconds = 2.5f, PageInSeconds = 0.3f;

    /// <summary>Above the exit confirmation: the view is in front of everything.</summary>
    public const int BackKeyOrderInFront = BackKey.ExitConfirmationOrder + 100;

    /// <summary>The object whose <see cref="WebViewController"/> hears the messages back.</summary>
    public string ReceiverName = "WebViewController";

    public GameObject? ExitPage;
    public GameObject? MoreGamesPage;

    /// <summary>Game tiles of each page, in order: a button with an <c>Icon</c> image and a <c>Name</c> text.</summary>
    public List<GameObject> ExitTiles = new();
    public List<GameObject> MoreGamesTiles = new();

    /// <summary>Where each page's own address shows (its host and path).</summary>
    public UIText? ExitPageLink;
    public UIText? MoreGamesPageLink;

    /// <summary>Shown on the more-games page when there is no game to show; on the exit page, the line over its games.</summary>
    public GameObject? MoreGamesEmpty;
    public GameObject? ExitGamesNote;

    public GameObject? Toast;
    public UIText? ToastText;

    private string exitLink = "", moreGamesLink = "";
    private bool toastReady;
    private readonly List<string> tileGames = new();

    /// <summary>The page on screen, or null.</summary>
    public GameObject? PageShown => ExitPage.Alive() && ExitPage.ActiveSelf ? ExitPage : MoreGamesPage.Alive() && MoreGamesPage.ActiveSelf ? MoreGamesPage : null;

    /// <summary>The games of the tiles of the page on screen, by identifier, in tile order.</summary>
    public IReadOnlyList<string> TileGames => tileGames;

    public string ExitLink => exitLink;
    public string MoreGamesLink => moreGamesLink;

    protected override void OnCreate()
    {
        Hide(ExitPage);
        Hide(MoreGamesPage);
        Hide(Toast);
        // a copy brought by a new load of the menu scene goes with it; the first layer stays the module
        if (Runtime.GetService<IWebViewActivity>() is DesktopWebView first && first.Alive() && first != this) return;
        Runtime.SetService<IWebViewActivity>(this);
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetService<IWebViewActivity>() == this) Runtime.SetService<IWebViewActivity>(null!);
    }

    protected override void OnEnable() => BackKey.Register(this);
    protected override void OnDisable() => BackKey.Unregister(this);

    // ---- the module's calls ----------------------------------------------------------------------------------

    public void SetToastObj() => toastReady = Toast.Alive() && ToastText.Alive();

    public void ShowToastMessage(string message)
    {
        if (!toastReady || !Toast.Alive() || !ToastText.Alive())
        {
            Log.Info("toast: " + message);
            return;
        }
        ToastText.Text = message;
        Toast.SetActive(true);
        Tweens.KillAll(Toast);
        // on real time: a paused game still loses its toast
        Tween.DelayedCall(ToastSeconds, () => Hide(Toast)).SetUnscaled().SetLink(Toast);
    }

    public void LoadDummyExitView(string link) => exitLink = link ?? "";

    public void LoadDummyMoreGamesView(string link) => moreGamesLink = link ?? "";

    public void showMoreGamesView(string link, string applicationId)
    {
        moreGamesLink = link ?? "";
        ShowPage(MoreGamesPage, MoreGamesTiles, MoreGamesPageLink, moreGamesLink, applicationId);
    }

    public void showExitView(string link, string applicationId)
    {
        exitLink = link ?? "";
        ShowPage(ExitPage, ExitTiles, ExitPageLink, exitLink, applicationId);
    }

    public void hideWebView()
    {
        Hide(ExitPage);
        Hide(MoreGamesPage);
        tileGames.Clear();
    }

    /// <summary>The desktop has no share sheet: the shared page opens in the browser, where it can be passed on.</summary>
    public void FBShare(string link)
    {
        if (!OpenInBrowser(link)) return;
        ShowToastMessage("Share the page that opened in your browser");
    }

    public void shareIt(int descriptionKind) => FBShare(AdManager.instance.Alive() ? AdManager.instance.ShareUrl : GameSettings.Current.Links.Share);

    // ---- the pages' buttons ------------------------------------------------------------------------------------

    /// <summary>A game tile of the page on screen: the game is named to the game by its identifier.</summary>
    public void GameTileClicked(int index)
    {
        if (index < 0 || index >= tileGames.Count || tileGames[index].Length == 0) return;
        Reply(nameof(WebViewController.OpenLink), tileGames[index]);
    }

    public void LeaveClicked()
    {
        hideWebView();
        Reply(nameof(WebViewController.ExitApp), "true");
    }

    public void StayClicked()
    {
        hideWebView();
        Reply(nameof(WebViewController.brindlehideWebView), "");
    }

    /// <summary>The page's own address, in the browser.</summary>
    public void OpenPageClicked() => OpenInBrowser(PageShown == ExitPage ? exitLink : moreGamesLink);

    int IBackKeyHandler.BackKeyOrder => BackKeyOrderInFront;

    bool IBackKeyHandler.OnBackKey()
    {
        if (PageShown == null) return false;
        StayClicked();
        return true;
    }

    // ---- drawing the pages -------------------------------------------------------------------------------------

    private void ShowPage(GameObject? page, List<GameObject> tiles, UIText? linkText, string link, string applicationId)
    {
        hideWebView();
        if (!page.Alive())
        {
            Log.Warning("web view: the page to show is missing from the layer");
            Reply(nameof(WebViewController.brindlehideWebView), "");
            return;
        }
        FillTiles(tiles, applicationId);
        if (MoreGamesEmpty.Alive()) MoreGamesEmpty.SetActive(tileGames.Count == 0);
        if (ExitGamesNote.Alive()) ExitGamesNote.SetActive(tileGames.Count > 0);
        if (linkText.Alive()) linkText.Text = ShownAddress(link);
        page.SetActive(true);
        Tweens.KillAll(page);
        page.Transform.LocalScale = Vector3.One;
        Tween.Scale(page, 0.85f, PageInSeconds).From().SetEase(Ease.OutBack).SetUnscaled();
    }

    /// <summary>The maker's games as the more-games list has them, never this game, one per tile; tiles left over hide.</summary>
    private void FillTiles(List<GameObject> tiles, string applicationId)
    {
        tileGames.Clear();
        var ads = AdManager.instance.Alive() ? AdManager.instance : null;
        var games = new List<(string Id, Sprite? Icon)>();
        if (ads != null)
        {
            for (int i = 0; i < ads.MgLinkToList.Count; i++)
            {
                var id = WebViewController.GameIdentifierOf(ads.MgLinkToList[i]);
                if (!WebViewController.IsGameIdentifier(id) || id == applicationId || games.Any(g => g.Id == id)) continue;
                games.Add((id, i < ads.MgImgList.Count ? ads.MgImgList[i] : null));
            }
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (!tile.Alive()) continue;
            if (i >= games.Count)
            {
                tile.SetActive(false);
                continue;
            }
            var (id, icon) = games[i];
            tileGames.Add(id);
            tile.SetActive(true);
            var image = tile.Transform.Find("Icon")?.GameObject.GetComponent<UIImage>();
            if (image != null)
            {
                image.Sprite = icon;
                // a game whose icon has not come shows its tile's colour
                image.Color = icon != null ? Color.White : Color.Hex("#FFFFFF00");
            }
            var name = tile.Transform.Find("Name")?.GameObject.GetComponent<UIText>();
            // the icons carry the game's name; a game without its icon is named in words
            if (name != null) name.Text = icon == null ? DisplayName(id) : "";
        }
    }

    /// <summary>"org.maker.tidepool" shows as "Tidepool".</summary>
    public static string DisplayName(string id)
    {
        var last = id[(id.LastIndexOf('.') + 1)..].Replace('_', ' ');
        return last.Length == 0 ? id : char.ToUpperInvariant(last[0]) + last[1..];
    }

    private static string ShownAddress(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.Host + uri.AbsolutePath.TrimEnd('/')
            : "";

    private bool OpenInBrowser(string link)
    {
        if (AdManager.instance.Alive()) return AdManager.instance.OpenLink(link);
        var device = Runtime.GetService<IDevice>();
        if (device == null || string.IsNullOrWhiteSpace(link)) return false;
        device.OpenUrl(link);
        return true;
    }

    /// <summary>Sends a message back to the game, as the module does: to the receiving object by name.</summary>
    private void Reply(string message, string argument)
    {
        var receiver = Runtime.Find(ReceiverName)?.GetComponent<WebViewController>();
        if (receiver == null)
        {
            Log.Warning($"web view: no object \"{ReceiverName}\" with a web-view controller hears \"{message}\"");
            return;
        }
        receiver.ReceiveMessage(message, argument);
    }

    private static void Hide(GameObject? o)
    {
        if (o.Alive()) o.SetActive(false);
    }
}
