namespace Sluice.Engine.Tweening;

/// <summary>
/// Shapes of progress over a tween's duration. "In" starts slowly, "Out" ends slowly, "InOut" does both.
/// Back overshoots, Elastic wobbles past the ends, Bounce bounces at the end (Out) or start (In), and
/// Spring overshoots and settles, for things that pop into place.
/// </summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    Spring,
}
