namespace Sluice.Engine.Video;

/// <summary>
/// The game's video facility: decodes local video files with the ffmpeg program, run as a child process from an
/// argument list (never through a shell), streaming raw frames through a pipe. There is no sound.
/// Without the program every video is skipped, and the log says so once. The streams it opened stop when the
/// runtime ends.
///
/// It takes an absolute path and never interprets it: which folders a caller may play from (the content folder,
/// the data folder) is the caller's decision.
/// </summary>
public sealed class VideoSystem : RuntimeSystem
{
    internal const string ProgramMissingMessage = "videos are skipped: the decoder is not installed";

    private readonly object gate = new();
    private readonly HashSet<VideoStream> open = new();
    private string decoderProgram = "ffmpeg";
    private string? probeProgram;
    // -1 not looked up yet, 0 missing, 1 there; a decoding thread may find the program gone
    private volatile int availability = -1;
    private volatile string? missingReason;
    private bool missingLogged;

    /// <summary>The decoding program: a path, or a name looked up on the PATH.</summary>
    public string DecoderProgram
    {
        get => decoderProgram;
        set { decoderProgram = value; availability = -1; missingLogged = false; }
    }

    /// <summary>The program that reads a file's size and frame rate; by default ffprobe beside <see cref="DecoderProgram"/>.</summary>
    public string ProbeProgram
    {
        get => probeProgram ?? Sibling(decoderProgram, "ffprobe");
        set { probeProgram = value; availability = -1; missingLogged = false; }
    }

    public VideoLimits Limits { get; set; } = new();

    /// <summary>Whether both programs are there (looked up once; changing a program looks again).</summary>
    public bool IsAvailable
    {
        get
        {
            if (availability < 0)
            {
                bool found = Find(DecoderProgram, out var reason) && Find(ProbeProgram, out reason);
                missingReason = reason;
                availability = found ? 1 : 0;
            }
            return availability == 1;
        }
    }

    /// <summary>Streams open now.</summary>
    public int OpenStreams
    {
        get { lock (gate) return open.Count; }
    }

    /// <summary>Starts decoding <paramref name="path"/> (an absolute path) from <paramref name="startSeconds"/>; null, with the
    /// reason in <paramref name="problem"/>, when videos cannot be played or the path is refused. When the programs
    /// are missing the log says so once, for every video; a refused path the caller logs.</summary>
    public VideoStream? Open(string path, bool loop, double startSeconds, out string? problem)
    {
        problem = CheckPath(path);
        if (problem != null) return null;
        if (!IsAvailable)
        {
            ReportMissing();
            problem = ProgramMissingMessage;
            return null;
        }
        var stream = new VideoStream(this, path, loop, double.IsFinite(startSeconds) ? startSeconds : 0);
        lock (gate) open.Add(stream);
        return stream;
    }

    /// <summary>Null when the facility takes the path; otherwise why not.</summary>
    public static string? CheckPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file was given";
        if (path.Contains('\0')) return "the path holds a NUL character";
        if (!Path.IsPathFullyQualified(path)) return "the path is not absolute";
        return null;
    }

    /// <summary>Logs, once, that videos are skipped (a stream found the program gone after the first look).</summary>
    internal void ReportMissing()
    {
        if (missingLogged) return;
        missingLogged = true;
        Log.Warning($"Videos are skipped: {missingReason ?? "the decoder could not be started"}.");
    }

    // called on a decoding thread; the player logs through ReportMissing on the game's thread
    internal void NoteProgramMissing(string reason)
    {
        missingReason = reason;
        availability = 0;
    }

    internal void Forget(VideoStream stream)
    {
        lock (gate) open.Remove(stream);
    }

    protected internal override void Disposed()
    {
        VideoStream[] streams;
        lock (gate) streams = open.ToArray();
        foreach (var s in streams) s.Dispose();
        // the game is ending: give the decoders a moment to be reaped, so none outlives it
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        foreach (var s in streams)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !s.WaitEnded(left)) break;
        }
    }

    private static string Sibling(string program, string name)
    {
        var dir = Path.GetDirectoryName(program);
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name + Path.GetExtension(program));
    }

    private static bool Find(string program, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(program))
        {
            reason = "no decoder program is set";
            return false;
        }
        if (program.Contains(Path.DirectorySeparatorChar) || program.Contains(Path.AltDirectorySeparatorChar))
        {
            if (File.Exists(program)) return true;
            reason = $"there is no program {program}";
            return false;
        }
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        string[] names = OperatingSystem.IsWindows() ? new[] { program, program + ".exe" } : new[] { program };
        foreach (var d in dirs)
            foreach (var n in names)
                if (File.Exists(Path.Combine(d, n))) return true;
        reason = $"no program named {program} on the PATH";
        return false;
    }
}
