/*
 * Drives SoundManager, CheckSound and Rotatebladeobj against a silent audio output and judges them
 * by the voice records it keeps: how each voice ended, how long it played, its looping and its
 * volume. SoundPlayerTests builds a bare host with a sound manager and two synthetic clips.
 * BladeSoundTests builds blades on the hazard stage with the game's rendered clips. In both, the
 * audio output is registered as a service before anything plays, since the records are read from
 * that object. Waits are measured against clip lengths, so changing a clip's length can undo what
 * a test proves.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Game.Tests.hazards;

namespace Sluice.Game.Tests.progress;

/// <summary>
/// The sound player's operations set a clip, play it, then give it its looping and volume: what is heard
/// follows what was asked, whatever the source played before. Looping sounds (a one-shot component asked to
/// loop, a blade's whirr) go on past their end; what is played once ends with its clip.
/// </summary>
public sealed class SoundPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPreferences prefs = new();
    private readonly NullAudioOutput audio = new();
    private readonly AudioClip tune = new("Tune", new float[4800], 4800);      // 1 s
    private readonly AudioClip blip = new("Blip", new float[2400], 4800);      // 0.5 s
    private SoundManager sounds = null!;

    public SoundPlayerTests()
    {
        // The run is reset before the services go in and again on disposal, so its state does not
        // pass between tests.
        SluiceGame.ResetRun();
        host.Runtime.SetService<IPreferences>(prefs);
        host.Runtime.SetService<IAudioOutput>(audio);
        var go = new GameObject("SoundManager");
        sounds = go.AddComponent<SoundManager>();
        sounds.BgSource = new GameObject("Music").AddComponent<AudioSource>();
        sounds.CharacterSource = new GameObject("Voice").AddComponent<AudioSource>();
        sounds.OtherSource = new GameObject("Effects").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        host.Dispose();
        SluiceGame.ResetRun();
    }

    /// <summary>
    /// Takes the newest record of the clip, ended or not, and throws when the clip was never heard.
    /// </summary>
    private VoiceRecord Last(string clip) => audio.Voices.Last(v => v.ClipName == clip);

    public enum Operation { Music, Voice, SharedEffect, EffectOnASource }

    /// <summary>
    /// Sends one request to the player and returns the source it should sound on. Music ignores
    /// volume and Voice ignores loop, because their calls pass no such argument; own is used only
    /// by EffectOnASource.
    /// </summary>
    private AudioSource Play(Operation op, AudioSource own, AudioClip clip, bool loop, float volume)
    {
        switch (op)
        {
            case Operation.Music: sounds.PlayBgSound(clip, loop); return sounds.BgSource!;
            case Operation.Voice: sounds.PlayCharacterSound(clip, volume); return sounds.CharacterSource!;
            case Operation.SharedEffect: sounds.PlayOtherSound(clip, loop, volume); return sounds.OtherSource!;
            default: sounds.PlayOtherSound(own, clip, loop, volume); return own;
        }
    }

    [Theory]
    [InlineData(Operation.Music, true, false)]
    [InlineData(Operation.Music, false, true)]
    [InlineData(Operation.SharedEffect, true, false)]
    [InlineData(Operation.SharedEffect, false, true)]
    [InlineData(Operation.EffectOnASource, true, false)]
    [InlineData(Operation.EffectOnASource, false, true)]
    [InlineData(Operation.Voice, false, false)]
    public void Each_clip_plays_with_the_looping_and_volume_it_is_given_not_the_previous_clips(Operation op, bool firstLoops, bool thenLoops)
    {
        var own = new GameObject("Own").AddComponent<AudioSource>();
        var source = Play(op, own, tune, firstLoops, 0.3f);
        // A quarter second into the 1 s tune, so the tune cannot have finished by itself when the
        // blip replaces it.
        host.Seconds(0.25);
        Play(op, own, blip, thenLoops, 0.8f);
        var second = Last("Blip");
        // the voice keeps its own level; the music source's level is the scene's, not the operation's
        float volume = op == Operation.Music ? source.Volume : 0.8f;
        second.Volume.ShouldBe(volume);
        // Two seconds are four blip lengths: a looping blip is still playing, a single one has
        // long finished.
        host.Seconds(2);

        Last("Tune").End.ShouldBe(VoiceEnd.Stopped, "the new clip replaces the old one on its source");
        if (thenLoops)
        {
            second.IsPlaying.ShouldBeTrue();
            second.Loop.ShouldBeTrue();
        }
        else
        {
            second.End.ShouldBe(VoiceEnd.Finished);
            second.PlayedFor(audio.Time).ShouldBe(blip.Length, 0.001);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_CheckSound_plays_its_clip_when_first_enabled_looping_as_it_says(bool loopType, bool ownSource)
    {
        // the shared source last played a loop, and a fresh own source has never played: neither may leak into the clip
        sounds.PlayOtherSound(tune, true, 1f);
        var go = new GameObject("Sign");
        // The object stays inactive until its fields are set, because enabling it is what plays
        // the clip.
        go.SetActive(false);
        var check = go.AddComponent<CheckSound>();
        check.clip = blip;
        check.LoopType = loopType;
        if (ownSource) check.audiosource = go.AddComponent<AudioSource>();
        go.SetActive(true);
        host.Seconds(2);
        // The second enabling must not start another voice. It also shows that a loop on the
        // object's own source, stopped with the object, does not resume.
        go.SetActive(false);
        go.SetActive(true);
        host.Seconds(1);

        var voice = audio.Voices.Where(v => v.ClipName == "Blip").ShouldHaveSingleItem("played once, when first enabled");
        if (loopType)
        {
            // a loop goes on until its source is switched off: the object's own goes with the object
            voice.IsPlaying.ShouldBe(!ownSource);
            voice.Loop.ShouldBeTrue();
            // 3.5 blip lengths are 1.75 s; the own source plays for the 2 s before the switch-off,
            // the shared one for all 3 s.
            voice.PlayedFor(audio.Time).ShouldBeGreaterThan(3.5 * blip.Length);
        }
        else
        {
            voice.End.ShouldBe(VoiceEnd.Finished);
            voice.PlayedFor(audio.Time).ShouldBe(blip.Length, 0.001);
        }
        // With its own source the sign leaves the shared tune running, so that voice has no end;
        // on the shared source the blip replaces it.
        Last("Tune").End.ShouldBe(ownSource ? VoiceEnd.None : VoiceEnd.Stopped);
    }

    [Fact]
    public void With_sound_muted_a_CheckSound_plays_nothing_on_either_source()
    {
        // The stored value "On" mutes: it tells that muting is on, not that sound is.
        prefs.SetString("Soundstatus", "On");
        foreach (bool own in new[] { true, false })
        {
            var go = new GameObject("Sign");
            go.SetActive(false);
            var check = go.AddComponent<CheckSound>();
            check.clip = blip;
            check.LoopType = true;
            if (own) check.audiosource = go.AddComponent<AudioSource>();
            go.SetActive(true);
        }
        host.Seconds(1);
        audio.Voices.ShouldBeEmpty();
    }
}

/// <summary>A blade's whirr loops while it spins, and what happens to it makes the sounds it should.</summary>
public sealed class BladeSoundTests : IDisposable
{
    private readonly HazardKit kit;
    private readonly NullAudioOutput audio = new();

    public BladeSoundTests()
    {
        // rendering the game's clips starts a game of its own, which resets the run: it comes before the stage
        var clips = SoundWalk.Clips;
        kit = new HazardKit();
        // The services go in before a blade is built, so its whirr is recorded from the start.
        kit.Host.Runtime.SetService<IAudioOutput>(audio);
        kit.Host.Runtime.SetService(clips);
    }

    public void Dispose() => kit.Dispose();

    private Rotatebladeobj Blade(bool fan = false) =>
        kit.Build("hazards/blade", Vector2.Zero, setup: g => g.GetComponent<Rotatebladeobj>()!.isFan = fan).GetComponent<Rotatebladeobj>()!;

    /// <summary>
    /// Counts ended voices too, so a clip that was started twice fails here even if only one copy
    /// is still playing.
    /// </summary>
    private VoiceRecord Voice(string clip) =>
        audio.Voices.Where(v => v.ClipName == clip).ShouldHaveSingleItem($"{clip} played once; heard: {string.Join(", ", audio.Voices)}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_whirr_of_a_blade_or_a_fan_loops_at_half_volume_while_it_spins(bool fan)
    {
        Blade(fan);
        kit.Host.Frame();
        var whirr = Voice("CutterSound");
        // A voice that does not loop would have finished 2.5 clip lengths earlier.
        kit.Host.Seconds(3.5 * whirr.Clip.Length);
        whirr.IsPlaying.ShouldBeTrue();
        whirr.Loop.ShouldBeTrue();
        whirr.Volume.ShouldBe(0.5f);
    }

    [Fact]
    public void A_released_fan_gusts_once_at_full_volume_in_place_of_its_whirr()
    {
        var fan = Blade(fan: true);
        kit.Host.Seconds(1);
        // Setting Startactionnow releases the fan; the second before it lets the whirr start, so
        // there is a voice to replace.
        fan.Startactionnow = true;
        kit.Host.Seconds(5);
        var gust = Voice("FanSound");
        gust.End.ShouldBe(VoiceEnd.Finished);
        gust.PlayedFor(audio.Time).ShouldBe(gust.Clip.Length, 0.001);
        gust.Volume.ShouldBe(1f);
        Voice("CutterSound").End.ShouldBe(VoiceEnd.Stopped);
        audio.Voices.Count(v => v.ClipName == "FanSound").ShouldBe(1, "only on its release");
    }

    [Fact]
    public void A_stone_that_jams_the_blade_stops_its_whirr_and_its_thud_rings_out()
    {
        var blade = Blade();
        kit.Host.Seconds(0.1);
        // The stone starts 3 units above the blade at the origin and is then brought to 1 unit,
        // where it strikes.
        var stone = kit.Mover("stones", new Vector2(0, 3));
        kit.MoveTo(stone, new Vector2(0, 1));
        kit.Host.Seconds(2);
        blade.Isdead.ShouldBeTrue();
        var thud = Voice("StoneFall");
        thud.End.ShouldBe(VoiceEnd.Finished, "the jam 0.2 s later does not cut it short");
        thud.PlayedFor(audio.Time).ShouldBe(thud.Clip.Length, 0.001);
        Voice("CutterSound").End.ShouldBe(VoiceEnd.Stopped);
        audio.Playing.ShouldBeEmpty();
    }
}
