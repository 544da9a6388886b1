using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The more-games list: a panel of tiles of the maker's other games with their downloaded icons. Each opening
/// shows one tile, the next one in turn, remembered across starts under "LastShownMGIndex"; a tap on it opens that
/// game's store page.
/// </summary>
public sealed class MoreGamesHandler : PopupPage<MoreGamesHandler>, IBackKeyHandler
{
    public static MoreGamesHandler? instance { get => GameRun.Current.MoreGamesHandler; set => GameRun.Current.MoreGamesHandler = value; }

    public const string LastShownKey = "LastShownMGIndex";

    /// <summary>The tiles, each with an image (on the tile itself or its child "Icon") and a button.</summary>
    public List<GameObject> MGList = new();

    /// <summary>Nothing sets it; the list is built whenever the icons have arrived.</summary>
    public bool IsCreatedMGList;

    /// <summary>Icons placed into tiles.</summary>
    public int MgListCount;

    protected override MoreGamesHandler? Current { get => instance; set => instance = value; }

    protected override void OnEnable() => BackKey.Register(this);
    protected override void OnDisable() => BackKey.Unregister(this);

    public override bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Shows the panel with the next tile, once there is at least one game to show.</summary>
    public void Open()
    {
        var ads = AdManager.instance;
        if (!ads.Alive() || ads.MgImgList.Count < 1) return;
        GameObject.SetActive(true);
        foreach (var tile in MGList)
            if (tile.Alive()) tile.SetActive(false);
        SetMGList();
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The end of the icon chain: icon i goes into tile i.</summary>
    public void CreateMGList(int count)
    {
        MgListCount = count;
        var ads = AdManager.instance;
        if (!ads.Alive()) return;
        for (int i = 0; i < count && i < ads.MgImgList.Count && i < MGList.Count; i++)
        {
            var icon = ads.MgImgList[i];
            // a failed download keeps the tile's own picture
            if (icon != null && ImageOf(MGList[i]) is { } image) image.Sprite = icon;
        }
    }

    /// <summary>Shows the tile after the one shown last, back to the first after the last placed icon.</summary>
    public void SetMGList()
    {
        if (MGList.Count == 0) return;
        int i = Prefs.GetInt(LastShownKey, -1) + 1;
        if (i >= MgListCount || i < 0) i = 0;
        // a list of fewer tiles than icons shows what it has
        if (i >= MGList.Count) i = 0;
        if (MGList[i].Alive()) MGList[i].SetActive(true);
        Prefs.SetInt(LastShownKey, i);
    }

    /// <summary>A tile's tap: that game's store page. A tile without a link does nothing.</summary>
    public void MGBtnClick(int index)
    {
        var ads = AdManager.instance;
        if (!ads.Alive() || index < 0 || index >= ads.MgLinkToList.Count || string.IsNullOrWhiteSpace(ads.MgLinkToList[index])) return;
        ads.OpenLink(ads.MgLinkToList[index]);
    }

    /// <summary>The tile shown, or -1.</summary>
    public int ShownTile => MGList.FindIndex(t => t.Alive() && t.ActiveSelf);

    private static UIImage? ImageOf(GameObject? tile)
    {
        if (!tile.Alive()) return null;
        return tile.Transform.Find("Icon")?.GameObject.GetComponent<UIImage>() ?? tile.GetComponent<UIImage>();
    }

    int IBackKeyHandler.BackKeyOrder => BackKey.PopupOrder;

    bool IBackKeyHandler.OnBackKey()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }
}
