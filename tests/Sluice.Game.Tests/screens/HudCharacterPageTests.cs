/*
 * Starts a real game session, waits until the hero walks, then taps the hero button and checks
 * that the page opens and the walk stops without runtime errors.
 */
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>The HUD's hero button opens the character page in the middle of a level.</summary>
public class HudCharacterPageTests : IDisposable
{
    private readonly GameSession session = GameSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_hero_button_opens_the_character_page_and_the_hero_waits()
    {
        session.PressPlay();
        session.UntilLevelPlays();
        session.Host.Seconds(0.7);
        // Walking is proven first; otherwise the later check for a standing hero could pass
        // without the tap having stopped anything.
        Playercontroller.Obj!.Movetonextpoint.ShouldBeTrue("the hero walks its first route");

        session.Tap("HUD/TopBar/HeroesButton");
        Upgradepagehandler.Instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
        Playercontroller.Obj!.Movetonextpoint.ShouldBeFalse();
        session.Runtime.TakeErrors().ShouldBeEmpty();
    }
}
