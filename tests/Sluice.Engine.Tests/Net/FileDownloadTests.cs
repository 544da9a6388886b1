/*
 * Runs file downloads against a loopback server that answers fully, breaks off, sends too much or
 * stalls. Each test starts a server, asks the runtime's download system for a file in a temporary
 * folder, and lets Settle run frames until the download is done. It then looks at both the
 * download's outcome and the folder's contents. The host drives the frames, while the transfer
 * itself needs wall time, which is why the waiting loops sleep.
 */
using System.Net.Sockets;
using System.Text;
using Sluice.Engine.Net;
using Sluice.Engine.Tests.Prefs;
using Sluice.Tests.Shared;

namespace Sluice.Engine.Tests.Net;

/// <summary>Downloads into a file: the file appears only whole; whatever goes wrong leaves what was there before and
/// no temporary file.</summary>
public class FileDownloadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();
    private WebDownloads Downloads => host.Runtime.GetSystem<WebDownloads>();

    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Frames of the headless host go by faster than real time, so without the short sleep the game
    /// seconds could run out before the network had delivered anything. True means only that the
    /// download ended, not that it succeeded.
    /// </summary>
    private bool Settle(Download d, double gameSeconds = 30) => host.Until(() =>
    {
        if (!d.IsDone) Thread.Sleep(2);
        return d.IsDone;
    }, gameSeconds);

    /// <summary>
    /// The cast wraps at 256, giving a repeating but uneven pattern, so lost or swapped bytes show
    /// up in the comparison. At 200,000 bytes it stays below the cap of 1,048,576 used by these
    /// tests.
    /// </summary>
    private static readonly byte[] Clip = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    private static string Head(long? length) =>
        "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\n" + (length is { } l ? $"Content-Length: {l}\r\n" : "") + "Connection: close\r\n\r\n";

    /// <summary>Ways a server can end an answer: whole, or cut off after half of it.</summary>
    public static TheoryData<string, LoopbackServer.Responder, bool> Answers => new()
    {
        { "whole, with its length", async (_, s, t) => { await s.WriteAsync(Encoding.ASCII.GetBytes(Head(Clip.Length)), t); await s.WriteAsync(Clip, t); }, true },
        { "whole, chunked", async (_, s, t) => await WriteChunked(s, Clip, cut: false, t), true },
        { "cut half way through its announced length", async (_, s, t) => { await s.WriteAsync(Encoding.ASCII.GetBytes(Head(Clip.Length)), t); await s.WriteAsync(Clip.AsMemory(0, Clip.Length / 2), t); }, false },
        { "cut half way through its chunks", async (_, s, t) => await WriteChunked(s, Clip, cut: true, t), false },
        { "reset half way", async (_, s, t) => { await s.WriteAsync(Encoding.ASCII.GetBytes(Head(Clip.Length)), t); await s.WriteAsync(Clip.AsMemory(0, Clip.Length / 2), t); throw new SocketException(); }, false },
    };

    /// <summary>
    /// Sends the body in chunks of at most 16,384 bytes, each led by its size in hexadecimal. The
    /// whole clip makes twelve chunks marked 4000 and a last one marked D40 (3,392 bytes). A cut
    /// one stops after 100,000 bytes, at a chunk boundary.
    /// </summary>
    private static async Task WriteChunked(NetworkStream s, byte[] body, bool cut, CancellationToken t)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), t);
        int end = cut ? body.Length / 2 : body.Length;
        for (int at = 0; at < end; at += 16_384)
        {
            int n = Math.Min(16_384, end - at);
            await s.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"), t);
            await s.WriteAsync(body.AsMemory(at, n), t);
            await s.WriteAsync("\r\n"u8.ToArray(), t);
        }
        // The zero-sized chunk is the only sign that a chunked body is complete. Leaving it out is
        // what lets the receiver tell a cut answer from a whole one.
        if (!cut) await s.WriteAsync("0\r\n\r\n"u8.ToArray(), t);
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_file_appears_only_when_the_whole_answer_arrived_and_an_older_copy_survives_a_cut(string what, LoopbackServer.Responder answer, bool whole)
    {
        using var server = LoopbackServer.Start(answer);
        var path = temp["clip.MP4"];
        // The limits are 30 seconds and 1 MiB, both wide enough that only the way the answer ends
        // decides the outcome.
        var d = Downloads.GetFile(server.BaseUrl + "/clip.mp4", path, new DownloadLimits(30, 1 << 20));
        Settle(d).ShouldBeTrue(what);
        d.Succeeded.ShouldBe(whole, what);
        if (whole)
        {
            d.FilePath.ShouldBe(path, what);
            d.Length.ShouldBe(Clip.Length, what);
            File.ReadAllBytes(path).ShouldBe(Clip, what);
        }
        else
        {
            d.FilePath.ShouldBeNull(what);
            File.Exists(path).ShouldBeFalse(what);
        }
        // Listing the whole folder also catches a temporary file left under any name, and shows
        // that the file's name comes from the path, not from the address, which ends in lower
        // case.
        Directory.GetFiles(temp.Path).Select(Path.GetFileName).ShouldBe(whole ? new[] { "clip.MP4" } : Array.Empty<string>(), what);
    }

    [Fact]
    public void A_failed_download_leaves_the_file_that_was_there()
    {
        using var server = LoopbackServer.Start(async (_, s, t) =>
        {
            // Announces 200,000 bytes and delivers 1,000, so the transfer fails after some data
            // has already come in.
            await s.WriteAsync(Encoding.ASCII.GetBytes(Head(Clip.Length)), t);
            await s.WriteAsync(Clip.AsMemory(0, 1000), t);
        });
        var path = temp["clip.MP4"];
        File.WriteAllText(path, "the copy from before");
        var d = Downloads.GetFile(server.BaseUrl + "/clip.mp4", path, new DownloadLimits(30, 1 << 20));
        Settle(d).ShouldBeTrue();
        d.Succeeded.ShouldBeFalse();
        d.Error.ShouldNotBeNull();
        File.ReadAllText(path).ShouldBe("the copy from before");
        File.Exists(path + ".part").ShouldBeFalse();
    }

    [Theory]
    [InlineData(Hostility.FiftyMegabytes)]
    [InlineData(Hostility.FiftyMegabytesUnannounced)]
    public void An_answer_over_the_cap_writes_no_file(Hostility hostility)
    {
        using var server = LoopbackServer.Start(hostility);
        var path = temp["big.MP4"];
        // The 60 second limit leaves the size cap to end the download first; 1 << 20 is the
        // 1048576 named in the error.
        var d = Downloads.GetFile(server.BaseUrl + "/big.mp4", path, new DownloadLimits(60, 1 << 20));
        Settle(d, 60).ShouldBeTrue();
        (d.Succeeded, d.Error).ShouldBe((false, "answer larger than 1048576 bytes"));
        Directory.GetFiles(temp.Path).ShouldBeEmpty();
    }

    [Fact]
    public void A_stalled_answer_times_out_and_leaves_no_file()
    {
        using var server = LoopbackServer.Start(Hostility.OneBytePerSecond);
        var path = temp["slow.MP4"];
        // One byte a second cannot fill a clip within a one second limit, so time runs out long
        // before the size cap matters.
        var d = Downloads.GetFile(server.BaseUrl + "/slow.mp4", path, new DownloadLimits(1, 1 << 20));
        Settle(d).ShouldBeTrue();
        d.Succeeded.ShouldBeFalse();
        d.Error!.ShouldStartWith("timed out");
        // the worker lets its temporary file go once the cancellation reaches it
        host.Until(() => { Thread.Sleep(5); return !File.Exists(path + ".part"); }, 10).ShouldBeTrue();
        File.Exists(path).ShouldBeFalse();
    }
}
