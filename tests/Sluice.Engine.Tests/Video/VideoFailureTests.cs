/*
 * Gives the video player bad files, broken helper programs and early shutdowns, and checks that
 * each leads to a definite state, a short log and no open stream. Failures are provoked in three
 * ways: a path that cannot be played, tightened VideoLimits, or a DecoderProgram or ProbeProgram
 * replaced by a small command or script. Each test then runs host frames until the expected state
 * is reached, mostly through RunUntil, which also lets real time pass. The shutdown tests note the
 * decoders' process ids first, so they can check after Dispose that the processes are gone.
 */
using System.Diagnostics;
using Sluice.Engine.Video;
using static Sluice.Engine.Tests.Video.VideoFixtures;

namespace Sluice.Engine.Tests.Video;

/// <summary>
/// Files and programs that do not play: each ends in a failed (or cut-short) video with one line in the log, on the
/// game's thread, without an exception, a hang or a decoder left running.
/// </summary>
public sealed class VideoFailureTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string Clip => Make(32, 16, "10", 12);

    /// <summary>
    /// These names choose the arm of the switch in the test below; a name added here without an arm
    /// there throws ArgumentException.
    /// </summary>
    public static TheoryData<string> BadSources => new()
    {
        "missing file", "empty file", "bytes that are no video", "relative path", "folder", "named pipe",
        "sound only", "file over the size limit", "picture over the size limit",
    };

    [SkippableTheory]
    [MemberData(nameof(BadSources))]
    public void A_source_that_cannot_be_played_fails_with_one_logged_line(string source)
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        using var host = new HeadlessHost();
        var videos = host.Runtime.GetSystem<VideoSystem>();
        var dir = Scratch("bad");
        // The arms create what they name inside a new scratch folder, except for the missing file
        // and the relative path, which are only names. A named pipe is a case of its own because
        // opening one that nobody writes to can block for good.
        string path = source switch
        {
            "missing file" => Path.Combine(dir, "gone.mp4"),
            "empty file" => Write(Path.Combine(dir, "empty.mp4"), []),
            "bytes that are no video" => Write(Path.Combine(dir, "noise.mp4"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3)).ToArray()),
            "relative path" => "videos/clip.mp4",
            "folder" => dir,
            "named pipe" => Pipe(Path.Combine(dir, "pipe.mp4")),
            "sound only" => SoundOnly(Path.Combine(dir, "tone.mp4")),
            "file over the size limit" => Clip,
            "picture over the size limit" => Clip,
            _ => throw new ArgumentException(source),
        };
        // The last two cases use a good clip and lower a limit instead. The clip is 32 wide, so a
        // longest side of 16 refuses it.
        if (source == "file over the size limit") videos.Limits = new VideoLimits { MaxFileBytes = 100 };
        if (source == "picture over the size limit") videos.Limits = new VideoLimits { MaxSourceSide = 16 };

        var player = new GameObject("tile").AddComponent<VideoPlayer>();
        player.Source = path;
        var errors = new List<string>();
        // Subscribed before Play, so a failure reported at any time from then on is counted.
        player.ErrorReceived += (_, why) => errors.Add(why);
        using var log = Log.Capture();
        player.Play();
        RunUntil(host, () => errors.Count > 0);

        player.State.ShouldBe(VideoState.Failed);
        errors.Count.ShouldBe(1);
        // The captured lines are passed as the message, so a failed count shows what was logged.
        log.Entries.Count(e => e.Level >= LogLevel.Warning).ShouldBe(1, string.Join("\n", log.Lines));
        output.WriteLine(log.Lines.Single());
        log.Lines.Single().ShouldContain(path);
        player.IsPlaying.ShouldBeFalse();
        // No picture was ever decoded, so the texture is there but holds no pixels.
        player.Texture.Pixels.ShouldBeNull();
        videos.OpenStreams.ShouldBe(0);

        // it stays failed and quiet until asked again
        host.Frames(30);
        errors.Count.ShouldBe(1);
        log.Entries.Count.ShouldBe(1);
    }

    /// <summary>
    /// Runs on machines without the decoder too, since the program it names does not exist.
    /// </summary>
    [Fact]
    public void Without_the_decoder_every_video_is_skipped_and_the_log_says_so_once()
    {
        using var host = new HeadlessHost();
        var videos = host.Runtime.GetSystem<VideoSystem>();
        videos.DecoderProgram = "/nonexistent/bin/ffmpeg";
        using var log = Log.Capture();

        var errors = new List<string>();
        var players = Enumerable.Range(0, 3).Select(i =>
        {
            var p = new GameObject("tile " + i).AddComponent<VideoPlayer>();
            p.Source = Path.Combine(Path.GetTempPath(), $"promo{i}.mp4");
            p.ErrorReceived += (_, why) => errors.Add(why);
            return p;
        }).ToList();
        // Each player fails by itself, but the cause is shared, so the log should name it once and
        // not once per player.
        foreach (var p in players) p.Play();
        host.Frame();
        players[0].Play(); // asked again
        host.Frame();

        videos.IsAvailable.ShouldBeFalse();
        players.ShouldAllBe(p => p.State == VideoState.Failed);
        // Three from the first round and one from the player asked again: each request gets its
        // answer, even when the log stays silent.
        errors.Count.ShouldBe(4);
        log.Lines.ShouldHaveSingleItem().ShouldContain("Videos are skipped");
        log.Lines.Single().ShouldContain("/nonexistent/bin/ffmpeg");
        videos.OpenStreams.ShouldBe(0);
    }

    public static TheoryData<string, string> BrokenPrograms => new()
    {
        // decoder: exits at once with an error / exits at once saying nothing / a probe that answers nothing
        { "false", "the decoder stopped with code 1" },
        { "true", "it gave no picture" },
        { "probe true", "the probing program gave no answer" },
    };

    /// <summary>
    /// The standard commands false and true stand in for the programs: the first exits with code 1,
    /// the second with 0, and neither prints anything. Success without output must count as a
    /// failure as well.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BrokenPrograms))]
    public void A_decoder_that_fails_or_says_nothing_fails_the_video_without_a_hang(string program, string expected)
    {
        Skip.IfNot(DecoderInstalled && OperatingSystem.IsLinux(), NoDecoder);
        using var host = new HeadlessHost();
        var videos = host.Runtime.GetSystem<VideoSystem>();
        var ffprobe = OnPath("ffprobe");
        if (program.StartsWith("probe "))
        {
            // Cuts off the six characters of "probe ", leaving the command's name. The decoder
            // stays the real one.
            videos.ProbeProgram = OnPath(program[6..]);
        }
        else
        {
            videos.DecoderProgram = OnPath(program);
            // The real probe is named outright, so the decoder is the only thing replaced and the
            // failure can only come from it.
            videos.ProbeProgram = ffprobe;
        }
        var player = new GameObject("tile").AddComponent<VideoPlayer>();
        player.Source = Clip;
        using var log = Log.Capture();
        player.Play();
        RunUntil(host, () => player.State == VideoState.Failed);

        player.Player.Problem.ShouldNotBeNull().ShouldContain(expected);
        log.Lines.ShouldHaveSingleItem().ShouldContain(expected);
        videos.OpenStreams.ShouldBe(0);
    }

    [SkippableFact]
    public void A_decoder_that_stops_early_with_an_error_shows_what_it_gave_then_ends_with_a_warning()
    {
        Skip.IfNot(DecoderInstalled && OperatingSystem.IsLinux(), NoDecoder);
        using var host = new HeadlessHost();
        var videos = host.Runtime.GetSystem<VideoSystem>();
        // three whole frames of 32 x 16, half of a fourth, a complaint, and an error code
        videos.DecoderProgram = Script("early", "head -c 7168 /dev/zero\necho 'broken input' >&2\nexit 3");
        videos.ProbeProgram = OnPath("ffprobe");
        var player = new GameObject("tile").AddComponent<VideoPlayer>();
        player.Source = Clip;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        using var log = Log.Capture();
        player.Play();
        RunUntil(host, () => player.State == VideoState.Ended);

        ends.ShouldBe(1);
        // Frames count from 0, so the third and last whole one is number 2.
        player.Frame.ShouldBe(2);
        // Three frames at 10 a second. The time stops where the pictures stopped, not at the 1.2 s
        // the file promises.
        player.PlaybackTime.ShouldBe(0.3, 1e-6);
        var line = log.Lines.ShouldHaveSingleItem();
        line.ShouldContain("stopped early with code 3");
        line.ShouldContain("broken input");
    }

    [SkippableFact]
    public void A_file_cut_off_in_the_middle_plays_what_is_there_and_ends()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        // Matroska can be read from the front without its end, while an mp4 usually keeps its
        // index at the end and would not open at all once cut.
        var whole = Make(32, 16, "25", 50, "mkv");
        var bytes = File.ReadAllBytes(whole);
        var cut = Write(Path.Combine(Scratch("cut"), "cut.mkv"), bytes[..(bytes.Length * 6 / 10)]);
        using var host = new HeadlessHost();
        var player = new GameObject("tile").AddComponent<VideoPlayer>();
        player.Source = cut;
        player.Play();
        FramesUntil(host, () => player.State == VideoState.Ended, 600, player.Player);

        // Six tenths of the bytes are not exactly six tenths of the 50 frames, so the range is
        // wide; it only excludes playing almost nothing or nearly everything.
        player.Frame.ShouldBeInRange(10, 45);
        // The grey levels repeat after 30 frames, so frame 33 reads as 3.
        FrameShown(player.Texture).ShouldBe(player.Frame % 30);
    }

    [SkippableFact]
    public void A_decoder_that_never_answers_keeps_the_game_running_and_goes_when_the_game_ends()
    {
        Skip.IfNot(DecoderInstalled && OperatingSystem.IsLinux(), NoDecoder);
        // Not a using declaration, because disposing the host is the step under test and is timed
        // below.
        var host = new HeadlessHost();
        var videos = host.Runtime.GetSystem<VideoSystem>();
        // With exec the shell becomes the sleep under the same process id, so ending that one
        // process leaves no child behind.
        videos.DecoderProgram = Script("mute", "exec sleep 60");
        videos.ProbeProgram = OnPath("ffprobe");
        var player = new GameObject("tile").AddComponent<VideoPlayer>();
        player.Source = Clip;
        player.Play();
        int pid = 0;
        var clock = Stopwatch.StartNew();
        // There is no stream until the file has been probed, so the id is asked for after each
        // frame and stays 0 until the decoder has started.
        while (pid == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
            pid = player.Player.Stream?.DecoderProcessId ?? 0;
            Thread.Sleep(5);
        }
        pid.ShouldBeGreaterThan(0);
        host.Frames(60);
        // A second of frames went by with a silent decoder: the game was not held up, and the
        // video is still waiting and has not failed.
        player.State.ShouldBe(VideoState.Preparing);

        clock.Restart();
        host.Dispose();
        // The script would sleep for 60 s, so a quick return shows that the decoder was stopped
        // and not waited for.
        clock.Elapsed.ShouldBeLessThan(TimeSpan.FromSeconds(5));
        VideoPlayerTests.ProcessGone(pid).ShouldBeTrue();
        videos.OpenStreams.ShouldBe(0);
    }

    [SkippableFact]
    public void A_probe_that_hangs_is_given_up_after_its_time()
    {
        Skip.IfNot(DecoderInstalled && OperatingSystem.IsLinux(), NoDecoder);
        using var host = new HeadlessHost();
        var videos = host.Runtime.GetSystem<VideoSystem>();
        videos.ProbeProgram = Script("stuck", "exec sleep 60");
        // Short against both the script's 60 s and the 10 s of RunUntil, so only the probe's own
        // time limit can end the wait in time.
        videos.Limits = new VideoLimits { ProbeTimeout = TimeSpan.FromMilliseconds(300) };
        var player = new GameObject("tile").AddComponent<VideoPlayer>();
        player.Source = Clip;
        using var log = Log.Capture();
        player.Play();
        RunUntil(host, () => player.State == VideoState.Failed);
        log.Lines.ShouldHaveSingleItem().ShouldContain("took longer than");
    }

    [SkippableFact]
    public void Ending_the_game_while_videos_play_ends_their_decoders()
    {
        Skip.IfNot(DecoderInstalled, NoDecoder);
        var host = new HeadlessHost();
        var players = Enumerable.Range(0, 2).Select(i =>
        {
            var p = new GameObject("tile " + i).AddComponent<VideoPlayer>();
            p.Source = Make(32, 16, "25", 250);
            // Looping keeps both decoders busy until the host is disposed, however long preparing
            // takes.
            p.IsLooping = true;
            p.Play();
            return p;
        }).ToList();
        FramesUntil(host, () => players.All(p => p.IsPrepared), 600, players.Select(p => p.Player).ToArray());
        // Noted while the streams are open, as the ids are needed after the host has closed them.
        var pids = players.Select(p => p.Player.Stream!.DecoderProcessId).ToList();
        pids.ShouldAllBe(pid => pid > 0);

        host.Dispose();
        pids.ShouldAllBe(pid => VideoPlayerTests.ProcessGone(pid));
        host.Runtime.GetSystem<VideoSystem>().OpenStreams.ShouldBe(0);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>Runs frames, letting real time pass for the decoding thread, until the condition holds (at most 10 s).</summary>
    private static void RunUntil(HeadlessHost host, Func<bool> done)
    {
        // Unlike FramesUntil, this does not wait for decoded frames before each step, because the
        // decoders here may never deliver any and that wait would fail the test itself.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            clock.Elapsed.ShouldBeLessThan(TimeSpan.FromSeconds(10), "the video neither failed nor ended");
            host.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Gives back the path, so that creating the file fits into an expression; the same holds for
    /// Pipe and SoundOnly.
    /// </summary>
    private static string Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string Pipe(string path)
    {
        // Skipping works by an exception, so this may only be called from a skippable test.
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made on Linux only");
        Run("mkfifo", [path]);
        return path;
    }

    private static string SoundOnly(string path)
    {
        // Half a second of a plain tone: a valid media file that has no picture stream.
        Run("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "aac", path]);
        return path;
    }

    private static string OnPath(string program)
    {
        // Splits at colons, as on Unix; the tests that come here have already skipped themselves
        // on anything but Linux.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        // A missing command skips the test and does not fail it.
        throw new SkipException($"no {program} on the PATH");
    }

    /// <summary>A stand-in for a helper program, as a small executable script.</summary>
    private static string Script(string name, string body)
    {
        var path = Path.Combine(Scratch("programs"), name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the system would refuse to start the script, and the test would
        // see a different failure from the one it is after.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
