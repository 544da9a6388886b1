/*
 * Replaces the hero in the middle of a level and checks that the new one takes over its parent,
 * position, route and speed. The session plays a level from the fixture content, the test puts the
 * old hero into a recognisable state, and CreatePlayer then builds the newly selected character
 * from it.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

public class CharacterSwapTests : IDisposable
{
    private readonly GameSession session = GameSession.Start(GameSession.Fixture("levelset"));

    public void Dispose() => session.Dispose();

    [Fact]
    public void Choosing_another_character_mid_level_keeps_the_hero_where_it_stood_on_its_route()
    {
        session.Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        session.UntilLevelPlays();
        var handler = CharacterHandler.instance!;
        var old = handler.Player!;
        var holder = new GameObject("PlayerParent");
        holder.Transform.Position = new Vector3(2f, 1f, 0f);
        old.Transform.SetParent(holder.Transform, true);
        // Under a holder at (2, 1) this world position is (1.25, -2.5) locally, so mixing up local
        // and world coordinates during the swap would show in the checks below.
        old.Transform.Position = new Vector3(3.25f, -1.5f, 0f);
        var walker = old.GetComponent<Playercontroller>()!;
        var route = new List<Vector3> { new(3, -1.5f, 0), new(6, -1.5f, 0) };
        walker.Path = route;
        walker.Pathindexvalue = 1;
        walker.Assignspeedvalue = 2.5f;

        StoreManager.Characterselected = 2;
        handler.CreatePlayer();
        // The frames let the removal of the old hero take effect before Alive is asked.
        session.Host.Frames(2);

        old.Alive().ShouldBeFalse();
        var hero = handler.Player.ShouldNotBeNull();
        hero.ShouldNotBeSameAs(old);
        hero.Transform.Parent.ShouldBeSameAs(holder.Transform);
        hero.Transform.Position.X.ShouldBe(3.25f, 1e-4f);
        hero.Transform.Position.Y.ShouldBe(-1.5f, 1e-4f);
        var next = hero.GetComponent<Playercontroller>()!;
        next.Path.ShouldBeSameAs(route);
        next.Pathindexvalue.ShouldBe(1);
        next.Assignspeedvalue.ShouldBe(2.5f);
        Playercontroller.Obj.ShouldBeSameAs(next);
    }
}
