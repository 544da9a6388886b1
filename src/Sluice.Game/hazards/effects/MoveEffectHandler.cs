using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>The side an element slides in from.</summary>
public enum eMOVE_MODE { Up = 0, Down = 1, Left = 2, Right = 3 }

/// <summary>
/// The slide-in both movers share: the resting place is recorded the first time, any running tween is stopped,
/// the object is put back at rest and tweened there from <c>defaultValue</c> away along the mode's axis, with a
/// slight overshoot at both ends.
/// </summary>
internal static class SlideIn
{
    /// <summary>Squared distance under which a recorded place counts as "not recorded yet".</summary>
    private const float Unset = 1e-10f;

    public static Tween? Run(Component owner, ref Vector3 initial, eMOVE_MODE mode, float distance, float time, float delay, bool screenSpace)
    {
        var t = owner.Transform;
        if (initial.LengthSquared() < Unset) initial = t.LocalPosition;
        Tweens.KillAll(owner.GameObject);
        t.LocalPosition = initial;
        // the start is measured in the space the tween runs in, so a nested screen element starts its slide
        // the given distance from its own resting place, not from where its parent happens to sit
        var from = screenSpace ? t.LocalPosition : t.Position;
        var tween = mode switch
        {
            eMOVE_MODE.Up => Tween.MoveY(owner.GameObject, from.Y + distance, time),
            eMOVE_MODE.Down => Tween.MoveY(owner.GameObject, from.Y - distance, time),
            eMOVE_MODE.Left => Tween.MoveX(owner.GameObject, from.X - distance, time),
            _ => Tween.MoveX(owner.GameObject, from.X + distance, time),
        };
        tween.From().SetDelay(Math.Max(0f, delay)).SetEase(Ease.InOutBack);
        if (screenSpace) tween.SetLocal();
        return tween;
    }

    public static bool IsScreenElement(Component owner) => owner.GetComponent<RectTransform>() != null;
}

/// <summary>Slides its object in from one side each time it is enabled (screen elements and level objects alike).</summary>
public sealed class MoveEffectHandler : Component
{
    public eMOVE_MODE _moveMode;
    public float moveTime;
    public float moveDelay;

    /// <summary>How far away the slide starts: canvas pixels for a screen element, metres for a level object.</summary>
    public float defaultValue = 1500f;

    /// <summary>The resting local position; (0, 0, 0) until it is recorded.</summary>
    public Vector3 _InitialPosition;

    protected override void OnEnable() =>
        SlideIn.Run(this, ref _InitialPosition, _moveMode, defaultValue, moveTime, moveDelay, SlideIn.IsScreenElement(this));
}

/// <summary>The slide-in run on demand (a gun put together in front of the player), always in world space.</summary>
public sealed class MoveEffectHandlerGun : Component
{
    public eMOVE_MODE _moveMode;
    public float moveTime;
    public float moveDelay;
    public float defaultValue = 1500f;
    public Vector3 _InitialPosition;

    public void ShowGunAssembleAnim() =>
        SlideIn.Run(this, ref _InitialPosition, _moveMode, defaultValue, moveTime, moveDelay, screenSpace: false);
}
