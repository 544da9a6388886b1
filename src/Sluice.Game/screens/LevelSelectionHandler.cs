using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The level grid of the level-selection page: pages of level buttons in a sliding container, a page
/// indicator per page, and an offer to unlock the next level for a video. Button i (from 0) is level i + 1
/// and can be pressed once that level is unlocked; each display slides to the page of the highest
/// unlocked level.
/// </summary>
public sealed class LevelSelectionHandler : Component
{
    public static LevelSelectionHandler? Instance { get => GameRun.Current.LevelSelectionHandler; set => GameRun.Current.LevelSelectionHandler = value; }

    public GameObject[] LevelSet = Array.Empty<GameObject>();

    /// <summary>The page indicators, one per page; the shown page's indicator looks "on".</summary>
    public UIImage[] Progression = Array.Empty<UIImage>();

    /// <summary>How an indicator looks on the shown page and on the others (the sprite is optional: the
    /// look is the colour when the game has no indicator picture).</summary>
    public Sprite? OnPage, OffPage;
    public Color OnColor = Color.Hex("#FFD23F");
    public Color OffColor = Color.Hex("#FFFFFF66");

    public UIButton[] LvlBtns = Array.Empty<UIButton>();
    public UIText? LevelToUnlock;
    public RectTransform? Content;

    private int levelUnlocked;

    /// <summary>Where the container stands for each page: the pages are laid out at these offsets.</summary>
    public static readonly float[] PageOffsets = { 0f, -585f, -1170f, -1745f, -2343f };

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => DisplayLevels();

    /// <summary>The page that holds level <paramref name="levelUnlocked"/>, or null past the last page.</summary>
    public static int? PageOf(int levelUnlocked) => levelUnlocked switch
    {
        <= 16 => 0,
        <= 32 => 1,
        <= 48 => 2,
        <= 60 => 3,
        <= 70 => 4,
        _ => null,
    };

    public void DisplayLevels()
    {
        levelUnlocked = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
        if (LevelToUnlock.Alive()) LevelToUnlock.Text = (levelUnlocked + 1).ToString();
        for (int i = 0; i < LvlBtns.Length; i++)
        {
            if (!LvlBtns[i].Alive()) continue;
            bool open = i < levelUnlocked;
            LvlBtns[i].Interactable = open;
            // a locked level shows its padlock instead of its number; the level to play next is marked
            ShowPart(LvlBtns[i], "Lock", !open);
            ShowPart(LvlBtns[i], "Number", open);
            ShowPart(LvlBtns[i], "Current", i == levelUnlocked - 1);
        }

        if (PageOf(levelUnlocked) is not { } page) return;
        if (page == 0)
        {
            SetProgression(0);
            if (Content.Alive()) Content.AnchoredPosition = Vector2.Zero;
            return;
        }
        if (Content.Alive()) Content.AnchoredPosition = new Vector2(PageOffsets[page], 0f);
        SetProgression(page);
    }

    private static void ShowPart(UIButton button, string part, bool shown)
    {
        var t = button.Transform.Find(part);
        if (t != null && t.GameObject.ActiveSelf != shown) t.GameObject.SetActive(shown);
    }

    /// <summary>A page indicator (or a page arrow): that page is marked and the grid slides to it.</summary>
    public void ProgressionBtnClick(int i)
    {
        SetProgression(i);
        if (Content.Alive() && i >= 0 && i < PageOffsets.Length) Content.AnchoredPosition = new Vector2(PageOffsets[i], 0f);
    }

    public void SetProgression(int j)
    {
        for (int i = 0; i < LevelSet.Length; i++)
        {
            if (LevelSet[i].Alive()) LevelSet[i].SetActive(true);
            if (i >= Progression.Length || !Progression[i].Alive()) continue;
            bool on = i == j;
            var sprite = on ? OnPage : OffPage;
            if (sprite != null) Progression[i].Sprite = sprite;
            Progression[i].Color = on ? OnColor : OffColor;
        }
    }

    /// <summary>The page arrows: the page before or after the one shown.</summary>
    public void NextPage() => ProgressionBtnClick(Math.Min(ShownPage() + 1, Math.Max(0, LevelSet.Length - 1)));

    public void PreviousPage() => ProgressionBtnClick(Math.Max(ShownPage() - 1, 0));

    public int ShownPage()
    {
        if (!Content.Alive()) return 0;
        float x = Content.AnchoredPosition.X;
        int best = 0;
        for (int i = 1; i < PageOffsets.Length; i++)
            if (MathF.Abs(PageOffsets[i] - x) < MathF.Abs(PageOffsets[best] - x)) best = i;
        return best;
    }

    /// <summary>The level buttons: the ad orchestrator carries the pick into the game scene.</summary>
    public void LevelSelect(int level)
    {
        if (level < 1 || level > LvlBtns.Length || !LvlBtns[level - 1].Alive() || !LvlBtns[level - 1].IsInteractable) return;
        var ads = AdManager.instance;
        if (ads.Alive()) ads.LevelSelect(level);
        else Log.Warning($"No ad orchestrator to open level {level}");
    }

    /// <summary>The unlock-next-level button: a rewarded video, paid through <see cref="UnlockLvelReward"/>.</summary>
    public void SkipLvl()
    {
        var adapter = admanager.instance;
        if (adapter.Alive()) adapter.ShowRewardedVideAdGeneric(4);
        else Log.Info("No ad adapter: the unlock video is skipped");
    }

    /// <summary>A watched unlock video opens the next level.</summary>
    public void UnlockLvelReward()
    {
        Prefs.SetInt(StoreManager.LEVELS_UNLOCK, levelUnlocked + 1);
        DisplayLevels();
    }
}
