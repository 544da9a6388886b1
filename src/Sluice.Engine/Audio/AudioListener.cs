namespace Sluice.Engine.Audio;

/// <summary>
/// The ears of the game. <see cref="Volume"/> is the master volume of the current runtime (held by its
/// <see cref="AudioSystem"/>); positional sources are heard from the main camera's position.
/// </summary>
public static class AudioListener
{
    /// <summary>Master volume of <see cref="Runtime.Current"/>, 0–1; 0 silences everything. 1 when no runtime runs.</summary>
    public static float Volume
    {
        get => Runtime.Current?.FindSystem<AudioSystem>()?.MasterVolume ?? 1f;
        set
        {
            var rt = Runtime.Current;
            if (rt == null)
            {
                Log.Warning("audio: master volume set with no runtime running; ignored");
                return;
            }
            rt.GetSystem<AudioSystem>().MasterVolume = value;
        }
    }

    public static float GetVolume(Runtime runtime) => runtime.FindSystem<AudioSystem>()?.MasterVolume ?? 1f;

    public static void SetVolume(Runtime runtime, float volume) => runtime.GetSystem<AudioSystem>().MasterVolume = volume;
}
