using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests;

public class ContentTests
{
    [Fact]
    public void Every_shipped_content_file_is_valid()
    {
        var errors = GameValidation.ValidateAll(GameSession.RepositoryContent);
        errors.Where(e => !e.IsWarning).Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Fact]
    public void Every_level_of_the_game_scene_has_a_start_mark_and_routes()
    {
        using var session = GameSession.Start(loadMenu: false);
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        var levels = Levelshandler.Obj.ShouldNotBeNull().Alllevels;
        levels.Length.ShouldBeGreaterThan(0);
        foreach (var level in levels)
        {
            var data = level.GetComponent<LevelData>().ShouldNotBeNull($"{level.Name} has no LevelData");
            data.PlayerPosi.ShouldNotBeNull($"{level.Name} has no start mark");
            level.GetComponentsInChildren<Pointhandler>(includeInactive: true).Count.ShouldBe(1, $"{level.Name} needs one route holder");
        }
    }
}
