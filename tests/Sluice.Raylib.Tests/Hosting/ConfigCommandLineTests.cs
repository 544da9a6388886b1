/*
 * Checks the options that point the game at configuration addresses, and the command that serves
 * such files over HTTP. Cases that end by themselves go through Run, which gives exit code and
 * output; the server keeps running, so it goes through Launch and is driven while alive. Address
 * and option errors must end with code 2.
 */
using System.Diagnostics;
using Sluice.Raylib.Tests.Support;
using System.Net.Http;
using System.Text.RegularExpressions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>The configuration options and the serve-config command, run as the built program.</summary>
public class ConfigCommandLineTests
{
    /// <summary>
    /// Returns while the program is still running; the caller has to stop and dispose the process.
    /// </summary>
    private static Process Launch(params string[] args) => Process.Start(BuiltProgram.Start(args))!;

    private static ProgramOutcome Run(params string[] args) => BuiltProgram.Run(BuiltProgram.Start(args));

    [Fact]
    public void Help_lists_the_configuration_options_and_the_server_command()
    {
        var (code, output, _) = Run("--help");
        code.ShouldBe(0);
        foreach (var option in new[] { "--config-url URL", "--game-config-url URL", "--location-url URL", "--offline", "serve-config [--port P] [--dir D]" })
            output.ShouldContain(option);
    }

    [Theory]
    [InlineData("--config-url", "ftp://127.0.0.1/", "--config-url expects an http or https address")]
    [InlineData("--location-url", "file:///etc/passwd", "--location-url expects an http or https address")]
    [InlineData("--game-config-url", null, "--game-config-url expects a value")]
    public void A_configuration_address_that_is_no_web_address_is_a_usage_error(string option, string? value, string message)
    {
        // A null value leaves the option as the last argument, which tests a missing value rather
        // than an empty one.
        var (code, _, error) = value == null ? Run(option) : Run(option, value);
        code.ShouldBe(2);
        error.ShouldContain(message);
    }

    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--verbose", null)]
    public void Serve_config_refuses_what_it_does_not_know(string option, string? value)
    {
        var (code, _, _) = value == null ? Run("serve-config", option) : Run("serve-config", option, value);
        code.ShouldBe(2);
    }

    [Fact]
    public async Task Serve_config_serves_a_folder_on_loopback_and_prints_its_address()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sluice-serve-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "ads2018"));
        File.WriteAllText(Path.Combine(folder, "ads2018", "allcomman.xml"), "<GameData />");
        using var p = Launch("serve-config", "--dir", folder);
        try
        {
            // No port is passed, so the address has to come from the first line printed. Waiting
            // for that line also keeps the requests from starting too early.
            var line = await p.StandardOutput.ReadLineAsync() ?? "";
            var address = Regex.Match(line, @"http://127\.0\.0\.1:\d+").Value;
            address.ShouldNotBeEmpty($"no address in '{line}'");
            using var http = new HttpClient();
            (await http.GetStringAsync(address + "/ads2018/allcomman.xml")).ShouldBe("<GameData />");
            (await http.GetAsync(address + "/ads2018/other.xml")).StatusCode.ShouldBe(System.Net.HttpStatusCode.NotFound);
        }
        finally
        {
            // The server is stopped before its folder is deleted, and this runs even when an
            // assertion fails, so no process is left behind.
            p.Kill();
            p.WaitForExit(10_000);
            Directory.Delete(folder, recursive: true);
        }
    }
}
