/*
 * Checks that held voices freeze in place while the output's own time runs on. Two tests step a
 * NullAudioOutput by hand through Update, so their times are exact; the third goes through
 * AudioSystem and an AudioSource in a HeadlessHost, where frames move the time and the tolerance
 * is wider.
 */
using Sluice.Engine.Audio;

namespace Sluice.Engine.Tests.Audio;

/// <summary>Holding every sound (a full-screen ad over the game) and letting it go on from where it was.</summary>
public class AudioPauseTests
{
    /// <summary>
    /// The samples are all zero because only the length matters: 1 s at rate 100 is 100 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 100) => new(name, new float[(int)(seconds * rate)], rate);

    [Fact]
    public void A_held_voice_keeps_its_place_and_ends_only_after_the_rest_of_its_clip_has_played()
    {
        var output = new NullAudioOutput();
        var jingle = output.Play(Clip("Jingle", 1f), 1f, 0f, false);
        var music = output.Play(Clip("Music", 2f), 1f, 0f, true);
        output.Update(0.5f);

        output.PauseAll();
        // Longer than either clip, so a voice that was still advancing would have ended or
        // wrapped.
        output.Update(3f);
        output.IsPlaying(jingle).ShouldBeTrue("held, not ended, however long the hold");
        output.GetTime(jingle).ShouldBe(0.5f, 1e-5f);
        output.GetTime(music).ShouldBe(0.5f, 1e-5f);
        output.Voices.ShouldAllBe(v => v.IsPaused);

        output.ResumeAll();
        output.Update(0.4f);
        output.GetTime(jingle).ShouldBe(0.9f, 1e-5f);
        // The jingle has now played 0.5 + 0.4 + 0.1 = 1 s, its whole length.
        output.Update(0.1f);
        output.IsPlaying(jingle).ShouldBeFalse();
        // Voices keeps the record of a voice after it has ended, in starting order, so the jingle
        // is still at index 0.
        var record = output.Voices[0];
        // 0.5 played + 3 held + 0.5 played = 4.0 on the output's clock, while PlayedFor below
        // leaves the hold out and gives 1.0.
        record.Ended.ShouldNotBeNull().ShouldBe(4.0, 1e-5, "it ends one clip length of playing after it started, plus the hold");
        record.PlayedFor(output.Time).ShouldBe(1.0, 1e-5);
        output.GetTime(music).ShouldBe(1.0f, 1e-5f);
    }

    [Fact]
    public void Voices_started_during_the_hold_play_and_a_held_voice_stops_when_told()
    {
        var output = new NullAudioOutput();
        var held = output.Play(Clip("Held", 1f), 1f, 0f, false);
        output.PauseAll();
        // Started after PauseAll, which holds only the voices that exist when it is called.
        var click = output.Play(Clip("Click", 0.5f), 1f, 0f, false);
        output.Update(0.5f);
        output.IsPlaying(click).ShouldBeFalse("a sound started meanwhile plays as usual");

        output.Stop(held);
        output.IsPlaying(held).ShouldBeFalse();
        output.Voices[0].PlayedFor(output.Time).ShouldBe(0.0, 1e-5, "held from its first moment: it never sounded");
        // Resuming must not bring back a voice that was stopped while held.
        output.ResumeAll();
        output.VoiceCount.ShouldBe(0);
    }

    [Fact]
    public void The_audio_system_holds_the_music_of_its_sources_until_it_lets_them_go()
    {
        using var host = new HeadlessHost();
        var output = new NullAudioOutput();
        host.Runtime.SetService<IAudioOutput>(output);
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = Clip("Tune", 2f);
        source.Play();
        host.Seconds(0.5);
        var audio = host.Runtime.GetSystem<AudioSystem>();

        audio.PauseAll();
        // Holds are not counted: after two calls, the single ResumeAll below must release the
        // voices.
        audio.PauseAll();
        audio.IsPaused.ShouldBeTrue();
        host.Seconds(5);
        source.IsPlaying.ShouldBeTrue("the source keeps its held voice");
        source.Time.ShouldBe(0.5f, 0.02f);

        audio.ResumeAll();
        audio.IsPaused.ShouldBeFalse();
        host.Seconds(1);
        source.Time.ShouldBe(1.5f, 0.02f);
        // 1.5 + 0.6 = 2.1 s, past the end of the 2 s clip.
        host.Seconds(0.6);
        source.IsPlaying.ShouldBeFalse();
    }
}
