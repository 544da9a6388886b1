/*
 * Checks the audio output that plays nothing audible but keeps voices, times and levels as if it
 * did. Time moves only when a test calls Update with seconds, so results don't depend on the real
 * clock. Play hands out a voice id that the other calls take, while PlayLog and Voices record what
 * was started and how it ended. Each test makes its own output; only the one-second clip is
 * shared.
 */
using Sluice.Engine.Audio;

namespace Sluice.Engine.Tests.Audio;

public class NullAudioOutputTests
{
    /// <summary>
    /// 100 mono samples at 100 Hz last exactly one second, so fed seconds equal passes through the
    /// clip.
    /// </summary>
    private static readonly AudioClip Second = new("Second", new float[100], 100);

    [Fact]
    public void Voices_end_after_their_clip_length_of_fed_time_unless_they_loop()
    {
        var output = new NullAudioOutput();
        var once = output.Play(Second, 1f, 0f, false);
        var loop = output.Play(Second, 0.5f, -0.5f, true);

        output.Update(0.75f);
        output.GetTime(once).ShouldBe(0.75f, 1e-5f);
        output.IsPlaying(once).ShouldBeTrue();

        // 0.75 + 0.25 reaches the clip's length exactly, which already counts as ended. An ended
        // voice reports time 0, not its last position.
        output.Update(0.25f);
        output.IsPlaying(once).ShouldBeFalse();
        output.GetTime(once).ShouldBe(0f);
        output.IsPlaying(loop).ShouldBeTrue();
        output.Update(0.5f);
        // The loop has been fed 1.5 seconds in all and wraps to 0.5. The finished voice no longer
        // counts in VoiceCount.
        output.GetTime(loop).ShouldBe(0.5f, 1e-5f);
        output.VoiceCount.ShouldBe(1);
        output.PlayLog.ShouldBe(new[]
        {
            new PlayedSound("Second", 1f, 0f, false, 0),
            new PlayedSound("Second", 0.5f, -0.5f, true, 0),
        });
    }

    [Fact]
    public void Levels_are_clamped_and_loudness_is_voice_volume_times_master()
    {
        var output = new NullAudioOutput { MasterVolume = 0.5f };
        // Volume 2 is cut to 1 and pan 7 to 1, so loudness is 1 × 0.5 = 0.5. The stored volume
        // stays free of the master level.
        var v = output.Play(Second, 2f, 7f, false);
        (output.GetVolume(v), output.GetPan(v), output.Loudness(v)).ShouldBe((1f, 1f, 0.5f));
        output.SetVolume(v, -1f);
        // NaN passes through ordinary min and max comparisons unnoticed, so it needs its own
        // handling: pan becomes centre here, and the master volume below becomes silence.
        output.SetPan(v, float.NaN);
        (output.GetVolume(v), output.GetPan(v)).ShouldBe((0f, 0f));
        output.MasterVolume = float.NaN;
        output.MasterVolume.ShouldBe(0f);
    }

    [Fact]
    public void Unknown_stopped_and_empty_voices_are_harmless()
    {
        var output = new NullAudioOutput();
        // A clip without samples gets no voice at all, so callers must expect VoiceId.None from
        // Play.
        output.Play(new AudioClip("Empty", Array.Empty<float>(), 44100), 1f, 0f, false).ShouldBe(VoiceId.None);
        var v = output.Play(Second, 1f, 0f, false);
        // Stopping twice, stopping None and setting the volume of an unknown id must all pass
        // without an exception, because callers may hold ids of voices that have already ended.
        output.Stop(v);
        output.Stop(v);
        output.Stop(VoiceId.None);
        output.SetVolume(new VoiceId(999), 1f);
        output.IsPlaying(v).ShouldBeFalse();
        output.GetClip(v).ShouldBeNull();
        output.IsPlayingClip("Second").ShouldBeFalse();
    }

    [Fact]
    public void The_play_log_keeps_the_latest_lines_within_its_capacity()
    {
        // Plays start at times 0 to 24, one per second, so the last log line must carry 24. The
        // count is checked as an upper bound only, which leaves the output free to trim several
        // old lines at once.
        var output = new NullAudioOutput(logCapacity: 10);
        for (int i = 0; i < 25; i++)
        {
            output.Play(Second, 1f, 0f, false);
            output.Update(1f);
        }
        output.PlayLog.Count.ShouldBeLessThanOrEqualTo(10);
        output.PlayLog[^1].Time.ShouldBe(24);
        // A log that holds nothing must not stop voices from being created.
        new NullAudioOutput(logCapacity: 0).Play(Second, 1f, 0f, false).IsValid.ShouldBeTrue();
    }

    [Fact]
    public void Each_voice_has_a_record_of_how_long_it_played_and_how_it_ended()
    {
        var output = new NullAudioOutput();
        var once = output.Play(Second, 0.5f, 0f, false);
        var loop = output.Play(Second, 1f, 0f, true);
        var cut = output.Play(Second, 1f, 0f, false);
        output.Update(0.25f);
        output.Stop(cut);
        output.SetVolume(loop, 0.2f);
        // This one step runs from 0.25 to 2.25, right over the end of the unlooped clip at 1.0.
        output.Update(2f);

        output.Voices.Select(v => (v.ClipName, v.End, v.Ended)).ShouldBe(new (string, VoiceEnd, double?)[]
        {
            ("Second", VoiceEnd.Finished, 1.0),   // ended when its clip ran out, not at the next update
            ("Second", VoiceEnd.None, null),
            ("Second", VoiceEnd.Stopped, 0.25),
        });
        output.Playing.ShouldHaveSingleItem().Voice.ShouldBe(loop);
        output.Voices[1].Volume.ShouldBe(0.2f);
        output.Voices[1].PlayedFor(output.Time).ShouldBe(2.25, 1e-6);

        output.StopAll();
        output.Voices[1].End.ShouldBe(VoiceEnd.Stopped);
        output.Voices[1].Ended.ShouldNotBeNull().ShouldBe(2.25, 1e-6);
    }

    /// <summary>
    /// The clip lasts one second, so ends fall on whole seconds: a loop released at 2.3 ends at
    /// 3.0, and one released at 0.0 ends at 1.0. A null end means the voice is still playing after
    /// the last update.
    /// </summary>
    [Theory]
    // a looping voice told to stop looping plays out the pass it is in
    [InlineData(true, false, 2.3, 3.0)]
    [InlineData(true, false, 0.0, 1.0)]
    // a voice told to loop goes on past its end
    [InlineData(false, true, 0.4, null)]
    // the same value again changes nothing
    [InlineData(false, false, 0.4, 1.0)]
    public void Looping_can_be_changed_while_a_voice_plays(bool startLooping, bool thenLoop, double changeAt, double? endsAt)
    {
        var output = new NullAudioOutput();
        var v = output.Play(Second, 1f, 0f, startLooping);
        output.Update((float)changeAt);
        output.SetLoop(v, thenLoop);
        output.IsLooping(v).ShouldBe(thenLoop);
        // Five more seconds in small steps are enough to finish any voice that no longer loops.
        // The end time is compared without tolerance, so it must not pick up rounding from the 0.1
        // steps.
        for (int i = 0; i < 50; i++) output.Update(0.1f);

        var record = output.Voices.ShouldHaveSingleItem();
        record.Ended.ShouldBe(endsAt);
        if (endsAt == null)
        {
            output.IsPlaying(v).ShouldBeTrue();
            // Changed at 0.4 and fed 5 more seconds, the voice stands at 5.4 % 1 = 0.4.
            output.GetTime(v).ShouldBe((float)((changeAt + 5) % 1), 1e-3f);
        }
        else record.End.ShouldBe(VoiceEnd.Finished);
        record.LoopChanged.ShouldBe(startLooping != thenLoop);
        output.PlayLog.ShouldHaveSingleItem().Loop.ShouldBe(startLooping); // the log says how it started
    }

    [Fact]
    public void The_voice_history_keeps_the_latest_voices_within_its_capacity_and_clearing_keeps_the_playing_ones()
    {
        // The looping voice starts first and 26 more follow, so a history of ten drops it while it
        // still plays. The last voice starts at 25 and gets no update, which keeps it playing when
        // the log is cleared.
        var output = new NullAudioOutput(logCapacity: 10);
        var music = output.Play(Second, 1f, 0f, true);
        for (int i = 0; i < 25; i++)
        {
            output.Play(Second, 1f, 0f, false);
            output.Update(1f);
        }
        output.Play(Second, 1f, 0f, false);
        output.Voices.Count.ShouldBeLessThanOrEqualTo(10);
        output.Voices[^1].Started.ShouldBe(25);

        output.ClearLog();
        output.PlayLog.ShouldBeEmpty();
        output.Voices.Select(v => v.Started).ShouldBe(new[] { 25.0 });   // the latest, still playing
        output.IsPlaying(music).ShouldBeTrue();                            // forgotten by the history, not stopped
        new NullAudioOutput(logCapacity: 0).Voices.ShouldBeEmpty();
    }
}
