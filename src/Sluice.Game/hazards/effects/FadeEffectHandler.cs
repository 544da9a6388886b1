using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

public enum eFADE_MODE { FadeIn = 0, fadeOut = 1 }

/// <summary>Fades its screen graphic in (or out) each time it is enabled: invisible (or opaque) first, then
/// linearly to <see cref="fadeAmount"/> over <see cref="fadeTime"/> after <see cref="fadeDelay"/>.</summary>
public sealed class FadeEffectHandler : Component
{
    public eFADE_MODE _fademode;

    /// <summary>The opacity the fade ends at, 0 to 1.</summary>
    public float fadeAmount = 1f;
    public float fadeTime;
    public float fadeDelay;

    private Tween? running;

    protected override void OnEnable()
    {
        Tweens.KillAll(GameObject);
        running?.Kill();
        SetToDefaultValue();
        RequestToFadeFrom(fadeTime, fadeDelay, fadeAmount);
    }

    private float Start => _fademode == eFADE_MODE.FadeIn ? 0f : 1f;

    /// <summary>Fully clear for a fade in, fully opaque for a fade out.</summary>
    public void SetToDefaultValue() => OnUpdateProcess(Start);

    public void RequestToFadeFrom(float _fd_time, float _fd_delay, float _fd_Amount)
    {
        running?.Kill();
        running = Tween.Value(Start, Maths.Clamp01(_fd_Amount), Math.Max(0f, _fd_time), OnUpdateProcess)
            .SetDelay(Math.Max(0f, _fd_delay))
            .SetEase(Ease.Linear)
            .SetLink(GameObject);
    }

    /// <summary>Keeps the graphic's colour and sets its opacity.</summary>
    public void OnUpdateProcess(float _value)
    {
        var graphic = GetComponent<UIGraphic>();
        if (graphic != null) graphic.Color = graphic.Color.WithAlpha(_value);
    }
}
