using System.Text;
using Sluice.Engine.Net;
using Sluice.Tests.Shared;

namespace Sluice.Engine.Tests.Net;

public class WebDownloadsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private WebDownloads Downloads => host.Runtime.GetSystem<WebDownloads>();

    public void Dispose() => host.Dispose();

    /// <summary>Runs frames until the download is over, sleeping a little each frame so the network gets wall time;
    /// false when it was still running after <paramref name="gameSeconds"/>.</summary>
    private bool Settle(Download d, double gameSeconds = 30) => host.Until(() =>
    {
        if (!d.IsDone) Thread.Sleep(2);
        return d.IsDone;
    }, gameSeconds);

    [Fact]
    public void An_answer_arrives_whole_in_a_later_frame_and_is_read_in_the_charset_the_server_named()
    {
        using var server = LoopbackServer.Start((_, stream, token) =>
            LoopbackServer.WriteAnswer(stream, 200, Encoding.Latin1.GetBytes("Fjör"), "text/plain; charset=iso-8859-1", token));
        var d = Downloads.Get(server.BaseUrl + "/doc.txt", new DownloadLimits(30, 1000));
        // nothing is handed over in the frame that asked, however fast the server is
        Thread.Sleep(200);
        d.IsDone.ShouldBeFalse();
        Settle(d).ShouldBeTrue();
        (d.Succeeded, d.StatusCode, d.Text, d.Error).ShouldBe((true, 200, "Fjör", (string?)null));
        server.Paths.ShouldBe(new[] { "/doc.txt" });
    }

    [Theory]
    [InlineData(404, "HTTP 404")]
    [InlineData(500, "HTTP 500")]
    public void An_error_status_is_a_failed_download_with_no_body(int status, string error)
    {
        using var server = LoopbackServer.Answering(status, "<GameData/>");
        var d = Downloads.Get(server.BaseUrl + "/x.xml", new DownloadLimits(30, 1000));
        Settle(d).ShouldBeTrue();
        (d.Succeeded, d.StatusCode, d.Bytes.Length).ShouldBe((false, status, 0));
        d.Error.ShouldStartWith(error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/ads2018/allcomman.xml")]
    [InlineData("javascript:alert(1)")]
    public void Only_web_addresses_are_fetched(string url)
    {
        var d = Downloads.Get(url);
        host.Frame();
        (d.IsDone, d.Succeeded).ShouldBe((true, false));
        d.Error.ShouldBe("not an http or https address");
    }

    [Theory]
    [InlineData(Hostility.FiftyMegabytes)]
    [InlineData(Hostility.FiftyMegabytesUnannounced)]
    public void An_answer_over_the_size_cap_fails_whether_or_not_its_length_was_announced(Hostility hostility)
    {
        using var server = LoopbackServer.Start(hostility);
        var d = Downloads.Get(server.BaseUrl + "/big.xml", new DownloadLimits(60, 1 << 20));
        Settle(d, 60).ShouldBeTrue();
        d.Succeeded.ShouldBeFalse();
        d.Error.ShouldBe("answer larger than 1048576 bytes");
        d.Bytes.ShouldBeEmpty();
    }

    [Theory]
    [InlineData(Hostility.NeverAnswers)]
    [InlineData(Hostility.OneBytePerSecond)]
    public void A_server_that_stalls_fails_the_download_at_its_time_limit_and_the_connection_is_dropped(Hostility hostility)
    {
        using var server = LoopbackServer.Start(hostility);
        var d = Downloads.Get(server.BaseUrl + "/slow.xml", new DownloadLimits(1.5f, 1 << 20));
        // frames at the pace of the wall clock, as in the window
        host.Until(() =>
        {
            Thread.Sleep(16);
            return d.IsDone;
        }, 10).ShouldBeTrue();
        // whichever clock runs out first, the runtime's or the wall's, the outcome is the same
        d.Error.ShouldBe("timed out after 1.5 s");
        // the request is abandoned for real, not left hanging on a socket
        SpinWait.SpinUntil(() => server.OpenConnections == 0, 3000).ShouldBeTrue();
    }

    [Fact]
    public void The_time_limit_counts_in_the_runtime_s_real_time_so_a_headless_run_times_out_alike_on_any_machine()
    {
        using var server = LoopbackServer.Start(Hostility.NeverAnswers);
        var d = Downloads.Get(server.BaseUrl + "/", new DownloadLimits(4, 1 << 20));
        // four seconds of frames go by in a fraction of that on the wall clock
        host.Seconds(3.9);
        d.IsDone.ShouldBeFalse();
        host.Seconds(0.15);
        (d.IsDone, d.Error).ShouldBe((true, "timed out after 4 s"));
    }

    [Fact]
    public void Ending_the_runtime_cancels_what_is_in_flight()
    {
        using var server = LoopbackServer.Start(Hostility.NeverAnswers);
        var runtime = new Runtime();
        var d = runtime.GetSystem<WebDownloads>().Get(server.BaseUrl + "/", new DownloadLimits(60, 1000));
        SpinWait.SpinUntil(() => server.Connections == 1, 3000).ShouldBeTrue();
        runtime.Dispose();
        SpinWait.SpinUntil(() => server.OpenConnections == 0, 3000).ShouldBeTrue();
        d.IsDone.ShouldBeFalse();
    }
}
