/*
 * Hands its clip to SoundManager, on its own source when that is alive and otherwise on the shared
 * effects source.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;

namespace Sluice.Game;

/// <summary>Plays one clip when its object is first enabled.</summary>
public sealed class CheckSound : Component
{
    public AudioClip? clip;
    public AudioSource? audiosource;
    public bool LoopType;

    private bool played;

    protected override void OnEnable()
    {
        if (played) return;
        // Set before the checks, so an enable that finds no manager or clip still uses up the
        // single play.
        played = true;
        var sm = SoundManager.Obj;
        if (!sm.Alive() || clip == null) return;
        if (audiosource.Alive()) sm.PlayOtherSound(audiosource, clip, LoopType, 1f);
        else sm.PlayOtherSound(clip, LoopType, 1f);
    }
}
