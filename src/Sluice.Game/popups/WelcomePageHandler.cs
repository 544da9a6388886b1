using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The welcome page a new player sees before the first scene: accepting the terms and the privacy policy
/// lets the start go on for good; "later" lets it go on this once, so the page comes again at the next
/// start; leaving closes the game. Both documents open in the browser while the page stays.
/// </summary>
public sealed class WelcomePageHandler : PopupPage<WelcomePageHandler>
{
    public static WelcomePageHandler? instance { get => GameRun.Current.WelcomePageHandler; set => GameRun.Current.WelcomePageHandler = value; }

    /// <summary>How far above its place the panel starts, and how long it takes to spring in.</summary>
    public const float SlideFrom = 1000f, SlideSeconds = 0.4f;

    public GameObject? PopUp;
    public UIButton? ClaimBtn;
    public UIText? Desc;

    protected override WelcomePageHandler? Current { get => instance; set => instance = value; }

    public void Open()
    {
        Log.Info("----------- welcomegift open");
        GameObject.SetActive(true);
        if (!PopUp.Alive()) return;
        Tweens.KillAll(PopUp);
        PopUp.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Tween.MoveY(PopUp, SlideFrom, SlideSeconds).From().SetLocal().SetEase(Ease.Spring).SetUnscaled();
    }

    public void Acceptbuttonclicked()
    {
        Prefs.SetString(AdManager.WelcomeGiftKey, "true");
        Close();
    }

    /// <summary>Goes on without accepting: nothing is stored, so the page comes again at the next start.</summary>
    public void claimBtnClick()
    {
        // a second tap while the page closes would hand the start on twice
        if (ClaimBtn.Alive()) ClaimBtn.Interactable = false;
        Close();
    }

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        var ads = AdManager.instance;
        if (ads.Alive()) ads.CheckWelcomepageClose();
        else Log.Warning("No ad orchestrator to go on from the welcome page");
    }

    public void Termsbuttonclicked() => OpenDocument(ads => ads.Termofserviceurl, GameSettings.Current.Links.Terms);

    public void Privacypolicyclicked() => OpenDocument(ads => ads.Privacypolicyurl, GameSettings.Current.Links.Privacy);

    private void OpenDocument(Func<AdManager, string> fromOrchestrator, string fromSettings)
    {
        var ads = AdManager.instance;
        string link = ads.Alive() ? fromOrchestrator(ads) : fromSettings;
        if (ads.Alive()) ads.OpenLink(link);
        else Runtime.GetService<IDevice>()?.OpenUrl(link);
    }

    /// <summary>Leaves the game from the page: nothing is stored, so the page comes again at the next start.</summary>
    public void Closeappclicked() => GameExit.Leave(Runtime);
}
