using System.Collections.Concurrent;
using System.Globalization;

namespace Sluice.Engine.Video;

/// <summary>One item a stream hands to its player, in order.</summary>
internal enum StreamItemKind
{
    /// <summary>A decoded frame: <see cref="StreamItem.Pixels"/>, number <see cref="StreamItem.Index"/> of pass <see cref="StreamItem.Pass"/>.</summary>
    Frame,

    /// <summary>Pass <see cref="StreamItem.Pass"/> ended after <see cref="StreamItem.Index"/> frames; <see cref="StreamItem.More"/> when the next pass follows.</summary>
    PassEnd,

    /// <summary>Nothing more will come; <see cref="StreamItem.Message"/> says why.</summary>
    Failed,
}

internal readonly record struct StreamItem(StreamItemKind Kind, int Pass, long Index, byte[]? Pixels = null, bool More = false, string? Message = null);

/// <summary>
/// Decodes one video file on a thread of its own: reads its size and frame rate with the probing program, then
/// runs the decoder, which writes raw RGBA frames at a constant rate into a pipe. Frames are read into a few
/// buffers that the player gives back once it has shown the next one, so decoding runs at most
/// <see cref="VideoLimits.FramesAhead"/> frames ahead and then waits: memory stays bounded whatever the length.
/// A looping stream starts the decoder again when a pass ends, without waiting for the player.
/// Frames of a pass are numbered from the frame at the start time, at the decoded rate.
/// Everything it has to say reaches the log through the player, on the game's thread.
/// </summary>
public sealed class VideoStream : IDisposable
{
    private readonly VideoSystem system;
    private readonly VideoLimits limits;
    private readonly string path;
    private readonly double startSeconds;
    private readonly ConcurrentQueue<StreamItem> ready = new();
    private readonly ConcurrentQueue<LogEntry> messages = new();
    private readonly ConcurrentBag<byte[]> freeBuffers = new();
    private readonly SemaphoreSlim permits;
    private readonly CancellationTokenSource cancel = new();
    private readonly Thread thread;
    private volatile ChildProgram? child;
    private volatile ChildProgram? spare;
    private volatile VideoInfo? info;
    private volatile bool loop;
    private long framesDecoded;
    private int buffersAllocated;
    private int disposed;
    private bool warnedExit;

    internal VideoStream(VideoSystem system, string path, bool loop, double startSeconds)
    {
        this.system = system;
        limits = system.Limits;
        this.path = path;
        this.loop = loop;
        this.startSeconds = Math.Max(0, startSeconds);
        permits = new SemaphoreSlim(Math.Max(1, limits.FramesAhead) + 1);
        thread = new Thread(Run) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
        thread.Start();
    }

    public string FilePath => path;

    /// <summary>The limits the stream was opened with.</summary>
    public VideoLimits Limits => limits;

    /// <summary>The file's size and rate, once read (null before, and when the file could not be read).</summary>
    public VideoInfo? Info => info;

    /// <summary>Whether a pass that ends is followed by another from the start.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Frames read from the decoder so far, over all passes.</summary>
    public long FramesDecoded => Interlocked.Read(ref framesDecoded);

    /// <summary>Frame buffers made so far; never more than <see cref="VideoLimits.FramesAhead"/> + 1.</summary>
    public int BuffersAllocated => Volatile.Read(ref buffersAllocated);

    /// <summary>The process id of the decoder running now, or 0.</summary>
    public int DecoderProcessId
    {
        get
        {
            try { return child?.Id ?? 0; }
            catch (InvalidOperationException) { return 0; }
        }
    }

    /// <summary>True once the thread has stopped: the stream ended, failed or was disposed.</summary>
    public bool Ended => !thread.IsAlive;

    internal bool TryPeek(out StreamItem item) => ready.TryPeek(out item);
    internal bool TryTake(out StreamItem item) => ready.TryDequeue(out item);

    internal bool TryTakeMessage(out LogEntry entry) => messages.TryDequeue(out entry);

    /// <summary>Gives back the buffer of a frame the player no longer shows.</summary>
    internal void Recycle(byte[] buffer)
    {
        if (Volatile.Read(ref disposed) != 0 || buffer.Length != (info?.FrameBytes ?? -1)) return;
        freeBuffers.Add(buffer);
        permits.Release();
    }

    /// <summary>Waits (for tests and tools that step time by hand) until <paramref name="frames"/> frames are decoded and waiting,
    /// or the stream has nothing more to give, or <paramref name="timeout"/> passed. True unless it timed out.</summary>
    public bool WaitForFrames(int frames, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Ended) return true;
            int waiting = 0;
            foreach (var item in ready)
            {
                if (item.Kind == StreamItemKind.Failed || (item.Kind == StreamItemKind.PassEnd && !item.More)) return true;
                if (item.Kind == StreamItemKind.Frame && ++waiting >= frames) return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    // ---- the decoding thread ---------------------------------------------------------------------

    private void Run()
    {
        try
        {
            var found = Probe();
            if (found == null) return;
            info = found;
            long first = (long)Math.Floor(startSeconds * found.FrameRate + 1e-6);
            for (int pass = 0; !cancel.IsCancellationRequested; pass++)
            {
                long begin = pass == 0 ? first : 0;
                var decoder = spare ?? StartDecoder(found, begin);
                spare = null;
                child = decoder;
                long count = ReadPass(decoder, found, pass, begin);
                if (cancel.IsCancellationRequested) return;
                if (count < 0) return; // failed, said so
                if (count == begin)
                {
                    if (pass == 0) Fail(begin > 0 ? $"it has no picture after {startSeconds:0.###} s" : "it gave no picture");
                    else ready.Enqueue(new StreamItem(StreamItemKind.PassEnd, pass, count));
                    return;
                }
                bool more = loop;
                ready.Enqueue(new StreamItem(StreamItemKind.PassEnd, pass, count, More: more));
                if (!more) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (ProgramMissingException e)
        {
            system.NoteProgramMissing(e.Message);
            ready.Enqueue(new StreamItem(StreamItemKind.Failed, 0, 0, Message: VideoSystem.ProgramMissingMessage));
        }
        catch (Exception e)
        {
            if (!cancel.IsCancellationRequested) Fail(e.Message);
        }
        finally
        {
            child?.Dispose();
            child = null;
            spare?.Dispose();
            spare = null;
        }
    }

    private void Fail(string why) => ready.Enqueue(new StreamItem(StreamItemKind.Failed, 0, 0, Message: why));

    private VideoInfo? Probe()
    {
        var kind = FileKind.Of(path);
        if (kind != FileKindOf.Regular)
        {
            Fail(kind == FileKindOf.Missing ? "there is no such file" : $"it is {FileKind.Describe(kind)}, not a file");
            return null;
        }
        long length = new FileInfo(path).Length;
        if (length > limits.MaxFileBytes)
        {
            Fail($"it is {length} bytes long, more than {limits.MaxFileBytes}");
            return null;
        }
        if (length == 0)
        {
            Fail("it is empty");
            return null;
        }

        string json;
        using (var probe = ChildProgram.Start(system.ProbeProgram, new[]
        {
            "-v", "error", "-hide_banner",
            "-protocol_whitelist", "file",
            "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,sample_aspect_ratio,duration:format=duration",
            "-of", "json",
            FileArgument(path),
        }))
        {
            child = probe;
            // the answer is a few hundred bytes; reading it on a task lets a probe that hangs be killed on time
            var reading = new StreamReader(probe.Output).ReadToEndAsync(cancel.Token);
            if (!reading.Wait(limits.ProbeTimeout, cancel.Token))
            {
                Fail($"reading its size took longer than {limits.ProbeTimeout.TotalSeconds:0.###} s");
                return null;
            }
            json = reading.Result;
            probe.WaitOrKill(TimeSpan.FromSeconds(2));
            if (probe.ExitCode is int code && code != 0)
            {
                Fail($"it is not a video the decoder can read ({Tail(probe)})");
                return null;
            }
            child = null;
        }

        VideoInfo? found;
        string? problem;
        try { found = VideoInfo.Parse(json, limits, out problem); }
        catch (System.Text.Json.JsonException) { found = null; problem = "the probing program gave no answer"; }
        if (found == null) Fail(problem ?? "it holds no picture");
        return found;
    }

    /// <summary>Starts the decoder on the file from frame <paramref name="first"/>.</summary>
    private ChildProgram StartDecoder(VideoInfo v, long first)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file" };
        if (first > 0)
        {
            args.Add("-ss");
            args.Add((first / v.FrameRate).ToString("0.######", CultureInfo.InvariantCulture));
        }
        args.AddRange(new[]
        {
            "-noautorotate", "-threads", "2",
            "-i", FileArgument(path),
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"fps={v.FrameRateText},scale={v.FrameWidth}:{v.FrameHeight}:flags=bilinear,format=rgba",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        return ChildProgram.Start(system.DecoderProgram, args);
    }

    /// <summary>Reads one pass from <paramref name="decoder"/>, numbering from <paramref name="first"/>; returns the number after
    /// the last frame read, or −1 after a failure.</summary>
    private long ReadPass(ChildProgram decoder, VideoInfo v, int pass, long first)
    {
        var output = decoder.Output;
        long index = first;
        int frameBytes = v.FrameBytes;
        while (!cancel.IsCancellationRequested)
        {
            var buffer = RentBuffer(frameBytes);
            if (!ReadFrame(output, buffer))
            {
                ReturnUnused(buffer);
                break;
            }
            Interlocked.Increment(ref framesDecoded);
            ready.Enqueue(new StreamItem(StreamItemKind.Frame, pass, index++, buffer));
            // a looping video has the decoder of its next pass started early, waiting on its full pipe, so the passes
            // join without the pause of starting a program (not before the first picture: that is awaited)
            if (loop && spare == null) spare = StartDecoder(v, 0);
        }
        if (cancel.IsCancellationRequested) return index;

        decoder.WaitOrKill(TimeSpan.FromSeconds(2));
        int? code = decoder.ExitCode;
        string tail = Tail(decoder);
        decoder.Dispose();
        child = null;
        if (code is int c && c != 0)
        {
            if (index == first)
            {
                Fail($"the decoder stopped with code {c} ({tail})");
                return -1;
            }
            // a cut-off file: what was decoded plays, and the log says once why it ends early
            if (!warnedExit)
            {
                warnedExit = true;
                messages.Enqueue(new LogEntry(LogLevel.Warning, $"the decoder stopped early with code {c} after frame {index - 1} ({tail})"));
            }
        }
        return index;
    }

    private byte[] RentBuffer(int bytes)
    {
        permits.Wait(cancel.Token);
        if (freeBuffers.TryTake(out var buffer)) return buffer;
        Interlocked.Increment(ref buffersAllocated);
        return new byte[bytes];
    }

    private void ReturnUnused(byte[] buffer)
    {
        freeBuffers.Add(buffer);
        permits.Release();
    }

    private bool ReadFrame(Stream output, byte[] buffer)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n;
            try { n = output.Read(buffer, filled, buffer.Length - filled); }
            catch (IOException) { return false; }
            catch (ObjectDisposedException) { return false; }
            if (n <= 0) return false; // the end, or a partial last frame, which is dropped
            filled += n;
        }
        return true;
    }

    private static string Tail(ChildProgram p)
    {
        var t = p.ErrorTail;
        return t.Length == 0 ? "no message" : t;
    }

    // the file protocol by name, so a path is only ever a path to the decoder and never a link, a device or an option
    private static string FileArgument(string path) => "file:" + path;

    /// <summary>Stops decoding without waiting: the decoder is killed, and the stream's thread reaps it and ends.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        cancel.Cancel();
        child?.Kill();
        spare?.Kill();
        while (ready.TryDequeue(out _)) { }
        freeBuffers.Clear();
        system.Forget(this);
    }

    /// <summary>Waits until the stream's thread has ended (its decoders reaped); false when it had not within <paramref name="timeout"/>.</summary>
    public bool WaitEnded(TimeSpan timeout) => thread.Join(timeout);
}
