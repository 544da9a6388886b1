using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The level fail page: a retry, a rewarded video for coins and a skip of the level for a rewarded video.
/// The ad adapter pays through <see cref="GiveRewardOnLevelFailed"/> and <see cref="SkipLevelOnLevelFailed"/>
/// once a video was watched to its end.
/// </summary>
public sealed class Levelfailhandler : Component
{
    private static Levelfailhandler? instance { get => GameRun.Current.Levelfailhandler; set => GameRun.Current.Levelfailhandler = value; }
    public static Levelfailhandler? Instance => instance;

    public const int VideoCoins = 1000;

    public Animator[] AllButtons = Array.Empty<Animator>();
    public GameObject? MiniVideo;
    public GameObject? SkipButton;
    public UIText? CoinsText;

    private bool leaving;
    private bool skipped;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Open()
    {
        GameObject.SetActive(true);
        if (CoinsText.Alive()) CoinsText.Text = StoreManager.GET_COINS().ToString();
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayBgSound(sound.LF, false);
        AdCalls.Report(PageType.LFPage);
        Cancel(nameof(RandomTween));
        Schedule(nameof(RandomTween), 3f);
        if (Levelshandler.Levelnumber >= Levelshandler.LevelCount && SkipButton.Alive()) SkipButton.SetActive(false);
    }

    public void Close() => GameObject.SetActive(false);

    public void Retrybuttonfunc()
    {
        Time.TimeScale = 1f;
        if (leaving) return;
        leaving = true;
        AdCalls.UpgradeGate(() =>
        {
            SceneLoads.ReplayLevel();
            AdCalls.Report(PageType.LF);
        });
    }

    /// <summary>The skip offer: the adapter skips through <see cref="SkipLevelOnLevelFailed"/> once a video was watched.</summary>
    public void SkiplevelRewardedAd() => AdCalls.RewardedVideo(1);

    /// <summary>Called by the ad adapter for a watched skip video.</summary>
    public void SkipLevelOnLevelFailed()
    {
        var hud = IngameUIhandler.Instance;
        if (hud.Alive() && hud.PausePanel.Alive()) hud.PausePanel.SetActive(false);
        // skipped from the fail timer: its count must not go on to open this page over the skip
        if (hud.Alive() && hud.FailTimmerPanel.Alive()) hud.FailTimmerPanel.SetActive(false);
        Log.Error("SkipLvl");
        Time.TimeScale = 1f;
        var skip = SkipLevel.Instance;
        if (skip.Alive()) skip.Open();
        else if (!skipped)
        {
            skipped = true;
            Log.Warning("There is no skip overlay; the next level loads at once");
            SkipLevel.Skip();
        }
    }

    /// <summary>The coin video's offer: the adapter pays through <see cref="GiveRewardOnLevelFailed"/> once a video was watched.</summary>
    public void ShowRewardedVideoAd() => AdCalls.RewardedVideo(2);

    /// <summary>Called by the ad adapter for a watched coin video on this page.</summary>
    public void GiveRewardOnLevelFailed()
    {
        StoreManager.ADDCOINS(VideoCoins);
        var counter = UpdateMyCoins.Obj;
        if (counter.Alive()) counter.UpdateCoins();
        if (CoinsText.Alive()) CoinsText.Text = StoreManager.GET_COINS().ToString();
    }

    public void ShowMiniAd()
    {
        if (MiniVideo.Alive()) MiniVideo.SetActive(false);
    }

    /// <summary>Wakes the animator of one button, picked at random.</summary>
    public void RandomTween()
    {
        if (AllButtons.Length == 0) return;
        var pick = AllButtons[Random.Shared.Next(AllButtons.Length)];
        if (pick.Alive()) pick.Enabled = true;
    }
}
