using System.Collections;
using Sluice.Engine;
using Sluice.Engine.Tweening;

namespace Sluice.Game;

/// <summary>
/// A row of coins that hop one after another toward a target (a coin counter) the first time its object is
/// shown, after which the row hides itself; or, without <see cref="Showanim"/>, a coin panel that opens a
/// moment after the page and its coin animation a second after that.
/// </summary>
public sealed class CoinsAnimate : Component
{
    public const float RowDelay = 0.75f, CoinFlight = 0.3f, CoinInterval = 0.2f;
    public const float PanelDelay = 1.5f, PanelCoinsDelay = 1f;

    /// <summary>The coins, in the order they fly.</summary>
    public GameObject[] Coins = Array.Empty<GameObject>();

    /// <summary>Where the coins fly to.</summary>
    public GameObject? EndPos;

    public bool Showanim;
    public GameObject? CoinPanel;
    public GameObject? CoinAnim;

    private bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (Showanim) RunSequence(nameof(PlayRow));
        else Schedule(nameof(Open), PanelDelay);
    }

    public IEnumerator PlayRow()
    {
        yield return Wait.Seconds(RowDelay);
        foreach (var coin in Coins)
        {
            if (!coin.Alive()) continue;
            coin.SetActive(true);
            // to the target where it is on the screen, whatever space the coin's own parent has
            if (EndPos.Alive()) Tween.Move(coin, EndPos.Transform.Position, CoinFlight);
            yield return Wait.Seconds(CoinInterval);
            coin.SetActive(false);
        }
        GameObject.SetActive(false);
    }

    public void Open()
    {
        if (CoinPanel.Alive()) CoinPanel.SetActive(true);
        Schedule(nameof(OpenCoins), PanelCoinsDelay);
    }

    public void OpenCoins()
    {
        if (CoinAnim.Alive()) CoinAnim.SetActive(true);
    }
}
