using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;

namespace Sluice.Game;

/// <summary>
/// The feel of a button under the finger: every press gives it a quick springy punch, and the first press in
/// its life clicks. The punch is written into the element's scale and always ends on the scale it had at rest.
/// </summary>
public sealed class Buttoninteractionscript : Component
{
    /// <summary>Seconds a punch lasts.</summary>
    public const float PunchSeconds = 0.1f;

    /// <summary>How far the punch swells the button, as a share of its size.</summary>
    public float Scalevaluenew = 1f;

    private bool clicked;
    private Tween? punch;

    protected override void OnPointerDown()
    {
        // a press during the last punch starts from rest, not from halfway up that punch (where a punch
        // would otherwise come back to and leave the button swollen)
        punch?.Complete();
        punch = Tween.PunchScale(GameObject, new Vector3(Scalevaluenew, Scalevaluenew, 0f), PunchSeconds)
            .SetEase(Ease.OutBack).SetUnscaled();

        if (clicked) return;
        clicked = true;
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.Button, false, 1f);
    }

    protected override void OnDisable()
    {
        punch?.Kill();
        punch = null;
        Transform.LocalScale = Vector3.One;
    }
}
