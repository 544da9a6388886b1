using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// What the pieces of a level share to be played with the keys (<see cref="IFocusTarget"/>): where a piece is on
/// the screen, taken from the colliders the pointer grabs it by, and whether a press there reaches the world.
/// A new kind of piece implements <see cref="IFocusTarget"/> with these and plays, in its FocusPress, exactly what
/// a swipe or tap of the pointer would play.
/// </summary>
public static class PieceFocus
{
    /// <summary>The screen rect (reference-canvas pixels) around the enabled colliders, 2D and 3D, on
    /// <paramref name="parts"/> and below them; null when none is enabled or there is no camera.</summary>
    public static Rect? ScreenRect(params GameObject?[] parts)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var part in parts)
        {
            if (!part.Alive() || !part.ActiveInHierarchy) continue;
            foreach (var c in part.GetComponentsInChildren<Collider2D>())
                if (c.IsActiveAndEnabled) Add(c.Bounds);
            foreach (var c in part.GetComponentsInChildren<Collider3D>())
                if (c.IsActiveAndEnabled) Add(c.BoundsXY);
        }
        if (!any) return null;
        var a = camera.WorldToScreen(new Vector3(min, 0f));
        var b = camera.WorldToScreen(new Vector3(max, 0f));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));

        void Add(Rect r)
        {
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
            any = true;
        }
    }

    /// <summary>Whether a press at <paramref name="screen"/> goes to the world, not to a page or popup over it.</summary>
    public static bool Reachable(Component piece, Vector2 screen) => FocusNavigation.WorldReachable(piece.Runtime, screen);
}
