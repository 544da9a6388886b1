using System.Net;
using System.Text;

namespace Sluice.Engine.Net;

/// <summary>Limits one download is held to.</summary>
public readonly record struct DownloadLimits(float TimeoutSeconds, long MaxBytes)
{
    /// <summary>Four seconds, one mebibyte: generous for a configuration document, short enough for a loading screen.</summary>
    public static readonly DownloadLimits Default = new(4f, 1 << 20);
}

/// <summary>
/// One HTTP GET in flight or finished. It is filled in on the main thread, at the start of a frame after the one
/// that started it, so game code reads it without locks; a sequence waits for it with
/// <c>yield return Wait.Until(() => download.IsDone)</c>.
/// </summary>
public sealed class Download
{
    internal Download(string url, DownloadLimits limits)
    {
        Url = url;
        Limits = limits;
    }

    public string Url { get; }
    public DownloadLimits Limits { get; }

    /// <summary>True once the download succeeded or failed; nothing changes after that.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the server answered with a success status and the whole body arrived within the limits.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why the download failed (timed out, too large, refused, HTTP status ...); null while running or after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body; empty unless <see cref="Succeeded"/>, and always empty for a download into a file.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>For a download into a file (<see cref="WebDownloads.GetFile"/>): the file, complete, once
    /// <see cref="Succeeded"/>; null before and after a failure.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Bytes the body had: of <see cref="Bytes"/>, or of the file written.</summary>
    public long Length { get; private set; }

    /// <summary>The body as text: the charset the server named, else UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => text ??= Decode();

    private string? text;
    internal string? Charset;
    internal readonly CancellationTokenSource Cancellation = new();
    internal double DeadlineRealTime;
    internal long StartFrame;
    internal volatile Outcome? Finished;

    internal sealed record Outcome(bool Succeeded, string? Error, int Status, byte[] Bytes, string? Charset, string? File = null, long Length = -1);

    internal void Deliver(Outcome o)
    {
        IsDone = true;
        Succeeded = o.Succeeded;
        Error = o.Error;
        StatusCode = o.Status;
        Bytes = o.Bytes;
        Charset = o.Charset;
        FilePath = o.Succeeded ? o.File : null;
        Length = o.Length >= 0 ? o.Length : o.Bytes.Length;
        Cancellation.Dispose();
    }

    private string Decode()
    {
        if (Bytes.Length == 0) return "";
        Encoding encoding = Encoding.UTF8;
        if (Charset != null)
        {
            try { encoding = Encoding.GetEncoding(Charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        var span = Bytes.AsSpan();
        var bom = encoding.Preamble;
        if (bom.Length > 0 && span.StartsWith(bom)) span = span[bom.Length..];
        return encoding.GetString(span);
    }

    public override string ToString() => IsDone ? (Succeeded ? $"{Url}: {Bytes.Length} bytes" : $"{Url}: {Error}") : $"{Url}: running";
}

/// <summary>
/// HTTP downloads for the game: text or bytes, fetched off the main thread and handed back on the main thread in
/// a later frame. Each download has a time limit and a size cap; either one breached makes it a failed download,
/// never a half one. The time limit counts in the runtime's real time (so a headless run sees the same outcome
/// whatever the machine's speed) and in wall time, whichever runs out first. Whatever is in flight is cancelled
/// when the runtime ends. Only http and https addresses are fetched.
/// </summary>
public sealed class WebDownloads : RuntimeSystem
{
    private readonly List<Download> running = new();
    private HttpClient? client;

    public override int Order => 5;

    /// <summary>Downloads in flight.</summary>
    public int Running => running.Count;

    /// <summary>Starts fetching <paramref name="url"/>. A malformed or non-web address fails at the next frame without a request.</summary>
    public Download Get(string url, DownloadLimits? limits = null)
    {
        var d = Begin(url, limits, out var uri, out var l);
        if (uri == null) return d;
        var token = d.Cancellation.Token;
        var http = client ??= CreateClient();
        _ = Task.Run(() => Fetch(http, uri, l, token), CancellationToken.None).ContinueWith(t => d.Finished = t.IsCompletedSuccessfully
            ? t.Result
            : Failed(t, token, l),
            TaskScheduler.Default);
        return d;
    }

    /// <summary>
    /// Registers a download with sane limits and its deadline. A malformed or non-web address is failed at once
    /// and gives no <paramref name="uri"/>: the caller then starts no request.
    /// </summary>
    private Download Begin(string url, DownloadLimits? limits, out Uri? uri, out DownloadLimits l)
    {
        l = limits ?? DownloadLimits.Default;
        if (!float.IsFinite(l.TimeoutSeconds) || l.TimeoutSeconds <= 0) l = l with { TimeoutSeconds = DownloadLimits.Default.TimeoutSeconds };
        if (l.MaxBytes <= 0) l = l with { MaxBytes = DownloadLimits.Default.MaxBytes };
        var d = new Download(url, l) { DeadlineRealTime = Runtime.Clock.RealTime + l.TimeoutSeconds, StartFrame = Runtime.Clock.FrameCount };
        running.Add(d);
        if (!IsWebAddress(url, out var web))
        {
            d.Finished = new Download.Outcome(false, "not an http or https address", 0, Array.Empty<byte>(), null);
            uri = null;
            return d;
        }
        uri = web;
        d.Cancellation.CancelAfter(TimeSpan.FromSeconds(l.TimeoutSeconds));
        return d;
    }

    private static Download.Outcome Failed(Task t, CancellationToken token, DownloadLimits l) =>
        new(false, token.IsCancellationRequested ? TimedOut(l) : t.Exception?.GetBaseException().Message ?? "failed", 0, Array.Empty<byte>(), null);

    /// <summary>
    /// Starts fetching <paramref name="url"/> into the file <paramref name="path"/>. The body goes into a temporary
    /// file beside it ("<c>path.part</c>") and is renamed to <paramref name="path"/> only once the whole of it has
    /// arrived within the limits (all the bytes a declared length announced, a chunked answer to its last chunk);
    /// a download that fails, is cut off, times out or grows past the cap deletes its temporary file and leaves
    /// <paramref name="path"/> as it was. The caller decides which folders the path may name.
    /// </summary>
    public Download GetFile(string url, string path, DownloadLimits? limits = null)
    {
        var d = Begin(url, limits, out var uri, out var l);
        if (uri == null) return d;
        var target = Path.GetFullPath(path);
        var temp = target + ".part";
        var token = d.Cancellation.Token;
        var http = client ??= CreateClient();
        _ = Task.Run(() => FetchToFile(http, uri, l, temp, target, token), CancellationToken.None).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result.Succeeded) TryDelete(temp);
            d.Finished = t.IsCompletedSuccessfully ? t.Result : Failed(t, token, l);
        }, TaskScheduler.Default);
        return d;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not delete {file}: {e.Message}"); }
    }

    private static async Task<Download.Outcome> FetchToFile(HttpClient http, Uri uri, DownloadLimits limits, string temp, string target, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            return new Download.Outcome(false, $"HTTP {status} {response.ReasonPhrase}", status, Array.Empty<byte>(), null);
        long? declared = response.Content.Headers.ContentLength;
        if (declared is long announced && announced > limits.MaxBytes) return TooLarge(limits, status);
        long written = 0;
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                if (written + n > limits.MaxBytes) return TooLarge(limits, status);
                await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                written += n;
            }
            // the stream ends early without an error on some cut connections: the announced length is the proof
            if (declared is long expected && written != expected)
                return new Download.Outcome(false, $"cut off after {written} of {expected} bytes", status, Array.Empty<byte>(), null);
            await file.FlushAsync(token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }
        token.ThrowIfCancellationRequested();
        File.Move(temp, target, overwrite: true);
        return new Download.Outcome(true, null, status, Array.Empty<byte>(), null, target, written);
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    private static string TimedOut(DownloadLimits l) => $"timed out after {l.TimeoutSeconds:0.##} s";

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseHeadersLength = 64,
        };
        // the per-download cancellation is the time limit; the client's own would only cut it shorter
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async Task<Download.Outcome> Fetch(HttpClient http, Uri uri, DownloadLimits limits, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            return new Download.Outcome(false, $"HTTP {status} {response.ReasonPhrase}", status, Array.Empty<byte>(), null);
        if (response.Content.Headers.ContentLength is long declared && declared > limits.MaxBytes)
            return TooLarge(limits, status);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (body.Length + n > limits.MaxBytes) return TooLarge(limits, status);
            body.Write(buffer, 0, n);
        }
        return new Download.Outcome(true, null, status, body.ToArray(), response.Content.Headers.ContentType?.CharSet);
    }

    private static Download.Outcome TooLarge(DownloadLimits limits, int status) =>
        new(false, $"answer larger than {limits.MaxBytes} bytes", status, Array.Empty<byte>(), null);

    protected internal override void ProcessInput()
    {
        if (running.Count == 0) return;
        double now = Runtime.Clock.RealTime;
        for (int i = 0; i < running.Count; i++)
        {
            var d = running[i];
            if (d.StartFrame >= Runtime.Clock.FrameCount) continue;
            var outcome = d.Finished;
            if (outcome == null && now + Clock.Epsilon >= d.DeadlineRealTime)
            {
                outcome = new Download.Outcome(false, TimedOut(d.Limits), 0, Array.Empty<byte>(), null);
                try { d.Cancellation.Cancel(); } catch (ObjectDisposedException) { }
            }
            if (outcome == null) continue;
            running.RemoveAt(i--);
            d.Deliver(outcome);
        }
    }

    protected internal override void Disposed()
    {
        foreach (var d in running)
        {
            try { d.Cancellation.Cancel(); } catch (ObjectDisposedException) { }
        }
        running.Clear();
        client?.Dispose();
        client = null;
    }
}
