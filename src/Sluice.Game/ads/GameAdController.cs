using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The page of a full-screen promo video. Its close button fills up over five seconds and can be used only then;
/// a tap on the video opens the advertised game's store page, and closing the page without having tapped it opens
/// that page too.
/// </summary>
public sealed class GameAdController : Component, IBackKeyHandler
{
    public static GameAdController? Instance { get => GameRun.Current.GameAdController; set => GameRun.Current.GameAdController = value; }

    public const float CloseFillSeconds = 5f;

    /// <summary>Drawn as a fill that grows while the close button waits.</summary>
    public UIImage? CloseFillImg;

    public UIButton? CloseBtn;

    /// <summary>The full-screen video fetched or shown.</summary>
    public int CurrentGameAdIndex;

    public bool IsGameAdClicked;

    protected override void OnCreate()
    {
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => BackKey.Register(this);
    protected override void OnDisable() => BackKey.Unregister(this);

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open()
    {
        IsGameAdClicked = false;
        GameObject.SetActive(true);
        if (CloseBtn.Alive()) CloseBtn.Interactable = false;
        Tweens.KillAll(GameObject);
        FillCloseButton(0f);
        Tween.Value(0f, 1f, CloseFillSeconds, FillCloseButton).SetEase(Ease.Linear).SetLink(GameObject);
    }

    public void FillCloseButton(float currentVal)
    {
        if (CloseFillImg.Alive()) CloseFillImg.FillAmount = currentVal;
        if (currentVal >= 1f && CloseBtn.Alive()) CloseBtn.Interactable = true;
    }

    /// <summary>A tap on the video: the advertised game's store page.</summary>
    public void GameAdClick()
    {
        IsGameAdClicked = true;
        var ads = AdManager.instance;
        if (!ads.Alive() || CurrentGameAdIndex < 0 || CurrentGameAdIndex >= ads.GameAdsLinkToList.Count) return;
        var link = ads.GameAdsLinkToList[CurrentGameAdIndex];
        if (!string.IsNullOrWhiteSpace(link)) ads.OpenLink(link);
    }

    /// <summary>The close button: the video stops and the page goes; unless the video was tapped, its store page opens.</summary>
    public void Close()
    {
        if (VideoController._instance.Alive()) VideoController._instance.StopVideo();
        Tweens.KillAll(GameObject);
        GameObject.SetActive(false);
        if (!IsGameAdClicked) GameAdClick();
    }

    int IBackKeyHandler.BackKeyOrder => BackKey.PopupOrder;

    /// <summary>The back key does what the close button does, once the button can be used; until then the page stays.</summary>
    bool IBackKeyHandler.OnBackKey()
    {
        if (CloseBtn.Alive() && CloseBtn.Interactable) Close();
        return true;
    }
}
