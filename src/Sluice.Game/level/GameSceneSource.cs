using Sluice.Engine;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// How the game scene is loaded: its file, built over a few frames while the loading page shows, and then the
/// one level the load is going to show, built the same way into it (<see cref="Levelshandler"/>), so nothing of
/// a level is left for the frame in which the scene goes live. The chunks are larger than a menu's: a retry or
/// the next level should be playable within a second of the press.
/// </summary>
public sealed class GameSceneSource : ISceneSource
{
    /// <summary>Objects built per frame: some 5 ms of work, so the loading page keeps moving.</summary>
    public const int ObjectsPerStep = 256;

    private readonly ContentSceneSource scene;

    public GameSceneSource(ContentLibrary library, string file) => scene = new ContentSceneSource(library, file) { ObjectsPerStep = ObjectsPerStep };

    public IEnumerable<float> Build(Scene staging)
    {
        foreach (var progress in scene.Build(staging))
            yield return 0.8f * progress;
        var set = staging.Roots.Where(r => r.Alive())
            .SelectMany(r => r.GetComponentsInChildren<Levelshandler>(includeInactive: true))
            .FirstOrDefault();
        if (set != null)
            foreach (var progress in set.BuildAhead(staging, ObjectsPerStep))
                yield return 0.8f + 0.2f * progress;
        yield return 1f;
    }

    public override string ToString() => $"GameSceneSource({scene.File})";
}
