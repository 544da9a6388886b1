/*
 * Opens the welcome-back popup from a started menu and follows its claim and continue buttons
 * through their scale tweens. Each test starts its own session with Menu, reaches the popup
 * through its static instance and runs frames with Host.Seconds, because the scales settle only as
 * time passes. At rest the two buttons exclude each other: one stands at full size while the other
 * is at zero.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>The welcome-back popup: its buttons' motion, the claim that swaps them and the continue that closes it;
/// and that nothing is ever scheduled or opened by itself.</summary>
public class NotificationRewardTests
{
    private static NotificationRewardHandler Popup => NotificationRewardHandler.Instance.ShouldNotBeNull();

    private static GameSession Menu()
    {
        var s = GameSession.Start();
        s.UntilMenu();
        return s;
    }

    [Fact]
    public void Nothing_opens_the_popup_by_itself_and_the_reminders_schedule_nothing()
    {
        using var s = Menu();
        var reminders = Notifynow.Instance.ShouldNotBeNull();
        reminders.SetNotifications("daily");
        reminders.OpenRewardPage();
        // Two seconds are run before the checks, so a popup or a device call that came late would
        // be caught too.
        s.Host.Seconds(2);
        Popup.IsOpen.ShouldBeFalse();
        reminders.Allnotificaiontexts.ShouldNotBeEmpty();
        s.Device.Calls.ShouldBeEmpty();
    }

    [Fact]
    public void Claiming_swaps_the_claim_button_for_the_continue_button_and_continuing_closes_it()
    {
        using var s = Menu();
        int coins = StoreManager.GET_COINS();
        Popup.Open();
        Popup.ContinueBtn!.Transform.LocalScale.ShouldBe(Vector3.Zero);
        s.Host.Seconds(1);
        Popup.ClaimBtn!.Transform.LocalScale.X.ShouldBe(1f, 0.01f);

        s.Tap(Popup.ClaimBtn);
        s.Host.Seconds(1);
        Popup.ClaimBtn.Transform.LocalScale.X.ShouldBe(0f, 0.01f);
        Popup.ContinueBtn.Transform.LocalScale.X.ShouldBe(1f, 0.01f);
        StoreManager.GET_COINS().ShouldBe(coins, "the popup pays nothing");

        s.Tap(Popup.ContinueBtn);
        Popup.IsOpen.ShouldBeFalse();
    }

    [Fact]
    public void Opening_it_again_at_once_starts_both_buttons_from_their_start()
    {
        using var s = Menu();
        Popup.Open();
        s.Host.Seconds(1);
        s.Tap(Popup.ClaimBtn!);
        // Half a second after the claim tap the popup is opened again, and that opening must end
        // the swap: a tween left on the continue button would grow it beside the claim button.
        s.Host.Seconds(0.5);
        Popup.Open();
        Popup.ContinueBtn!.Transform.LocalScale.ShouldBe(Vector3.Zero);
        Tweens.IsTweening(Popup.ContinueBtn).ShouldBeFalse();
        // the claim button pops in from nothing after its delay
        s.Host.Seconds(0.3);
        Popup.ClaimBtn!.Transform.LocalScale.X.ShouldBe(0f, 0.01f);
        s.Host.Seconds(0.8);
        Popup.ClaimBtn.Transform.LocalScale.X.ShouldBe(1f, 0.01f);
        Popup.PopUp!.Transform.LocalPosition.Y.ShouldBe(0f, 0.5f);
    }
}
