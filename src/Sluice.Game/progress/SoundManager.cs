/*
 * Routes each clip to one of three sources, or to a source the caller supplies. Each play method
 * first drops the call if its source is not alive, then asks Settingspagehandler for the stored
 * mute: the music switch for BgSource, the sound switch for the rest. When muted it stops the
 * source instead of starting the clip.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;

namespace Sluice.Game;

/// <summary>The single place that starts sounds: music, the hero's voice and the shared effects source,
/// with the game's named clips. Every play honours the stored switches.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Obj { get => GameRun.Current.SoundManager; set => GameRun.Current.SoundManager = value; }

    public AudioSource? BgSource;
    public AudioSource? CharacterSource;
    public AudioSource? OtherSource;

    public AudioClip? InGame, Lc, LF;
    public AudioClip? Scare, Scream, Shock, Happy, Happy2;
    public AudioClip? PinSound, Button, Coins;
    public AudioClip[] StarSound = Array.Empty<AudioClip>();
    public AudioClip? Menu, Happy3;

    protected override void OnCreate() => Obj = this;

    public void PlayBgSound(AudioClip? clip, bool loop)
    {
        if (!BgSource.Alive()) return;
        // True means muted. Settingspagehandler calls this method after each change of the music
        // switch, so muting stops the music at once and unmuting starts InGame.
        if (Settingspagehandler.GetMusic())
        {
            BgSource.Stop();
            return;
        }
        BgSource.Clip = clip;
        BgSource.Play();
        BgSource.Loop = loop;
    }

    public void PlayCharacterSound(AudioClip? clip, float volume)
    {
        if (!CharacterSource.Alive()) return;
        // The switch is read only when a play is requested; changing it does not call this method.
        if (Settingspagehandler.GetSound())
        {
            CharacterSource.Stop();
            return;
        }
        CharacterSource.Clip = clip;
        CharacterSource.Play();
        CharacterSource.Volume = volume;
    }

    /// <summary>
    /// For callers with their own source, such as CheckSound, so the clip does not take the place
    /// of the one on OtherSource.
    /// </summary>
    public void PlayOtherSound(AudioSource? source, AudioClip? clip, bool loop, float volume)
    {
        if (!source.Alive()) return;
        if (Settingspagehandler.GetSound())
        {
            source.Stop();
            Log.Info("Sound Stop...");
            return;
        }
        source.Clip = clip;
        source.Play();
        source.Loop = loop;
        source.Volume = volume;
        Log.Info("Sound play...");
    }

    public void PlayOtherSound(AudioClip? clip, bool loop, float volume)
    {
        if (!OtherSource.Alive()) return;
        if (Settingspagehandler.GetSound())
        {
            OtherSource.Stop();
            return;
        }
        OtherSource.Clip = clip;
        OtherSource.Play();
        OtherSource.Loop = loop;
        OtherSource.Volume = volume;
    }

    /// <summary>Plays star <paramref name="index"/>'s clip once on the effects source, when there is one.</summary>
    public void PlayStar(int index)
    {
        // The index counts from 0: with three clips, 0 to 2 play, while -1 or 3 is silently
        // ignored.
        if (index >= 0 && index < StarSound.Length) PlayOtherSound(StarSound[index], false, 1f);
    }
}
