namespace Sluice.Engine.Video;

public enum VideoState
{
    /// <summary>No file is being decoded (none given yet, or stopped).</summary>
    Idle,

    /// <summary>Decoding has started; no frame is on screen yet.</summary>
    Preparing,

    /// <summary>A frame is on screen; the video plays or is paused.</summary>
    Ready,

    /// <summary>A video that does not loop reached its end; its last frame stays on screen.</summary>
    Ended,

    /// <summary>The file could not be played; the reason is in <see cref="VideoPlayback.Problem"/> and in the log.</summary>
    Failed,
}

/// <summary>
/// Plays one video file into a texture, on the game's thread, with time fed by its owner (real time, so the game's
/// time scale does not slow it): the frame on screen is the one due at the current time at the video's own frame
/// rate, whatever the window's rate. When the game runs slower than the video, frames in between are skipped; when
/// the decoder is late, time waits on the frame on screen rather than jump.
/// Events are raised from <see cref="Update"/>, never from inside a call that changes the state.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private readonly VideoSystem system;
    private VideoStream? stream;
    private VideoInfo? info;
    private byte[]? shown;
    private VideoStream? shownOwner;
    private int pass;
    private long shownIndex = -1;
    private double time;
    private bool playing, looping;
    private string? failureToReport;
    private bool preparedToReport;
    private int passesToReport;

    public VideoPlayback(VideoSystem system, string name = "video")
    {
        this.system = system;
        Texture = new Texture(name);
    }

    /// <summary>The absolute path of the file played, or null.</summary>
    public string? Source { get; private set; }

    /// <summary>The texture the frames are shown in; it has no pixels before the first frame.</summary>
    public Texture Texture { get; }

    public VideoState State { get; private set; }

    /// <summary>True while the video plays or is about to (prepared, or preparing after <see cref="Play"/>).</summary>
    public bool IsPlaying => playing && State is VideoState.Preparing or VideoState.Ready;

    /// <summary>A frame is on screen.</summary>
    public bool IsPrepared => State is VideoState.Ready or VideoState.Ended;

    public bool IsLooping
    {
        get => looping;
        set
        {
            looping = value;
            if (stream != null) stream.Loop = value;
        }
    }

    /// <summary>Seconds from the start of the file of the moment shown. Setting it seeks there.</summary>
    public double Time
    {
        get => time;
        set => Seek(value);
    }

    /// <summary>Number of the frame on screen, counted from the start of the file at <see cref="FrameRate"/>; −1 when none
    /// of this pass is on screen yet.</summary>
    public long Frame => shownIndex;

    /// <summary>Passes played to their end since the file was opened.</summary>
    public int PassesCompleted { get; private set; }

    /// <summary>The file's size and rate once read.</summary>
    public VideoInfo? Info => info;

    public double FrameRate => info?.FrameRate ?? 0;

    /// <summary>Why the last attempt failed, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The stream decoding now (diagnostics, tests).</summary>
    public VideoStream? Stream => stream;

    /// <summary>The first frame after opening or seeking is on screen.</summary>
    public event Action? Prepared;

    /// <summary>A pass reached the end of the video; a looping video goes on from the start.</summary>
    public event Action? Finished;

    /// <summary>The file cannot be played (the reason is logged too).</summary>
    public event Action<string>? Failed;

    /// <summary>Chooses the file to play (an absolute path); stops what played before. Nothing is decoded until
    /// <see cref="Prepare"/> or <see cref="Play"/>.</summary>
    public void Open(string? path)
    {
        Stop();
        Source = path;
        info = null;
        Problem = null;
        PassesCompleted = 0;
    }

    /// <summary>Starts decoding without playing: the first frame shows, time stands.</summary>
    public void Prepare()
    {
        if (State is VideoState.Idle or VideoState.Failed) StartStream(0);
    }

    /// <summary>Plays from where it stands; a video that reached its end starts again.</summary>
    public void Play()
    {
        if (State == VideoState.Ended) StartStream(0);
        else Prepare();
        playing = State != VideoState.Failed;
    }

    public void Pause() => playing = false;

    /// <summary>Stops decoding and clears the picture; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        CloseStream();
        playing = false;
        time = 0;
        pass = 0;
        shownIndex = -1;
        shown = null;
        shownOwner = null;
        Texture.ClearPixels();
        State = VideoState.Idle;
        preparedToReport = false;
        passesToReport = 0;
    }

    /// <summary>Moves to <paramref name="seconds"/> from the start of the file; the picture there shows as soon as it is decoded.</summary>
    public void Seek(double seconds)
    {
        if (Source == null) return;
        StartStream(double.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
    }

    private void StartStream(double start)
    {
        CloseStream();
        time = start;
        pass = 0;
        shownIndex = -1;
        Problem = null;
        stream = system.Open(Source!, looping, start, out var problem);
        if (stream == null)
        {
            // a missing decoder is logged once by the facility, a refused path here
            Fail(problem ?? "it cannot be played", log: problem != VideoSystem.ProgramMissingMessage);
            return;
        }
        State = VideoState.Preparing;
    }

    private void CloseStream()
    {
        stream?.Dispose();
        stream = null;
    }

    private void Fail(string why, bool log)
    {
        CloseStream();
        Problem = why;
        playing = false;
        State = VideoState.Failed;
        failureToReport = why;
        if (log) Log.Warning($"Video {Describe()}: {why}; it is not played.");
    }

    private string Describe() => Source == null ? "(none)" : "'" + Source + "'";

    /// <summary>Advances by <paramref name="seconds"/> of real time (when playing) and puts the frame due on screen.</summary>
    public void Update(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        var s = stream;
        if (s != null) Advance(s, seconds);
        RaiseEvents();
    }

    private void Advance(VideoStream s, double seconds)
    {
        while (s.TryTakeMessage(out var entry)) Log.Write(entry.Level, $"Video {Describe()}: {entry.Message}");
        info ??= s.Info;
        double fps = s.Info?.FrameRate ?? 0;
        double target = time + (playing && State == VideoState.Ready ? seconds : 0);

        byte[]? next = null;
        long nextIndex = -1;
        bool restart = false;
        while (s.TryPeek(out var item))
        {
            if (item.Kind == StreamItemKind.Failed)
            {
                s.TryTake(out _);
                if (next != null) { Show(s, next, nextIndex); next = null; }
                bool missing = item.Message == VideoSystem.ProgramMissingMessage;
                if (missing) system.ReportMissing();
                Fail(item.Message ?? "the decoder failed", log: !missing);
                return;
            }
            if (item.Pass != pass)
            {
                // left over from a pass already ended: nothing of it is shown
                s.TryTake(out _);
                if (item.Pixels != null) s.Recycle(item.Pixels);
                continue;
            }
            if (item.Kind == StreamItemKind.Frame)
            {
                // the first frame of a pass shows at once; later ones when their moment has come
                bool first = shownIndex < 0 && next == null;
                if (!first && item.Index > IndexAt(target, fps)) break;
                s.TryTake(out _);
                if (next != null) s.Recycle(next); // skipped: the game is slower than the video
                next = item.Pixels;
                nextIndex = item.Index;
                continue;
            }

            // the end of a pass, once its last frame has had its time
            if (fps <= 0 || IndexAt(target, fps) < item.Index) break;
            s.TryTake(out _);
            if (next != null) { Show(s, next, nextIndex); next = null; }
            PassesCompleted++;
            passesToReport++;
            if (looping && item.More)
            {
                target = Math.Max(0, target - item.Index / fps);
                pass++;
                shownIndex = -1;
                continue;
            }
            if (looping)
            {
                // looping was turned on after the decoder had finished: start it again
                restart = true;
                break;
            }
            time = item.Index / fps;
            playing = false;
            State = VideoState.Ended;
            CloseStream();
            return;
        }
        if (next != null) Show(s, next, nextIndex);

        if (State == VideoState.Preparing && shownIndex >= 0)
        {
            State = VideoState.Ready;
            preparedToReport = true;
        }
        // the decoder is late: wait on the frame on screen (or the start of a new pass)
        if (State == VideoState.Ready && fps > 0)
        {
            double limit = (shownIndex + 1) / fps;
            if (target > limit) target = limit;
        }
        time = target;
        if (restart)
        {
            bool wasPlaying = playing;
            StartStream(0);
            playing = wasPlaying && State != VideoState.Failed;
        }
    }

    private static long IndexAt(double t, double fps) => (long)Math.Floor(t * fps + 1e-6);

    private void Show(VideoStream s, byte[] pixels, long index)
    {
        var v = s.Info!;
        Texture.SetPixels(pixels, v.FrameWidth, v.FrameHeight);
        if (shown != null && shownOwner == s) s.Recycle(shown);
        shown = pixels;
        shownOwner = s;
        shownIndex = index;
    }

    private void RaiseEvents()
    {
        if (preparedToReport)
        {
            preparedToReport = false;
            Prepared?.Invoke();
        }
        while (passesToReport > 0)
        {
            passesToReport--;
            Finished?.Invoke();
        }
        if (failureToReport is { } why)
        {
            failureToReport = null;
            Failed?.Invoke(why);
        }
    }

    public void Dispose()
    {
        CloseStream();
        shown = null;
        Texture.ClearPixels();
        State = VideoState.Idle;
        playing = false;
    }
}
