using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A rate button on some screen: it opens the rate popup, and greys out for good once the game is rated —
/// at once when the player rates while it shows, and from the start in every later run.
/// </summary>
public sealed class RateBtnHandler : Component
{
    private UIButton? button;

    protected override void OnCreate()
    {
        button = GetComponent<UIButton>();
        if (button == null)
        {
            Log.Warning($"{GameObject.Name}: a rate button without a button");
            return;
        }
        if (Prefs.GetString(AdManager.RatedKey, "false") == "true")
        {
            button.Interactable = false;
            return;
        }
        button.Interactable = true;
        button.OnClick += RateClicked;
    }

    protected override void OnEnable()
    {
        RatePopHandler.RateSuccessCallBack += SuccessCallBack;
        // rated while this button was hidden: it heard nothing then
        if (Prefs.GetString(AdManager.RatedKey, "false") == "true") SuccessCallBack();
    }

    protected override void OnDisable() => RatePopHandler.RateSuccessCallBack -= SuccessCallBack;

    public void RateClicked()
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.ShowRatePopUp();
        else Log.Info("No ad orchestrator to open the rate popup");
    }

    public void SuccessCallBack()
    {
        if (button.Alive()) button.Interactable = false;
    }

    public void FailCallBack()
    {
        if (button.Alive()) button.Interactable = true;
    }
}
