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

    /// <summary>The chamber of a level: the walls, floor and ceiling of its "Chamber" object, or every solid block of
    /// the level when it has none; null for a level without blocks.</summary>
    public static Rect? ChamberOf(GameObject root)
    {
        var holder = root.Transform.Find("Chamber")?.GameObject ?? root;
        Rect? bounds = null;
        foreach (var block in holder.GetComponentsInChildren<LevelBlock>())
        {
            if (!block.Solid) continue;
            var scale = block.Transform.LossyScale;
            var size = new Vector2(MathF.Abs(block.Size.X * scale.X), MathF.Abs(block.Size.Y * scale.Y));
            // blocks stand square or on end
            if (MathF.Abs(MathF.Sin(block.Transform.Rotation * Maths.Deg2Rad)) > 0.7f) size = new Vector2(size.Y, size.X);
            var r = Rect.FromCenter(block.Transform.Position.XY(), size);
            bounds = bounds is { } b ? Rect.FromMinMax(Vector2.Min(b.Min, r.Min), Vector2.Max(b.Max, r.Max)) : r;
        }
        return bounds;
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

    /// <summary>The pieces of the level the player moves (pins, tap pins, levers: what the keys can pick) that
    /// <paramref name="view"/> does not wholly show, each with how far it sticks out: a ring half off the screen is
    /// hard to see and to grab, even when the chamber is framed.</summary>
    public static List<string> PiecesCut(GameObject root, Rect view)
    {
        var problems = new List<string>();
        string N(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        foreach (var target in root.GetComponentsInChildren<Sluice.Engine.UI.IFocusTarget>())
        {
            if (!target.InWorld || target is not Component piece) continue;
            Rect? bounds = null;
            foreach (var c in piece.GameObject.GetComponentsInChildren<Sluice.Engine.Physics.Collider2D>())
                if (c.IsActiveAndEnabled)
                    bounds = bounds is { } b ? Rect.FromMinMax(Vector2.Min(b.Min, c.Bounds.Min), Vector2.Max(b.Max, c.Bounds.Max)) : c.Bounds;
            if (bounds is not { } r) continue;
            var cut = new List<string>();
            if (r.X < view.X - Tolerance) cut.Add($"{N(view.X - r.X)} on the left");
            if (r.XMax > view.XMax + Tolerance) cut.Add($"{N(r.XMax - view.XMax)} on the right");
            if (r.Y < view.Y - Tolerance) cut.Add($"{N(view.Y - r.Y)} at the bottom");
            if (r.YMax > view.YMax + Tolerance) cut.Add($"{N(r.YMax - view.YMax)} at the top");
            if (cut.Count > 0) problems.Add($"{PathOf(piece.GameObject, root)} is off the screen by " + string.Join(", ", cut));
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
        var chamber = ChamberOf(run.Root) ?? throw new InvalidOperationException($"level {level} has no chamber to frame: no LevelBlock");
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
