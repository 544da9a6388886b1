using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The mark on the menu's daily reward button that says the reward is there to claim.</summary>
public sealed class DailyRewardBadge : Component
{
    public GameObject? Badge;

    protected override void OnUpdate()
    {
        var timer = CountdownTimer.Instance;
        PopupMotion.Show(Badge, timer.Alive() && timer.IsClaimable);
    }
}
