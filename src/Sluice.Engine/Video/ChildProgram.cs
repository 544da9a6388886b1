using System.ComponentModel;
using System.Diagnostics;

namespace Sluice.Engine.Video;

/// <summary>
/// A helper program (the decoder) run as a child process: started straight from an argument list, never through a
/// shell, its output read by us, its error output kept as a short tail for the log. Disposing it kills it if it is
/// still running and waits for it, so no child outlives its reader and none is left unreaped; the thread that reads
/// it disposes it, while any thread may <see cref="Kill"/> it.
/// </summary>
internal sealed class ChildProgram : IDisposable
{
    private const int TailLines = 8;
    private const int TailLineLength = 240;

    private readonly Process process;
    private readonly Queue<string> tail = new();
    private int disposed;

    private ChildProgram(Process process) => this.process = process;

    /// <summary>Starts <paramref name="program"/> (a path, or a name looked up on the PATH).</summary>
    /// <exception cref="ProgramMissingException">the program does not exist or cannot be run.</exception>
    public static ChildProgram Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);

        var process = new Process { StartInfo = info };
        var child = new ChildProgram(process);
        process.ErrorDataReceived += (_, e) => child.AddErrorLine(e.Data);
        try
        {
            if (!process.Start()) throw new ProgramMissingException(program, "it did not start");
        }
        catch (Win32Exception e)
        {
            process.Dispose();
            throw new ProgramMissingException(program, e.Message);
        }
        // nothing is ever typed to it: an open input would let it wait for keys
        try { process.StandardInput.Close(); } catch (IOException) { }
        process.BeginErrorReadLine();
        return child;
    }

    public int Id => process.Id;
    public Stream Output => process.StandardOutput.BaseStream;

    public bool HasExited
    {
        get
        {
            try { return process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>The exit code once it has ended, else null.</summary>
    public int? ExitCode => HasExited ? process.ExitCode : null;

    /// <summary>The last lines it wrote to its error output, joined.</summary>
    public string ErrorTail
    {
        get
        {
            lock (tail) return string.Join(" | ", tail);
        }
    }

    /// <summary>Waits for it to end; kills it when it has not within <paramref name="timeout"/>. True when it ended by itself.</summary>
    public bool WaitOrKill(TimeSpan timeout)
    {
        bool ended;
        try { ended = process.WaitForExit(timeout); }
        catch (InvalidOperationException) { return true; }
        if (!ended) Kill();
        else process.WaitForExit(); // lets the error reader catch up with the last lines
        return ended;
    }

    /// <summary>Ends it at once, without waiting: safe from any thread, and what a game thread that must not stall calls.
    /// Whoever reads it reaps it with <see cref="Dispose"/>.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    private void AddErrorLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        if (line.Length > TailLineLength) line = line[..TailLineLength] + "…";
        lock (tail)
        {
            tail.Enqueue(line.Trim());
            while (tail.Count > TailLines) tail.Dequeue();
        }
    }

    /// <summary>Kills it if it still runs and waits for it to end, so it is reaped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        Kill();
        try { process.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>A helper program could not be started at all.</summary>
internal sealed class ProgramMissingException(string program, string reason)
    : Exception($"the program '{program}' could not be started ({reason})")
{
    public string Program { get; } = program;
}
