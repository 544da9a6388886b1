/*
 * Checks the hero templates in the repository's content. The first test only validates each file,
 * so it needs no host; the second builds the hero in a running host and compares colours, headgear
 * and height with the values listed for it.
 */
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

    [Theory]
    [InlineData("heroes/hero1", "#E8553F", "#F2B98A", "None", 1f)]
    [InlineData("heroes/hero2", "#3FAF6A", "#C98B5E", "Bow", 1.05f)]
    [InlineData("heroes/hero3", "#3A5BD9", "#FFD3B0", "Crown", 0.94f)]
    public void Each_hero_wears_its_own_look_on_the_shared_figure(string template, string shirt, string skin, string headgear, float height)
    {
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        using var host = new HeadlessHost();
        var errors = new List<ContentError>();
        var hero = ContentLoader.InstantiateTemplate(HeroContent.Library, template, errors: errors).ShouldNotBeNull();
        errors.ShouldBeEmpty();

        // Hidden shapes are included, so a wrong colour on a part that is switched off is found
        // too.
        var shapes = hero.GetComponentsInChildren<ShapeRenderer>(true);
        // Distinct reduces the fills to one entry when all shirt shapes agree; a single odd shape
        // adds a second entry and fails the test.
        shapes.Where(s => s.Name.StartsWith("Shirt")).Select(s => s.Fill.ToHex()).Distinct().ShouldBe(new[] { shirt.ToUpperInvariant() }, ignoreOrder: true);
        shapes.Where(s => s.Name.StartsWith("Skin")).Select(s => s.Fill.ToHex()).Distinct().ShouldBe(new[] { skin.ToUpperInvariant() }, ignoreOrder: true);
        shapes.Count(s => s.Name.StartsWith("Skin")).ShouldBe(5); // head, ear, nose, two hands
        var gear = hero.GetComponent<HeroLook>()!.Headgears.ShouldNotBeNull();
        // Exactly the named headgear may be active, so hero2 must give just "Bow" and hero1 an
        // empty list.
        gear.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name).ShouldBe(headgear == "None" ? Array.Empty<string>() : new[] { headgear });
        hero.Transform.Find("Facing/Figure")!.LocalScale.Y.ShouldBe(height);
    }
}
