using System.Diagnostics;
using Sluice.Raylib.Tests.Support;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>A test that needs the window and the X tool that sends it real clicks and keys; reported skipped,
/// with the reason, where either is missing.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public const string Tool = "xdotool";

    public DrivenWindowFactAttribute()
    {
        if (WindowTests.SkipReason() is { } reason) Skip = reason;
        else if (ToolPath() == null) Skip = $"{Tool} is not installed (apt-get install {Tool})";
    }

    public static string? ToolPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, Tool)).FirstOrDefault(File.Exists);

    /// <summary>Runs the tool with <paramref name="args"/> and returns what it printed.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo(ToolPath()!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000).ShouldBeTrue($"{Tool} {string.Join(' ', args)} did not finish");
        return output;
    }
}
