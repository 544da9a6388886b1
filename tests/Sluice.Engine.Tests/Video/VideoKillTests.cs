using Sluice.Tests.Shared;
using System.Diagnostics;
using static Sluice.Engine.Tests.Video.VideoFixtures;

namespace Sluice.Engine.Tests.Video;

/// <summary>A game killed outright while it plays videos leaves no decoder running behind it.</summary>
public sealed class VideoKillTests
{
    [SkippableFact]
    public void The_decoders_of_a_killed_game_end_with_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "child processes are found through /proc on Linux only");
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var start = HelperPrograms.Start("video-holder", "VideoHolder.dll", Make(32, 16, "25", 250), "2");
        using var game = Process.Start(start).ShouldNotBeNull();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            var line = game.StandardOutput.ReadLineAsync();
            line.Wait(TimeSpan.FromSeconds(60)).ShouldBeTrue("the game did not start playing");
            line.Result.ShouldBe("playing;", errors.IsCompleted ? errors.Result : "");

            // two looping videos: each has its decoder and the one waiting for its next pass
            // (the waiting ones start just after the first picture)
            var decoders = ChildrenOf(game.Id);
            for (var until = DateTime.UtcNow.AddSeconds(10); decoders.Count < 4 && DateTime.UtcNow < until; decoders = ChildrenOf(game.Id))
                Thread.Sleep(20);
            decoders.Count.ShouldBe(4, string.Join(", ", decoders.Select(d => $"{d.Pid} {d.Name}")));
            decoders.ShouldAllBe(d => d.Name == "ffmpeg");

            game.Kill();
            game.WaitForExit(10_000).ShouldBeTrue();
            foreach (var (pid, _) in decoders)
                Ended(pid).ShouldBeTrue($"decoder {pid} still runs after the game was killed");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The processes whose parent is <paramref name="parent"/>, with their program names.</summary>
    private static List<(int Pid, string Name)> ChildrenOf(int parent)
    {
        var found = new List<(int, string)>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            var stat = Stat(pid);
            if (stat is { } s && s.Parent == parent) found.Add((pid, s.Name));
        }
        return found;
    }

    // "pid (name) state parent ...": the name may hold spaces and brackets, so read around the last ')'
    private static (string Name, char State, int Parent)? Stat(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        int open = text.IndexOf('('), close = text.LastIndexOf(')');
        if (open < 0 || close < open) return null;
        var rest = text[(close + 2)..].Split(' ');
        return (text[(open + 1)..close], rest[0][0], int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>True once the process is gone, or is only a corpse waiting for the system to collect it.</summary>
    private static bool Ended(int pid)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            var s = Stat(pid);
            if (s == null || s.Value.State is 'Z' or 'X') return true;
            Thread.Sleep(20);
        }
        return false;
    }


}
