using System.Globalization;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The daily reward's clock and payment. A claim pays coins (and the character of the daily reward) and starts
/// the next wait of <see cref="durationInHours"/>; while the wait runs the claim buttons are off and the time
/// left shows, and once it has run out they turn on. The wait is kept in the store under "EndTime" and lasts
/// across runs; the claim count of <see cref="rewardDay"/> does not, so the seventh claim of a run pays the bonus.
///
/// The wait is measured on the machine's clock (<see cref="IWallClock"/>), in UTC so that daylight saving and
/// travel do not move it. The player can turn that clock. Turned forward, it opens the reward early: nothing
/// here can tell that from time that really passed while the game was closed. Turned back, it must neither
/// open the reward a second time nor make the wait absurd, so while the clock reads earlier than the moment the
/// wait began, the wait is counted again from the moment the clock was first seen behind ("ClockTurnedBackAt"),
/// and lasts one full duration from there; once the clock is past the beginning again, "EndTime" rules as
/// before. So no claim comes sooner than one duration of real time after the one before, unless the clock is
/// moved forward, and the time left never shows more than one duration.
/// </summary>
public sealed class CountdownTimer : Component
{
    public static CountdownTimer? Instance { get => GameRun.Current.CountdownTimer; set => GameRun.Current.CountdownTimer = value; }

    /// <summary>Claims made since the game started, 0…6.</summary>
    public static int rewardDay { get => GameRun.Current.DailyRewardDay; set => GameRun.Current.DailyRewardDay = value; }

    public const string END_TIME_KEY = "EndTime";
    public const string LastClaimedTime = "LastClaimTime";

    /// <summary>Marks that the timer has run before: the very first run may claim at once.</summary>
    public const string FirstRunKey = "LOL";
    public const int FirstRunMark = 69;

    /// <summary>When the clock was first seen reading earlier than the beginning of the wait; absent while it does not.</summary>
    public const string ClockBackKey = "ClockTurnedBackAt";

    /// <summary>The claims of a run that pay the bonus: every seventh.</summary>
    public const int BonusDay = 6;
    public const int DailyCoins = 1000, BonusCoins = 1200;

    /// <summary>The character the daily reward unlocks on its ordinary claims.</summary>
    public const int RewardCharacter = 4;

    /// <summary>The reward code of the video that doubles the claim.</summary>
    public const int DoubleRewardCode = 5;

    public const string ClaimableText = "TakeReward", ClaimText = "Claim";

    public UIText? timerText, timerText2;
    public UIText? Availablecoinstext;
    public GameObject? timerParent;
    public float durationInHours = 24f;
    public UIButton? ClaimBtn, DoubleClaimBtn;

    /// <summary>Texts that name the coins of the next claim.</summary>
    public UIText[] GiftTexts = Array.Empty<UIText>();

    public bool hasGivenReward;
    public bool CanTakeReward;

    private DateTime endTime = DateTime.MinValue;
    private DateTime LastClaimTime = DateTime.MinValue;
    private DateTime? clockBackAt;

    protected override void OnCreate()
    {
        // a copy brought by a second load of the menu scene goes with it and must not start a wait of its own
        if (Instance.Alive() && Instance != this) return;
        Instance = this;

        if (!Prefs.HasKey(FirstRunKey))
        {
            // the very first run: the reward is there at once, and "EndTime" waits for the first claim
            Prefs.SetInt(FirstRunKey, FirstRunMark);
            endTime = DateTime.MinValue;
        }
        else if (Prefs.HasKey(END_TIME_KEY) && ReadTime(END_TIME_KEY) is { } stored)
        {
            endTime = stored;
        }
        else
        {
            if (Prefs.HasKey(END_TIME_KEY)) Log.Warning($"The daily reward's {END_TIME_KEY} '{Prefs.GetString(END_TIME_KEY)}' is not a time; a new wait starts");
            endTime = Later(Now, Duration);
            LastClaimTime = DateTime.MinValue;
            SaveEndTime();
        }
        clockBackAt = Prefs.HasKey(ClockBackKey) ? ReadTime(ClockBackKey) : null;
        Observe(Now);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => ShowCoins();

    /// <summary>The coins the next ordinary claim pays.</summary>
    public static int NextGift => rewardDay == BonusDay ? BonusCoins : DailyCoins;

    private DateTime Now => WallClock.UtcNow(Runtime);

    /// <summary>The length of a wait; a duration that is not a positive number counts as a day.</summary>
    public TimeSpan Duration =>
        float.IsFinite(durationInHours) && durationInHours > 0f ? TimeSpan.FromHours(Math.Min(durationInHours, 24 * 366)) : TimeSpan.FromDays(1);

    /// <summary>The time left until the next claim, never more than one <see cref="Duration"/>; zero or less when the reward is open.</summary>
    public TimeSpan Remaining => Left(Now);

    public bool IsClaimable => Remaining <= TimeSpan.Zero;

    protected override void OnUpdate()
    {
        var now = Now;
        Observe(now);
        var remaining = Left(now);
        if (remaining > TimeSpan.Zero)
        {
            ShowRemaining(remaining);
            CanTakeReward = false;
            PopupMotion.Show(timerParent, true);
            SetButtons(false);
        }
        else if (!hasGivenReward)
        {
            CanTakeReward = true;
            SetButtons(true);
            if (timerText.Alive()) timerText.Text = ClaimableText;
            if (timerText2.Alive()) timerText2.Text = ClaimText;
            shownSeconds = -1;
            PopupMotion.Show(timerParent, false);
        }
    }

    private void SetButtons(bool on)
    {
        if (ClaimBtn.Alive()) ClaimBtn.Interactable = on;
        if (DoubleClaimBtn.Alive()) DoubleClaimBtn.Interactable = on;
    }

    /// <summary>Shows <paramref name="time"/> as hours, minutes and seconds in both countdown texts. Hours run past 24 and
    /// seconds are rounded up, so a full day reads 24:00:00 and a wait with any time left never reads 00:00:00.</summary>
    public void DisplayTime(TimeSpan time)
    {
        var text = CountdownText(time);
        if (timerText.Alive()) timerText.Text = text;
        if (timerText2.Alive()) timerText2.Text = text;
    }

    // the second shown last: the texts change once a second, not every frame
    private long shownSeconds = -1;

    private void ShowRemaining(TimeSpan time)
    {
        long seconds = WholeSeconds(time);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        DisplayTime(time);
    }

    private static long WholeSeconds(TimeSpan time) => time <= TimeSpan.Zero ? 0 : (long)Math.Ceiling(time.TotalSeconds);

    public static string CountdownText(TimeSpan time)
    {
        long seconds = WholeSeconds(time);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    // ---- claims ------------------------------------------------------------------------------------------

    /// <summary>The claim button: the day's coins (and the reward's character), then the next wait.</summary>
    public void GiveReward() => Claim(doubled: false);

    /// <summary>The double button: a rewarded video, whose end the ad adapter answers with <see cref="DoubleReward"/>.</summary>
    public void WatchVideoDouble()
    {
        if (!IsClaimable)
        {
            Log.Info("The daily reward is not open yet: no video to double it");
            return;
        }
        AdCalls.RewardedVideo(DoubleRewardCode);
    }

    /// <summary>The video that doubles the claim was watched: twice the day's coins, then the next wait.</summary>
    public void DoubleReward()
    {
        if (!Claim(doubled: true)) return;
        // the player comes back from the video to the coins, not to the page they left
        var popup = Dailyrewardscript.Instance;
        if (popup.Alive() && popup.IsOpen) popup.Close();
    }

    private bool Claim(bool doubled)
    {
        // a second tap, or a video's reward that arrives after the day's claim, pays nothing
        if (!IsClaimable)
        {
            Log.Info("The daily reward is not open yet; nothing is paid");
            return false;
        }
        hasGivenReward = true;
        int coins = 0;
        Prefs.Batch(() =>
        {
            if (rewardDay == BonusDay)
            {
                coins = BonusCoins;
                rewardDay = 0;
            }
            else
            {
                coins = DailyCoins;
                StoreManager.Unlockcharacter(RewardCharacter);
                rewardDay++;
            }
            if (doubled) coins *= 2;
            StoreManager.ADDCOINS(coins);
            ResetTimer();
        });
        Log.Info($"Daily reward claimed: {coins} coins{(doubled ? ", doubled by a video" : "")}");
        UpdateMyCoins.Obj?.UpdateCoins();
        var thanks = CoinsClaimPopHandler.instance;
        if (thanks.Alive()) thanks.Open(coins, (int)(doubled ? AdManager.RewardDescType.WatchVideo : AdManager.RewardDescType.Other));
        return true;
    }

    /// <summary>Starts the next wait from now.</summary>
    public void ResetTimer()
    {
        var now = Now;
        endTime = Later(now, Duration);
        LastClaimTime = endTime;
        Prefs.Batch(() =>
        {
            SetClockBack(null);
            SaveEndTime();
        });
        ShowCoins();
        hasGivenReward = false;
    }

    public void SaveEndTime()
    {
        Prefs.Batch(() =>
        {
            Prefs.SetString(END_TIME_KEY, Ticks(endTime));
            Prefs.SetString(LastClaimedTime, Ticks(LastClaimTime));
        });
    }

    private void ShowCoins()
    {
        if (Availablecoinstext.Alive()) Availablecoinstext.Text = StoreManager.GET_COINS().ToString(CultureInfo.InvariantCulture);
        foreach (var text in GiftTexts)
            if (text.Alive()) text.Text = NextGift.ToString(CultureInfo.InvariantCulture) + " coins";
    }

    // ---- the clock and a clock turned back ---------------------------------------------------------------

    /// <summary>The moment the running wait began by the clock: one duration before its end.</summary>
    private DateTime WaitBegan => Earlier(endTime, Duration);

    /// <summary>Notes a clock that reads earlier than the beginning of the wait, or forgets it once the clock is past it.</summary>
    private void Observe(DateTime now)
    {
        if (now >= WaitBegan)
        {
            if (clockBackAt != null) SetClockBack(null);
        }
        else if (clockBackAt == null || now < clockBackAt)
        {
            // first seen behind, or turned back once more: a full wait from here
            Log.Info($"The clock reads {now:u}, before the daily reward's wait began ({WaitBegan:u}): the wait counts from now");
            SetClockBack(now);
        }
    }

    private TimeSpan Left(DateTime now)
    {
        if (now >= WaitBegan) return endTime - now;
        var since = clockBackAt is { } back && back <= now ? back : now;
        return Later(since, Duration) - now;
    }

    private void SetClockBack(DateTime? at)
    {
        clockBackAt = at;
        if (at is { } t) Prefs.SetString(ClockBackKey, Ticks(t));
        else if (Prefs.HasKey(ClockBackKey)) Prefs.DeleteKey(ClockBackKey);
    }

    private static string Ticks(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored tick count as a UTC time; null when it is not one.</summary>
    private static DateTime? ReadTime(string key)
    {
        var text = Prefs.GetString(key, "");
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks, DateTimeKind.Utc);
        return null;
    }

    private static DateTime Later(DateTime t, TimeSpan by) =>
        DateTime.MaxValue.Ticks - t.Ticks <= by.Ticks ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) : t + by;

    private static DateTime Earlier(DateTime t, TimeSpan by) =>
        t.Ticks <= by.Ticks ? DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc) : t - by;
}
