using System.Diagnostics;
using Sluice.Engine;
using Sluice.Raylib.Audio;

namespace Sluice.Raylib.Tests.Audio;

/// <summary>A test that needs a sound device (a sound card, or a sound server such as a null sink); reported as
/// skipped, with the reason, on a machine without one.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (!RaylibAudioOutput.MightHaveSoundCard()) Skip = "no sound device on this machine (no /dev/snd, no sound server)";
    }
}

/// <summary>The real device output: a voice's looping can be changed while it plays, as the silent output does it.</summary>
public sealed class RaylibAudioOutputTests : IDisposable
{
    private readonly RaylibAudioOutput output = new();
    private readonly AudioClip clip = new("Beep", Tone(0.3f, 22050), 22050);

    public void Dispose() => output.Dispose();

    private static float[] Tone(float seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.05f * MathF.Sin(i * 2 * MathF.PI * 440f / rate);
        return s;
    }

    /// <summary>Feeds the output real time, the way the game's frames do, for <paramref name="seconds"/> or until
    /// <paramref name="until"/> holds; returns the seconds that took.</summary>
    private double Run(double seconds, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds && until?.Invoke() != true)
        {
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            output.Update((float)(now - last));
            last = now;
        }
        return clock.Elapsed.TotalSeconds;
    }

    [SoundDeviceFact]
    public void A_voice_told_to_loop_while_it_plays_goes_on_and_told_to_stop_ends_with_its_pass()
    {
        output.IsAvailable.ShouldBeTrue("a sound device was found but could not be opened");
        var v = output.Play(clip, 0.5f, 0f, loop: false);
        output.SetLoop(v, true);
        // long past the clip's 0.3 s and past what a sound server's buffering can hold back a plain sound's end
        Run(4.0);
        output.IsPlaying(v).ShouldBeTrue("it loops");
        output.GetTime(v).ShouldBeLessThan(clip.Length);

        output.SetLoop(v, false);
        Run(2.0, () => !output.IsPlaying(v)).ShouldBeLessThanOrEqualTo(clip.Length + 0.05, "it ends at the end of the pass it was in");
        output.VoiceCount.ShouldBe(0);
    }

    [SoundDeviceFact]
    public void A_looping_voice_told_to_stop_looping_plays_out_its_pass_and_a_plain_one_ends_by_itself()
    {
        output.IsAvailable.ShouldBeTrue("a sound device was found but could not be opened");
        var loop = output.Play(clip, 0.5f, 0f, loop: true);
        var once = output.Play(clip, 0.5f, 0f, loop: false);
        // a plain sound ends when the device has played it, which a sound server's buffering may put off by seconds
        Run(6.0, () => !output.IsPlaying(once)).ShouldBeGreaterThanOrEqualTo(clip.Length);
        output.IsPlaying(once).ShouldBeFalse();
        output.IsPlaying(loop).ShouldBeTrue();

        output.SetLoop(loop, false);
        output.IsPlaying(loop).ShouldBeTrue("the pass under way is played out");
        Run(2.0, () => !output.IsPlaying(loop)).ShouldBeLessThanOrEqualTo(clip.Length + 0.05);

        // a voice switched on and off again before it ends plays just once
        var twice = output.Play(clip, 0.5f, 0f, loop: false);
        output.SetLoop(twice, true);
        output.SetLoop(twice, false);
        Run(2.0, () => !output.IsPlaying(twice)).ShouldBeLessThan(1.0);
    }
}
