using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The web-view module of the cross-promotion as the game calls it: its static calls, by the names the module
/// answers to. On the desktop the module is our own layer drawn by the game (<see cref="DesktopWebView"/>); it
/// answers through <see cref="WebViewController.ReceiveMessage"/> with one of the three messages back.
/// A runtime service; without one the calls are logged and nothing shows.
/// </summary>
public interface IWebViewActivity
{
    void SetToastObj();
    void ShowToastMessage(string message);
    void LoadDummyExitView(string exitLink);
    void LoadDummyMoreGamesView(string moreGamesLink);
    void showMoreGamesView(string moreGamesLink, string applicationId);
    void showExitView(string exitLink, string applicationId);
    void hideWebView();
    void FBShare(string link);
    void shareIt(int descriptionKind);
}

/// <summary>
/// The game's side of the web views: it hands the module the exit and more-games pages, opens them, and hears
/// back from them: a game picked (<see cref="OpenLink"/>), the player leaving (<see cref="ExitApp"/>) or the view
/// closed (<see cref="brindlehideWebView"/>). The back key reaches it through the exit popup.
/// </summary>
public sealed class WebViewController : Component, IExitWebView
{
    public static WebViewController? instance { get => GameRun.Current.WebViewController; set => GameRun.Current.WebViewController = value; }

    /// <summary>The messages the module may send back; anything else it sends is ignored.</summary>
    public static readonly IReadOnlyList<string> Messages = new[] { nameof(OpenLink), nameof(ExitApp), nameof(brindlehideWebView) };

    /// <summary>The more-games web view is up.</summary>
    public bool showWebView;

    /// <summary>The exit web view is up.</summary>
    public bool showExitView;

    private bool toastReady;

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this) return;
        instance = this;
        Runtime.SetService<IExitWebView>(this);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (Runtime.GetService<IExitWebView>() == this) Runtime.SetService<IExitWebView>(null!);
    }

    protected override void OnEnable()
    {
        if (toastReady || instance != this) return;
        toastReady = true;
        SetToastObj();
    }

    private static IWebViewActivity? Module(string call)
    {
        var module = Runtime.Current?.GetService<IWebViewActivity>();
        if (module == null) Log.Info($"web view: no web-view module for \"{call}\"");
        return module;
    }

    private static AdManager? Ads => AdManager.instance.Alive() ? AdManager.instance : null;

    private static string ApplicationId => GameSettings.Current.ApplicationId;

    public void SetToastObj() => Module("SetToastObj")?.SetToastObj();

    public static void ShowToastMsg(string msg) => Module("ShowToastMessage")?.ShowToastMessage(msg ?? "");

    /// <summary>Hands the module the exit and the more-games pages of the menu-ad document (empty when it had none).</summary>
    public static void LoadDummyUrls()
    {
        var module = Module("LoadDummyExitView");
        if (module == null) return;
        module.LoadDummyExitView(Ads?.ExitLink ?? "");
        module.LoadDummyMoreGamesView(Ads?.MgLink ?? "");
    }

    public void ShowMoreGames()
    {
        showWebView = true;
        var module = Module("showMoreGamesView");
        if (module != null) module.showMoreGamesView(Ads?.MgLink ?? "", ApplicationId);
        // nothing will ever report this view closed
        else showWebView = false;
    }

    /// <summary>The back key, handed over by the exit popup: it closes the view that is up, or opens the exit view.</summary>
    public void BackPressedAction()
    {
        var module = Module("hideWebView");
        if (showWebView)
        {
            module?.hideWebView();
            showWebView = false;
        }
        else if (showExitView)
        {
            module?.hideWebView();
            showExitView = false;
        }
        else if (module != null)
        {
            module.showExitView(Ads?.ExitLink ?? "", ApplicationId);
            showExitView = true;
        }
    }

    /// <summary>A message from the module: one of <see cref="Messages"/>, with its one argument. Any other name is
    /// refused, so the module can reach nothing else of the game.</summary>
    public bool ReceiveMessage(string message, string argument)
    {
        switch (message)
        {
            case nameof(OpenLink): OpenLink(argument); return true;
            case nameof(ExitApp): ExitApp(argument); return true;
            case nameof(brindlehideWebView): brindlehideWebView(argument); return true;
            default:
                Log.Warning($"web view: message \"{Printable(message)}\" is not one the game answers; ignored");
                return false;
        }
    }

    /// <summary>A game picked in a web view: its store page. The module names the game by its identifier only.</summary>
    public void OpenLink(string id)
    {
        Log.Info("web view: open market://details?id=" + Printable(id));
        if (!IsGameIdentifier(id))
        {
            Log.Warning($"web view: \"{Printable(id)}\" is not a game identifier; nothing opened");
            return;
        }
        var store = GameSettings.Current.Links.StorePage;
        if (string.IsNullOrEmpty(store))
        {
            Log.Warning("web view: no store page is set to open a game on");
            return;
        }
        if (Ads is { } ads) ads.OpenLink(store + id);
        else Runtime.GetService<IDevice>()?.OpenUrl(store + id);
    }

    /// <summary>The player leaves from the exit view: the game goes to the background, then ends.</summary>
    public void ExitApp(string arg) => GameExit.Leave(Runtime);

    /// <summary>The module closed its view.</summary>
    public void brindlehideWebView(string arg)
    {
        showWebView = false;
        showExitView = false;
    }

    /// <summary>A store identifier: dot-separated names of letters, digits and underscores, nothing that could
    /// change the address it is put into.</summary>
    public static bool IsGameIdentifier(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 200) return false;
        foreach (var part in id.Split('.'))
            if (part.Length == 0 || !part.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    /// <summary>The identifier a store link names: its "id" query value, or its last path segment.</summary>
    public static string GameIdentifierOf(string? storeLink)
    {
        if (string.IsNullOrEmpty(storeLink) || !Uri.TryCreate(storeLink, UriKind.Absolute, out var uri)) return "";
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
            if (pair.StartsWith("id=", StringComparison.Ordinal)) return Uri.UnescapeDataString(pair[3..]);
        var last = uri.AbsolutePath.TrimEnd('/');
        return Uri.UnescapeDataString(last[(last.LastIndexOf('/') + 1)..]);
    }

    private static string Printable(string? text) =>
        new((text ?? "").Take(120).Select(c => c < ' ' || c > '~' ? '?' : c).ToArray());

    // the exit popup reads these through IExitWebView
    bool IExitWebView.showWebView => showWebView;
    bool IExitWebView.showExitView => showExitView;
}
