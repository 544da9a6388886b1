using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The internal advertisement: one button with the icon of one of the maker's games from the more-games list,
/// which opens that game's store page. It shows only while the configuration switches these tiles on and the
/// icon has arrived; otherwise its button hides. It checks each time it is enabled (each time its page shows).
/// </summary>
public sealed class Internaladvertisement : Component
{
    /// <summary>Which icon of the more-games list a tile shows.</summary>
    public enum Games { Game1 = 0, Game2 = 1, Game3 = 2, Game4 = 3, Game5 = 4 }

    /// <summary>The button's icon. Its object is what shows and hides (the component's own object stays on, so it
    /// is asked again the next time its page opens).</summary>
    public UIImage? Gameimage;

    /// <summary>What shows and hides; the image's object when unset.</summary>
    public GameObject? Tile;

    public Games Advertisementgames = Games.Game1;

    /// <summary>The store links the tile can open; until the configuration gives its own, the maker's store page.</summary>
    public string[] Gamenavigationlinks = new string[5];

    public int Gameindexvalue;

    // hidden only because the icon had not come yet: the tile looks again once it has
    private bool waitingForIcon;

    protected override void OnCreate()
    {
        var fallback = GameSettings.Current.Links.MoreGames;
        for (int i = 0; i < Gamenavigationlinks.Length; i++)
            if (string.IsNullOrEmpty(Gamenavigationlinks[i])) Gamenavigationlinks[i] = fallback;
    }

    private GameObject? Shown => Tile.Alive() ? Tile : Gameimage.Alive() ? Gameimage.GameObject : null;

    public bool IsShowing => Shown is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        if (!waitingForIcon || AdManager.instance is not { IsDestroyed: false } ads) return;
        if (ads.IsMoreGamesOn != 0 && ads.MgLinkToList.Count > 0 && IconOf(ads) != null) OnEnable();
    }

    private Sprite? IconOf(AdManager ads)
    {
        int i = (int)Advertisementgames;
        if (i >= ads.MgLinkToList.Count) i = 0;
        return i < ads.MgImgList.Count ? ads.MgImgList[i] : null;
    }

    protected override void OnEnable()
    {
        waitingForIcon = false;
        try
        {
            Refresh();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Warning("--------- Internal Advertisement Got Error =" + e.Message);
            SetShown(false);
        }
    }

    private void Refresh()
    {
        var ads = AdManager.instance;
        if (!ads.Alive() || ads.IsMoreGamesOn == 0 || ads.MgLinkToList.Count == 0 || ads.MgImgList.Count == 0)
        {
            // the page may have opened before the configuration was read: the tile looks again when it has an icon
            waitingForIcon = ads.Alive();
            SetShown(false);
            return;
        }
        Gameindexvalue = (int)Advertisementgames;
        if (Gameindexvalue >= ads.MgLinkToList.Count) Gameindexvalue = 0;
        for (int i = 0; i < ads.MgLinkToList.Count && i < Gamenavigationlinks.Length; i++) Gamenavigationlinks[i] = ads.MgLinkToList[i];
        var icon = IconOf(ads);
        if (icon == null)
        {
            Log.Info("------ MoreGame Image not loaded yet");
            waitingForIcon = true;
            SetShown(false);
            return;
        }
        if (Gameimage.Alive()) Gameimage.Sprite = icon;
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (Shown is { } o && o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>The tile's tap.</summary>
    public void Advertisementgamesbuttonclicked()
    {
        if (Gameindexvalue < 0 || Gameindexvalue >= Gamenavigationlinks.Length) return;
        var link = Gamenavigationlinks[Gameindexvalue];
        if (AdManager.instance.Alive()) AdManager.instance.OpenLink(link);
        else Runtime.GetService<IDevice>()?.OpenUrl(link);
    }
}
