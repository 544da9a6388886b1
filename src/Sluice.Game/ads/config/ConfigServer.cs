using System.Net;
using System.Net.Sockets;
using System.Text;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// A small static file server on the loopback interface for the configuration documents: GET and HEAD of the
/// files under one folder, nothing outside it (no "..", no links out, no listings), one request per connection.
/// The game starts one in-process when no configuration address is set, and <c>sluice serve-config</c> runs one
/// on its own. In production the same documents are plain static files behind any web server.
/// </summary>
public sealed class ConfigServer : IDisposable
{
    public const string DefaultFolder = "config";

    private const int MaxRequestBytes = 16 * 1024;
    private const int MaxConnections = 32;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim slots = new(MaxConnections);
    private readonly Task acceptLoop;
    private int requests;

    private ConfigServer(string folder, TcpListener listener)
    {
        Folder = folder;
        this.listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The folder whose files are served.</summary>
    public string Folder { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a closing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Requests answered so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Each answered request as "GET /path 200", on the server's own threads.</summary>
    public event Action<string>? Served;

    /// <summary>Serves <paramref name="folder"/> on 127.0.0.1, on <paramref name="port"/> or a free port when 0.</summary>
    public static ConfigServer Start(string folder, int port = 0)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no folder {full} to serve");
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        return new ConfigServer(full.TrimEnd(Path.DirectorySeparatorChar), listener);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            if (!await slots.WaitAsync(0).ConfigureAwait(false))
            {
                client.Dispose();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await Handle(client).ConfigureAwait(false); }
                catch (Exception) { /* a client that went away mid-answer */ }
                finally
                {
                    client.Dispose();
                    slots.Release();
                }
            });
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(RequestTimeout);
        var stream = client.GetStream();
        var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
        if (head == null) return;
        var line = head.Split("\r\n", 2)[0].Split(' ');
        if (line.Length != 3 || !line[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await Answer(stream, line[0], "?", 400, "Bad Request", null, null, timeout.Token).ConfigureAwait(false);
            return;
        }
        string method = line[0], target = line[1];
        if (method != "GET" && method != "HEAD")
        {
            await Answer(stream, method, target, 405, "Method Not Allowed", null, null, timeout.Token).ConfigureAwait(false);
            return;
        }
        var file = FileFor(target);
        if (file == null)
        {
            await Answer(stream, method, target, 404, "Not Found", null, null, timeout.Token).ConfigureAwait(false);
            return;
        }
        byte[] body;
        try { body = await File.ReadAllBytesAsync(file, timeout.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Answer(stream, method, target, 404, "Not Found", null, null, timeout.Token).ConfigureAwait(false);
            return;
        }
        await Answer(stream, method, target, 200, "OK", ContentType(file), body, timeout.Token).ConfigureAwait(false);
    }

    /// <summary>The request line and headers, or null when the client sent too much, too slowly, or nothing.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n;
            try { n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return null; }
            if (n == 0) return null;
            length += n;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    /// <summary>The file a request path names inside the folder, or null: outside it, a folder, or absent.</summary>
    public string? FileFor(string target)
    {
        int cut = target.IndexOfAny(new[] { '?', '#' });
        var path = cut >= 0 ? target[..cut] : target;
        if (!path.StartsWith('/')) return null;
        string decoded;
        try { decoded = Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return null; }
        if (decoded.Contains('\0') || decoded.Contains('\\')) return null;
        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s == "." || s == ".." || s.Contains(':'))) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, Path.Combine(segments)));
        if (!IsInside(full) || !File.Exists(full)) return null;
        // a link inside the folder, to the file or to a folder on its way, may not lead out of it
        var partial = Folder;
        for (int i = 0; i < segments.Length; i++)
        {
            partial = Path.Combine(partial, segments[i]);
            FileSystemInfo info = i == segments.Length - 1 ? new FileInfo(partial) : new DirectoryInfo(partial);
            if (info.LinkTarget == null) continue;
            var resolved = info.ResolveLinkTarget(returnFinalTarget: true);
            if (resolved == null || !IsInside(Path.GetFullPath(resolved.FullName))) return null;
        }
        return full;
    }

    private bool IsInside(string fullPath) => fullPath.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".xml" => "application/xml; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };

    private async Task Answer(NetworkStream stream, string method, string target, int status, string reason, string? type, byte[]? body,
        CancellationToken token)
    {
        body ??= Encoding.UTF8.GetBytes($"{status} {reason}\n");
        type ??= "text/plain; charset=utf-8";
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n" +
                   "Cache-Control: no-cache\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        if (method != "HEAD") await stream.WriteAsync(body, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
        Interlocked.Increment(ref requests);
        Served?.Invoke($"{method} {Sanitise(target)} {status}");
    }

    // a request line may carry anything; the log gets printable characters only
    private static string Sanitise(string text) =>
        new(text.Take(200).Select(c => c < ' ' || c > '~' ? '?' : c).ToArray());

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        Log.Info($"configuration server on port {Port} stopped");
    }
}
