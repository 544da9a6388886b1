using System.Globalization;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>How the camera showed a level: its opening, where it settled, and a retry.</summary>
public sealed record FramingReport(Rect Chamber, Rect Opening, Rect Settled, double SettledAt, double RetrySeconds, IReadOnlyList<string> Problems)
{
    public string Summary => FormattableString.Invariant(
        $"view {Describe(Settled)} over the chamber {Describe(Chamber)}, there {SettledAt:0.0} s into the opening; a retry plays after {RetrySeconds:0.00} s");

    public static string Describe(Rect r) => FormattableString.Invariant($"x {r.X:0.00}..{r.XMax:0.00} y {r.Y:0.00}..{r.YMax:0.00}");
}

/// <summary>
/// What the player sees of a level, checked: once the camera has settled (the hero waiting for the first move) the
/// whole chamber is on screen and little else is; the opening has reached that framing within
/// <see cref="OpeningLimit"/>; and a retry of the level is on screen and taking input within <see cref="RetryLimit"/>
/// of the press.
/// </summary>
public static class LevelFraming
{
    /// <summary>Seconds from the hero's appearance by which the camera must show the level as it is played.</summary>
    public const double OpeningLimit = 1.5;

    /// <summary>Seconds from a retry's press to a level the player can play again.</summary>
    public const double RetryLimit = 1.0;

    /// <summary>How much larger than the tightest view of the chamber the view may be (a share of its size).</summary>
    public const float SpareShare = 0.1f;

    /// <summary>How far off the chamber's middle the view may be centred, world units.</summary>
    public const float OffCentre = 0.3f;

    /// <summary>A part of the chamber this close to the edge of the view still counts as shown.</summary>
    public const float Tolerance = 0.05f;

    /// <summary>How far the opening's view may lie from the settled one and still count as there.</summary>
    public const float SettledWithin = 0.1f;

    /// <summary>The chamber of a level as it is drawn: everything its "Chamber" object shows (walls, floor, ceiling,
    /// back wall, with their outlines), or the solid blocks of the level when it has none; null for a level that
    /// draws no chamber.</summary>
    public static Rect? ChamberOf(GameObject root)
    {
        if (root.Transform.Find("Chamber")?.GameObject is { } chamber && DrawnBounds(chamber) is { } drawn) return drawn;
        Rect? bounds = null;
        foreach (var block in root.GetComponentsInChildren<LevelBlock>())
            if (block.Solid) bounds = Union(bounds, DrawnBounds(block.GameObject));
        return bounds;
    }

    /// <summary>A part drawn fainter than this (a drop shadow, a pattern laid over a wall) is not counted in what the
    /// player sees of a piece: a soft shadow cut by the screen's edge goes unnoticed, a cut ring does not.</summary>
    public const float SeenAlpha = 0.5f;

    /// <summary>
    /// The world box around what the renderers on <paramref name="part"/> and below it draw, each at the opacity it
    /// is drawn with (see <see cref="SeenAlpha"/>); <paramref name="moved"/>, when given, places the part elsewhere
    /// (a world transform applied after its own), as a pin pulled out or a lever turned is drawn. Null when it
    /// draws nothing.
    /// </summary>
    public static Rect? DrawnBounds(GameObject part, Matrix3x2? moved = null, bool inFrontOnly = false)
    {
        Rect? bounds = null;
        foreach (var r in part.GetComponentsInChildren<Renderer>())
            if (!inFrontOnly || InFront(r)) bounds = Union(bounds, DrawnBox(r, moved));
        return bounds;
    }

    /// <summary>The chamber's walls draw at sorting layer 0, order 0: a part of a piece drawn behind them (a sliding
    /// pin's groove running on under a wall) is hidden where it leaves the chamber, so it is not what is seen.</summary>
    private static bool InFront(Renderer r) => r.SortingLayer > 0 || r.SortingLayer == 0 && r.SortingOrder >= 0;

    private static Rect? DrawnBox(Renderer r, Matrix3x2? moved)
    {
        if (!r.IsActiveAndEnabled || Drawn(r) is not { } local || local.Width <= 0 && local.Height <= 0) return null;
        var m = r.Transform.WorldMatrix;
        if (moved is { } extra) m *= extra;
        if (r is ShapeRenderer { Shape: ShapeType.Circle or ShapeType.Capsule } round)
        {
            // round ends stay round when turned: a box around the turned box would stand out past them
            float radius = MathF.Min(local.Width, local.Height) * 0.5f;
            var along = local.Width >= local.Height ? new Vector2(local.Width * 0.5f - radius, 0) : new Vector2(0, local.Height * 0.5f - radius);
            if (round.Shape == ShapeType.Circle) along = Vector2.Zero;
            var p = Vector2.Transform(local.Center - along, m);
            var q = Vector2.Transform(local.Center + along, m);
            float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            return Rect.FromMinMax(Vector2.Min(p, q), Vector2.Max(p, q)).Inflate(radius * scale);
        }
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(local.Max, m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>What one renderer draws that the player sees, in its local coordinates; null for nothing.</summary>
    private static Rect? Drawn(Renderer r)
    {
        switch (r)
        {
            case ShapeRenderer s:
            {
                var box = s.LocalBounds;
                if (s.Shape == ShapeType.Circle) box = Rect.FromCenter(box.Center, new Vector2(MathF.Min(box.Width, box.Height)));
                bool fill = (s.Fill * s.Color).A >= SeenAlpha || s.HasGradient && ((s.FillTop ?? s.Fill) * s.Color).A >= SeenAlpha;
                bool edge = s.OutlineWidth > 0f && (s.Outline * s.Color).A >= SeenAlpha;
                // the outline is drawn centred on the edge: half of it lies outside
                return edge ? box.Inflate(s.OutlineWidth * 0.5f) : fill ? box : null;
            }
            case SpriteRenderer s:
                return s.Sprite != null && s.Color.A >= SeenAlpha ? s.LocalBounds : null;
            case LineRenderer l:
            {
                if (l.Points.Count < 2 || l.Color.A < SeenAlpha) return null;
                Vector2 min = l.Points[0], max = l.Points[0];
                foreach (var p in l.Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                return Rect.FromMinMax(min, max).Inflate(l.Width * 0.5f);
            }
            default:
                // text, particles and the liquid layers come and go with play: they are not the pieces' shape
                return null;
        }
    }

    private static Rect? Union(Rect? a, Rect? b) =>
        a is not { } x ? b : b is not { } y ? x : Rect.FromMinMax(Vector2.Min(x.Min, y.Min), Vector2.Max(x.Max, y.Max));

    /// <summary>
    /// What the player sees of each piece they move (pins, tap pins, levers: what the keys can pick), drawn in front
    /// of the walls: the whole piece where it rests (<see cref="Place.Rest"/>), and its handle (a pin's ring and
    /// collar, a tap pin's knob, a lever's grip: the parts below the moving part that take a press) where a move
    /// leaves it to be moved again: a pull-out pin pulled out, a tap pin at its pulled mark, a lever turned onto its
    /// target. A sliding pin slides away for good, so only its rest counts.
    /// </summary>
    public static IEnumerable<(Component Piece, Place Place, string Handle, Rect Drawn)> PiecePlaces(GameObject root)
    {
        foreach (var target in root.GetComponentsInChildren<Sluice.Engine.UI.IFocusTarget>())
        {
            if (!target.InWorld || target is not Component piece || !piece.IsActiveAndEnabled) continue;
            if (DrawnBounds(piece.GameObject, inFrontOnly: true) is { } rest) yield return (piece, Place.Rest, "", rest);
            var (part, moved, place) = target switch
            {
                PullAndBackPin p => (p.MoveObject, Slide(p.MoveObject, p.PinEndPosi), Place.PulledOut),
                DragThePin p => (p.Pin, Slide(p.Pin, p.FinalPosi), Place.Pulled),
                DragTheObject l => (l.GameObject, Turn(l.GameObject, l.targetpoint), Place.Turned),
                _ => (null, null, Place.Rest),
            };
            if (!part.Alive() || moved is not { } m || !part.ActiveInHierarchy) continue;
            Rect? handle = null;
            var names = new List<string>();
            foreach (var grip in Handles(part))
                if (DrawnBounds(grip, m, inFrontOnly: true) is { } drawn)
                {
                    handle = Union(handle, drawn);
                    names.Add(grip.Name);
                }
            if (handle is { } h) yield return (piece, place, string.Join(" and ", names.Distinct()), h);
        }
    }

    /// <summary>Where a piece is drawn: at rest, or where a move has left it.</summary>
    public enum Place { Rest, PulledOut, Pulled, Turned }

    /// <summary>The objects below <paramref name="part"/> (not it) that a press grabs the piece by.</summary>
    private static IEnumerable<GameObject> Handles(GameObject part)
    {
        foreach (var t in part.GetComponentsInChildren<Component>())
            if (t.GameObject != part && t is PinGrip or TapPinGrip or MouseDetector) yield return t.GameObject;
    }

    private static Matrix3x2? Slide(GameObject? part, GameObject? to)
    {
        if (!part.Alive() || !to.Alive()) return null;
        var gap = to.Transform.Position.XY() - part.Transform.Position.XY();
        return gap.LengthSquared() < 1e-8f ? null : Matrix3x2.CreateTranslation(gap);
    }

    private static Matrix3x2? Turn(GameObject lever, GameObject? to)
    {
        if (!to.Alive()) return null;
        var at = lever.Transform.Position.XY();
        var dir = to.Transform.Position.XY() - at;
        if (dir.LengthSquared() < 1e-10f) return null;
        // the lever turns so its up direction points at the target, as it does when it snaps there
        float end = MathF.Atan2(-dir.X, dir.Y) * Maths.Rad2Deg;
        float turn = end - lever.Transform.Rotation;
        return MathF.Abs(turn) < 1e-3f ? null : Matrix3x2.CreateRotation(turn * Maths.Deg2Rad, at);
    }

    /// <summary>What is wrong with <paramref name="view"/> as the settled view of <paramref name="chamber"/>; empty when nothing.</summary>
    public static List<string> Problems(Rect chamber, Rect view)
    {
        var problems = new List<string>();
        string N(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        var cut = new List<string>();
        if (view.X > chamber.X + Tolerance) cut.Add($"{N(view.X - chamber.X)} on the left");
        if (view.XMax < chamber.XMax - Tolerance) cut.Add($"{N(chamber.XMax - view.XMax)} on the right");
        if (view.Y > chamber.Y + Tolerance) cut.Add($"{N(view.Y - chamber.Y)} at the bottom");
        if (view.YMax < chamber.YMax - Tolerance) cut.Add($"{N(chamber.YMax - view.YMax)} at the top");
        if (cut.Count > 0) problems.Add("the chamber is cut off by " + string.Join(", ", cut));

        // the smallest view of the camera's shape that holds the chamber
        float aspect = view.Height > 0 ? view.Width / view.Height : 1f;
        float tightWidth = MathF.Max(chamber.Width, chamber.Height * aspect);
        if (view.Width > tightWidth * (1f + SpareShare) + Tolerance)
            problems.Add($"the view is {N(view.Width)} wide where {N(tightWidth)} holds the chamber: {N(view.Width / tightWidth * 100f - 100f)} % is empty space");
        var off = view.Center - chamber.Center;
        if (MathF.Abs(off.X) > OffCentre || MathF.Abs(off.Y) > OffCentre)
            problems.Add($"the view is centred {N(off.X)}, {N(off.Y)} off the chamber's middle, leaving an empty strip " +
                         (MathF.Abs(off.X) > OffCentre ? (off.X > 0 ? "on the right" : "on the left") : off.Y > 0 ? "at the top" : "at the bottom"));
        return problems;
    }

    /// <summary>The pieces of the level the player moves that <paramref name="view"/> does not show as they should be
    /// seen (<see cref="PiecePlaces"/>), each with how far it sticks out: at rest the whole piece is on screen; where a
    /// move has left it, its handle is wholly on screen or wholly past its edge, never cut by it: a ring half off
    /// the screen is hard to see and to grab, even when the chamber is framed.</summary>
    public static List<string> PiecesCut(GameObject root, Rect view)
    {
        var problems = new List<string>();
        string N(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        var inside = view.Inflate(-Tolerance);
        foreach (var (piece, place, handle, r) in PiecePlaces(root))
        {
            // a handle the move takes wholly past the edge is out of the way, not cut
            if (place != Place.Rest && !r.Overlaps(inside)) continue;
            var cut = new List<string>();
            if (r.X < view.X - Tolerance) cut.Add($"{N(view.X - r.X)} on the left");
            if (r.XMax > view.XMax + Tolerance) cut.Add($"{N(r.XMax - view.XMax)} on the right");
            if (r.Y < view.Y - Tolerance) cut.Add($"{N(view.Y - r.Y)} at the bottom");
            if (r.YMax > view.YMax + Tolerance) cut.Add($"{N(r.YMax - view.YMax)} at the top");
            if (cut.Count == 0) continue;
            var what = place switch
            {
                Place.PulledOut => $"{PathOf(piece.GameObject, root)}, pulled out, has its {handle} cut by the screen's edge:",
                Place.Pulled => $"{PathOf(piece.GameObject, root)}, pulled, has its {handle} cut by the screen's edge:",
                Place.Turned => $"{PathOf(piece.GameObject, root)}, turned, has its {handle} cut by the screen's edge:",
                _ => $"{PathOf(piece.GameObject, root)} is drawn off the screen by",
            };
            problems.Add(what + " " + string.Join(", ", cut));
        }
        return problems;
    }

    private static string PathOf(GameObject go, GameObject root)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && t.GameObject != root; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }

    /// <summary>Plays the opening of <paramref name="level"/> with no input, then retries it, and says what the camera did.</summary>
    public static FramingReport Measure(LevelChecker checker, int level)
    {
        using var run = checker.Start(level);
        var chamber = ChamberOf(run.Root) ?? throw new InvalidOperationException($"level {level} draws no chamber to frame: no Chamber object and no solid LevelBlock");
        var problems = new List<string>();

        // every view from the hero's appearance: the opening, then until the camera has stopped moving (the hero
        // waits for the first move) or the wait is over
        var views = new List<(double At, Rect View)> { (run.Elapsed, View()) };
        double still = run.Elapsed;
        while (run.Elapsed < 10)
        {
            run.Frame();
            var now = View();
            if (Distance(now, views[^1].View) > 1e-3f) still = run.Elapsed;
            views.Add((run.Elapsed, now));
            if (run.Elapsed >= OpeningLimit && run.Elapsed - still >= 1.0) break;
        }
        var opening = views.First(v => v.At >= OpeningLimit - 1e-6).View;
        var settled = views[^1].View;
        // from when on the view stayed within reach of where it settled: how long the opening really took
        double settledAt = views[^1].At;
        for (int i = views.Count - 1; i >= 0 && Distance(views[i].View, settled) <= SettledWithin; i--) settledAt = views[i].At;
        problems.AddRange(Problems(chamber, settled));
        problems.AddRange(PiecesCut(run.Root, settled));
        if (Distance(opening, settled) > SettledWithin)
            problems.Add(FormattableString.Invariant(
                $"the opening takes longer than {OpeningLimit:0.0} s: at {OpeningLimit:0.0} s the view is {FramingReport.Describe(opening)}, it settles on {FramingReport.Describe(settled)} by {settledAt:0.0} s"));

        // a retry, as the fail page's and the pause panel's buttons give it
        double pressed = run.Runtime.Clock.RealTime;
        var before = Levelshandler.Obj;
        SceneLoads.ReplayLevel();
        bool ready = run.Until(() => Playable(before, level, settled), RetryLimit * 5);
        double retry = run.Runtime.Clock.RealTime - pressed;
        if (!ready) problems.Add(FormattableString.Invariant($"a retry did not bring the level back within {RetryLimit * 5:0} s"));
        else if (retry > RetryLimit + 1e-6)
            problems.Add(FormattableString.Invariant($"a retry takes {retry:0.00} s to be playable, more than {RetryLimit:0.0} s"));
        return new FramingReport(chamber, opening, settled, settledAt, retry, problems);

        static Rect View() => Camera.Main?.ViewRect ?? default;
    }

    /// <summary>The level is back after a retry: a new level set on the same level, its hero handed to the camera (so
    /// pins take input), and the view the level is played in on screen.</summary>
    public static bool Playable(Levelshandler? before, int level, Rect settled)
    {
        var set = Levelshandler.Obj;
        var hero = Playercontroller.Obj;
        var cam = Camfollow.Obj;
        if (!set.Alive() || set == before || Levelshandler.Levelnumber != level || !hero.Alive() || Playercontroller.Isdead) return false;
        if (!cam.Alive() || cam.Player != hero.GameObject || Runtime.Current?.Scenes.IsLoading == true) return false;
        return Camera.Main is { } camera && Distance(camera.ViewRect, settled) <= SettledWithin;
    }

    private static float Distance(Rect a, Rect b) =>
        MathF.Max(MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y)), MathF.Max(MathF.Abs(a.XMax - b.XMax), MathF.Abs(a.YMax - b.YMax)));

    /// <summary>The framing check of one level, as check-levels reports it.</summary>
    public static LevelCheckResult Check(LevelChecker checker, CheckedLevel level)
    {
        try
        {
            var report = Measure(checker, level.Number);
            return new LevelCheckResult(level, LevelCheck.FramingCheck, LevelOutcome.Won, null,
                report.Problems.Count == 0 ? null : string.Join("; ", report.Problems)) { Note = report.Summary };
        }
        catch (InvalidOperationException e)
        {
            return new LevelCheckResult(level, LevelCheck.FramingCheck, LevelOutcome.Won, null, e.Message);
        }
    }
}
