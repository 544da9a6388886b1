using System.Diagnostics;

namespace Sluice.Raylib.Tests.Support;

/// <summary>What a run of the program ended with.</summary>
public sealed record ProgramOutcome(int Code, string Out, string Err)
{
    public string All => Out + Err;
}

/// <summary>
/// The game program built beside this test project (src/Sluice, same configuration), started as a player starts
/// it: a child process with an argument list, its output read, never a shell.
/// </summary>
public static class BuiltProgram
{
    public static string Path()
    {
        // .../tests/Sluice.Raylib.Tests/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
        {
            var dll = System.IO.Path.Combine(d.FullName, "src", "Sluice", "bin", configuration, framework, "sluice.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("the built program (src/Sluice) was not found above " + here.FullName);
    }

    /// <summary>A start of the program with <paramref name="args"/>; the caller adds its environment.</summary>
    public static ProcessStartInfo Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("SLUICE_LOG");
        return start;
    }

    /// <summary>Runs <paramref name="start"/> to its end; a program that keeps running past
    /// <paramref name="timeoutSeconds"/> is killed and fails the test.</summary>
    public static ProgramOutcome Run(ProcessStartInfo start, int timeoutSeconds = 60)
    {
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"sluice {string.Join(' ', start.ArgumentList.Skip(1))} kept running");
        }
        return new ProgramOutcome(p.ExitCode, stdout.Result, stderr.Result);
    }
}
