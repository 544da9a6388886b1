using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The character page: a large picture of the chosen character, the coin balance, a video worth coins, and
/// a box per character to choose an owned one or obtain a locked one. It chooses the run's character when
/// it is created, so it must be created with its scene; the hero is made from that choice a moment later.
/// </summary>
public sealed class Upgradepagehandler : Component
{
    private static Upgradepagehandler? instance { get => GameRun.Current.Upgradepagehandler; set => GameRun.Current.Upgradepagehandler = value; }
    public static Upgradepagehandler? Instance => instance;

    public const int VideoCoins = 2000;

    /// <summary>The box of character 3, which a watched unlock video opens.</summary>
    public GameObject? Box3;

    /// <summary>The large picture of the character chosen or pressed.</summary>
    public UIRawImage? Chacterimg;

    /// <summary>The pictures of every character.</summary>
    public CharacterPreview? AllChacterimg;

    /// <summary>Shown when a box is pressed.</summary>
    public GameObject? Effect;

    public UIText? Availablecoinstext;

    /// <summary>The name of the character pictured; optional.</summary>
    public UIText? Charactername;

    /// <summary>The characters' names, character c at c − 1.</summary>
    public string[] Names = Array.Empty<string>();

    private bool videoWatched;

    protected override void OnCreate()
    {
        instance = this;
        ChooseCharacter();
        GameObject.SetActive(false);
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        ChooseCharacter();
        Checkcharacterimg(StoreManager.Characterselected);
        Checkavailablecoins();
    }

    /// <summary>Before anything was chosen this run, the highest owned character is.</summary>
    private void ChooseCharacter()
    {
        if (StoreManager.Characterselected >= 0) return;
        StoreManager.Characterselected = StoreManager.Gethighestcharacterunlocked;
        Checkcharacterimg(StoreManager.Characterselected);
    }

    protected override void OnUpdate()
    {
        if (videoWatched)
        {
            videoWatched = false;
            StoreManager.ADDCOINS(VideoCoins);
            Checkavailablecoins();
        }
        // in the game the back key closes the page; the menu's page manager walks its own pages back
        if (!UIManager.Obj.Alive() && Input.GetKeyDown(Key.Escape)) Close();
    }

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Open() => GameObject.SetActive(true);

    /// <summary>Hides the page; the hero, held still while it showed, walks on.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        var hero = Playercontroller.Obj;
        if (hero.Alive()) hero.Movetonextpoint = true;
    }

    public void Checkcharacterimg(int indexvalue)
    {
        if (AllChacterimg.Alive()) AllChacterimg.Show(Chacterimg, indexvalue);
        if (Charactername.Alive())
            Charactername.Text = indexvalue >= 1 && indexvalue <= Names.Length ? Names[indexvalue - 1] : "";
    }

    public void Checkavailablecoins()
    {
        if (Availablecoinstext.Alive()) Availablecoinstext.Text = StoreManager.GET_COINS().ToString();
        // the page may sit over another screen's coin counter (the level complete page's, after the teaser)
        foreach (var counter in Runtime.AllObjects())
            if (counter.GetComponent<UpdateMyCoins>() is { } coins) coins.UpdateCoins();
    }

    /// <summary>Redraws every box of the page (the chosen one is marked).</summary>
    public void Refreshboxes()
    {
        foreach (var box in GameObject.GetComponentsInChildren<Characterupgradestatus>())
            box.Characterstatus();
    }

    public void ShowEffect()
    {
        if (!Effect.Alive()) return;
        // shown afresh, so its entrance plays again
        Effect.SetActive(false);
        Effect.SetActive(true);
    }

    public void Watchvideobuttonclicked()
    {
        videoWatched = false;
        var ads = AdManager.instance;
        if (ads.Alive()) ads.ShowRewardVideoWithCallback(watched => { if (watched) videoWatched = true; });
        else Log.Info("No ad orchestrator: the coin video is skipped");
    }
}
