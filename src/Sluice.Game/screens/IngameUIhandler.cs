using System.Collections;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Particles;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The heads-up display of the game scene and the gate through which every level ends: the hero calls
/// <see cref="ShowLevelCompletePage"/> once on reaching the goal, and a death schedules
/// <see cref="ShowLevelFailPage"/> by name. It shows the level number and the chest-box keys and holds the
/// pause panel and the HUD buttons.
/// </summary>
public sealed class IngameUIhandler : Component, IBackKeyHandler
{
    private static IngameUIhandler? instance { get => GameRun.Current.IngameUIhandler; set => GameRun.Current.IngameUIhandler = value; }
    public static IngameUIhandler? Instance => instance;

    /// <summary>Seconds between the stars of a win; the level complete page follows the third.</summary>
    public const float StarInterval = 0.5f;

    /// <summary>Game seconds the pause panel shows before the game behind it freezes.</summary>
    public const float FreezeDelay = 2f;

    public const int MaxKeys = 3;

    public GameObject? SkipButton;
    public GameObject? PausePanel;
    public GameObject? FailTimmerPanel;

    /// <summary>The key that flies into its slot when one is earned; its children hold its sparkle.</summary>
    public GameObject? KeySpawn;

    /// <summary>The key slots in order: slot k shows while more than k keys are held.</summary>
    public UIImage[] Allkeys = Array.Empty<UIImage>();

    /// <summary>Keys held, mirrored from "GameKeys"; the value set in the scene is the count a fresh install starts with.</summary>
    public int Keycount;

    public UIImage[] Allstars = Array.Empty<UIImage>();
    public UIText? Currentlevelnumbertext;

    // raised by a watched skip video; the next frame skips the level
    private bool skipRequested;

    // a level ends once: a second win call, or a death after the win (or a win after the death), would
    // pay or unlock a second time
    private bool ended;

    // the key of a win waits for the level complete page, which stores it with the win's coins and unlock
    private bool keyToStore;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable() => BackKey.Register(this);

    protected override void OnDisable() => BackKey.Unregister(this);

    int IBackKeyHandler.BackKeyOrder => BackKey.GamePageOrder;

    /// <summary>The back key closes the settings page, then the pause panel (the game goes on).</summary>
    bool IBackKeyHandler.OnBackKey()
    {
        var settings = Settingspagehandler.Instance;
        if (settings.Alive() && settings.GameObject.ActiveInHierarchy && settings.GameObject.Runtime == Runtime)
        {
            settings.Close();
            return true;
        }
        if (PausePanel.Alive() && PausePanel.ActiveInHierarchy)
        {
            ResumeBtn();
            return true;
        }
        return false;
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The level set picks the level number while it is created, and it may come after the HUD in the scene:
    // the start-up steps wait until every object of the scene exists.
    protected override void OnStart()
    {
        if (Currentlevelnumbertext.Alive()) Currentlevelnumbertext.Text = "Level " + Levelshandler.Levelnumber;

        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayBgSound(sound.InGame, true);

        if (Prefs.HasKey(StoreManager.KEYS)) Keycount = Prefs.GetInt(StoreManager.KEYS, 0);
        else Prefs.SetInt(StoreManager.KEYS, Keycount);
        Showkeys();

        if (Levelshandler.Levelnumber >= Levelshandler.LevelCount && SkipButton.Alive()) SkipButton.SetActive(false);

        if (AdManager.instance.Alive())
        {
            AdManager.instance.RunActions(PageType.InGame, Levelshandler.Levelnumber, 0);
            AdManager.instance.HideBanner();
        }
    }

    protected override void OnUpdate()
    {
        if (!skipRequested) return;
        skipRequested = false;
        SkipByVideo();
    }

    /// <summary>A watched skip video: the level ends here, unlocking the next one, which loads after the skip overlay.</summary>
    private void SkipByVideo()
    {
        ended = true;
        if (PausePanel.Alive()) PausePanel.SetActive(false);
        if (FailTimmerPanel.Alive()) FailTimmerPanel.SetActive(false);
        Time.TimeScale = 1f;
        var skip = SkipLevel.Instance;
        if (skip.Alive()) skip.Open();
        else
        {
            Log.Warning("There is no skip overlay; the next level loads at once");
            SkipLevel.Skip();
        }
    }

    // ---- level end -------------------------------------------------------------------------------

    /// <summary>The hero reached the goal: stars, a key on every third level, then the level complete page.</summary>
    public void ShowLevelCompletePage()
    {
        if (ended) return;
        ended = true;
        AdCalls.RateGate(Win);
    }

    /// <summary>The hero died two seconds ago: the fail timer panel takes over.</summary>
    public void ShowLevelFailPage()
    {
        if (ended) return;
        ended = true;
        if (FailTimmerPanel.Alive()) FailTimmerPanel.SetActive(true);
        else Log.Warning("The HUD has no fail panel to show");
    }

    private void Win()
    {
        RunSequence(StarSequence());

        if (Levelshandler.Levelnumber % 3 != 0) return;
        int before = Keycount;
        Keycount++;
        if (before is >= 0 and < MaxKeys) RunSequence(nameof(ShowKeyEffect));
        Keycount = Math.Clamp(Keycount, 0, MaxKeys);
        keyToStore = true;
    }

    /// <summary>Stores the key count a win has earned, once; the level complete page calls it inside the win's
    /// single change of the store, so a game closed at any moment keeps the key with the coins and the unlock or none of them.</summary>
    internal void StoreEarnedKey()
    {
        if (!keyToStore) return;
        keyToStore = false;
        Prefs.SetInt(StoreManager.KEYS, Keycount);
    }

    private IEnumerator StarSequence()
    {
        for (int i = 0; i < 3; i++)
        {
            Showstars(i);
            yield return Wait.Seconds(StarInterval);
        }
        OpenLevelCompletePage();
    }

    private void OpenLevelCompletePage()
    {
        var page = Levelcompletehandler.Instance;
        if (page.Alive()) page.Open();
        else StoreEarnedKey();
    }

    /// <summary>Pops HUD star <paramref name="i"/> in with its sparkle and its sound.</summary>
    public void Showstars(int i)
    {
        if (i < 0 || i >= Allstars.Length || !Allstars[i].Alive()) return;
        var star = Allstars[i].GameObject;
        star.SetActive(true);
        PlayEffects(star);
        Tween.PunchScale(star, new Vector3(3f, 3f, 0f), 0.5f).SetEase(Ease.InElastic);
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayStar(i);
    }

    /// <summary>Shows the first <see cref="Keycount"/> key slots and hides the rest.</summary>
    public void Showkeys()
    {
        foreach (var key in Allkeys)
            if (key.Alive()) key.GameObject.SetActive(false);
        int shown = Math.Min(Keycount, Allkeys.Length);
        for (int k = 0; k < shown; k++)
            if (Allkeys[k].Alive()) Allkeys[k].GameObject.SetActive(true);
    }

    /// <summary>The earned key appears, flies into its slot shrinking away, and the slot lights up.</summary>
    public IEnumerator ShowKeyEffect()
    {
        if (!KeySpawn.Alive()) yield break;
        KeySpawn.SetActive(true);
        yield return Wait.Seconds(0.1f);

        PlayEffects(KeySpawn);
        int slot = Math.Clamp(Keycount - 1, 0, Math.Max(0, Allkeys.Length - 1));
        if (slot < Allkeys.Length && Allkeys[slot].Alive())
            Tween.Move(KeySpawn, Allkeys[slot].Transform.Position, 1f).SetEase(Ease.InSine);
        Tween.Scale(KeySpawn, 0f, 1f).SetEase(Ease.InSine);
        yield return Wait.Seconds(1f);

        KeySpawn.SetActive(false);
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.Coins, false, 1f);
        Showkeys();
    }

    private static void PlayEffects(GameObject root)
    {
        foreach (var burst in root.GetComponentsInChildren<UIBurst>()) burst.Play();
        foreach (var emitter in root.GetComponentsInChildren<ParticleEmitter>()) emitter.Play();
    }

    // ---- HUD and pause panel buttons -----------------------------------------------------------

    public void PauseGame()
    {
        if (PausePanel.Alive()) PausePanel.SetActive(true);
        AdCalls.Interstitial();
        StopSequence(nameof(StopGame));
        RunSequence(nameof(StopGame));
    }

    /// <summary>Lets the panel settle over a still-moving game, then freezes everything behind it.</summary>
    public IEnumerator StopGame()
    {
        yield return Wait.Seconds(FreezeDelay);
        Time.TimeScale = 0f;
    }

    public void ResumeBtn()
    {
        if (PausePanel.Alive()) PausePanel.SetActive(false);
        StopSequence(nameof(StopGame));
        Time.TimeScale = 1f;
    }

    public void BackToHomeBtn()
    {
        Time.TimeScale = 1f;
        if (PausePanel.Alive()) PausePanel.SetActive(false);
        AdCalls.Interstitial();
        SceneLoads.LoadMenu();
    }

    /// <summary>Restarts the level: a fresh load of the game scene.</summary>
    public void ResetGame()
    {
        Time.TimeScale = 1f;
        SceneLoads.ReplayLevel();
        AdCalls.Report(PageType.LF);
        AdCalls.Interstitial();
    }

    public void Showsettingspage()
    {
        var page = Settingspagehandler.Instance;
        if (page.Alive()) page.Open();
    }

    /// <summary>The in-game character page is not in the game yet; the hero walks on undisturbed.</summary>
    /// <summary>Opens the in-game character page; the hero stands still until the page lets it walk on.</summary>
    public void Showupgradepage()
    {
        var page = Upgradepagehandler.Instance;
        if (page.Alive()) page.Open();
        if (Playercontroller.Obj.Alive()) Playercontroller.Obj.Movetonextpoint = false;
    }

    /// <summary>The HUD's skip button: a video watched to its end skips the level, as the fail page's skip does.</summary>
    public void Skiplevel()
    {
        skipRequested = false;
        // a level that has been won or lost ends through its result pages: a video now would skip it a second way
        if (ended)
        {
            Log.Info("The level has ended; the HUD's skip asks for no video");
            return;
        }
        AdCalls.RewardedVideo(watched =>
        {
            if (watched) skipRequested = true;
        });
    }
}
