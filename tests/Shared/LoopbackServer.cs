using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sluice.Tests.Shared;

/// <summary>The ways a server can let a download down.</summary>
public enum Hostility
{
    /// <summary>Accepts the connection, reads the request and never says a word.</summary>
    NeverAnswers,
    /// <summary>A proper answer, sent one byte a second.</summary>
    OneBytePerSecond,
    /// <summary>A success status with a body that is not XML.</summary>
    Garbage,
    /// <summary>Bytes that are not HTTP at all, then the connection closes.</summary>
    NotHttp,
    /// <summary>A well-formed document whose internal entities expand a thousand-fold per level.</summary>
    EntityBomb,
    /// <summary>A document whose values come from declared entities, one of them an external file.</summary>
    EntityValues,
    /// <summary>50 MB announced in Content-Length and sent.</summary>
    FiftyMegabytes,
    /// <summary>50 MB without a length, until the connection closes.</summary>
    FiftyMegabytesUnannounced,
}

/// <summary>
/// An HTTP server on an ephemeral loopback port for tests: every request gets the answer of its behaviour,
/// whatever the path. Real sockets, so downloads are tested the way they run.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate Task Responder(string requestPath, NetworkStream stream, CancellationToken stop);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Responder respond;
    private int connections, open;
    private readonly List<string> paths = new();

    private LoopbackServer(Responder respond)
    {
        this.respond = respond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Connections the client has not closed yet.</summary>
    public int OpenConnections => Volatile.Read(ref open);

    /// <summary>The paths asked for, in order.</summary>
    public IReadOnlyList<string> Paths
    {
        get { lock (paths) return paths.ToArray(); }
    }

    public static LoopbackServer Start(Responder respond) => new(respond);

    /// <summary>Answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static LoopbackServer Answering(int status, string body, string contentType = "application/xml; charset=utf-8") =>
        new((_, stream, token) => WriteAnswer(stream, status, Encoding.UTF8.GetBytes(body), contentType, token));

    public static LoopbackServer Start(Hostility hostility, string? externalFile = null) => new(hostility switch
    {
        Hostility.NeverAnswers => async (_, _, token) => await Task.Delay(Timeout.Infinite, token),
        Hostility.OneBytePerSecond => async (_, stream, token) =>
        {
            var answer = Head(200, "application/xml", Document.Length) + Document;
            foreach (var b in Encoding.ASCII.GetBytes(answer))
            {
                await stream.WriteAsync(new[] { b }, token);
                await Task.Delay(1000, token);
            }
        },
        Hostility.Garbage => (_, stream, token) => WriteAnswer(stream, 200, GarbageBytes(4096), "application/xml", token),
        Hostility.NotHttp => async (_, stream, token) => await stream.WriteAsync(GarbageBytes(4096), token),
        Hostility.EntityBomb => (_, stream, token) => WriteAnswer(stream, 200, Encoding.UTF8.GetBytes(EntityBomb), "application/xml", token),
        Hostility.EntityValues => (_, stream, token) =>
            WriteAnswer(stream, 200, Encoding.UTF8.GetBytes(EntityValues(externalFile ?? "/etc/hostname")), "application/xml", token),
        Hostility.FiftyMegabytes => (_, stream, token) => WriteHuge(stream, announce: true, token),
        Hostility.FiftyMegabytesUnannounced => (_, stream, token) => WriteHuge(stream, announce: false, token),
        _ => throw new ArgumentOutOfRangeException(nameof(hostility)),
    });

    /// <summary>A small valid common document, for the servers that spoil its delivery rather than its content.</summary>
    public const string Document =
        "<GameData><PopUpLvls RateInLvls=\"1_2_3\" ShareInLvls=\"2\" Unlockupgradevideo=\"3\" /></GameData>";

    /// <summary>Ten levels of ten-fold entities: a billion copies if a reader expanded them.</summary>
    public static readonly string EntityBomb = BuildBomb();

    private static string BuildBomb()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\"?>\n<!DOCTYPE GameData [\n<!ENTITY e0 \"BOOM\">\n");
        for (int i = 1; i <= 9; i++)
            sb.Append($"<!ENTITY e{i} \"{string.Concat(Enumerable.Repeat($"&e{i - 1};", 10))}\">\n");
        sb.Append("]>\n<GameData><Desc RateDesc=\"&e9;\" ShareDesc=\"&e9;\" /></GameData>");
        return sb.ToString();
    }

    /// <summary>A common document whose texts come from entities: an internal one in an attribute and an external
    /// file in element text.</summary>
    public static string EntityValues(string externalFile) =>
        "<?xml version=\"1.0\"?>\n" +
        $"<!DOCTYPE GameData [\n<!ENTITY inside \"FROM-AN-ENTITY\">\n<!ENTITY outside SYSTEM \"file://{externalFile}\">\n]>\n" +
        "<GameData>" +
        "<PopUpLvls RateInLvls=\"1_2\" ShareInLvls=\"2\" Unlockupgradevideo=\"3\" />" +
        "<Coins RateCoins=\"7\" ShareCoins=\"8\" />" +
        "<AdType RotationType=\"4\" RotationRewardType=\"4\" />" +
        "<Desc RateDesc=\"&inside;\" ShareDesc=\"&inside;\">&outside;</Desc>" +
        "</GameData>";

    private static byte[] GarbageBytes(int count)
    {
        var bytes = new byte[count];
        new Random(12345).NextBytes(bytes);
        return bytes;
    }

    private static string Head(int status, string contentType, long? length) =>
        $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Type: {contentType}\r\n" +
        (length is { } l ? $"Content-Length: {l}\r\n" : "") + "Connection: close\r\n\r\n";

    public static async Task WriteAnswer(NetworkStream stream, int status, byte[] body, string contentType, CancellationToken token)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(status, contentType, body.Length)), token);
        await stream.WriteAsync(body, token);
    }

    private static async Task WriteHuge(NetworkStream stream, bool announce, CancellationToken token)
    {
        const long size = 50L * 1024 * 1024;
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        var start = Encoding.ASCII.GetBytes("<GameData>");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(200, "application/xml", announce ? size : null)), token);
        await stream.WriteAsync(start, token);
        for (long sent = start.Length; sent < size; sent += chunk.Length)
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, size - sent)), token);
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref connections);
            Interlocked.Increment(ref open);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var owned = client;
        var stream = client.GetStream();
        try
        {
            var path = await ReadRequestPath(stream);
            if (path == null) return;
            lock (paths) paths.Add(path);
            using var watch = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            // the client hanging up ends whatever the behaviour is doing
            _ = Task.Run(async () =>
            {
                var probe = new byte[1];
                try
                {
                    while (await stream.ReadAsync(probe, watch.Token) > 0) { }
                }
                catch (Exception) { }
                watch.Cancel();
            });
            await respond(path, stream, watch.Token);
            client.Client.Shutdown(SocketShutdown.Send);
            await Task.Delay(Timeout.Infinite, watch.Token);
        }
        catch (Exception) { }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length));
            if (n == 0) return null;
            length += n;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n")) return text.Split(' ')[1];
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
