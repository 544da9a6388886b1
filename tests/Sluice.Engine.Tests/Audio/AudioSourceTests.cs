/*
 * Checks AudioSource from the game's side: playing, delays, looping, volume, distance and what
 * happens as objects come and go. Each test builds a Rig, starts sources, moves real time on with
 * Host.Seconds or Host.Frame, then reads the NullAudioOutput. There PlayLog lists each start,
 * Voices keeps ended voices too, and Playing and VoiceCount cover only those still going. Clips
 * hold silence, as only their length counts.
 */
using System.Numerics;
using Sluice.Engine.Audio;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One headless runtime with a recording output. Tests dispose it with using, which disposes
    /// the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly NullAudioOutput Output = new();

        public Rig(bool withOutput = true)
        {
            // Without this registration the runtime has no audio output service, and Output stays
            // unused.
            if (withOutput) Host.Runtime.SetService<IAudioOutput>(Output);
        }

        public Runtime Runtime => Host.Runtime;

        public AudioSource Source(AudioClip? clip = null, string name = "speaker", Vector3 position = default)
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            return s;
        }

        /// <summary>
        /// The camera acts as the listener: positional volume is measured from its position.
        /// </summary>
        public Camera Camera(Vector3 position)
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = position;
            return cam;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Length comes from the sample count: 0.5 s at rate 1000 is 500 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 1000) => new(name, new float[(int)(seconds * rate)], rate);

    [Fact]
    public void Play_runs_the_clip_for_its_length_in_real_time_and_logs_it()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Beep", 1f));
        s.Volume = 0.8f;
        s.Play();

        s.IsPlaying.ShouldBeTrue();
        rig.Output.PlayLog.ShouldHaveSingleItem().ShouldBe(new PlayedSound("Beep", 0.8f, 0f, false, 0.0));

        rig.Host.Seconds(0.5);
        s.Time.ShouldBe(0.5f, 0.02f);
        s.IsPlaying.ShouldBeTrue();

        rig.Host.Seconds(0.5);
        s.IsPlaying.ShouldBeFalse();
        // With no voice left the source reports 0, not the clip's end.
        s.Time.ShouldBe(0f);
        rig.Output.VoiceCount.ShouldBe(0);
    }

    [Fact]
    public void Stop_silences_at_once_and_Play_replaces_the_voice_instead_of_stacking()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Beep", 1f));
        s.Play();
        rig.Host.Seconds(0.3);
        s.Play();
        rig.Output.VoiceCount.ShouldBe(1);
        // The log counts both starts, while VoiceCount above shows that the second took the place
        // of the first.
        rig.Output.PlayLog.Count.ShouldBe(2);
        rig.Output.PlayLog[1].Time.ShouldBe(0.3, 0.001);
        s.Time.ShouldBe(0f, 0.001f);

        s.Stop();
        s.IsPlaying.ShouldBeFalse();
        rig.Output.VoiceCount.ShouldBe(0);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Music", 1f));
        s.Loop = true;
        s.Play();
        rig.Host.Seconds(2.5);

        s.IsPlaying.ShouldBeTrue();
        // 2.5 s into a 1 s loop is half way through the third pass.
        s.Time.ShouldBe(0.5f, 0.02f);
        rig.Output.PlayLog.ShouldHaveSingleItem().Loop.ShouldBeTrue();
    }

    /// <summary>
    /// Covers a Loop set after Play: it must reach the voice just started, and the earlier clip's
    /// setting must not cling to it.
    /// </summary>
    [Theory]
    // the looping a clip is given just after it starts is the looping it plays with, whatever came before
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_clip_given_its_looping_after_it_starts_plays_with_it_not_with_the_previous_clips(bool before, bool after)
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Tune", 2f));
        s.Loop = before;
        s.Play();
        rig.Host.Seconds(0.5);

        // Tune is 0.5 s into its 2 s here, so the next Play cuts it off, which is why its record
        // ends as Stopped and not Finished.
        s.Clip = Clip("Jingle", 1f);
        s.Play();
        s.Loop = after;
        // Long enough to tell the cases apart: a looping 1 s jingle is then at 0.5 s of its fourth
        // pass, a single one ended long ago.
        rig.Host.Seconds(3.5);

        var jingle = rig.Output.Voices.Single(v => v.ClipName == "Jingle");
        if (after)
        {
            jingle.IsPlaying.ShouldBeTrue();
            s.IsPlaying.ShouldBeTrue();
            s.Time.ShouldBe(0.5f, 0.02f);
        }
        else
        {
            jingle.End.ShouldBe(VoiceEnd.Finished);
            // Exactly one pass, even when the previous clip was looping.
            jingle.PlayedFor(rig.Output.Time).ShouldBe(1.0, 0.001);
            s.IsPlaying.ShouldBeFalse();
        }
        rig.Output.Voices.Single(v => v.ClipName == "Tune").End.ShouldBe(VoiceEnd.Stopped);
        rig.Output.Playing.Count.ShouldBe(after ? 1 : 0);
    }

    [Fact]
    public void A_loop_switched_off_while_it_plays_finishes_its_pass_and_one_switched_on_goes_on()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Whirr", 1f));
        s.Loop = true;
        s.Play();
        rig.Host.Seconds(2.25);
        // At 2.25 s the voice is a quarter into its third pass, so without looping it has 0.75 s
        // left and must end at 3.0.
        s.Loop = false;
        rig.Host.Seconds(0.5);
        s.IsPlaying.ShouldBeTrue();
        rig.Host.Seconds(0.5);
        s.IsPlaying.ShouldBeFalse();
        // The frames have run to 3.25 s, yet the recorded end is the moment the clip ran out.
        rig.Output.Voices.ShouldHaveSingleItem().Ended.ShouldNotBeNull().ShouldBe(3.0, 0.001);

        s.Play();
        rig.Host.Seconds(0.5);
        // Switched on half way through the pass. The 5 s that follow would end a 1 s clip several
        // times over if the voice had not taken the change.
        s.Loop = true;
        rig.Host.Seconds(5);
        s.IsPlaying.ShouldBeTrue();
        rig.Output.PlayLog.Count.ShouldBe(2); // the same voice, never restarted
    }

    [Fact]
    public void A_volume_set_after_play_reaches_the_voice_and_its_one_shots_at_once()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Music", 5f));
        s.Volume = 1f;
        s.Play();
        s.PlayOneShot(Clip("Pop", 2f), 0.5f);
        s.Volume = 0.4f;

        // No frame has run since the volume was set, so the setter itself must pass it on. The
        // one-shot keeps its own factor: 0.4 × 0.5 = 0.2.
        rig.Output.GetVolume(s.Voice).ShouldBe(0.4f);
        rig.Output.Voices.Select(v => (v.ClipName, v.Volume)).ShouldBe(new[] { ("Music", 0.4f), ("Pop", 0.2f) });

        s.Volume = 0f; // silenced, not stopped
        rig.Host.Seconds(1);
        rig.Output.Playing.Select(v => v.Volume).ShouldBe(new[] { 0f, 0f });
        s.IsPlaying.ShouldBeTrue();
    }

    [Fact]
    public void Sound_runs_on_real_time_so_it_goes_on_while_the_game_is_paused()
    {
        using var rig = new Rig();
        var music = rig.Source(Clip("Music", 1f), "music");
        music.Loop = true;
        var jingle = rig.Source(Clip("Jingle", 1f), "jingle");
        music.Play();
        jingle.Play();
        // Stops the game clock only. Host.Seconds still passes real time, which is what the voices
        // follow.
        rig.Host.Clock.TimeScale = 0f;

        rig.Host.Seconds(1.25);

        rig.Host.Clock.Time.ShouldBe(0.0);
        jingle.IsPlaying.ShouldBeFalse();
        music.IsPlaying.ShouldBeTrue();
        // 1.25 s into a 1 s loop leaves 0.25.
        music.Time.ShouldBe(0.25f, 0.02f);
    }

    [Fact]
    public void One_shots_overlap_on_top_of_the_voice_at_the_source_volume_times_their_own()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Music", 5f));
        var pop = Clip("Pop", 0.5f);
        s.Volume = 0.8f;
        s.Play();
        s.PlayOneShot(pop, 0.5f);
        rig.Host.Seconds(0.1);
        s.PlayOneShot(pop);
        s.PlayOneShot(pop, 2f); // clamped to 1

        // One voice for the music and one for each of the three pops, since one-shots do not
        // replace each other.
        rig.Output.VoiceCount.ShouldBe(4);
        s.OneShotCount.ShouldBe(3);
        rig.Output.PlayLog.Select(p => (p.Clip, p.Volume)).ShouldBe(new[] { ("Music", 0.8f), ("Pop", 0.4f), ("Pop", 0.8f), ("Pop", 0.8f) });

        // one-shots neither count as the source playing nor end its voice
        rig.Host.Seconds(0.6);
        // The pops last 0.5 s, so the 0.6 s just passed ends them all, while the 5 s music goes
        // on.
        s.OneShotCount.ShouldBe(0);
        s.IsPlaying.ShouldBeTrue();
        rig.Output.VoiceCount.ShouldBe(1);
    }

    [Fact]
    public void One_shot_by_name_comes_from_the_asset_catalog_and_a_missing_name_is_logged_once()
    {
        using var rig = new Rig();
        var catalog = new AssetCatalog();
        catalog.Register(Clip("Coins", 0.2f));
        rig.Runtime.SetService(catalog);
        var s = rig.Source();

        // Capture starts before the requests so that it sees the message for the missing name.
        using var log = Log.Capture();
        s.PlayOneShot("Coins");
        s.PlayOneShot("Nope");
        s.PlayOneShot("Nope");
        rig.Host.Frame();

        rig.Output.PlayLog.Select(p => p.Clip).ShouldBe(new[] { "Coins" });
        // Two requests for the same missing name give one line, so a sound asked for each frame
        // cannot flood the log.
        log.Lines.Count(l => l.Contains("'Nope'")).ShouldBe(1);
    }

    [Fact]
    public void PlayDelayed_starts_after_real_seconds_even_when_paused_and_reports_playing_while_it_waits()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Beep", 1f));
        rig.Host.Clock.TimeScale = 0f;
        s.PlayDelayed(1f);

        // A waiting source counts as playing although no voice exists yet; IsWaiting tells the two
        // states apart.
        s.IsPlaying.ShouldBeTrue();
        s.IsWaiting.ShouldBeTrue();
        rig.Host.Seconds(0.95);
        rig.Output.PlayLog.ShouldBeEmpty();

        // Brings the total to 1.0 s, the moment the delay runs out.
        rig.Host.Seconds(0.05);
        rig.Output.PlayLog.ShouldHaveSingleItem().Time.ShouldBe(1.0, 0.001);
        s.IsWaiting.ShouldBeFalse();
        s.IsPlaying.ShouldBeTrue();
    }

    /// <summary>
    /// The first delay is due at 1.0 s and each action comes at 0.5 s. The check at 1.25 s lies
    /// after that due time and before 1.5 s, when a restarted delay is due, so a wait that was not
    /// cancelled would show in the log.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("play")]
    [InlineData("disable")]
    [InlineData("again")]
    public void A_waiting_delayed_play_is_cancelled_or_restarted(string how)
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Beep", 0.2f));
        s.PlayDelayed(1f);
        rig.Host.Seconds(0.5);
        switch (how)
        {
            case "stop": s.Stop(); break;
            case "play": s.Play(); break;
            case "disable": s.Enabled = false; break;
            case "again": s.PlayDelayed(1f); break;
        }
        rig.Host.Seconds(0.75);

        var expected = how switch
        {
            "play" => new[] { 0.5 },   // played at once; the wait is gone
            _ => Array.Empty<double>(), // cancelled, or still waiting for the new delay
        };
        rig.Output.PlayLog.Select(p => Math.Round(p.Time, 2)).ShouldBe(expected);
        if (how == "again")
        {
            // Reaches 1.5 s: the new delay counts from the second call, not from the first.
            rig.Host.Seconds(0.25);
            rig.Output.PlayLog.ShouldHaveSingleItem().Time.ShouldBe(1.5, 0.001);
        }
    }

    [Fact]
    public void Volume_changes_reach_the_playing_voice_next_frame_and_are_clamped()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Music", 5f));
        s.Play();
        s.Volume = 0.25f;
        rig.Host.Frame();
        rig.Output.GetVolume(s.Voice).ShouldBe(0.25f);

        s.Volume = 3f;
        rig.Host.Frame();
        rig.Output.GetVolume(s.Voice).ShouldBe(1f);

        // NaN needs its own case, because a plain clamp lets it through; it must end as silence.
        s.Volume = float.NaN;
        rig.Host.Frame();
        rig.Output.GetVolume(s.Voice).ShouldBe(0f);
    }

    /// <summary>
    /// Between the two distances the gain is (7 - distance) / (7 - 3): at 4 that is 3 / 4 = 0.75.
    /// Below 3 it stays at 1, beyond 7 at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0.75f)]
    [InlineData(5f, 0.5f)]
    [InlineData(6f, 0.25f)]
    [InlineData(7f, 0f)]
    [InlineData(12f, 0f)]
    public void Linear_rolloff_fades_from_full_at_the_minimum_to_silence_at_the_maximum_distance(float distance, float gain)
    {
        using var rig = new Rig();
        // The source is offset by 0.6 and 0.8 of the distance in x and y, which makes the x/y
        // distance exact since 0.36 + 0.64 = 1. The 35 units between the two in depth would
        // silence every row if they counted.
        rig.Camera(new Vector3(1, 2, -10));
        // the distance is measured in x/y only: depth does not make a sound quieter
        var s = rig.Source(Clip("Hum", 5f), position: new Vector3(1 + distance * 0.6f, 2 + distance * 0.8f, 25));
        s.SpatialBlend = 1f;
        s.Rolloff = AudioRolloff.Linear;
        s.MinDistance = 3f;
        s.MaxDistance = 7f;
        s.Play();

        rig.Output.GetVolume(s.Voice).ShouldBe(gain, 1e-4f);
    }

    [Fact]
    public void Positional_volume_follows_moves_blends_with_flat_and_needs_a_camera()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Hum", 5f), position: new Vector3(5, 0, 0));
        s.SpatialBlend = 1f;
        s.MinDistance = 3f;
        s.MaxDistance = 7f;
        s.Volume = 0.8f;
        s.Play();
        rig.Output.GetVolume(s.Voice).ShouldBe(0.8f, 1e-4f); // no camera: nothing to be far from

        var cam = rig.Camera(Vector3.Zero);
        rig.Host.Frame();
        // Distance 5 gives (7 - 5) / 4 = 0.5, times the volume 0.8. Rolloff is not set here, so
        // this also relies on linear being the default.
        rig.Output.GetVolume(s.Voice).ShouldBe(0.4f, 1e-4f);

        // The distance is now 1, inside the minimum of 3, so the gain is full again.
        cam.Transform.Position = new Vector3(4, 0, 0); // the listener walks up to the source
        rig.Host.Frame();
        rig.Output.GetVolume(s.Voice).ShouldBe(0.8f, 1e-4f);

        cam.Transform.Position = Vector3.Zero;
        s.SpatialBlend = 0.5f; // halfway between flat (1) and positional (0.5)
        rig.Host.Frame();
        // The blend gives 0.5 × 1 + 0.5 × 0.5 = 0.75.
        rig.Output.GetVolume(s.Voice).ShouldBe(0.8f * 0.75f, 1e-4f);

        s.PlayOneShot(Clip("Ping", 1f), 0.5f);
        // One-shots take the same positional gain when they start, with their own factor on top:
        // 0.8 × 0.75 × 0.5 = 0.3.
        rig.Output.PlayLog[^1].Volume.ShouldBe(0.8f * 0.75f * 0.5f, 1e-4f);
    }

    /// <summary>
    /// At 5 the expected 0.3 equals 3 / 5, the minimum over the distance, times the linear gain of
    /// 0.5. That second factor brings it to 0 at 7, where 3 / 7 alone would still be heard.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(5f, 0.3f)]
    [InlineData(7f, 0f)]
    public void Logarithmic_rolloff_falls_steeply_near_and_still_reaches_silence_at_the_maximum(float distance, float gain)
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Rolloff = AudioRolloff.Logarithmic;
        s.MinDistance = 3f;
        s.MaxDistance = 7f;
        // Asks for the gain directly, so neither a camera nor a playing voice is needed.
        s.DistanceGain(distance).ShouldBe(gain, 1e-4f);
    }

    [Fact]
    public void Master_volume_zero_silences_every_voice_of_its_runtime_only()
    {
        using var rig = new Rig();
        using var other = new Rig();
        var mine = rig.Source(Clip("Music", 5f));
        mine.Play();
        var theirs = other.Source(Clip("Music", 5f));
        theirs.Play();

        // Names the runtime outright, so the call does not depend on which one is current.
        AudioListener.SetVolume(rig.Runtime, 0f);
        rig.Host.Frame();
        other.Host.Frame();

        AudioListener.GetVolume(rig.Runtime).ShouldBe(0f);
        rig.Output.MasterVolume.ShouldBe(0f);
        // Loudness takes in the master volume, unlike IsPlaying, which stays true for a silent
        // voice.
        rig.Output.Loudness(mine.Voice).ShouldBe(0f);
        mine.IsPlaying.ShouldBeTrue(); // silent, not stopped: turning the volume up brings it back
        other.Output.Loudness(theirs.Voice).ShouldBe(1f);

        // the static form works on the runtime of the current frame (the latest one created, outside frames)
        AudioListener.Volume = 0.5f;
        other.Output.MasterVolume.ShouldBe(0.5f);
        rig.Output.MasterVolume.ShouldBe(0f);
    }

    /// <summary>
    /// Each way of taking a source away must end its looping voice and its one-shot alike, and
    /// whole-object cases must also cancel a child's pending delay.
    /// </summary>
    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void A_source_falls_silent_when_its_object_is_disabled_or_destroyed(string how)
    {
        using var rig = new Rig();
        var parent = new GameObject("parent");
        var s = rig.Source(Clip("Music", 5f));
        s.Transform.SetParent(parent.Transform);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Clip("Pop", 2f));
        // The waiting child is added only when the whole object goes down: taking away just the
        // component leaves the child active, and its sound would rightly play.
        bool wholeObject = !how.EndsWith("component");
        if (wholeObject)
        {
            // a child waiting to play goes down with its object
            var waiting = rig.Source(Clip("Beep", 1f), "waiting");
            waiting.Transform.SetParent(s.Transform);
            waiting.PlayDelayed(1f);
        }
        // The music and the pop; the waiting child has no voice yet.
        rig.Output.VoiceCount.ShouldBe(2);

        switch (how)
        {
            case "disable component": s.Enabled = false; break;
            case "deactivate object": s.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": GameObject.Destroy(s.GameObject); break;
            case "destroy component": GameObject.Destroy(s); break;
        }
        // Past the child's 1 s delay but short of the pop's 2 s, so an empty output means the pop
        // was cut off and did not simply run out.
        rig.Host.Seconds(1.5);

        rig.Output.VoiceCount.ShouldBe(0);
        s.IsPlaying.ShouldBeFalse();
        rig.Output.PlayLog.Count.ShouldBe(2); // a waiting child's delayed play never came
    }

    [Fact]
    public void PlayOnEnable_plays_each_time_the_source_comes_back()
    {
        using var rig = new Rig();
        var go = new GameObject("music");
        // Kept inactive while the component is set up; otherwise it would be enabled before the
        // clip and PlayOnEnable were in place.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip("Music", 5f);
        s.Loop = true;
        s.PlayOnEnable = true;
        rig.Output.PlayLog.ShouldBeEmpty();

        go.SetActive(true);
        s.IsPlaying.ShouldBeTrue();
        go.SetActive(false);
        go.SetActive(true);

        // Two starts but one voice: deactivating ended the first, and coming back started a new
        // one from the beginning.
        rig.Output.PlayLog.Count.ShouldBe(2);
        rig.Output.VoiceCount.ShouldBe(1);
    }

    /// <summary>Plays a source as soon as it is enabled, as a component that sounds on appearing does.</summary>
    private sealed class PlaysOnAppearing : Component
    {
        /// <summary>
        /// Set only after the component has been added, so OnEnable must cope with null.
        /// </summary>
        public AudioSource? Source;
        protected override void OnEnable() => Source?.Play();
    }

    [Theory]
    [InlineData("same object")]
    [InlineData("child object")]
    public void A_component_enabled_before_its_source_can_play_it_as_they_appear_together(string where)
    {
        using var rig = new Rig();
        var go = new GameObject("sign");
        go.SetActive(false);
        // Added before the source, or on its parent, so that its OnEnable plays a source whose own
        // enabling is still to come. That play must neither be refused nor be lost when the source
        // is enabled in turn.
        var player = go.AddComponent<PlaysOnAppearing>();
        var holder = go;
        if (where == "child object")
        {
            holder = new GameObject("speaker");
            holder.Transform.SetParent(go.Transform);
        }
        var source = holder.AddComponent<AudioSource>();
        source.Clip = Clip("Chime", 1f);
        player.Source = source;

        go.SetActive(true);
        source.IsPlaying.ShouldBeTrue();
        rig.Host.Seconds(0.5);
        source.Time.ShouldBe(0.5f, 0.02f);
        go.SetActive(false);
        rig.Output.Voices.ShouldHaveSingleItem().End.ShouldBe(VoiceEnd.Stopped); // and it falls silent with them
    }

    [Fact]
    public void Playing_without_a_clip_or_while_inactive_is_logged_once_and_never_throws()
    {
        using var rig = new Rig();
        var s = rig.Source();
        using var log = Log.Capture();
        s.Play();
        s.Play();
        s.PlayDelayed(0.5f);
        // The cast picks the clip overload, as a bare null would fit the one taking a name too.
        s.PlayOneShot((AudioClip?)null);
        // From here the clip is set and the source disabled, so the refusals have a different
        // reason and get one log line of their own.
        s.Enabled = false;
        s.Clip = Clip("Beep", 1f);
        s.Play();
        s.Play();
        // Outlasts the 0.5 s delay asked for above, to show that it was dropped and not merely
        // late.
        rig.Host.Seconds(1);

        rig.Output.PlayLog.ShouldBeEmpty();
        s.IsPlaying.ShouldBeFalse();
        log.Lines.Count(l => l.Contains("has no clip")).ShouldBe(1);
        log.Lines.Count(l => l.Contains("not active")).ShouldBe(1);
    }

    [Fact]
    public void Without_an_output_the_game_is_silent_but_sources_keep_the_same_time()
    {
        using var rig = new Rig(withOutput: false);
        using var log = Log.Capture();
        var s = rig.Source(Clip("Beep", 1f));
        s.Play();
        rig.Host.Seconds(0.5);
        s.IsPlaying.ShouldBeTrue();
        s.Time.ShouldBe(0.5f, 0.02f);
        rig.Host.Seconds(0.5);
        s.IsPlaying.ShouldBeFalse();

        var system = rig.Runtime.GetSystem<AudioSystem>();
        // Output is still an object that can be asked, and sources need no null check: it only
        // reports itself as unavailable.
        system.Output.IsAvailable.ShouldBeFalse();
        system.PlayOneShot("Anything").ShouldBe(VoiceId.None); // no catalog either: logged, skipped
        log.Lines.Count(l => l.Contains("no audio output")).ShouldBe(1);
    }

    [Fact]
    public void When_the_output_is_replaced_loops_carry_on_and_short_sounds_are_dropped()
    {
        using var rig = new Rig();
        var music = rig.Source(Clip("Music", 5f), "music");
        music.Loop = true;
        music.Play();
        var beep = rig.Source(Clip("Beep", 5f), "beep");
        beep.Play();

        var device = new NullAudioOutput();
        // Replaces the service while both sounds play. The frame below gives the audio system its
        // chance to notice and move over.
        rig.Runtime.SetService<IAudioOutput>(device);
        AudioListener.SetVolume(rig.Runtime, 0.7f);
        rig.Host.Frame();

        rig.Output.VoiceCount.ShouldBe(0);
        // Both clips are 5 s long, so it is looping and not length that decides which one carries
        // on.
        device.PlayLog.Select(p => p.Clip).ShouldBe(new[] { "Music" });
        // The new output must be given the master volume as well, or the change of device would
        // alter the loudness.
        device.MasterVolume.ShouldBe(0.7f);
        music.IsPlaying.ShouldBeTrue();
        beep.IsPlaying.ShouldBeFalse();
    }

    [Fact]
    public void A_copied_source_does_not_share_the_voices_of_its_template()
    {
        using var rig = new Rig();
        var s = rig.Source(Clip("Music", 5f));
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Clip("Pop", 1f));

        var copy = GameObject.Instantiate(s);
        copy.IsPlaying.ShouldBeFalse();
        copy.OneShotCount.ShouldBe(0);
        // Stopping the copy must leave both voices of the template alone, which it could not if
        // the copy had taken over their ids.
        copy.Stop();
        rig.Output.VoiceCount.ShouldBe(2);

        // The copy did take the clip, so it can start a third voice of its own beside the other
        // two.
        copy.Play();
        rig.Output.VoiceCount.ShouldBe(3);
    }
}
