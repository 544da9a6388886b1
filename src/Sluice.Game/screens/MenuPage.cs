using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>The main menu: play on from the highest unlocked level, or go to the levels, characters or settings.</summary>
public sealed class MenuPage : Component
{
    /// <summary>The level-selection page the start button opens.</summary>
    public GameObject? LevelSelection;

    /// <summary>Names the level the play button continues with.</summary>
    public UIText? LevelNum;

    /// <summary>The menu's coin counter, refreshed whenever the menu comes back (a hero may have been bought).</summary>
    public UpdateMyCoins? Coins;

    /// <summary>The picture of the chosen hero, from the pictures of every character.</summary>
    public UIRawImage? Hero;
    public CharacterPreview? Preview;

    protected override void OnEnable()
    {
        // the level Play opens: after the last level's Next the stored unlock is one past it, and the last level shows
        if (LevelNum.Alive()) LevelNum.Text = "Level " + LevelCatalog.Of(Runtime).LevelShownFor(Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1));
        if (Coins.Alive()) Coins.UpdateCoins();
        int hero = StoreManager.Characterselected >= 1 ? StoreManager.Characterselected : StoreManager.Gethighestcharacterunlocked;
        if (Preview.Alive()) Preview.Show(Hero, hero);
    }

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    public void StartGame()
    {
        Log.Info("load ingame here...");
        if (LevelSelection.Alive()) LevelSelection.SetActive(true);
        Close();
    }

    /// <summary>The play button: the game scene through the loading page, at the highest unlocked level.</summary>
    public void PlayGame() => SceneLoads.LoadGame();
}
