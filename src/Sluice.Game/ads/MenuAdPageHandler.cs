using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The menu ad: a full-screen picture of one of the maker's other games that the orchestrator opens on the pages
/// set for it. It comes a moment after the request, fades in, and can be closed only once its close button has
/// grown in, a few seconds later; a tap on the picture opens the game's store page. Closing it moves the
/// orchestrator on to the next ad, so successive pages show the ads in turn.
/// </summary>
public sealed class MenuAdPageHandler : PopupPage<MenuAdPageHandler>, IMenuAdPage, IBackKeyHandler
{
    public static MenuAdPageHandler? instance { get => GameRun.Current.MenuAdPageHandler; set => GameRun.Current.MenuAdPageHandler = value; }

    public const float FadeSeconds = 1f, CloseDelay = 2.5f, CloseGrowSeconds = 0.4f;

    /// <summary>The picture's frame, faded in when the ad shows.</summary>
    public UIImage? MenuAdImg;

    /// <summary>Shows the downloaded picture.</summary>
    public UIRawImage? MenuAdImgNew;

    public GameObject? CloseBtn;

    /// <summary>The menu ad on screen.</summary>
    public int OpenedMenuAdIndex;

    private bool open;

    protected override MenuAdPageHandler? Current { get => instance; set => instance = value; }

    protected override void Claimed() => Runtime.SetService<IMenuAdPage>(this);

    protected override void Released()
    {
        if (Runtime.GetService<IMenuAdPage>() == this) Runtime.SetService<IMenuAdPage>(null!);
    }

    protected override void OnEnable() => BackKey.Register(this);

    protected override void OnDisable()
    {
        BackKey.Unregister(this);
        // hidden by anything else (the popups closed together): the ad is over all the same
        if (open) Finish();
    }

    /// <summary>True from the request until the ad is closed.</summary>
    public override bool IsOpen => open;

    /// <summary>The close button has grown in: the ad may be closed.</summary>
    public bool CanClose => GameObject.ActiveInHierarchy && CloseBtn.Alive() && CloseBtn.ActiveInHierarchy && !Tweens.IsTweening(CloseBtn);

    /// <summary>The orchestrator's request: <paramref name="image"/> goes into the page, which opens.</summary>
    public void Show(Texture image)
    {
        if (MenuAdImgNew.Alive()) MenuAdImgNew.Texture = image;
        Open();
    }

    public void Open()
    {
        var ads = AdManager.instance;
        OpenedMenuAdIndex = ads.Alive() ? ads.CurrentMenuAdIndex : -1;
        open = true;
        Cancel(nameof(showMenuAd));
        Schedule(nameof(showMenuAd), ads.Alive() ? ads.menuAdDelay : 1f);
        if (ads.Alive()) ads.IsMenuadloaded = true;
    }

    public void showMenuAd()
    {
        if (!open) return;
        GameObject.SetActive(true);
        if (MenuAdImg.Alive())
        {
            Tweens.KillAll(MenuAdImg.GameObject);
            MenuAdImg.Color = MenuAdImg.Color.WithAlpha(0f);
            Tween.Fade(MenuAdImg, 1f, FadeSeconds).SetUnscaled();
        }
        if (CloseBtn.Alive())
        {
            Tweens.KillAll(CloseBtn);
            CloseBtn.Transform.LocalScale = Vector3.One;
            Tween.Scale(CloseBtn, 0f, CloseGrowSeconds).From().SetDelay(CloseDelay).SetEase(Ease.Spring);
        }
    }

    /// <summary>The picture's tap: the advertised game's store page, and the ad closes. No link, no tap.</summary>
    public void MenuAdClick()
    {
        var ads = AdManager.instance;
        if (!ads.Alive() || OpenedMenuAdIndex < 0 || OpenedMenuAdIndex >= ads.MenuAdLinkTo.Count) return;
        var link = ads.MenuAdLinkTo[OpenedMenuAdIndex];
        if (string.IsNullOrWhiteSpace(link)) return;
        Log.Info("MenuAdLink=" + link);
        ads.OpenLink(link);
        Close();
    }

    /// <summary>The close button.</summary>
    public void Close()
    {
        bool wasOpen = open;
        Cancel(nameof(showMenuAd));
        if (wasOpen) Finish();
        GameObject.SetActive(false);
    }

    private void Finish()
    {
        open = false;
        Cancel(nameof(showMenuAd));
        var ads = AdManager.instance;
        if (!ads.Alive()) return;
        ads.SetCurrentMenuAdIndex();
        ads.IsMenuadloaded = false;
    }

    int IBackKeyHandler.BackKeyOrder => BackKey.PopupOrder;

    /// <summary>The back key closes the ad as its button does, and only when the button would; until then the ad stays.</summary>
    bool IBackKeyHandler.OnBackKey()
    {
        if (CanClose) Close();
        return true;
    }
}
