using System.Collections;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The fail timer panel the HUD shows two seconds after the hero died: it counts ten seconds of real time
/// (it keeps counting behind a paused game, but not behind a full-screen ad), offers its decline button after
/// three, and then, or on the decline, hands over to the level fail page.
/// </summary>
public sealed class LevelFailTimmer : Component
{
    public const int StartSeconds = 10;

    /// <summary>The count at which the decline button appears.</summary>
    public const int NothanksAt = 7;

    public GameObject? Nothanks;
    public UIText? Timmer;

    /// <summary>Drawn as the countdown ring: the share of the ten seconds still left.</summary>
    public UIImage? Ring;

    private int time = StartSeconds;
    private bool counting;
    private bool done;

    public int SecondsLeft => time;

    protected override void OnEnable()
    {
        // counts once per load of the game scene
        if (counting || done) return;
        counting = true;
        time = StartSeconds;
        if (Nothanks.Alive()) Nothanks.SetActive(false);
        Show();
        RunSequence(nameof(Timer));
    }

    /// <summary>One tick of the countdown: a second of real time, then the next tick.</summary>
    public IEnumerator Timer()
    {
        yield return Wait.RealSeconds(1f);
        // a full-screen ad holds the count: the seconds to take the offer are the player's, not the ad's
        if (AdOnScreen) yield return Wait.While(() => AdOnScreen);
        time--;
        Show();
        if (time == NothanksAt && Nothanks.Alive()) Nothanks.SetActive(true);
        if (time <= 0) NoThanksBtn();
        else RunSequence(nameof(Timer));
    }

    private static bool AdOnScreen => admanager.instance is { } ads && ads.Alive() && ads.IsShowingFullScreenAd;

    private void Show()
    {
        if (Timmer.Alive()) Timmer.Text = time.ToString();
        if (Ring.Alive()) Ring.FillAmount = Maths.Clamp01(time / (float)StartSeconds);
    }

    public void NoThanksBtn()
    {
        if (done) return;
        done = true;
        counting = false;
        StopSequence(nameof(Timer));
        GameObject.SetActive(false);
        var page = Levelfailhandler.Instance;
        if (page.Alive()) page.Open();
        else Log.Warning("There is no level fail page to open");
    }
}
