using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>
/// The popups the configuration puts on levels, met in play: level 1 is won by its own solution from the menu,
/// the rate popup comes over the game a second after the win and the celebration waits for it, and leaving the
/// level complete page of a level listed for sharing brings the share popup.
/// </summary>
public class LevelPopupTests : IDisposable
{
    private readonly PopupKit kit = new(p => p.SetInt(StoreManager.LEVELS_UNLOCK, 1));

    public void Dispose() => kit.Dispose();

    private static GameObject Hud(string path) =>
        IngameUIhandler.Instance.ShouldNotBeNull().Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no {path} in the HUD");

    /// <summary>Plays level 1 from the menu by its own winning inputs, by pointer, until the win shows a popup or the complete page.</summary>
    private void WinLevelOne()
    {
        kit.Session.Tap("MenuScreens/MainMenu/PlayButton");
        kit.Session.UntilLevelPlays();
        var script = LevelScript.Read(new ContentLibrary(GameSession.RepositoryContent).ParseFile("levels/level01.yaml"));
        var host = kit.Host;
        double t0 = host.Clock.Time;
        var root = Levelshandler.Obj!.CurrentLevelRoot!;
        foreach (var step in script.Solution.ShouldNotBeNull())
        {
            while (host.Clock.Time - t0 < step.at) host.Frame();
            var target = root.Transform.Find(step.Target).ShouldNotBeNull().GameObject;
            var world = target.GetComponentInChildren<Collider2D>()?.Bounds.Center ?? target.Transform.Position.XY();
            var from = Camera.Main!.WorldToScreen(new Vector3(world, 0));
            if (step.tap != null)
            {
                host.Tap(from);
                continue;
            }
            var dir = step.dir switch { "up" => Vector2.UnitY, "down" => -Vector2.UnitY, "left" => -Vector2.UnitX, _ => Vector2.UnitX };
            host.Swipe(from, Camera.Main!.WorldToScreen(new Vector3(world + dir * step.distance, 0)));
        }
        host.Until(() => RatePopHandler.instance!.IsOpen || Hud("LevelCompletePage").ActiveInHierarchy, 20)
            .ShouldBeTrue("the solution did not win level 1");
    }

    [Fact]
    public void On_a_level_listed_for_rating_the_celebration_waits_behind_the_rate_popup()
    {
        kit.Ads.RatingPopInLevels = new() { 1 };
        WinLevelOne();
        kit.Shown("RatePopup").ShouldBeTrue("the rate popup comes over the game");
        kit.Host.Seconds(3);
        Hud("LevelCompletePage").ActiveInHierarchy.ShouldBeFalse("the celebration waits while the popup shows");

        kit.Host.Seconds(PopupMotion.SlideSeconds);
        kit.Tap("RatePopup/Panel/Stars/Star3");
        kit.Tap("RatePopup/Panel/ThankYouButton");
        kit.Host.Until(() => Hud("LevelCompletePage").ActiveInHierarchy, 5).ShouldBeTrue("the level complete page follows the popup");

        // rated now: leaving the page brings no second rate popup
        kit.Host.Seconds(1);
        kit.Session.Tap(Hud("LevelCompletePage/Panel/Buttons/RetryButton"));
        kit.Host.Seconds(kit.Ads.PopUpDelayTime + 0.5);
        kit.Shown("RatePopup").ShouldBeFalse();
    }

    [Fact]
    public void Leaving_the_complete_page_of_a_level_listed_for_sharing_brings_the_share_popup_until_the_game_is_shared()
    {
        kit.Ads.SharingPopInLevels = new() { 1 };
        WinLevelOne();
        Hud("LevelCompletePage").ActiveInHierarchy.ShouldBeTrue("no rate popup on this level");
        kit.Shown("SharePopup").ShouldBeFalse();
        kit.Host.Seconds(1);
        kit.Session.Tap(Hud("LevelCompletePage/Panel/Buttons/RetryButton"));
        kit.Host.Seconds(kit.Ads.PopUpDelayTime + 0.1);
        kit.Shown("SharePopup").ShouldBeTrue();

        kit.Prefs.SetString("IsFBShared", "true");
        kit.Back();
        kit.Ads.CheckAndDisplayPopUp(1).ShouldBeFalse("shared already");
    }
}
