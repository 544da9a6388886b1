using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sluice.Engine.Tests.Prefs;

public class PrefsDurabilityTests
{
    // PrefsWriter is built with the tests and copied into prefs-writer/ next to them
    private static string WriterPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "prefs-writer", "PrefsWriter.dll");
        File.Exists(path).ShouldBeTrue($"the writer program should have been copied to {path} by the test project's build");
        return path;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [Fact]
    public void Every_write_reported_done_before_the_writer_is_killed_is_in_the_file()
    {
        const int killAfterRound = 100; // four writes a round
        using var folder = new TempFolder();
        var start = new ProcessStartInfo(DotnetHost(), [WriterPath(), folder.Path])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        var lines = new List<string>();
        var errors = new StringBuilder();
        using var writer = Process.Start(start).ShouldNotBeNull();
        writer.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        writer.BeginErrorReadLine();

        // a hung writer fails the test instead of hanging it: killing it ends its output
        using (new Timer(_ => { try { writer.Kill(); } catch (InvalidOperationException) { } }, null, 20_000, Timeout.Infinite))
        {
            while (writer.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line == $"done {killAfterRound};")
                {
                    writer.Kill(); // SIGKILL: no chance to close or flush anything
                    break;
                }
            }
            // what it printed between our read and the kill counts as well; a line cut short does not
            lines.AddRange(writer.StandardOutput.ReadToEnd().Split('\n'));
            writer.WaitForExit();
        }

        var done = lines.Where(l => l.StartsWith("done ") && l.EndsWith(';'))
            .Select(l => int.Parse(l[5..^1], CultureInfo.InvariantCulture)).ToList();
        string context = $"writer output: {lines.Count} lines; errors: {errors}";
        done.Count.ShouldBeGreaterThan(killAfterRound, context);
        done.ShouldBe(Enumerable.Range(0, done.Count), context);
        int last = done[^1];
        writer.ExitCode.ShouldNotBe(0, "the writer must have been killed mid-run");

        using var log = Log.Capture();
        using var prefs = folder.Open();
        folder.MovedAside().ShouldBeEmpty();
        for (int n = 0; n <= last; n++)
        {
            prefs.GetInt($"int{n}", -1).ShouldBe(n);
            prefs.GetFloat($"float{n}", -1f).ShouldBe(n * 0.25f);
            prefs.GetString($"string{n}").ShouldBe($"value {n} ✓");
        }
        prefs.GetInt("counter", -1).ShouldBeGreaterThanOrEqualTo(last);
        log.Entries.ShouldNotContain(e => e.Level != LogLevel.Info);
    }
}
