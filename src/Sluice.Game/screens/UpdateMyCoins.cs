using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>A coin counter. Screens refresh the latest one after a change, or count it up to a new balance.</summary>
public sealed class UpdateMyCoins : Component
{
    /// <summary>The counter created last.</summary>
    public static UpdateMyCoins? Obj;

    public UIText? CoinsTxt;

    private bool firstEnable = true;

    protected override void OnCreate() => Obj = this;

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    protected override void OnEnable()
    {
        if (!firstEnable) return;
        firstEnable = false;
        UpdateCoins();
    }

    public void UpdateCoins()
    {
        if (CoinsTxt.Alive()) CoinsTxt.Text = StoreManager.GET_COINS().ToString();
    }

    /// <summary>Half a second later the counter climbs from 0 to <paramref name="value"/> over a second.</summary>
    public void UpdateCoinsWithTween(int value)
    {
        if (!CoinsTxt.Alive()) return;
        Tween.ValueInt(0, value, 1f, OnUpdateProcess).SetDelay(0.5f).SetEase(Ease.Linear).SetLink(GameObject);
    }

    public void OnUpdateProcess(int value)
    {
        if (CoinsTxt.Alive()) CoinsTxt.Text = value.ToString();
    }
}
