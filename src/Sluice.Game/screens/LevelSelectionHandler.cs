using System.Globalization;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The level grid of the level-selection page: a button for every level of the game, in pages that slide in a
/// container, a page indicator per page, and an offer to unlock the next level for a video. Button i (from 0)
/// is level i + 1 and can be pressed once that level is unlocked; each display slides to the page of the
/// highest unlocked level.
///
/// The page's content writes one page, one button and one indicator; the grid makes the rest from them when it
/// is created, as many as the game's level set has levels (<see cref="LevelCatalog"/>), so a level added to the
/// game is a button here without any change to the page.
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

    /// <summary>The offer to unlock the next level for a video; hidden once every level is open (there is none to unlock).</summary>
    public GameObject? UnlockOffer;

    public RectTransform? Content;

    /// <summary>Level buttons on one page.</summary>
    public int LevelsPerPage = 16;

    /// <summary>How far apart the pages lie in the container, and the indicators under them (reference pixels).</summary>
    public float PageWidth = 585f;
    public float DotSpacing = 76f;

    /// <summary>How many levels the grid shows; the game's level set decides when 0.</summary>
    public int LevelCount;

    private int levelUnlocked;

    protected override void OnCreate()
    {
        Instance = this;
        BuildGrid();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => DisplayLevels();

    /// <summary>Where the container stands to show page <paramref name="page"/>.</summary>
    public float PageOffset(int page) => -page * PageWidth;

    public int PageCount => Math.Max(1, LevelSet.Length);

    /// <summary>The page that holds level <paramref name="level"/>: a level past the last one is on the last page.</summary>
    public int PageOf(int level) => Math.Clamp((Math.Max(level, 1) - 1) / Math.Max(1, LevelsPerPage), 0, PageCount - 1);

    /// <summary>
    /// Makes a button for every level from the first one written, filling pages of <see cref="LevelsPerPage"/> made
    /// from the first page, with an indicator for each from the first one; whatever else the content wrote is
    /// taken away, so the grid never offers a level the game does not have.
    /// </summary>
    private void BuildGrid()
    {
        int count = LevelCount > 0 ? LevelCount : LevelCatalog.Of(Runtime).Count;
        if (count <= 0 || LvlBtns.Length == 0 || !LvlBtns[0].Alive() || LevelSet.Length == 0 || !LevelSet[0].Alive()) return;
        var button = LvlBtns[0];
        var page = LevelSet[0];
        var dot = Progression.Length > 0 && Progression[0].Alive() ? Progression[0] : null;
        foreach (var extra in LvlBtns.Skip(1).Where(b => b.Alive())) Remove(extra.GameObject);
        foreach (var extra in LevelSet.Skip(1).Where(p => p.Alive())) Remove(extra);
        foreach (var extra in Progression.Skip(1).Where(d => d.Alive())) Remove(extra.GameObject);

        int pages = (count + Math.Max(1, LevelsPerPage) - 1) / Math.Max(1, LevelsPerPage);
        // the pages are copies of the first one made while it is empty
        var holder = button.Transform.Parent;
        button.Transform.SetParent(Transform, false);
        var pageList = new List<GameObject> { page };
        var at = page.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        for (int p = 1; p < pages; p++)
        {
            var copy = GameObject.Instantiate(page, page.Transform.Parent);
            copy.Name = $"Page{p + 1}";
            if (copy.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(at.X + p * PageWidth, at.Y);
            pageList.Add(copy);
        }
        button.Transform.SetParent(holder ?? page.Transform, false);

        var buttons = new List<UIButton>();
        for (int i = 0; i < count; i++)
        {
            var b = i == 0 ? button : GameObject.Instantiate(button.GameObject, pageList[i / LevelsPerPage].Transform).GetComponent<UIButton>()!;
            if (i == 0 && b.Transform.Parent != pageList[0].Transform) b.Transform.SetParent(pageList[0].Transform, false);
            Number(b, i + 1);
            buttons.Add(b);
        }
        LvlBtns = buttons.ToArray();
        LevelSet = pageList.ToArray();

        if (dot != null)
        {
            var dots = new List<UIImage>();
            var dotAt = dot.GetComponent<RectTransform>();
            for (int p = 0; p < pages; p++)
            {
                var d = p == 0 ? dot : GameObject.Instantiate(dot.GameObject, dot.Transform.Parent).GetComponent<UIImage>()!;
                d.GameObject.Name = $"Dot{p + 1}";
                if (d.GetComponent<RectTransform>() is { } rect && dotAt != null)
                    rect.AnchoredPosition = new Vector2((p - (pages - 1) / 2f) * DotSpacing, dotAt.AnchoredPosition.Y);
                Argue(d.GetComponent<UIButton>(), nameof(ProgressionBtnClick), p.ToString(CultureInfo.InvariantCulture));
                dots.Add(d);
            }
            Progression = dots.ToArray();
        }
    }

    private static void Remove(GameObject go)
    {
        go.SetActive(false);
        GameObject.Destroy(go);
    }

    /// <summary>Makes <paramref name="button"/> the button of level <paramref name="level"/>: its name, its caption, its call.</summary>
    private void Number(UIButton button, int level)
    {
        var text = level.ToString(CultureInfo.InvariantCulture);
        button.GameObject.Name = "Level" + text;
        if (button.Transform.Find("Number")?.GameObject.GetComponent<UIText>() is { } caption) caption.Text = text;
        Argue(button, nameof(LevelSelect), text);
    }

    /// <summary>Gives the button's call to <paramref name="method"/> the argument <paramref name="argument"/>, in a
    /// binding of its own (a copied button must not share its original's).</summary>
    private static void Argue(UIButton? button, string method, string argument)
    {
        if (button == null) return;
        button.Bindings = button.Bindings
            .Select(b => new ButtonBinding { Target = b.Target, Component = b.Component, Method = b.Method, Argument = b.Method == method ? argument : b.Argument })
            .ToList();
    }

    public void DisplayLevels()
    {
        levelUnlocked = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
        if (LevelToUnlock.Alive()) LevelToUnlock.Text = (levelUnlocked + 1).ToString();
        if (UnlockOffer.Alive() && LvlBtns.Length > 0) UnlockOffer.SetActive(levelUnlocked < LvlBtns.Length);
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

        int page = PageOf(levelUnlocked);
        if (Content.Alive()) Content.AnchoredPosition = new Vector2(PageOffset(page), 0f);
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
        if (i < 0 || i >= PageCount) return;
        SetProgression(i);
        if (Content.Alive()) Content.AnchoredPosition = new Vector2(PageOffset(i), 0f);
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
    public void NextPage() => ProgressionBtnClick(Math.Min(ShownPage() + 1, PageCount - 1));

    public void PreviousPage() => ProgressionBtnClick(Math.Max(ShownPage() - 1, 0));

    public int ShownPage()
    {
        if (!Content.Alive()) return 0;
        float x = Content.AnchoredPosition.X;
        return Math.Clamp((int)MathF.Round(-x / Math.Max(1f, PageWidth)), 0, PageCount - 1);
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
