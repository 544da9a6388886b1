using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;

namespace Sluice.Game;

/// <summary>The cross-promotion web view, as far as the back key is concerned: it may take the key to show
/// its own exit screen. A runtime service; none is installed while the build has no web view.</summary>
public interface IExitWebView
{
    bool showWebView { get; }
    bool showExitView { get; }
    void BackPressedAction();
}

/// <summary>
/// The exit handling of the back key: with nothing else open, the key asks whether to leave, with the
/// game's own confirmation (or the web view's exit screen when the cross-promotion has one); a second press
/// closes the confirmation again. Yes leaves the game, No stays.
/// </summary>
public sealed class ExitPopHandler : Component, IBackKeyHandler, IBackKeyFallback
{
    public static ExitPopHandler? instance { get => GameRun.Current.ExitPopHandler; set => GameRun.Current.ExitPopHandler = value; }

    public const float SlideFrom = 1000f, SlideSeconds = 0.4f;
    public const float ButtonPopSeconds = 0.5f, YesDelay = 0.4f, NoDelay = 0.5f;

    /// <summary>Root of the game's own exit confirmation.</summary>
    public GameObject? ExitInNoNet;
    public GameObject? PopUp;
    public GameObject? YesBtn;
    public GameObject? NoBtn;

    private bool isNativeExtiOpened;

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this) return;
        instance = this;
        if (ExitInNoNet.Alive()) ExitInNoNet.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        BackKey.Register(this);
        BackKey.SetFallback(this);
    }

    protected override void OnDisable()
    {
        BackKey.Unregister(this);
        BackKey.ClearFallback(this);
    }

    /// <summary>The game's own confirmation shows.</summary>
    public bool IsOpen
    {
        get
        {
            if (isNativeExtiOpened && !(ExitInNoNet.Alive() && ExitInNoNet.ActiveSelf)) isNativeExtiOpened = false;
            return isNativeExtiOpened;
        }
    }

    private IExitWebView? WebView => Runtime.GetService<IExitWebView>();

    private static string ExitLink => AdManager.instance.Alive() ? AdManager.instance.ExitLink : "";

    int IBackKeyHandler.BackKeyOrder => BackKey.ExitConfirmationOrder;

    /// <summary>On top of everything: the confirmation, or the web view while it shows.</summary>
    bool IBackKeyHandler.OnBackKey()
    {
        if (IsOpen)
        {
            NoClick();
            return true;
        }
        var web = WebView;
        if (web != null && (web.showWebView || web.showExitView) && ExitLink.Length > 0)
        {
            web.BackPressedAction();
            return true;
        }
        return false;
    }

    /// <summary>Nothing else is open: the web view's exit screen when online with an exit page, else the game's own confirmation.</summary>
    public void OnNothingToClose()
    {
        var web = WebView;
        var ads = AdManager.instance;
        bool online = ads.Alive() && ads.isWifi_OR_Data_Availble();
        if (web != null && online && ExitLink.Length > 0)
        {
            web.BackPressedAction();
            return;
        }
        ShowConfirmation();
    }

    private void ShowConfirmation()
    {
        if (!ExitInNoNet.Alive())
        {
            Log.Warning("The exit popup has no confirmation to show");
            return;
        }
        ExitInNoNet.SetActive(true);
        // the game may be paused behind it: the popup moves on real time
        if (PopUp.Alive())
        {
            Tweens.KillAll(PopUp);
            PopUp.Transform.LocalPosition = Vector3.Zero;
            Tween.MoveY(PopUp, SlideFrom, SlideSeconds).From().SetLocal().SetEase(Ease.Spring).SetUnscaled();
        }
        PopButton(YesBtn, YesDelay);
        PopButton(NoBtn, NoDelay);
        isNativeExtiOpened = true;
    }

    private static void PopButton(GameObject? button, float delay)
    {
        if (!button.Alive()) return;
        Tweens.KillAll(button);
        button.Transform.LocalScale = Vector3.One;
        Tween.Scale(button, 0f, ButtonPopSeconds).From().SetDelay(delay).SetEase(Ease.Spring).SetUnscaled();
    }

    public void NoClick()
    {
        if (ExitInNoNet.Alive()) ExitInNoNet.SetActive(false);
        isNativeExtiOpened = false;
    }

    /// <summary>Leaves the game.</summary>
    public void YesClick()
    {
        var device = Runtime.GetService<IDevice>();
        if (device != null) device.Quit();
        else Log.Warning("No device to leave the game through");
    }
}
