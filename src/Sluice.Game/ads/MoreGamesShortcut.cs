using Sluice.Engine;

namespace Sluice.Game;

/// <summary>A result page's button to the more-games list: it shows only while the list has games, and opens it
/// through the orchestrator, which lives in the other scene.</summary>
public sealed class MoreGamesShortcut : Component
{
    /// <summary>What shows and hides (the component's own object stays on, so it is asked again each time its page shows).</summary>
    public GameObject? Button;

    protected override void OnEnable()
    {
        var ads = AdManager.instance;
        bool games = ads.Alive() && ads.MgImgList.Count > 0 && MoreGamesHandler.instance.Alive();
        if (Button.Alive() && Button.ActiveSelf != games) Button.SetActive(games);
    }

    public void Open()
    {
        if (AdManager.instance.Alive()) AdManager.instance.ShowLCMoreGames();
    }
}
