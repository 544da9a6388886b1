/*
 * Presses Esc in a running menu or level and checks which one thing the press closes or opens.
 * MenuKit starts the session, Back sends the key through the host, and Page and Exit tell what is
 * open afterwards. The theory runs the exit handling through its combinations of network, exit
 * link and web view, with a fake web view that counts the presses it receives. The other tests
 * stack a page, the question, the pause or a loading scene and check the order in which the key
 * deals with them. Popup buttons grow in after a delay, so host time must run before they are
 * tapped.
 */
using Sluice.Engine;
using Sluice.Game.Tests.screens;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>
/// The back key (Esc) from the shipped content: one press closes what is open on top (the exit confirmation,
/// a menu page, the pause panel) and, with nothing open, runs the exit handling: the game's own
/// confirmation, or the cross-promotion's exit screen when it is online with an exit page.
/// </summary>
public class BackKeyTests : IDisposable
{
    private readonly MenuKit kit = new();
    private readonly WebView web = new();

    public void Dispose() => kit.Dispose();

    private GameSession session => kit.Session;

    /// <summary>
    /// Looked up anew at each use, with a failed assertion instead of a null reference if no
    /// handler is there. The level test relies on this to see that the popup is still there in the
    /// game scene.
    /// </summary>
    private ExitPopHandler Exit => ExitPopHandler.instance.ShouldNotBeNull();

    private void Back() => session.Host.TapKey(Key.Escape);

    private string Page() => kit.Page();

    /// <summary>
    /// Stands in for the exit screen: it counts the presses handed to it and flips showExitView, so
    /// the first press opens the screen and the second closes it, as the confirmation would do.
    /// </summary>
    private sealed class WebView : IExitWebView
    {
        public int Presses;
        public bool showWebView { get; set; }
        public bool showExitView { get; set; }
        public void BackPressedAction()
        {
            Presses++;
            showExitView = !showExitView;
        }
    }

    public static TheoryData<string, bool, string, bool, bool, int> ExitHandling => new()
    {
        // case, online, exit link, web view installed, confirmation after the first press, presses the web view took in two
        { "offline, nothing open", false, "", true, true, 0 },
        { "offline with an exit page", false, "https://sluice.example/exit", true, true, 0 },
        { "online with an exit page", true, "https://sluice.example/exit", true, false, 2 },
        { "online without an exit page", true, "", true, true, 0 },
        { "online with an exit page but no web view", true, "https://sluice.example/exit", false, true, 0 },
    };

    /// <summary>
    /// Only the row with network, exit link and web view together goes to the web view: the
    /// confirmation stays closed on the first press, and the fake takes both presses, hence 2. If
    /// one of the three is missing, the game's own confirmation opens on the first press and closes
    /// on the second, and the fake counts 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExitHandling))]
    public void With_nothing_open_the_key_asks_to_leave_and_a_second_press_closes_the_question(
        string name, bool online, string exitLink, bool webView, bool confirmation, int webPresses)
    {
        // These are set after the menu has started and before the first press, so the handling has
        // to read them when the key comes, not at the start.
        session.Device.IsNetworkReachable = online;
        AdManager.instance!.ExitLink = exitLink;
        // the game has its own web view; a build without one is one whose service is gone
        session.Runtime.SetService<IExitWebView>(webView ? web : null!);

        Back();
        Exit.IsOpen.ShouldBe(confirmation, name);
        Back();
        Exit.IsOpen.ShouldBeFalse(name);
        web.Presses.ShouldBe(webPresses, name);
        Page().ShouldBe("MainMenu", name);
        session.Device.QuitRequested.ShouldBeFalse(name);
    }

    [Fact]
    public void Pages_close_first_then_the_question_comes_and_closes_before_the_page_under_it()
    {
        session.Tap("MenuScreens/MainMenu/LevelsButton");
        Page().ShouldBe("LevelSelection");
        Back();
        Page().ShouldBe("MainMenu");
        Exit.IsOpen.ShouldBeFalse("the press closed the page and did nothing more");

        session.Tap("MenuScreens/MainMenu/SettingsButton");
        Page().ShouldBe("Settings");
        // The question is raised directly, because a press of the key would close Settings first.
        // This is how the test gets the question on top of an open page.
        Exit.OnNothingToClose();
        Exit.IsOpen.ShouldBeTrue();
        Back();
        Exit.IsOpen.ShouldBeFalse();
        Page().ShouldBe("Settings", "the question on top closes first");
        Back();
        Page().ShouldBe("MainMenu");
        Back();
        Exit.IsOpen.ShouldBeTrue();
    }

    [Fact]
    public void No_stays_and_yes_leaves_the_game()
    {
        Back();
        // The buttons start at scale 0 and No is still there after 0.45 s, so the test lets 1.1 s
        // go by before it taps one.
        session.Host.Seconds(1.1);
        session.Tap(session.Find("AdManager/Popups/ExitPopup/Confirmation/Panel/NoButton"));
        Exit.IsOpen.ShouldBeFalse();
        session.Device.QuitRequested.ShouldBeFalse();

        Back();
        Exit.IsOpen.ShouldBeTrue();
        session.Host.Seconds(1.1);
        session.Tap(session.Find("AdManager/Popups/ExitPopup/Confirmation/Panel/YesButton"));
        session.Device.QuitRequested.ShouldBeTrue();
    }

    /// <summary>
    /// With the time scale at 0, scaled time stands still, so the pop-in has to run on unscaled
    /// time. After 0.45 s Yes has begun to grow and No has not, at 1.05 s No has begun too, and at
    /// 1.55 s both are at full size with the panel at rest at height 0.
    /// </summary>
    [Fact]
    public void The_buttons_pop_in_after_the_panel_even_while_the_game_is_paused()
    {
        session.Runtime.Clock.TimeScale = 0f;
        Back();
        var yes = session.Find("AdManager/Popups/ExitPopup/Confirmation/Panel/YesButton");
        var no = session.Find("AdManager/Popups/ExitPopup/Confirmation/Panel/NoButton");
        session.Host.Seconds(0.45);
        yes.Transform.LocalScale.X.ShouldBeGreaterThan(0f);
        no.Transform.LocalScale.X.ShouldBe(0f, "No follows a tenth of a second later");
        session.Host.Seconds(0.6);
        no.Transform.LocalScale.X.ShouldBeGreaterThan(0f);
        session.Host.Seconds(0.5);
        yes.Transform.LocalScale.X.ShouldBe(1f, 1e-3f);
        no.Transform.LocalScale.X.ShouldBe(1f, 1e-3f);
        session.Find("AdManager/Popups/ExitPopup/Confirmation/Panel").Transform.LocalPosition.Y.ShouldBe(0f, 1e-3f);
    }

    [Fact]
    public void In_a_level_the_key_resumes_from_pause_before_it_asks_to_leave()
    {
        session.PressPlay();
        session.UntilLevelPlays();
        var hud = IngameUIhandler.Instance.ShouldNotBeNull();
        hud.PauseGame();
        // The host's seconds go on while the game is paused. The pause gets 2.5 s to settle before
        // the time scale is read and the key pressed.
        session.Host.Seconds(2.5);
        session.Runtime.Clock.TimeScale.ShouldBe(0f);

        Back();
        hud.PausePanel!.ActiveSelf.ShouldBeFalse();
        session.Runtime.Clock.TimeScale.ShouldBe(1f);
        Exit.IsOpen.ShouldBeFalse();
        // The first press was used up by the resume, so it takes this second one, with the level
        // running again, to bring the question.
        Back();
        Exit.IsOpen.ShouldBeTrue("the exit popup lives on over the game scene");
    }

    [Fact]
    public void While_a_scene_loads_the_key_does_nothing()
    {
        session.Tap("MenuScreens/MainMenu/PlayButton");
        LoadingPage.Instance!.GameObject.ActiveSelf.ShouldBeTrue();
        Back();
        Exit.IsOpen.ShouldBeFalse();
        // Lets the load run to its end, which also shows that the ignored press did not stop the
        // level from starting.
        session.UntilLevelPlays();
    }
}
