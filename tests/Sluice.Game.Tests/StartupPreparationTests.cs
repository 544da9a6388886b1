using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests;

/// <summary>The start that reads the content and the menu's sounds on another thread while the window opens: it must
/// end in the very menu a plain start builds.</summary>
public sealed class StartupPreparationTests : IDisposable
{
    private readonly string cacheFolder = Path.Combine(Path.GetTempPath(), "sluice-prepare-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SluiceGame.ResetRun();
        try { Directory.Delete(cacheFolder, true); } catch (IOException) { }
    }

    /// <summary>The menu scene's objects, by path, with their component types.</summary>
    private static List<string> MenuTree(GamePreparation? prepared, out GameContent content)
    {
        using var host = new HeadlessHost(strict: true);
        host.Runtime.SetService<IPreferences>(new MemoryPreferences());
        host.Runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        content = SluiceGame.Install(host.Runtime, GameSession.RepositoryContent, SoundLoading.Lazy, prepared);
        var scene = host.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene).ShouldNotBeNull();
        host.Frames(2);
        var tree = new List<string>();
        void Walk(Transform t)
        {
            tree.Add(t.Path + " [" + string.Join(",", t.GameObject.GetComponents<Component>().Select(c => c.GetType().Name)) + "]");
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var root in scene.Roots.ToArray()) Walk(root.Transform);
        host.Runtime.TakeErrors().ShouldBeEmpty();
        SluiceGame.ResetRun();
        return tree;
    }

    [Fact]
    public async Task A_prepared_start_builds_the_menu_of_a_plain_start_from_what_was_read_ahead()
    {
        using var log = Log.Capture();
        var plain = MenuTree(null, out _);

        var prepared = await Task.Run(() => SluiceGame.Prepare(GameSession.RepositoryContent, new SoundCache(cacheFolder)));
        var sounds = prepared.Sounds.ShouldNotBeNull();
        // the menu's own sounds are ready before anything asks; the game's are not made yet
        sounds.ReadyCount.ShouldBeGreaterThanOrEqualTo(2);
        sounds.Get("Menu").ShouldNotBeNull();
        int ready = sounds.ReadyCount;
        var fromPrepared = MenuTree(prepared, out var content);

        fromPrepared.ShouldBe(plain);
        content.Library.ShouldBeSameAs(prepared.Content);
        content.Sounds.ShouldBeSameAs(sounds);
        sounds.ReadyCount.ShouldBe(ready, "building the menu asked for a sound that was not read ahead");
        sounds.Recipes.Count.ShouldBeGreaterThan(ready + 10);
    }
}
