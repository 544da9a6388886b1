/*
 * Checks how the loading page takes the game from a request to a running scene. A test sets the
 * static Levelname, opens the page and calls Gotolevel, then runs frames until a live
 * Levelshandler shows that the scene is in. Opening comes before Gotolevel because it readies the
 * page for another load. The last test goes through the menu with the real content instead of the
 * levelset fixture.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>The loading page on the persistent canvas: one load per opening, its bar and caption, and the
/// whole start of the game from the real content.</summary>
public class LoadingPageTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    [Fact]
    public void Asking_twice_loads_once_and_the_page_closes_when_the_scene_is_in()
    {
        session = GameSession.Start(GameSession.Fixture("levelset"));
        int loads = 0;
        // Subscribed after the session has started, so scenes loaded during the start are not
        // counted.
        session.Runtime.Scenes.SceneLoaded += _ => loads++;
        var page = LoadingPage.Instance.ShouldNotBeNull();
        var probe = page.GameObject.AddComponent<PageProbe>();

        LoadingPage.Levelname = "Game";
        page.Open();
        page.Gotolevel();
        page.Gotolevel();
        session.Host.Until(() => Levelshandler.Obj.Alive()).ShouldBeTrue();
        session.Host.Frames(3);

        loads.ShouldBe(1);
        page.GameObject.ActiveSelf.ShouldBeFalse();
        // the last frame before the scene came in showed the load at 0.9: a full bar
        probe.Captions.ShouldContain("Loading 100 %");
        probe.Fills.Max().ShouldBe(1f);
        // Comparing the samples with their sorted copy proves they never fall; equal neighbours
        // pass, so the bar may stand still for some frames.
        probe.Fills.ShouldBe(probe.Fills.OrderBy(f => f).ToList(), "the bar never goes back");
    }

    /// <summary>Reads the page after its own update each frame, before the scene load takes its step.</summary>
    private sealed class PageProbe : Component
    {
        public readonly List<string> Captions = new();
        public readonly List<float> Fills = new();

        /// <summary>
        /// Late update comes after the page's ordinary update in a frame, so the text and fill read
        /// here are that frame's values and not the previous one's.
        /// </summary>
        protected override void OnLateUpdate()
        {
            var page = GetComponent<LoadingPage>()!;
            Captions.Add(page._Loadingnumbertext!.Text);
            Fills.Add(page._ProgressBarSlider!.FillAmount);
        }
    }

    [Fact]
    public void With_no_scene_requested_nothing_loads_and_the_page_stays()
    {
        session = GameSession.Start(GameSession.Fixture("levelset"));
        int loads = 0;
        session.Runtime.Scenes.SceneLoaded += _ => loads++;
        var page = LoadingPage.Instance!;
        page.Open();
        page.Gotolevel();
        // A second of frames gives a load that was started by mistake time to finish and be
        // counted.
        session.Host.Seconds(1);
        loads.ShouldBe(0);
        page.GameObject.ActiveSelf.ShouldBeTrue();
        page._ProgressBarSlider!.FillAmount.ShouldBe(0f);
    }

    [Fact]
    public void Opening_the_page_again_allows_a_new_load_and_sets_time_running()
    {
        session = GameSession.Start(GameSession.Fixture("levelset"));
        var page = LoadingPage.Instance!;
        LoadingPage.Levelname = "Game";
        page.Open();
        page.Gotolevel();
        session.Host.Until(() => Levelshandler.Obj.Alive()).ShouldBeTrue();
        session.Host.Frames(2);
        // Kept because the old handler may still be alive when the second load begins; only a live
        // handler that differs from it proves a new scene.
        var first = Levelshandler.Obj;

        // Time is stopped first so that the 1 read after Open can only come from Open itself.
        session.Runtime.Clock.TimeScale = 0f;
        page.Open();
        session.Runtime.Clock.TimeScale.ShouldBe(1f);
        page.Onlyonce.ShouldBeFalse();
        page.Gotolevel();
        session.Host.Until(() => Levelshandler.Obj != first && Levelshandler.Obj.Alive()).ShouldBeTrue();
    }

    [Fact]
    public void Starting_the_game_shows_the_loading_page_then_level_one_with_its_hero()
    {
        session = GameSession.Start();
        session.PressPlay();
        LoadingPage.Instance.ShouldNotBeNull().GameObject.ActiveSelf.ShouldBeTrue();

        session.UntilLevelPlays();
        session.Host.Frames(2);
        LoadingPage.Instance!.GameObject.ActiveSelf.ShouldBeFalse();
        Levelshandler.Levelnumber.ShouldBe(1);
        Levelshandler.Obj!.Alllevels[0].ActiveSelf.ShouldBeTrue();
        Playercontroller.Obj!.GameObject.Tag.ShouldBe("Player");
        session.Runtime.TakeErrors().ShouldBeEmpty();
    }
}
