using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The short title page before every fifth level: the title and the boss come in, a burst follows, and the
/// boss level loads two seconds after the page opened (or at once on a tap).
/// </summary>
public sealed class Bossfighthandler : Component
{
    private static Bossfighthandler? instance { get => GameRun.Current.Bossfighthandler; set => GameRun.Current.Bossfighthandler = value; }
    public static Bossfighthandler? Instance => instance;

    public const float TitleDelay = 0.1f, EffectDelay = 0.5f, ContinueDelay = 2f;

    public GameObject? Effect;
    public GameObject? BossFight;
    public GameObject? Crab;
    public UIText? Availablecoinstext;

    // the scheduled continue and a tap may both come: the boss level is requested once
    private bool continued;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
        if (Availablecoinstext.Alive()) Availablecoinstext.Text = StoreManager.GET_COINS().ToString();
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Open()
    {
        GameObject.SetActive(true);
        if (Availablecoinstext.Alive()) Availablecoinstext.Text = StoreManager.GET_COINS().ToString();
        // opening again restarts the same steps instead of piling up a second set of them
        foreach (var step in new[] { nameof(ShowTitle), nameof(ShowEffect), nameof(Taptocontinuebuttonfunc) }) Cancel(step);
        Schedule(nameof(ShowTitle), TitleDelay);
        Schedule(nameof(ShowEffect), EffectDelay);
        Schedule(nameof(Taptocontinuebuttonfunc), ContinueDelay);
    }

    public void ShowTitle()
    {
        if (BossFight.Alive()) BossFight.SetActive(true);
        if (Crab.Alive()) Crab.SetActive(true);
    }

    public void ShowEffect()
    {
        if (Effect.Alive()) Effect.SetActive(true);
    }

    public void Taptocontinuebuttonfunc()
    {
        if (!continued)
        {
            continued = true;
            SceneLoads.LoadGame();
        }
        GameObject.SetActive(false);
    }

    public void Close() => GameObject.SetActive(false);

    public void Retrybuttonfunc() { }
}
