using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The menu's page manager: the main menu, level selection, settings and character pages, and the back key
/// (Esc) that walks back through the pages the player came along.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? Obj { get => GameRun.Current.UIManager; set => GameRun.Current.UIManager = value; }

    /// <summary>Open the character page instead of the main menu when the menu next starts.</summary>
    public static bool isFromIngame { get => GameRun.Current.IsFromIngame; set => GameRun.Current.IsFromIngame = value; }

    public MenuPage? MenuPage;
    public LevelselectionPage? LevelselectionPage;
    public SettingPage? SettingPage;
    public UpgradePage? UpgradePage;
    public LevelCompletePage? LevelCompletePage;
    public LevelFailPage? LevelFailPage;

    /// <summary>The loading page; the persistent one when unset.</summary>
    public LoadingPage? LoadingPage;

    private enum Page { None, Menu, Levels, Settings, Upgrade }

    private Page current = Page.None;
    private readonly List<Page> trail = new();
    private bool firstEnable = true;

    protected override void OnCreate() => Obj = this;

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    protected override void OnEnable()
    {
        if (!firstEnable) return;
        firstEnable = false;
        if (isFromIngame)
        {
            ShowUpgradePage();
            isFromIngame = false;
        }
        else ShowMenuPage();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    private LoadingPage? Loading => LoadingPage.Alive() ? LoadingPage : Sluice.Game.LoadingPage.Instance;

    /// <summary>Closes the menu, level complete, level fail and loading pages.</summary>
    public void HideAll()
    {
        if (MenuPage.Alive()) MenuPage.Close();
        if (LevelCompletePage.Alive()) LevelCompletePage.Close();
        if (LevelFailPage.Alive()) LevelFailPage.Close();
        var loading = Loading;
        if (loading.Alive()) loading.Close();
    }

    public void ShowMenuPage() => Show(Page.Menu, remember: true);
    public void ShowUpgradePage() => Show(Page.Upgrade, remember: true);
    public void ShowLevelSelectionPage() => Show(Page.Levels, remember: true);
    public void ShowSettingPage() => Show(Page.Settings, remember: true);

    public void ShowLevelCompletePage()
    {
        if (LevelCompletePage.Alive()) LevelCompletePage.Open();
    }

    public void ShowLevelFailPage()
    {
        if (LevelFailPage.Alive()) LevelFailPage.Open();
    }

    public void ShowLoadingPage()
    {
        var loading = Loading;
        if (loading.Alive()) loading.Open();
    }

    /// <summary>
    /// The back key: the page shown before this one comes back; on the main menu there is nowhere to go.
    /// While a scene loads the key does nothing.
    /// </summary>
    public void Back()
    {
        var loading = Loading;
        if (loading.Alive() && loading.GameObject.ActiveInHierarchy) return;
        if (current is Page.Menu or Page.None)
        {
            Log.Info("Back on the main menu: nothing to go back to");
            return;
        }
        var previous = Page.Menu;
        if (trail.Count > 0)
        {
            previous = trail[^1];
            trail.RemoveAt(trail.Count - 1);
        }
        Show(previous, remember: false);
    }

    /// <summary>
    /// Every page shows alone: the pages <see cref="HideAll"/> leaves alone (level selection, settings,
    /// characters) are closed here too, or the one left open would cover the page asked for.
    /// </summary>
    private void Show(Page page, bool remember)
    {
        if (remember && current != Page.None && current != page)
        {
            if (page == Page.Menu) trail.Clear();
            else
            {
                // coming back to a page already on the trail drops the detour taken since
                int at = trail.IndexOf(page);
                if (at >= 0) trail.RemoveRange(at, trail.Count - at);
                else trail.Add(current);
            }
        }
        if (page == Page.Menu) trail.Clear();

        HideAll();
        if (page != Page.Levels && LevelselectionPage.Alive()) LevelselectionPage.Close();
        if (page != Page.Settings && SettingPage.Alive()) SettingPage.Close();
        if (page != Page.Upgrade && UpgradePage.Alive()) UpgradePage.Close();
        current = page;
        switch (page)
        {
            case Page.Menu:
                if (MenuPage.Alive()) MenuPage.Open();
                break;
            case Page.Levels:
                if (LevelselectionPage.Alive()) LevelselectionPage.Open();
                break;
            case Page.Settings:
                if (SettingPage.Alive()) SettingPage.Open();
                break;
            case Page.Upgrade:
                if (UpgradePage.Alive()) UpgradePage.Open();
                break;
        }
    }
}
