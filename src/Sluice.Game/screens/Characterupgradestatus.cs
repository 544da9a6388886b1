using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>How a locked character is obtained.</summary>
public enum Purchasetype
{
    coinbased = 0,
    Videobased = 1,
}

/// <summary>
/// One character's box on the character page: its picture, and a select label when the character is owned,
/// else its price or a video offer. Pressing it chooses an owned character (the hero changes on the spot)
/// or obtains a locked one.
/// </summary>
public sealed class Characterupgradestatus : Component
{
    public int Characterindexvalue = 1;
    public Purchasetype Currentcharacterpurchasetype = Purchasetype.coinbased;
    public GameObject? Coinset;
    public GameObject? Videoset;
    public GameObject? selecttext;
    public UIText? Pricetext;
    public int Pricevalue = 1000;

    /// <summary>The box's picture of its character; optional.</summary>
    public UIRawImage? Picture;

    /// <summary>Marks the box of the character chosen for this run; optional.</summary>
    public GameObject? Chosenmark;

    /// <summary>Shown over the picture of a character not owned yet; optional.</summary>
    public GameObject? Lockmark;

    protected override void OnEnable() => Characterstatus();

    public void Characterstatus()
    {
        SetShown(Coinset, false);
        SetShown(Videoset, false);
        SetShown(selecttext, false);
        bool owned = StoreManager.GetcharacterStatus(Characterindexvalue);
        if (owned) SetShown(selecttext, true);
        else if (Currentcharacterpurchasetype == Purchasetype.Videobased) SetShown(Videoset, true);
        else
        {
            SetShown(Coinset, true);
            if (Pricetext.Alive()) Pricetext.Text = Pricevalue.ToString();
        }
        SetShown(Lockmark, !owned);
        SetShown(Chosenmark, owned && StoreManager.Characterselected == Characterindexvalue);

        var page = Upgradepagehandler.Instance;
        if (page.Alive() && page.AllChacterimg.Alive()) page.AllChacterimg.Show(Picture, Characterindexvalue);
    }

    public void Unlockcharacterfunc()
    {
        int c = Characterindexvalue;
        var page = Upgradepagehandler.Instance;
        if (StoreManager.GetcharacterStatus(c))
        {
            StoreManager.Characterselected = c;
            if (page.Alive())
            {
                page.Checkcharacterimg(c);
                page.ShowEffect();
                page.Refreshboxes();
            }
            var spawner = CharacterHandler.instance;
            if (spawner.Alive()) spawner.CreatePlayer();
            return;
        }

        if (Currentcharacterpurchasetype == Purchasetype.Videobased)
        {
            var adapter = admanager.instance;
            if (adapter.Alive()) adapter.ShowRewardedVideAdGeneric(3);
            else Log.Info("No ad adapter: the character video is skipped");
        }
        else if (!StoreManager.BuyCharacter(c, Pricevalue))
        {
            Log.Info("No cash");
        }
        else
        {
            StoreManager.Characterselected = c;
            SetShown(Coinset, false);
            SetShown(Videoset, false);
            SetShown(selecttext, true);
            Characterstatus();
            if (page.Alive()) page.Refreshboxes();
        }

        if (page.Alive())
        {
            page.Checkcharacterimg(c);
            page.ShowEffect();
            page.Checkavailablecoins();
        }
    }

    /// <summary>A watched unlock video: character 3 is owned and chosen (the hero changes at the next press or level).</summary>
    public void Unlockcharacternow()
    {
        StoreManager.Unlockcharacter(3);
        StoreManager.Characterselected = 3;
        var page = Upgradepagehandler.Instance;
        if (page.Alive())
        {
            page.Checkcharacterimg(3);
            page.Checkavailablecoins();
        }
        SetShown(Coinset, false);
        SetShown(Videoset, false);
        SetShown(selecttext, true);
        Characterstatus();
        if (page.Alive()) page.Refreshboxes();
    }

    private static void SetShown(GameObject? o, bool shown)
    {
        if (o.Alive()) o.SetActive(shown);
    }
}
