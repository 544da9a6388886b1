using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The daily reward popup. It has several designed looks and shows the next one at each opening (the turn is
/// kept across runs); its claim buttons come in a few seconds after it, while a menu ad on screen holds them
/// back. The clock and the payment are the <see cref="CountdownTimer"/> on the same object.
/// </summary>
public sealed class Dailyrewardscript : Component
{
    public static Dailyrewardscript? Instance { get => GameRun.Current.Dailyrewardscript; set => GameRun.Current.Dailyrewardscript = value; }

    public const string LookKey = "Dailyrewardpopup";

    /// <summary>Seconds the popup shows before its claim buttons come in, and how long they take to pop up.</summary>
    public const float ButtonsDelay = 3f, ButtonPopSeconds = 0.4f;

    /// <summary>The designed looks; one shows per opening.</summary>
    public GameObject[] Rewardpopuptypes = Array.Empty<GameObject>();

    /// <summary>The buttons hidden when the popup opens and shown <see cref="ButtonsDelay"/> later.</summary>
    public GameObject[] Allclaimsbuttons = Array.Empty<GameObject>();

    /// <summary>What slides in when the popup opens: the look with what lies over it. Unset: the look alone.</summary>
    public GameObject? PopUp;

    private int Popuptype;
    private int Sessioncount;
    private bool Popupopened;

    // not reset by an opening: a popup closed early and opened again shows its buttons sooner
    private float timervalue;

    protected override void OnCreate()
    {
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
        Popuptype = Prefs.GetInt(LookKey, 0);
        if (Popuptype < 0 || Popuptype >= Rewardpopuptypes.Length) Popuptype = 0;
        foreach (var look in Rewardpopuptypes) PopupMotion.Show(look, false);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => Popupopened = true;

    protected override void OnDisable() => Popupopened = false;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    /// <summary>The look shown now, or null.</summary>
    public GameObject? ShownLook => Rewardpopuptypes.FirstOrDefault(l => l.Alive() && l.ActiveSelf);

    /// <summary>The daily reward button of the menu.</summary>
    public void EnableDailyrewardpopup()
    {
        Sessioncount = Prefs.GetInt(AdManager.SessionCountKey, 0);
        Open();
    }

    public void Open()
    {
        GameObject.SetActive(true);
        Log.Info("DailyReward popuptype=" + Popuptype);
        if (Popuptype < 0 || Popuptype >= Rewardpopuptypes.Length) Popuptype = 0;
        foreach (var look in Rewardpopuptypes) PopupMotion.Show(look, false);
        var shown = Rewardpopuptypes.Length > 0 ? Rewardpopuptypes[Popuptype] : null;
        PopupMotion.Show(shown, true);
        PopupMotion.SlideIn(PopUp.Alive() ? PopUp : shown);
        foreach (var button in Allclaimsbuttons) PopupMotion.Show(button, false);
        if (Rewardpopuptypes.Length > 0)
        {
            Popuptype = (Popuptype + 1) % Rewardpopuptypes.Length;
            Prefs.SetInt(LookKey, Popuptype);
        }
        var ads = AdManager.instance;
        if (ads.Alive()) ads.Sessionpopupopened = true;
    }

    protected override void OnLateUpdate()
    {
        var ads = AdManager.instance;
        if (ads.Alive() && ads.IsMenuadloaded) return;
        if (!Popupopened) return;
        // real time: the popup may show over a paused game
        timervalue += Time.UnscaledDeltaTime;
        if (timervalue < ButtonsDelay) return;
        EnableAllcalimsbuttons();
        timervalue = 0f;
    }

    public void EnableAllcalimsbuttons()
    {
        foreach (var button in Allclaimsbuttons)
        {
            if (!button.Alive() || button.ActiveSelf) continue;
            button.SetActive(true);
            PopupMotion.PopUp(button, ButtonPopSeconds);
        }
    }

    /// <summary>After the claim: the popup goes.</summary>
    public void ClaimRewardbuttonfunction() => GameObject.SetActive(false);

    /// <summary>Asks for a rewarded video; the popup goes once it was watched to its end.</summary>
    public void Watchvideorewardbuttonfunction()
    {
        var ads = AdManager.instance;
        if (!ads.Alive()) return;
        ads.ShowRewardVideoWithCallback(watched =>
        {
            if (watched && this.Alive()) GameObject.SetActive(false);
        });
    }

    public void Close() => GameObject.SetActive(false);
}
