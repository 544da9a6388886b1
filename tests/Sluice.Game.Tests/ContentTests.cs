/*
 * Checks the content and settings in the repository by loading them through the game's own
 * validator, parser and scenes, so a bad content file fails here. ContentTests covers the files,
 * their sizes and every level as built; GameSettingsTests covers the settings and how unset
 * addresses are filled in. Tests that only read files work from the repository's content folder,
 * while the level test needs a running GameSession.
 */
using Sluice.Engine.Audio.Synth;
using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests;

public class ContentTests
{
    [Fact]
    public void Every_shipped_content_file_is_valid()
    {
        var errors = GameValidation.ValidateAll(GameSession.RepositoryContent);
        // Warnings are let through here; the limits test below accepts no message of either kind.
        errors.Where(e => !e.IsWarning).Select(e => e.ToString()).ShouldBeEmpty();
    }

    [Fact]
    public void Shipped_content_stays_well_inside_the_reading_limits()
    {
        // a quarter of every bound (half of the drops, which the physics bounds more tightly than reading does):
        // content growing towards one shows here long before players meet it
        var d = ContentLimits.Default;
        var quarter = new ContentLimits
        {
            MaxFileBytes = d.MaxFileBytes / 4,
            MaxDepth = d.MaxDepth / 4,
            MaxExpandedNodes = d.MaxExpandedNodes / 4,
            MaxSceneObjects = d.MaxSceneObjects / 4,
            MaxTemplateDepth = d.MaxTemplateDepth / 4,
            MaxLiquidDrops = d.MaxLiquidDrops / 2,
            MaxMusicEvents = d.MaxMusicEvents / 4,
        };
        var root = GameSession.RepositoryContent;
        // The tightened limits travel with the library, so the normal validation runs unchanged
        // and reports whatever exceeds them.
        var errors = GameValidation.CreateValidator(root).ValidateAll(new ContentLibrary(root, quarter)).Select(e => e.ToString()).ToList();
        // Sound recipes are parsed one by one with the same limits and their errors added to the
        // same list.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "sounds"), "*.yaml"))
            errors.AddRange(RecipeParser.ParseFile(file, quarter).Errors.Select(e => e.ToString()));
        errors.ShouldBeEmpty();
        SluiceGame.ResetRun();
    }

    [Fact]
    public void Every_level_of_the_game_scene_has_a_start_mark_and_routes()
    {
        using var session = GameSession.Start(loadMenu: false);
        int count = LevelCatalog.Of(session.Runtime).Count;
        count.ShouldBeGreaterThan(0);
        // each level is built when the game scene shows it: each is shown once
        for (int n = 1; n <= count; n++)
        {
            // The level to show is chosen through the stored progress, so it must be written
            // before the scene loads. LoadSceneNow has built the level by the time it returns.
            session.Prefs.SetInt(StoreManager.LEVELS_UNLOCK, n);
            session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
            Levelshandler.Obj.ShouldNotBeNull().Alllevels.Length.ShouldBe(count);
            var level = Levelshandler.Obj.CurrentLevelRoot.ShouldNotBeNull($"level {n} was not built");
            var data = level.GetComponent<LevelData>().ShouldNotBeNull($"{level.Name} has no LevelData");
            data.PlayerPosi.ShouldNotBeNull($"{level.Name} has no start mark");
            // Inactive children count too, so a second route holder that is switched off still
            // fails the level.
            level.GetComponentsInChildren<Pointhandler>(includeInactive: true).Count.ShouldBe(1, $"{level.Name} needs one route holder");
        }
    }
}

public class GameSettingsTests
{
    [Fact]
    public void The_shipped_settings_read_without_errors_and_hold_only_web_links()
    {
        // Capture starts before loading, so that anything above or below Info logged while the
        // settings are read is caught.
        using var log = Sluice.Engine.Log.Capture();
        var settings = GameSettings.Load(new ContentLibrary(GameSession.RepositoryContent));
        log.Entries.Where(e => e.Level != Sluice.Engine.LogLevel.Info).ShouldBeEmpty();
        settings.ApplicationId.ShouldNotBeNullOrWhiteSpace();
        // Reflection picks up the public fields, so a new link is checked without touching this
        // test. Each such field must be a string, or the cast throws.
        var links = typeof(LinkSettings).GetFields().Select(f => (f.Name, Url: (string)f.GetValue(settings.Links)!)).ToList();
        foreach (var (name, url) in links)
            Uri.TryCreate(url, UriKind.Absolute, out var uri).ShouldBeTrue($"{name}: '{url}'");
        // An absolute address may have another scheme, such as file, so https is checked
        // separately.
        links.ShouldAllBe(l => l.Url.StartsWith("https://"));
    }

    [Theory]
    [InlineData("", "", "", "", "")]
    [InlineData("http://127.0.0.1:9000", "", "", "http://127.0.0.1:9000/games/", "http://127.0.0.1:9000/location.json")]
    [InlineData("http://a/", "http://b/x/", "http://c/loc", "http://b/x/", "http://c/loc")]
    public void Unset_addresses_follow_the_configuration_base(string config, string game, string location, string wantGame, string wantLocation)
    {
        // An address set by itself wins over the base. With only the base set, "games/" and
        // "location.json" are appended after a slash, and with nothing set both results stay
        // empty.
        var s = new GameSettings { ConfigUrl = config, GameConfigUrl = game, LocationUrl = location };
        s.EffectiveGameConfigUrl.ShouldBe(wantGame);
        s.EffectiveLocationUrl.ShouldBe(wantLocation);
    }
}
