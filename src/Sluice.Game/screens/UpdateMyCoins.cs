using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The shared coin counter: shows the stored balance, and can count up to a new one so a payment is seen
/// arriving. Screens refresh the most recent counter through <see cref="Obj"/> after they change the coins.
/// </summary>
public sealed class UpdateMyCoins : Component
{
    /// <summary>The most recently created counter, or the one shown last: several pages carry one, and the one
    /// in sight is the one to refresh.</summary>
    public static UpdateMyCoins? Obj { get => GameRun.Current.UpdateMyCoins; set => GameRun.Current.UpdateMyCoins = value; }

    /// <summary>Seconds before a count-up starts, and how long it climbs.</summary>
    public const float CountDelay = 0.5f, CountSeconds = 1f;

    public UIText? CoinsTxt;

    private Tween? counting;

    protected override void OnCreate() => Obj = this;

    protected override void OnEnable()
    {
        Obj = this;
        UpdateCoins();
    }

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    public void UpdateCoins()
    {
        counting?.Kill();
        counting = null;
        if (CoinsTxt.Alive()) CoinsTxt.Text = StoreManager.GET_COINS().ToString();
    }

    /// <summary>After a short pause, counts the shown number from 0 up to <paramref name="value"/>.</summary>
    public void UpdateCoinsWithTween(int value)
    {
        counting?.Kill();
        OnUpdateProcess(0);
        counting = Tween.ValueInt(0, value, CountSeconds, OnUpdateProcess).SetDelay(CountDelay).SetEase(Ease.Linear);
    }

    public void OnUpdateProcess(int value)
    {
        if (CoinsTxt.Alive()) CoinsTxt.Text = value.ToString();
    }
}
