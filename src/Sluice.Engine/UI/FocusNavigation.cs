using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// Something the keys can pick and press: a UI button, or a piece of the world the player plays with the pointer
/// (a pin). Components implement it; <see cref="FocusNavigation"/> finds them among the live objects.
/// </summary>
public interface IFocusTarget
{
    /// <summary>Where the target is on the screen, in reference-canvas pixels (y up); null while it cannot take the
    /// focus (hidden, not interactable, gone).</summary>
    Rect? FocusRect { get; }

    /// <summary>Whether a press at <paramref name="screen"/> would reach this target, rather than something over it
    /// (a popup over a page, a page over the level).</summary>
    bool ReachableAt(Vector2 screen);

    /// <summary>Targets that take the focus first when nothing has it yet (the main button of a page, the pins of a level).</summary>
    bool PreferredFocus { get; }

    /// <summary>A piece of the world rather than of the UI: the arrows go from piece to piece (and from button to
    /// button) before they cross over, so the pins of a level are picked without passing the buttons around them.</summary>
    bool InWorld { get; }

    /// <summary>What Enter (or the gamepad's A) does to it: the same as the pointer would.</summary>
    void FocusPress();
}

/// <summary>
/// Plays the game's pages, popups and pieces with the keys alone. The arrows (or a gamepad's D-pad and stick)
/// move the focus to the nearest target in that direction, Tab and Shift+Tab (the shoulder buttons) to the next
/// and previous one in reading order, and Enter or Space (A) presses the focused one, as a click or a swipe would.
/// Only targets a press could reach are candidates, so the keys never reach under a popup. With nothing focused
/// the first key shows the focus on a preferred target (else the largest). The focus is framed by a ring drawn
/// over everything; it is hidden again as soon as the pointer is used.
/// Pages need no code of their own for this: every interactable <see cref="UIButton"/> is a target.
/// </summary>
public sealed class FocusNavigation : RuntimeSystem, IOverlayDrawer
{
    /// <summary>Above every canvas, notices included.</summary>
    public const int RingOrder = 100_000;

    private readonly List<(IFocusTarget Target, Rect Rect)> candidates = new();
    private float pulse;

    public FocusNavigation() { }

    /// <summary>Runs after the pointer's presses, before the components' updates.</summary>
    public override int Order => 5;

    /// <summary>The target the keys act on, or null.</summary>
    public IFocusTarget? Focused { get; private set; }

    /// <summary>Whether the ring shows (the keys were used since the pointer was).</summary>
    public bool RingShown { get; private set; }

    /// <summary>Colour and width of the ring, in canvas pixels.</summary>
    public Color RingColor { get; set; } = Color.Hex("#FFE14D");
    public Color RingEdge { get; set; } = Color.Hex("#2B1A10");
    public float RingWidth { get; set; } = 14f;

    int IOverlayDrawer.Order => RingOrder;

    protected internal override void Attached() => Runtime.GetSystem<OverlayRegistry>().Add(this);

    protected internal override void Disposed() => Runtime.FindSystem<OverlayRegistry>()?.Remove(this);

    protected internal override void ProcessInput()
    {
        var input = Runtime.Input;
        if (input.PointerPressed)
        {
            RingShown = false;
            Focused = null;
        }
        if (Focused != null && !Usable(Focused, out _))
        {
            // what the keys pressed went away (its page closed, a popup covered it): the keys go on with the new screen
            bool keys = RingShown;
            Focused = null;
            RingShown = false;
            if (keys) FocusDefault();
        }

        NavigationKey? key = null;
        foreach (var k in Keys)
            if (input.Pressed(k)) { key = k; break; }
        if (key == null) return;

        if (key == NavigationKey.Press)
        {
            if (Focused != null && RingShown) Press(Focused);
            else FocusDefault();
            return;
        }
        Move(key.Value);
    }

    private static readonly NavigationKey[] Keys =
    {
        NavigationKey.Press, NavigationKey.Up, NavigationKey.Down, NavigationKey.Left, NavigationKey.Right,
        NavigationKey.Next, NavigationKey.Previous,
    };

    /// <summary>Moves the focus as the key would (for hosts and tests that have no key to give).</summary>
    public void Move(NavigationKey key)
    {
        Collect();
        if (candidates.Count == 0)
        {
            Focused = null;
            RingShown = false;
            return;
        }
        int current = candidates.FindIndex(c => ReferenceEquals(c.Target, Focused));
        if (current < 0 || !RingShown)
        {
            // the first key shows where the focus is; it does not move it yet
            FocusDefault();
            return;
        }
        var from = candidates[current].Rect;
        IFocusTarget? next = key switch
        {
            NavigationKey.Next => InReadingOrder(current, +1),
            NavigationKey.Previous => InReadingOrder(current, -1),
            NavigationKey.Up => Nearest(from, Vector2.UnitY, current),
            NavigationKey.Down => Nearest(from, -Vector2.UnitY, current),
            NavigationKey.Left => Nearest(from, -Vector2.UnitX, current),
            NavigationKey.Right => Nearest(from, Vector2.UnitX, current),
            _ => null,
        };
        if (next != null) Focused = next;
    }

    /// <summary>Puts the focus on <paramref name="target"/> and shows the ring (a page that opens may choose its button).</summary>
    public void Focus(IFocusTarget target)
    {
        Focused = target;
        RingShown = true;
    }

    /// <summary>The targets the keys can reach now, in reading order, with their rects.</summary>
    public IReadOnlyList<(IFocusTarget Target, Rect Rect)> Candidates()
    {
        Collect();
        return candidates.ToArray();
    }

    private void FocusDefault()
    {
        Collect();
        if (candidates.Count == 0) return;
        var pick = candidates
            .Select((c, i) => (c, i))
            .OrderByDescending(x => x.c.Target.PreferredFocus)
            .ThenByDescending(x => x.c.Rect.Width * x.c.Rect.Height)
            .ThenBy(x => x.i)
            .First().c.Target;
        Focus(pick);
    }

    private void Press(IFocusTarget target)
    {
        try { target.FocusPress(); }
        catch (Exception e) { Runtime.Lifecycle.ReportError(target as Component, e); }
    }

    private IFocusTarget InReadingOrder(int current, int step)
    {
        int n = candidates.Count;
        return candidates[((current + step) % n + n) % n].Target;
    }

    /// <summary>The candidate nearest in <paramref name="direction"/>: the distance along it counts once, the distance
    /// across it twice, so the one straight ahead wins over a nearer one far to the side.
    /// Targets within 45° of the direction come first: a nearer one off at a steeper angle belongs to the other
    /// arrow, and taking it would leave a player going round between two pieces without reaching a third.</summary>
    private IFocusTarget? Nearest(Rect from, Vector2 direction, int current) =>
        Nearest(from, direction, current, sameKind: true, inCone: true) ?? Nearest(from, direction, current, sameKind: true, inCone: false) ??
        Nearest(from, direction, current, sameKind: false, inCone: true) ?? Nearest(from, direction, current, sameKind: false, inCone: false);

    private IFocusTarget? Nearest(Rect from, Vector2 direction, int current, bool sameKind, bool inCone)
    {
        IFocusTarget? best = null;
        bool world = candidates[current].Target.InWorld;
        float bestScore = float.MaxValue;
        var centre = from.Center;
        var across = new Vector2(-direction.Y, direction.X);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == current || (sameKind && candidates[i].Target.InWorld != world)) continue;
            var to = candidates[i].Rect;
            // edge to edge along the direction, so a wide neighbour right next to us is near
            float along = Gap(from, to, direction);
            float ahead = Vector2.Dot(to.Center - centre, direction);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(Vector2.Dot(to.Center - centre, across));
            if (inCone && side > ahead) continue;
            float score = MathF.Max(along, 0f) + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidates[i].Target;
            }
        }
        return best;
    }

    private static float Gap(Rect from, Rect to, Vector2 d)
    {
        if (d.X > 0) return to.X - from.XMax;
        if (d.X < 0) return from.X - to.XMax;
        if (d.Y > 0) return to.Y - from.YMax;
        return from.Y - to.YMax;
    }

    /// <summary>Every usable target of the live scenes, in reading order: top to bottom by rows, left to right.</summary>
    private void Collect()
    {
        candidates.Clear();
        foreach (var go in Runtime.AllObjects())
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IFocusTarget target || !comps[i].IsActiveAndEnabled) continue;
                if (Usable(target, out var rect)) candidates.Add((target, rect));
            }
        }
        // rows of 60 canvas pixels, so buttons side by side at slightly different heights read left to right
        candidates.Sort((a, b) =>
        {
            int rowA = (int)MathF.Floor(-a.Rect.Center.Y / 60f), rowB = (int)MathF.Floor(-b.Rect.Center.Y / 60f);
            if (rowA != rowB) return rowA.CompareTo(rowB);
            return a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        });
    }

    private static bool Usable(IFocusTarget target, out Rect rect)
    {
        rect = default;
        if (target is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) return false;
        Rect? r;
        try { r = target.FocusRect; }
        catch (Exception) { return false; }
        if (r is not { } found || !(found.Width > 0) || !(found.Height > 0)) return false;
        var screen = new Rect(0, 0, Runtime.ScreenSize.X, Runtime.ScreenSize.Y);
        if (!found.Overlaps(screen)) return false;
        // what the player sees of it: a piece half out of the picture is picked and steered by the visible half
        var seen = Rect.FromMinMax(Vector2.Max(found.Min, screen.Min), Vector2.Min(found.Max, screen.Max));
        if (!(seen.Width > 0) || !(seen.Height > 0)) return false;
        rect = seen;
        // the middle, or any of four points around it, for a target partly covered
        var m = seen.Center;
        var q = seen.Size * 0.25f;
        foreach (var p in new[] { m, m + q, m - q, new Vector2(m.X - q.X, m.Y + q.Y), new Vector2(m.X + q.X, m.Y - q.Y) })
        {
            bool reachable;
            try { reachable = target.ReachableAt(p); }
            catch (Exception) { reachable = false; }
            if (reachable) return true;
        }
        return false;
    }

    /// <summary>True when no UI element would take a press at <paramref name="screen"/>: the world gets it (pieces
    /// answer their <see cref="IFocusTarget.ReachableAt"/> with this).</summary>
    public static bool WorldReachable(Runtime runtime, Vector2 screen) =>
        runtime.FindSystem<CanvasRegistry>()?.PickTarget(screen) == null;

    // ---- the ring ------------------------------------------------------------------------------------

    public void Draw(IDrawContext context)
    {
        if (!RingShown || Focused == null) return;
        Rect? r;
        try { r = Focused.FocusRect; }
        catch (Exception) { return; }
        if (r is not { } rect) return;
        pulse = (float)(Runtime.Clock.RealTime % 1.0);
        float grow = 6f + 4f * MathF.Sin(pulse * MathF.Tau);
        var ring = rect.Inflate(RingWidth + grow);
        float radius = MathF.Min(36f, MathF.Min(ring.Width, ring.Height) * 0.5f);
        context.StrokeRoundedRect(ring.Inflate(3f), radius + 3f, RingWidth + 6f, RingEdge);
        context.StrokeRoundedRect(ring, radius, RingWidth, RingColor);
    }
}
