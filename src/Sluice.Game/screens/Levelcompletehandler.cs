using System.Collections;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Particles;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The level complete page. The HUD opens it after the stars of a win: it pays the level's coins, shows the
/// progress through the current block of five levels, plays its own stars and leads on to the next level, a
/// replay, the menu, the boss-fight title before every fifth level, or the chest box with three keys. After
/// the last level its congratulations page offers to start again from level 1.
/// </summary>
public sealed class Levelcompletehandler : Component
{
    private static Levelcompletehandler? instance { get => GameRun.Current.Levelcompletehandler; set => GameRun.Current.Levelcompletehandler = value; }
    public static Levelcompletehandler? Instance => instance;

    public const int LevelCoins = 500;
    public const int VideoCoins = 1000;

    /// <summary>Levels in a block; the last of each block is a boss fight.</summary>
    public const int BlockSize = 5;

    public GameObject? Nextbutton;
    public GameObject? Bossfightbutton;
    public GameObject? ChestBoxButton;

    /// <summary>The rewarded-video offer; its animator wakes up with the stars.</summary>
    public GameObject? WatchVideoBtn;

    public GameObject? Effect;
    public UIImage? ChestBoxImg;
    public GameObject? CongratulationsPage;

    /// <summary>Holds the video offer; hidden once its reward is paid.</summary>
    public GameObject? CoinPanel;

    /// <summary>The looks of a progress mark: a level of the block done, still to come, and the one up next.
    /// The marks take the colours of these images.</summary>
    public UIImage? Completedimg, Pendingimg, Nextlevelimg;

    /// <summary>Progress marks of the first four levels of the block.</summary>
    public UIImage[] Alllevelimgs = Array.Empty<UIImage>();

    public UIText? Levelnumbertext;
    public UIText? Rewardtext;
    public GameObject[] AllStars = Array.Empty<GameObject>();
    public UIImage? FillBar;

    /// <summary>Button animators; one is woken at random to draw the eye.</summary>
    public Animator[] AllButtons = Array.Empty<Animator>();

    public UIText? Availablecoinstext;

    // one payment per won level: the page is opened once per load of the game scene, and a second opening
    // (a repeated callback) shows it without paying again
    private bool paid;

    // the first of the leaving buttons wins; a second tap before the scene reloads must not advance again
    private bool leaving;

    // the level this page celebrates: the leaving buttons advance the level number before the teaser's check
    private int completedLevel;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
        if (CongratulationsPage.Alive()) CongratulationsPage.SetActive(false);
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => ShowProgress();

    /// <summary>Buttons, block progress, key bar and captions for the current level.</summary>
    private void ShowProgress()
    {
        int level = Levelshandler.Levelnumber;
        int r = level % BlockSize;

        bool boss = level >= 1 && (level + 1) % BlockSize == 0;
        if (Nextbutton.Alive()) Nextbutton.SetActive(false);
        if (Bossfightbutton.Alive()) Bossfightbutton.SetActive(false);
        if (boss && Bossfightbutton.Alive()) Bossfightbutton.SetActive(true);
        else if (!boss && Nextbutton.Alive()) Nextbutton.SetActive(true);

        if (FillBar.Alive()) FillBar.FillAmount = r * 0.25f;
        Checkchestboxstatus();

        for (int i = 0; i < Alllevelimgs.Length; i++) Look(i, Pendingimg);
        if (r == 0)
        {
            for (int i = 0; i < Alllevelimgs.Length && i < 4; i++) Look(i, Completedimg);
        }
        else
        {
            for (int i = 0; i < r && i < Alllevelimgs.Length; i++) Look(i, Completedimg);
            if (r <= 3) Look(r, Nextlevelimg);
        }

        if (Levelnumbertext.Alive()) Levelnumbertext.Text = "LEVEL " + level;
        if (Rewardtext.Alive()) Rewardtext.Text = VideoCoins.ToString();
        Checkavailablecoins();
    }

    private void Look(int mark, UIImage? look)
    {
        if (mark < 0 || mark >= Alllevelimgs.Length || !Alllevelimgs[mark].Alive() || !look.Alive()) return;
        var image = Alllevelimgs[mark];
        image.Sprite = look.Sprite;
        image.Color = look.Color;
        image.Gradient = look.Gradient;
        image.GradientTop = look.GradientTop;
        image.GradientBottom = look.GradientBottom;
        image.OutlineColor = look.OutlineColor;
        image.OutlineWidth = look.OutlineWidth;
        // a mark may carry a symbol per look (a tick when done): the child named like the look shows
        foreach (var child in image.Transform.Children)
            if (child.GameObject.Name is "Completed" or "Pending" or "Next")
                child.GameObject.SetActive(child.GameObject.Name == look.GameObject.Name);
    }

    /// <summary>Shows the page after a win: pays the level, plays the stars and reports the page.</summary>
    public void Open()
    {
        foreach (var star in AllStars)
            if (star.Alive()) star.SetActive(false);
        if (Effect.Alive()) Effect.SetActive(false);
        GameObject.SetActive(true);

        int level = Levelshandler.Levelnumber;
        completedLevel = level;
        if (CongratulationsPage.Alive()) CongratulationsPage.SetActive(level >= Levelshandler.LevelCount);

        if (!paid)
        {
            paid = true;
            // The win earns the next level, its coins and, every third level, the HUD's key. They are one
            // change of the store: a game closed at any moment has all of them or none, so it neither starts
            // on the next level without the coins nor pays a level it will replay. Storing the unlock now means
            // a game closed on this page starts on the next level.
            Prefs.Batch(() =>
            {
                var hud = IngameUIhandler.Instance;
                if (hud.Alive()) hud.StoreEarnedKey();
                StoreManager.RaiseUnlock(level);
                StoreManager.ADDCOINS(LevelCoins);
            });
        }
        else Log.Warning($"The level complete page opened again for level {level}; it was paid already");
        RefreshCoins();

        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayBgSound(sound.Lc, false);

        StopSequence(nameof(ShowStars));
        RunSequence(nameof(ShowStars));
        AdCalls.Report(PageType.LCPage);

        Cancel(nameof(RandomTween));
        bool chest = Prefs.GetInt(StoreManager.KEYS, 0) == IngameUIhandler.MaxKeys;
        if (ChestBoxButton.Alive()) ChestBoxButton.SetActive(chest);
        if (!chest) Schedule(nameof(RandomTween), 3f);

        Cancel(nameof(CheckNewCharacterUlock));
        Schedule(nameof(CheckNewCharacterUlock), 2f);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The page's stars: a moment after it opens, the celebration and one star every half second.</summary>
    public IEnumerator ShowStars()
    {
        yield return Wait.Seconds(1f);
        if (Effect.Alive()) Effect.SetActive(true);
        var wobble = WatchVideoBtn.Alive() ? WatchVideoBtn.GetComponent<Animator>() : null;
        if (wobble != null) wobble.Enabled = true;

        var sound = SoundManager.Obj;
        for (int i = 0; i < AllStars.Length; i++)
        {
            var star = AllStars[i];
            if (!star.Alive()) continue;
            // each star grows in by its own entrance as it is shown
            star.SetActive(true);
            if (sound.Alive()) sound.PlayStar(i);
            yield return Wait.Seconds(0.5f);
            foreach (var burst in star.GetComponentsInChildren<UIBurst>()) burst.Play();
            foreach (var emitter in star.GetComponentsInChildren<ParticleEmitter>()) emitter.Play();
        }
    }

    // ---- leaving the page ------------------------------------------------------------------------

    /// <summary>True for the first leaving button pressed; every later press is ignored.</summary>
    private bool BeginLeaving()
    {
        if (leaving)
        {
            Log.Info("The level complete page is already on its way out");
            return false;
        }
        leaving = true;
        return true;
    }

    /// <summary>The next level is unlocked when this was the furthest reached; then the level advances.</summary>
    private static void AdvanceLevel()
    {
        StoreManager.RaiseUnlock(Levelshandler.Levelnumber);
        Levelshandler.Levelnumber++;
    }

    public void Nextbuttonfunc()
    {
        if (!BeginLeaving()) return;
        AdCalls.UpgradeGate(() =>
        {
            AdvanceLevel();
            SceneLoads.LoadGame();
            Close();
            AdCalls.Report(PageType.LC);
        });
    }

    public void Retrybuttonfunc()
    {
        if (!BeginLeaving()) return;
        AdCalls.UpgradeGate(() =>
        {
            SceneLoads.ReplayLevel();
            Close();
            AdCalls.Report(PageType.LC);
        });
    }

    public void HomeBtn()
    {
        if (!BeginLeaving()) return;
        AdCalls.UpgradeGate(() =>
        {
            AdvanceLevel();
            Close();
            AdCalls.Report(PageType.LC);
        });
        Time.TimeScale = 1f;
        SceneLoads.LoadMenu();
    }

    public void Bossfightbuttonfunc()
    {
        if (!BeginLeaving()) return;
        AdCalls.UpgradeGate(() =>
        {
            AdvanceLevel();
            OpenBossFight();
            Close();
        });
        Close();
        OpenBossFight();
    }

    private static void OpenBossFight()
    {
        var boss = Bossfighthandler.Instance;
        if (boss.Alive()) boss.Open();
        else SceneLoads.LoadGame(); // without its title page the boss level simply loads
    }

    /// <summary>The congratulations page's reset: the game starts over at level 1; coins and characters stay.</summary>
    public void ResetLevel()
    {
        if (!BeginLeaving()) return;
        AdCalls.UpgradeGate(() =>
        {
            Levelshandler.Levelnumber = 1;
            Prefs.SetInt(StoreManager.LEVELS_UNLOCK, 1);
            SceneLoads.LoadGame();
            if (CongratulationsPage.Alive()) CongratulationsPage.SetActive(false);
            Close();
            AdCalls.Report(PageType.LC);
        });
    }

    // ---- chest box and video -----------------------------------------------------------------------

    public void OpenChestBox()
    {
        if (Prefs.GetInt(StoreManager.KEYS, 0) != IngameUIhandler.MaxKeys) return;
        var chest = Chestboxhandler.Instance;
        if (!chest.Alive())
        {
            // without its page the keys stay where they are, and the button with them
            Log.Warning("The level complete page has no chest box to open");
            return;
        }
        chest.Open();
        if (ChestBoxButton.Alive()) ChestBoxButton.SetActive(false);
    }

    /// <summary>The video offer: the adapter pays through <see cref="GiveReward"/> once a video was watched.</summary>
    public void ShowRewardedVideoAd() => AdCalls.RewardedVideo(0);

    /// <summary>Called by the ad adapter for a watched level-complete video.</summary>
    public void GiveReward()
    {
        StoreManager.ADDCOINS(VideoCoins);
        if (CoinPanel.Alive()) CoinPanel.SetActive(false);
        RefreshCoins();
    }

    public void Checkchestboxstatus()
    {
        if (ChestBoxImg.Alive())
            ChestBoxImg.FillAmount = Maths.Clamp01(Prefs.GetInt(StoreManager.KEYS, 0) / (float)IngameUIhandler.MaxKeys);
    }

    public void Checkavailablecoins()
    {
        if (Availablecoinstext.Alive()) Availablecoinstext.Text = StoreManager.GET_COINS().ToString();
    }

    private void RefreshCoins()
    {
        Checkavailablecoins();
        var counter = UpdateMyCoins.Obj;
        if (counter.Alive()) counter.UpdateCoins();
    }

    /// <summary>Wakes the animator of one shown button, picked at random.</summary>
    public void RandomTween()
    {
        if (!AllButtons.Any(b => b.Alive() && b.GameObject.ActiveInHierarchy)) return;
        while (true)
        {
            var pick = AllButtons[Random.Shared.Next(AllButtons.Length)];
            if (!pick.Alive()) continue;
            pick.Enabled = true;
            if (pick.GameObject.ActiveInHierarchy) return;
        }
    }

    /// <summary>After a boss level the new-character teaser would open; it is not in the game yet.</summary>
    public void CheckNewCharacterUlock()
    {
        // the completed level, not the current number: the boss button has already moved that on to the boss level
        if (completedLevel % BlockSize == 0 && UnlockNewCharacter.Instance.Alive()) UnlockNewCharacter.Instance.Open();
    }

    public void ShowMiniAd() { }
}
