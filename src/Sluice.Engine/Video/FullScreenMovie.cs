using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Video;

/// <summary>How a full-screen movie ended.</summary>
public enum MovieEnd
{
    /// <summary>It played to its end.</summary>
    Finished,

    /// <summary>The player clicked or pressed a key (or another movie took its place).</summary>
    Skipped,

    /// <summary>It could not be played (no decoder, a missing or broken file); the log says why.</summary>
    Failed,
}

/// <summary>
/// Plays a movie over the whole game picture (the splash at start-up): a black background with the movie scaled to fit,
/// aspect kept, no controls. A click or any key skips it; neither reaches the game underneath. The caller hears once,
/// on the game's thread during a frame, how it ended, never from inside <see cref="Show"/> itself.
/// <code>FullScreenMovie.Play(Path.Combine(contentFolder, "SplashVideo.mp4"), end => ContinueStartUp());</code>
/// </summary>
public sealed class FullScreenMovie : RuntimeSystem, IOverlayDrawer, IPointerPicker
{
    /// <summary>Over every canvas of the game.</summary>
    public const int DrawOrder = 1_000_000;

    private VideoPlayback? playback;
    private Action<MovieEnd>? onEnded;

    // input: after the pointer router, which asks this picker first, so the skipping press is claimed
    public override int Order => 5;

    int IOverlayDrawer.Order => DrawOrder;

    int IPointerPicker.Priority => int.MaxValue;

    public bool IsShowing { get; private set; }

    public Color Background { get; set; } = Color.Black;

    /// <summary>The movie's playback while it shows (tests step it to a given frame).</summary>
    public VideoPlayback? Playback => playback;

    /// <summary>Plays <paramref name="path"/> (an absolute path) full screen in the runtime running on this thread;
    /// <paramref name="onEnded"/> hears how it ended.</summary>
    public static FullScreenMovie Play(string path, Action<MovieEnd>? onEnded = null)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No game runtime on this thread.");
        var movie = runtime.GetSystem<FullScreenMovie>();
        movie.Show(path, onEnded);
        return movie;
    }

    /// <summary>Plays <paramref name="path"/> full screen; a movie already showing ends as skipped.</summary>
    public void Show(string path, Action<MovieEnd>? onEnded = null)
    {
        if (IsShowing) End(MovieEnd.Skipped);
        playback ??= new VideoPlayback(Runtime.GetSystem<VideoSystem>(), "full-screen movie");
        playback.Open(path);
        playback.IsLooping = false;
        playback.Play();
        this.onEnded = onEnded;
        IsShowing = true;
        Runtime.GetSystem<OverlayRegistry>().Add(this);
        Runtime.Pointer.RemovePicker(this);
        Runtime.Pointer.AddPicker(this);
    }

    /// <summary>Ends the movie now, as skipped.</summary>
    public void Skip()
    {
        if (IsShowing) End(MovieEnd.Skipped);
    }

    protected internal override void ProcessInput()
    {
        if (!IsShowing) return;
        var input = Runtime.Input;
        bool key = input.AnyKeyDown;
        if (key) input.ConsumeKeys();
        if (key || input.PointerPressed) End(MovieEnd.Skipped);
    }

    protected internal override void AfterUpdate(float dt)
    {
        if (!IsShowing || playback == null) return;
        playback.Update(Runtime.Clock.UnscaledDeltaTime);
        if (playback.State == VideoState.Ended) End(MovieEnd.Finished);
        else if (playback.State == VideoState.Failed) End(MovieEnd.Failed);
    }

    private void End(MovieEnd how)
    {
        IsShowing = false;
        playback?.Stop();
        Runtime.GetSystem<OverlayRegistry>().Remove(this);
        Runtime.Pointer.RemovePicker(this);
        var callback = onEnded;
        onEnded = null;
        try { callback?.Invoke(how); }
        catch (Exception e) { Runtime.Lifecycle.ReportError(null, e); }
    }

    // every press lands here while the movie shows, and goes nowhere
    public bool TryPick(Vector2 screen, out GameObject? target)
    {
        target = null;
        return IsShowing;
    }

    public void Draw(IDrawContext context)
    {
        if (!IsShowing) return;
        var screen = new Rect(0, 0, Runtime.ScreenSize.X, Runtime.ScreenSize.Y);
        context.FillRect(screen, Background);
        if (playback is not { IsPrepared: true, Info: { } info }) return;
        var texture = playback.Texture;
        if (texture.Width <= 0 || texture.Height <= 0) return;
        context.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), Fit(info.Width, info.Height, screen), Color.White);
    }

    /// <summary>The largest rect of the picture's shape that fits <paramref name="area"/>, centred in it.</summary>
    public static Rect Fit(int width, int height, Rect area)
    {
        if (width <= 0 || height <= 0) return new Rect(area.X + area.Width / 2, area.Y + area.Height / 2, 0, 0);
        float scale = MathF.Min(area.Width / width, area.Height / height);
        float w = width * scale, h = height * scale;
        return new Rect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    protected internal override void Disposed()
    {
        IsShowing = false;
        onEnded = null;
        playback?.Dispose();
        playback = null;
    }
}
