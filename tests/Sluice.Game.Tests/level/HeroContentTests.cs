using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;

namespace Sluice.Game.Tests.level;

public class HeroContentTests
{
    public static TheoryData<string> Heroes => new() { "hero1", "hero2", "hero3" };

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Hero_template_builds_without_a_single_content_problem(string hero)
    {
        SluiceGame.RegisterTypes();
        var errors = new ContentValidator().ValidateFile(HeroContent.Library, $"templates/heroes/{hero}.yaml");
        errors.Select(e => e.ToString()).ShouldBeEmpty();
    }
}
