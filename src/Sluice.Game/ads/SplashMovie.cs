using Sluice.Engine;
using Sluice.Engine.Video;

namespace Sluice.Game;

/// <summary>
/// The splash movie the orchestrator plays when it is created: a file of the content folder shown full screen by
/// the engine's movie player, skippable with a click or a key. A name that is not a plain file name, or a file
/// that is not there, ends the splash at once with a log line, so the start never waits on it.
/// </summary>
public sealed class SplashMovie : ISplashMovie
{
    private readonly Runtime runtime;
    private readonly string contentFolder;

    public SplashMovie(Runtime runtime, string contentFolder)
    {
        this.runtime = runtime;
        this.contentFolder = Path.GetFullPath(contentFolder);
    }

    public bool IsPlaying { get; private set; }

    public void Play(string fileName, Action finished)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName == ".." || fileName.Contains('\\'))
        {
            Log.Warning($"The splash movie '{fileName}' is not a plain file name of the content folder; skipped");
            finished();
            return;
        }
        var path = Path.Combine(contentFolder, fileName);
        if (!File.Exists(path))
        {
            Log.Info($"No splash movie at {path}; skipped");
            finished();
            return;
        }
        IsPlaying = true;
        runtime.GetSystem<FullScreenMovie>().Show(path, end =>
        {
            IsPlaying = false;
            if (end == MovieEnd.Failed) Log.Info("The splash movie could not be played; the start goes on");
            finished();
        });
    }
}
