using System.Text;
using Sluice.Tests.Shared;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// Pictures and clips on a loopback server of their own, each answered whole, cut off half way through its
/// announced length, or not found. Real sockets, so the game fetches them the way it does in play.
/// </summary>
internal sealed class MediaServer : IDisposable
{
    private readonly Dictionary<string, (byte[] Bytes, bool Cut)> files = new();
    private readonly LoopbackServer server;

    public MediaServer()
    {
        server = LoopbackServer.Start(async (path, stream, token) =>
        {
            (byte[] Bytes, bool Cut) file;
            bool found;
            lock (files) found = files.TryGetValue(path, out file);
            if (!found)
            {
                await LoopbackServer.WriteAnswer(stream, 404, "not here"u8.ToArray(), "text/plain", token);
                return;
            }
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {file.Bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
            await stream.WriteAsync(file.Bytes.AsMemory(0, file.Cut ? file.Bytes.Length / 2 : file.Bytes.Length), token);
        });
    }

    public string Url(string path) => server.BaseUrl + path;

    public MediaServer Serve(string path, byte[] bytes, bool cut = false)
    {
        lock (files) files[path] = (bytes, cut);
        return this;
    }

    public MediaServer Serve(string path, string file, bool cut = false) => Serve(path, File.ReadAllBytes(file), cut);

    /// <summary>How many times each path was asked for.</summary>
    public int Requests(string path) => server.Paths.Count(p => p == path);

    public void Dispose() => server.Dispose();

    /// <summary>A short clip the video decoder plays: the repository's own small promo loop.</summary>
    public static string SampleClip(string name = "ferry-time-loop.mp4") =>
        Path.Combine(Support.GameSession.RepositoryContent, "config", "media", name);
}
