using System.Diagnostics;
using Shouldly;

namespace Sluice.Tests.Shared;

/// <summary>
/// The small programs some tests start as child processes (a writer to kill mid-write, a video holder to kill
/// with its decoders): each is built with its test project and copied into a folder of its own beside the tests.
/// </summary>
public static class HelperPrograms
{
    /// <summary>A start of the program <paramref name="dll"/> copied into <paramref name="folder"/> beside the tests,
    /// with <paramref name="args"/>; the output streams redirected, no shell.</summary>
    public static ProcessStartInfo Start(string folder, string dll, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(PathOf(folder, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    public static string PathOf(string folder, string dll)
    {
        string path = Path.Combine(AppContext.BaseDirectory, folder, dll);
        File.Exists(path).ShouldBeTrue($"{dll} should have been copied to {path} by the test project's build");
        return path;
    }

    /// <summary>The dotnet host running these tests, so the child runs on the same runtime.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
