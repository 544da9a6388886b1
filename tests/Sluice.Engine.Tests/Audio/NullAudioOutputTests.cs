using Sluice.Engine.Audio;

namespace Sluice.Engine.Tests.Audio;

public class NullAudioOutputTests
{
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

        output.Update(0.25f);
        output.IsPlaying(once).ShouldBeFalse();
        output.GetTime(once).ShouldBe(0f);
        output.IsPlaying(loop).ShouldBeTrue();
        output.Update(0.5f);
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
        var v = output.Play(Second, 2f, 7f, false);
        (output.GetVolume(v), output.GetPan(v), output.Loudness(v)).ShouldBe((1f, 1f, 0.5f));
        output.SetVolume(v, -1f);
        output.SetPan(v, float.NaN);
        (output.GetVolume(v), output.GetPan(v)).ShouldBe((0f, 0f));
        output.MasterVolume = float.NaN;
        output.MasterVolume.ShouldBe(0f);
    }

    [Fact]
    public void Unknown_stopped_and_empty_voices_are_harmless()
    {
        var output = new NullAudioOutput();
        output.Play(new AudioClip("Empty", Array.Empty<float>(), 44100), 1f, 0f, false).ShouldBe(VoiceId.None);
        var v = output.Play(Second, 1f, 0f, false);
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
        var output = new NullAudioOutput(logCapacity: 10);
        for (int i = 0; i < 25; i++)
        {
            output.Play(Second, 1f, 0f, false);
            output.Update(1f);
        }
        output.PlayLog.Count.ShouldBeLessThanOrEqualTo(10);
        output.PlayLog[^1].Time.ShouldBe(24);
        new NullAudioOutput(logCapacity: 0).Play(Second, 1f, 0f, false).IsValid.ShouldBeTrue();
    }
}
