using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>The page manager's level complete page: the level's number and its place in the current block of five.</summary>
public sealed class LevelCompletePage : Component
{
    public UIText? LevelNo;
    public UIImage[] AllPointer = Array.Empty<UIImage>();

    /// <summary>[0] a passed level, [1] a level still ahead in the block.</summary>
    public Sprite?[] PointerSprite = new Sprite?[2];

    /// <summary>Tints standing in for the two pointer pictures when they are not set.</summary>
    public Color PassedColor = Color.Hex("#FFD23F");
    public Color PendingColor = Color.Hex("#FFFFFF55");

    public UIImage? LevelProgressBar;

    public void Open()
    {
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayBgSound(sound.Lc, false);
        if (Levelshandler.Obj.Alive()) Levelshandler.Obj.HideLevel();
        GameObject.SetActive(true);
        int level = Levelshandler.Levelnumber;
        if (LevelNo.Alive()) LevelNo.Text = "Level-" + level;
        StoreManager.RaiseUnlock(level);
        int r = level % 5;
        Log.Info(r + ":==");
        for (int i = 0; i < AllPointer.Length; i++)
        {
            if (!AllPointer[i].Alive()) continue;
            bool passed = i < r;
            var sprite = PointerSprite.Length > (passed ? 0 : 1) ? PointerSprite[passed ? 0 : 1] : null;
            if (sprite != null) AllPointer[i].Sprite = sprite;
            AllPointer[i].Color = passed ? PassedColor : PendingColor;
        }
        if (LevelProgressBar.Alive()) LevelProgressBar.FillAmount = r * 0.25f;
    }

    public void Close() => GameObject.SetActive(false);

    public void Next()
    {
        Levelshandler.Levelnumber++;
        Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
    }
}

/// <summary>The page manager's level fail page.</summary>
public sealed class LevelFailPage : Component
{
    public void Open()
    {
        if (Levelshandler.Obj.Alive()) Levelshandler.Obj.HideLevel();
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayBgSound(sound.LF, false);
        GameObject.SetActive(true);
    }

    public void Close() => GameObject.SetActive(false);

    public void Retry() => Runtime.Scenes.LoadSceneAsync(Runtime.Scenes.ActiveScene.Name);
}

/// <summary>The page manager's pause page: the game stands still while it shows.</summary>
public sealed class PausePage : Component
{
    public void Open()
    {
        GameObject.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void ContinueTheGame() => Close();

    public void Retry()
    {
        Close();
        if (UIManager.Obj.Alive()) UIManager.Obj.ShowLevelFailPage();
    }
}

/// <summary>The page manager's game-scene side: the in-game music and the two result pages.</summary>
public sealed class UIcontrol : Component
{
    public LevelCompletePage? LCset;
    public LevelFailPage? LFset;

    private bool firstEnable = true;

    protected override void OnEnable()
    {
        if (!firstEnable) return;
        firstEnable = false;
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayBgSound(sound.InGame, true);
    }

    public void Showlevelcomplete()
    {
        if (LCset.Alive()) LCset.Open();
    }

    public void Showlevelfail()
    {
        if (LFset.Alive()) LFset.Open();
    }
}
