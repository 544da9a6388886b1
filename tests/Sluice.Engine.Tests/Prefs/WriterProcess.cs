using Sluice.Tests.Shared;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Sluice.Engine.Tests.Prefs;

/// <summary>
/// The PrefsWriter program running as a process of its own on a preference folder: its protocol lines are
/// read as they come, and it can be told things, have its input closed, or be killed outright.
/// </summary>
internal sealed class WriterProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly StringBuilder errors = new();

    public WriterProcess(params string[] args)
    {
        var start = HelperPrograms.Start("prefs-writer", "PrefsWriter.dll", args);
        start.StandardOutputEncoding = Encoding.UTF8;
        process = Process.Start(start).ShouldNotBeNull();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lines.Add(e.Data);
            else lines.CompleteAdding();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }




    public string Errors
    {
        get { lock (errors) return errors.ToString(); }
    }

    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>The next line it prints; fails the test when none comes within <paramref name="seconds"/>.</summary>
    public string Next(double seconds = 30)
    {
        if (lines.TryTake(out var line, TimeSpan.FromSeconds(seconds))) return line;
        throw new ShouldAssertException($"the writer printed nothing more within {seconds} s (exited: {process.HasExited}); errors: {Errors}");
    }

    /// <summary>Every line printed so far, without waiting.</summary>
    public List<string> Drain()
    {
        var taken = new List<string>();
        while (lines.TryTake(out var line)) taken.Add(line);
        return taken;
    }

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public void CloseInput() => process.StandardInput.Close();

    /// <summary>SIGKILL: no chance to close or flush anything.</summary>
    public void Kill()
    {
        try { process.Kill(); }
        catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public bool WaitForExit(double seconds = 30)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        process.WaitForExit(); // the end of the output has been read too
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
