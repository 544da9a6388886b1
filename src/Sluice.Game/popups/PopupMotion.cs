using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;

namespace Sluice.Game;

/// <summary>
/// The motion every popup of the framework shares: its panel drops in from above and springs into place, and
/// a button it wants the player to notice late pops up from nothing after a wait. Popups open over a game
/// that may be paused, so everything here runs on real time.
/// </summary>
public static class PopupMotion
{
    /// <summary>How far above its place a panel starts, and how long it takes to spring in.</summary>
    public const float SlideFrom = 1000f, SlideSeconds = 0.4f;

    /// <summary>Puts <paramref name="panel"/> at its place and springs it in from <see cref="SlideFrom"/> above.</summary>
    public static void SlideIn(GameObject? panel)
    {
        if (!panel.Alive()) return;
        Tweens.KillAll(panel);
        panel.Transform.LocalPosition = Vector3.Zero;
        Tween.MoveY(panel, SlideFrom, SlideSeconds).From().SetLocal().SetEase(Ease.Spring).SetUnscaled();
    }

    /// <summary>Grows <paramref name="element"/> from nothing to its full size in <paramref name="seconds"/>, after
    /// <paramref name="delay"/>; until then it is there but too small to see or press.</summary>
    public static void PopUp(GameObject? element, float seconds, float delay = 0f)
    {
        if (!element.Alive()) return;
        Tweens.KillAll(element);
        element.Transform.LocalScale = Vector3.One;
        Tween.Scale(element, 0f, seconds).From().SetDelay(delay).SetEase(Ease.Spring).SetUnscaled();
    }

    public static void Show(GameObject? element, bool shown)
    {
        if (element.Alive() && element.ActiveSelf != shown) element.SetActive(shown);
    }
}
