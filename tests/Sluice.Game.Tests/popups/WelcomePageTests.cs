/*
 * Starts a full session as a new player for each test, taps the welcome page's buttons, and checks
 * the calls the device recorded, the stored keys and whether the page is still open. The
 * constructor leaves the page open after two frames, and each test goes on from there. Press waits
 * for the slide before it taps, while the spring test samples that movement itself and so must not
 * wait first.
 */
using Sluice.Engine;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>The welcome page's own buttons from the shipped content: the documents open in the browser while
/// the page stays, leaving quits without storing anything, and the page springs into place when it opens.</summary>
public class WelcomePageTests : IDisposable
{
    private readonly GameSession session;
    private readonly WelcomePageHandler page;

    public WelcomePageTests()
    {
        SluiceGame.ResetRun();
        session = GameSession.Start(newPlayer: true);
        session.Host.Frames(2);
        page = WelcomePageHandler.instance.ShouldNotBeNull();
        page.IsOpen.ShouldBeTrue();
    }

    public void Dispose() => session.Dispose();

    private void Press(string button)
    {
        // The extra 0.1 s puts the tap after the slide, when the button has reached its place.
        session.Host.Seconds(WelcomePageHandler.SlideSeconds + 0.1);
        session.Tap(page.GameObject.Transform.Find("Panel/" + button)!.GameObject);
    }

    [Theory]
    [InlineData("TermsButton", "https://sluice.example/terms")]
    [InlineData("PrivacyButton", "https://sluice.example/privacy")]
    public void The_documents_open_in_the_browser_and_the_page_stays(string button, string link)
    {
        Press(button);
        session.Device.Calls.ShouldBe(new[] { "open " + link });
        page.IsOpen.ShouldBeTrue();
        session.Prefs.HasKey("IsGotWelcomeGift").ShouldBeFalse();
    }

    [Fact]
    public void Leaving_quits_from_the_page_and_stores_nothing()
    {
        Press("LeaveButton");
        session.Device.Calls.ShouldBe(new[] { "background", "quit" });
        page.IsOpen.ShouldBeTrue();
        session.Prefs.HasKey("IsGotWelcomeGift").ShouldBeFalse();
        session.Runtime.Scenes.IsLoading.ShouldBeFalse();
    }

    [Fact]
    public void The_panel_springs_down_into_place()
    {
        var panel = page.PopUp.ShouldNotBeNull();
        var heights = new List<float>();
        // Each height is read before its frame runs, so heights[0] is where the constructor's two
        // frames left the panel, and the last check reads it after all 40.
        for (int i = 0; i < 40; i++)
        {
            heights.Add(panel.Transform.LocalPosition.Y);
            session.Host.Frame();
        }
        heights[0].ShouldBeGreaterThan(500f, "it starts well above its place");
        heights.Min().ShouldBeLessThan(0f, "a spring overshoots its place");
        panel.Transform.LocalPosition.Y.ShouldBe(0f, 1e-3f);
    }

    [Fact]
    public void The_back_key_on_the_page_asks_to_leave_and_leaves_the_page_waiting()
    {
        session.Host.TapKey(Key.Escape);
        ExitPopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
        // The second press closes the pop-up the first one opened; the page under it stays open
        // through both.
        session.Host.TapKey(Key.Escape);
        ExitPopHandler.instance.IsOpen.ShouldBeFalse();
        page.IsOpen.ShouldBeTrue();
        session.Runtime.Scenes.IsLoading.ShouldBeFalse();
    }
}
