using System.Numerics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Engine.Video;

/// <summary>
/// Plays a local video file into a texture shown by a raw image (<see cref="TargetRawImage"/>) or a sprite
/// (<see cref="TargetSprite"/>), on the game's real time: a paused game (time scale 0) does not stop it.
/// Frames are decoded a few ahead by the video facility (<see cref="VideoSystem"/>); without the decoder
/// program nothing plays and <see cref="ErrorReceived"/> says so.
/// Disabling the player stops it and lets the decoder go; enabling it again does not start it by itself
/// unless <see cref="PlayOnEnable"/> is set.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The absolute path of the file; the caller decides which folders it may come from.</summary>
    public string? Source;

    public bool IsLooping;

    /// <summary>Plays as soon as the player is enabled.</summary>
    public bool PlayOnEnable;

    /// <summary>Shows the frames, stretched over its rect.</summary>
    public UIRawImage? TargetRawImage;

    /// <summary>Shows the frames as a sprite of <see cref="SpritePixelsPerUnit"/>, made again when the frame size changes.</summary>
    public SpriteRenderer? TargetSprite;

    public float SpritePixelsPerUnit = 100f;

    [NotCloned] private VideoPlayback? playback;
    [NotCloned] private Sprite? sprite;

    /// <summary>The first frame after <see cref="Prepare"/>, <see cref="Play"/> or a seek is on screen.</summary>
    [field: NotCloned] public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>The video reached its end; a looping one goes on from the start (raised once per pass).</summary>
    [field: NotCloned] public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The file cannot be played; the text says why (also logged).</summary>
    [field: NotCloned] public event Action<VideoPlayer, string>? ErrorReceived;

    private VideoPlayback Playback
    {
        get
        {
            if (playback != null) return playback;
            playback = new VideoPlayback(Runtime.GetSystem<VideoSystem>(), "video " + Name);
            playback.Prepared += () => PrepareCompleted?.Invoke(this);
            playback.Finished += () => LoopPointReached?.Invoke(this);
            playback.Failed += why => ErrorReceived?.Invoke(this, why);
            return playback;
        }
    }

    /// <summary>The texture the frames go into (no pixels before the first frame).</summary>
    public Texture Texture => Playback.Texture;

    public bool IsPrepared => playback?.IsPrepared ?? false;
    public bool IsPlaying => playback?.IsPlaying ?? false;
    public VideoState State => playback?.State ?? VideoState.Idle;

    /// <summary>Seconds from the start of the file; setting it seeks.</summary>
    public double PlaybackTime
    {
        get => playback?.Time ?? 0;
        set
        {
            Sync();
            Playback.Seek(value);
        }
    }

    /// <summary>The frame on screen (−1 for none).</summary>
    public long Frame => playback?.Frame ?? -1;

    public double FrameRate => playback?.FrameRate ?? 0;

    /// <summary>Size of the decoded frames (0 before the file was read).</summary>
    public int Width => playback?.Info?.FrameWidth ?? 0;
    public int Height => playback?.Info?.FrameHeight ?? 0;

    /// <summary>The playback itself (diagnostics, tests).</summary>
    public VideoPlayback Player => Playback;

    /// <summary>Starts decoding <see cref="Source"/> without playing; <see cref="IsPrepared"/> turns true when the first frame is on screen.</summary>
    public void Prepare()
    {
        Sync();
        Playback.Prepare();
    }

    public void Play()
    {
        Sync();
        Playback.Play();
    }

    public void Pause() => playback?.Pause();

    /// <summary>Stops and lets the decoder go; the picture is cleared.</summary>
    public void Stop() => playback?.Stop();

    // a new source opens afresh; the looping switch follows the field
    private void Sync()
    {
        var p = Playback;
        if (p.Source != Source) p.Open(Source);
        p.IsLooping = IsLooping;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnUpdate()
    {
        if (playback == null) return;
        playback.IsLooping = IsLooping;
        playback.Update(Runtime.Clock.UnscaledDeltaTime);
        ShowInTargets();
    }

    private void ShowInTargets()
    {
        if (playback is not { IsPrepared: true }) return;
        var texture = playback.Texture;
        if (TargetRawImage is { IsDestroyed: false } raw) raw.Texture = texture;
        if (TargetSprite is { IsDestroyed: false } sr)
        {
            if (sprite == null || sprite.Source.Width != texture.Width || sprite.Source.Height != texture.Height || sprite.PixelsPerUnit != SpritePixelsPerUnit)
                sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), SpritePixelsPerUnit);
            sr.Sprite = sprite;
        }
    }

    protected internal override void OnDisable() => playback?.Stop();

    protected internal override void OnDestroy()
    {
        playback?.Dispose();
        playback = null;
    }
}
