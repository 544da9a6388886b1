/*
 * Checks how notices are put up, replaced and dismissed, through the static Notice class and a
 * headless host. ShowBanner, ShowPage and Wrap are called directly; the host then runs frames and
 * sends taps or keys, and the outcome is read from Notice.Banner, the message text or a recording
 * device. The banner is reached through static state, so a test that shows a notice first opens
 * its own session or host and disposes it at the end.
 */
using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>The notices that tell the player what the game cannot mend by itself: the banner over the game,
/// and the page of a copy that must not run.</summary>
public class NoticeTests
{
    /// <summary>
    /// Looks up Notice.Banner afresh on each read, and asks Alive() first so that a missing banner
    /// gives false instead of a failure on its GameObject.
    /// </summary>
    private static bool BannerShown => Notice.Banner.Alive() && Notice.Banner.GameObject.ActiveInHierarchy;

    [Fact]
    public void The_banner_stays_over_the_game_across_scene_loads_until_it_is_tapped_and_the_tap_goes_no_further()
    {
        using var session = GameSession.Start();
        session.Host.Frame();
        var notice = Notice.ShowBanner("Progress cannot be saved: the progress folder is read-only.");
        session.Host.Frame();
        BannerShown.ShouldBeTrue();
        // The first line is 48 characters long and "read-only." would bring it to 59, so the break
        // falls before that word.
        notice.Message!.Text.ShouldBe("Progress cannot be saved: the progress folder is\nread-only.");

        // it lies over the foot of the menu, where the page buttons are: a tap there hides it and presses nothing under it
        var heroes = session.Find("MenuScreens/MainMenu/HeroesButton").GetComponent<RectTransform>()!;
        var banner = notice.GameObject.Transform.Find("Banner")!.GameObject.GetComponent<RectTransform>()!;
        // A point in both rectangles: the button's centre across, and 10 units inside the banner's
        // upper edge.
        var under = new System.Numerics.Vector2(heroes.GetWorldRect().Center.X, banner.GetWorldRect().YMax - 10f);
        (heroes.ContainsScreenPoint(under) && banner.ContainsScreenPoint(under))
            .ShouldBeTrue("the banner should cover part of the heroes button for this test to mean anything");
        session.Host.Tap(under);
        session.Host.Frame();
        BannerShown.ShouldBeFalse();
        Notice.Banner.ShouldBeNull();
        session.Find("MenuScreens/MainMenu").ActiveInHierarchy.ShouldBeTrue("the tap must not reach the heroes button");

        // The tap left Notice.Banner null, so this call has to put up a new banner before the menu
        // scene is left.
        Notice.ShowBanner("again");
        session.PressPlay();
        session.UntilLevelPlays();
        BannerShown.ShouldBeTrue("the banner outlives the menu scene");
        Notice.Banner!.Message!.Text.ShouldBe("again");
    }

    [Fact]
    public void A_second_notice_takes_the_place_of_the_first_in_the_one_banner()
    {
        using var host = new HeadlessHost();
        var first = Notice.ShowBanner("one");
        var second = Notice.ShowBanner("two");
        second.ShouldBeSameAs(first);
        second.Message!.Text.ShouldBe("two");
        host.Runtime.AllObjects().Count(o => o.Name == "Notice").ShouldBe(1);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("back key")]
    public void The_page_of_a_copy_that_cannot_run_ends_the_game_from_its_button_or_the_back_key(string how)
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        // The device must be in place before the button or key is used, because the request to
        // quit is read back from it.
        host.Runtime.SetService<IDevice>(device);
        var page = Notice.ShowPage("Sluice is already running", "Another copy of the game is using your progress folder:\n/home/ann/.local/share/sluice", "Quit");
        host.Frame();
        page.Message!.Text.ShouldContain("\n/home/ann/.local/share/sluice");
        device.QuitRequested.ShouldBeFalse();

        if (how == "tap") host.Tap(page.GameObject.Transform.Find("Panel/Button")!.GameObject.GetComponent<RectTransform>()!.GetWorldRect().Center);
        else host.TapKey(Key.Escape);
        host.Frame();
        device.QuitRequested.ShouldBeTrue();
    }

    /// <summary>
    /// A word joins the line only while the whole fits: "one two" is 7 characters, and "three four"
    /// is 10, one over the width of 9. A word longer than the width stays whole on a line of its
    /// own, line breaks in the text are kept, and a run of spaces becomes one.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("a /very/long/folder/path here", 8, "a\n/very/long/folder/path\nhere")]
    [InlineData("kept\nbreaks  and   spaces", 20, "kept\nbreaks and spaces")]
    [InlineData("", 10, "")]
    public void Messages_break_into_lines_at_spaces(string text, int width, string lines) =>
        Notice.Wrap(text, width).ShouldBe(lines);
}
