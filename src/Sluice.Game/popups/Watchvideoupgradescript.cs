using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>What one variant of the upgrade offer gives for a watched video: a hero, or coins when the hero is owned already.</summary>
public sealed class UpgradeOfferVariant : Component
{
    /// <summary>The hero offered (1-based); 0 for none.</summary>
    public int Character;

    /// <summary>Coins given instead when there is no hero to give.</summary>
    public int Coins;

    /// <summary>Gives the variant's upgrade; the text of what was given, for the toast.</summary>
    public string Grant()
    {
        if (Character >= 1 && Character <= StoreManager.CharacterCount && !StoreManager.GetcharacterStatus(Character))
        {
            StoreManager.Unlockcharacter(Character);
            return "New hero unlocked!";
        }
        if (Coins <= 0) return "";
        StoreManager.ADDCOINS(Coins);
        if (UpdateMyCoins.Obj.Alive()) UpdateMyCoins.Obj.UpdateCoins();
        return $"+{Coins} coins";
    }
}

/// <summary>
/// The watch-video upgrade offer: a popup in one of several designed variants, the next one at each opening
/// (remembered across starts under "Watchvideoupgradepopup"). Its buttons appear after the player has looked at it
/// for three seconds, never while a menu ad is on screen. A video watched to its end gives the variant's upgrade
/// and closes the offer the way its close button does; both tell the orchestrator through its upgrade callback.
/// </summary>
public sealed class Watchvideoupgradescript : Component
{
    public static Watchvideoupgradescript? Obj { get => GameRun.Current.Watchvideoupgradescript; set => GameRun.Current.Watchvideoupgradescript = value; }

    public enum Watchvideopopuptype { None = 0, Sessionbased = 1, Levelcompeltebased = 2 }

    public const string NextVariantKey = "Watchvideoupgradepopup";
    public const float SlideFrom = 1000f, SlideSeconds = 0.4f, ButtonsAfter = 3f, ButtonPopSeconds = 0.4f;

    /// <summary>The popup's panel variants.</summary>
    public GameObject[] Rewardpopuptypes = Array.Empty<GameObject>();

    /// <summary>The close and claim buttons, hidden at opening and revealed after a while.</summary>
    public GameObject[] Allclaimsbuttons = Array.Empty<GameObject>();

    public Sprite[] Allweaponsimgs = Array.Empty<Sprite>();
    public UIImage[] Allgunimagesinpopup = Array.Empty<UIImage>();
    public int Upgradeindex;
    public Watchvideopopuptype Currentpopuptype = Watchvideopopuptype.None;

    private int Popuptype;
    private int Sessioncount;
    private bool Popupopened;
    private float timervalue;
    private int shownVariant = -1;

    /// <summary>The variant that will show at the next opening.</summary>
    public int NextVariant => Popuptype;

    /// <summary>The variant on screen, or −1.</summary>
    public int ShownVariant => GameObject.ActiveSelf ? shownVariant : -1;

    public bool IsOpen => GameObject.ActiveSelf;

    protected override void OnCreate()
    {
        if (Obj.Alive() && Obj != this) return;
        Obj = this;
        Sessioncount = Prefs.GetInt(AdManager.SessionCountKey, 1);
        Popuptype = Prefs.GetInt(NextVariantKey, 0);
        if (Popuptype >= Rewardpopuptypes.Length || Popuptype < 0) Popuptype = 0;
        foreach (var v in Rewardpopuptypes) if (v.Alive()) v.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    /// <summary>The layout's entry to the offer.</summary>
    public void EnableWatchvideoupgradepopup() => Open(0);

    /// <summary>Opens the offer in its next variant; <paramref name="temp"/> is not used.</summary>
    public bool Open(int temp)
    {
        GameObject.SetActive(true);
        foreach (var v in Rewardpopuptypes) if (v.Alive()) v.SetActive(false);
        shownVariant = -1;
        if (Popuptype < Rewardpopuptypes.Length && Rewardpopuptypes[Popuptype] is { } variant && variant.Alive())
        {
            shownVariant = Popuptype;
            variant.SetActive(true);
            Tweens.KillAll(variant);
            variant.Transform.LocalPosition = variant.Transform.LocalPosition with { Y = 0f };
            Tween.MoveY(variant, SlideFrom, SlideSeconds).From().SetLocal().SetEase(Ease.Spring);
        }
        foreach (var b in Allclaimsbuttons)
        {
            if (!b.Alive()) continue;
            Tweens.KillAll(b);
            b.SetActive(false);
            b.Transform.LocalScale = Vector3.One;
        }
        // every opening is looked at for its own three seconds
        timervalue = 0f;
        Popuptype = Rewardpopuptypes.Length == 0 ? 0 : (Popuptype + 1) % Rewardpopuptypes.Length;
        Prefs.SetInt(NextVariantKey, Popuptype);
        if (AdManager.instance.Alive()) AdManager.instance.Sessionpopupopened = true;
        return true;
    }

    protected override void OnEnable() => Popupopened = true;
    protected override void OnDisable() => Popupopened = false;

    protected override void OnLateUpdate()
    {
        var ads = AdManager.instance;
        if (ads.Alive() && ads.IsMenuadloaded) return;
        if (!Popupopened) return;
        timervalue += Time.DeltaTime;
        if (timervalue < ButtonsAfter) return;
        EnableAllcalimsbuttons();
        timervalue = 0f;
    }

    public void EnableAllcalimsbuttons()
    {
        foreach (var b in Allclaimsbuttons)
        {
            if (!b.Alive() || b.ActiveSelf) continue;
            b.SetActive(true);
            Tweens.KillAll(b);
            b.Transform.LocalScale = Vector3.One;
            Tween.Scale(b, 0f, ButtonPopSeconds).From().SetEase(Ease.Spring);
        }
    }

    /// <summary>Closes the offer and tells the orchestrator it is over.</summary>
    public void Closebuttonfunction()
    {
        GameObject.SetActive(false);
        var ads = AdManager.instance;
        if (!ads.Alive() || ads.UpgradeSuccessEvent == null) return;
        var callback = ads.UpgradeSuccessEvent;
        ads.UpgradeSuccessEvent = null;
        callback();
    }

    /// <summary>Asks for a rewarded video: watched to its end, the upgrade is given and the offer closes; otherwise it stays.</summary>
    public void WatchvideoUpgradebuttonfunction()
    {
        var ads = AdManager.instance;
        if (!ads.Alive()) return;
        int variant = shownVariant;
        ads.ShowRewardVideoWithCallback(watched =>
        {
            if (!watched) return;
            var reward = variant >= 0 && variant < Rewardpopuptypes.Length && Rewardpopuptypes[variant].Alive()
                ? Rewardpopuptypes[variant].GetComponent<UpgradeOfferVariant>()?.Grant() ?? ""
                : "";
            if (reward.Length > 0) WebViewController.ShowToastMsg(reward);
            Closebuttonfunction();
        });
    }
}
