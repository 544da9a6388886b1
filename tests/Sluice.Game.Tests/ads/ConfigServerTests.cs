/*
 * Checks the loopback configuration server over raw sockets, and the documents shipped for it. The
 * request tests write files into the rig's served folder, start a ConfigServer on it and compare
 * the status line, headers and body of the answer; the game itself is not started. One test reads
 * the shipped folder straight from disk instead. NeedsOutwardAddressFact skips the loopback test
 * on a machine that has no other IPv4 address to try.
 */
using System.Net.Sockets;
using System.Text;
using Sluice.Engine.Net;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.ads;

public class ConfigServerTests : IDisposable
{
    public static string ShippedConfig => Path.Combine(GameSession.RepositoryContent, ConfigServer.DefaultFolder);

    private readonly ConfigRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Sends <paramref name="request"/> as it is and returns the whole answer.</summary>
    private static string Send(int port, string request)
    {
        using var client = new TcpClient("127.0.0.1", port);
        // A server that stays silent for 5 s fails the test instead of hanging it.
        client.ReceiveTimeout = 5000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var answer = new MemoryStream();
        // Reads until the server closes the connection, so the answer is complete without looking
        // at its length header.
        stream.CopyTo(answer);
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    /// <summary>
    /// The target goes out exactly as written. An ordinary HTTP client would tidy away segments
    /// such as /../ before sending, and the server would not get to see them.
    /// </summary>
    private static string Get(int port, string target) => Send(port, $"GET {target} HTTP/1.1\r\nHost: x\r\n\r\n");

    /// <summary>
    /// The rows cover a query string, which is ignored, then a missing file, folders, parent
    /// segments written plainly and percent-encoded (%2e is a dot, %2f a slash, %5c a backslash),
    /// rooted paths, a symbolic link and a full URL as target.
    /// </summary>
    [Theory]
    [InlineData("/ads2018/allcomman.xml", "200 OK", "application/xml")]
    [InlineData("/ads2018/allcomman.xml?v=2", "200 OK", "application/xml")]
    [InlineData("/location.json", "200 OK", "application/json")]
    [InlineData("/ads2018/missing.xml", "404", null)]
    [InlineData("/ads2018", "404", null)]
    [InlineData("/", "404", null)]
    [InlineData("/../secret.txt", "404", null)]
    [InlineData("/ads2018/../../secret.txt", "404", null)]
    [InlineData("/%2e%2e/secret.txt", "404", null)]
    [InlineData("/..%2fsecret.txt", "404", null)]
    [InlineData("/..%5csecret.txt", "404", null)]
    [InlineData("/%2fetc%2fpasswd", "404", null)]
    [InlineData("//etc/passwd", "404", null)]
    [InlineData("/link/secret.txt", "404", null)]
    [InlineData("http://127.0.0.1/location.json", "404", null)]
    public void Only_files_inside_the_served_folder_are_answered(string target, string status, string? type)
    {
        // Lies in the rig's root, one level above the served folder, so a path that climbs out by
        // one step would find a real file and its text would appear in the answer.
        File.WriteAllText(Path.Combine(rig.Root, "secret.txt"), "SECRET");
        rig.Write("ads2018/allcomman.xml", "<GameData />").Write("location.json", "{}");
        // Makes /link/secret.txt a path that exists on disk below the served folder but leads
        // outside it.
        Directory.CreateSymbolicLink(Path.Combine(rig.Folder, "link"), rig.Root);
        using var server = ConfigServer.Start(rig.Folder);
        var answer = Get(server.Port, target);
        answer.ShouldStartWith("HTTP/1.1 " + status);
        answer.ShouldNotContain("SECRET");
        if (type != null) answer.ShouldContain("Content-Type: " + type);
    }

    [Theory]
    [InlineData("POST /location.json HTTP/1.1\r\n\r\n", "HTTP/1.1 405")]
    [InlineData("HEAD /location.json HTTP/1.1\r\n\r\n", "HTTP/1.1 200")]
    [InlineData("nonsense\r\n\r\n", "HTTP/1.1 400")]
    public void Other_methods_and_broken_requests_get_an_error_status(string request, string start)
    {
        rig.Write("location.json", "{\"country\":\"X\"}");
        using var server = ConfigServer.Start(rig.Folder);
        var answer = Send(server.Port, request);
        answer.ShouldStartWith(start);
        if (request.StartsWith("HEAD")) answer.ShouldEndWith("\r\n\r\n", Case.Sensitive, "a HEAD answer has no body");
    }

    [NeedsOutwardAddressFact]
    public void The_server_listens_on_loopback_only()
    {
        using var server = ConfigServer.Start(rig.Folder);
        server.BaseUrl.ShouldBe($"http://127.0.0.1:{server.Port}");
        using var client = new TcpClient();
        // The same port is tried on the machine's outward address; a server bound to loopback has
        // no listener there, so connecting throws.
        Should.Throw<SocketException>(() => client.Connect(NeedsOutwardAddressFact.Address!, server.Port));
    }

    [Fact]
    public void The_shipped_documents_are_all_there_and_all_readable()
    {
        // One menu document is expected for each game category, so a new enum value needs its file
        // shipped as well.
        var expected = new[] { "ads2018/allcomman.xml", $"games/{ConfigRig.AppId}.xml", "location.json" }
            .Concat(Enum.GetValues<AdManager.GameCategory>().Select(c => "ads2018/" + XMLLoadHandler.MenuAdFile(c)));
        foreach (var file in expected)
        {
            var path = Path.Combine(ShippedConfig, file);
            File.Exists(path).ShouldBeTrue(file);
            if (!file.EndsWith(".xml")) continue;
            var doc = SafeXml.Parse(File.ReadAllText(path), out var error).ShouldNotBeNull($"{file}: {error}");
            // The common and the per-game documents have GameData as root, the menu ad documents
            // have games.
            doc.DocumentElement!.Name.ShouldBe(file.Contains("/allcomman") || file.StartsWith("games/") ? "GameData" : "games", file);
        }
        XMLLoadHandler.MenuAdFile(AdManager.GameCategory.Other).ShouldBe("Innovative.xml");
        XMLLoadHandler.MenuAdFile(AdManager.GameCategory.Match3).ShouldBe("Match3.xml");
    }
}

/// <summary>A test that needs an IPv4 address of this machine other than loopback; skipped where there is none.</summary>
public sealed class NeedsOutwardAddressFact : FactAttribute
{
    /// <summary>
    /// Looked up once for the type, so the skip decision and the test use the same address.
    /// </summary>
    public static readonly System.Net.IPAddress? Address = Find();

    public NeedsOutwardAddressFact()
    {
        // xUnit reports a fact with a Skip text as skipped and does not run it.
        if (Address == null) Skip = "this machine has no IPv4 address besides loopback";
    }

    /// <summary>
    /// Takes the first IPv4 address other than loopback on an interface that is up. A failed query
    /// of the interfaces counts as having none, so the test is skipped.
    /// </summary>
    private static System.Net.IPAddress? Find()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return null;
        }
    }
}
