/*
 * Draws small looping cartoon scenes for a table of made-up games, into whatever rectangle the
 * caller passes. A caller picks an entry through Find or the Games table and hands it to Scene,
 * which paints the entry's gradient and then runs the entry's Art delegate over it. The art
 * methods place things with P, size them with S and turn time into an angle with Phase, while
 * Star, Gear and Waves build the shapes that need computed outlines. Later calls paint over
 * earlier ones, so the order of calls inside a scene is its depth order. No state is kept between
 * frames: a picture depends on the rectangle and the time alone, so frames may be drawn in any
 * order.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Tools.PromoMedia;

/// <summary>One of the maker's sample games, made up for the cross-promotion: its name, its colours and a small
/// animated picture of it, drawn into any rectangle of the canvas (y up) at a time in seconds.</summary>
public sealed record SampleGame(string Id, string Title, string Tagline, Color Top, Color Bottom, Color Accent, Action<IDrawContext, Rect, float> Art);

/// <summary>The sample games and their pictures. Every picture repeats every <see cref="Loop"/> seconds, so a clip
/// of that length loops without a seam.</summary>
public static class PromoArt
{
    /// <summary>
    /// Changing this changes the speed of all the scenes together, as they reach time only through
    /// t / Loop or Phase.
    /// </summary>
    public const float Loop = 2f;
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Maps one loop to one full turn: t = 0.5 gives a quarter turn, t = 2 a whole one. A sine of
    /// this angle closes at the loop's end only if the angle is multiplied by a whole number; added
    /// offsets such as + i do no harm.
    /// </summary>
    private static float Phase(float t) => t / Loop * Tau;
    /// <summary>
    /// Turns fractions of the rectangle into canvas coordinates: (0, 0) is the bottom left corner
    /// and (1, 1) the top right. Values outside 0 to 1 are not clamped and land outside the
    /// rectangle.
    /// </summary>
    private static Vector2 P(Rect r, float u, float v) => new(r.X + u * r.Width, r.Y + v * r.Height);
    /// <summary>
    /// Scales by the shorter side, so circles stay round and keep their proportions in a wide or a
    /// tall rectangle: in 1080 × 1920, S(r, 0.1f) is 108. Positions from P stretch with the
    /// rectangle, but sizes from S do not.
    /// </summary>
    private static float S(Rect r, float k) => k * MathF.Min(r.Width, r.Height);

    private static readonly Color Ink = Color.Hex("#2B1A10");

    /// <summary>
    /// The ids are the keys that Find looks up, so they must stay unique: with a duplicate only the
    /// first entry would be found. In the three colours, the first two are the top and bottom of
    /// the sky.
    /// </summary>
    public static readonly SampleGame[] Games =
    {
        new("tidepool", "Tide Pool", "Sort the shells before the tide turns", Color.Hex("#7FD8E8"), Color.Hex("#1F6FA8"), Color.Hex("#FF8A3D"), TidePool),
        new("kilnkeeper", "Kiln Keeper", "Fire the pots, fill the shelves", Color.Hex("#FFB36B"), Color.Hex("#7A2E1C"), Color.Hex("#FFD23F"), KilnKeeper),
        new("lanternlift", "Lantern Lift", "Guide every lantern to the stars", Color.Hex("#2C2A6B"), Color.Hex("#0E0B2B"), Color.Hex("#FFC65C"), LanternLift),
        new("ferrytime", "Ferry Time", "Get every passenger across", Color.Hex("#9BE1FF"), Color.Hex("#2E86C1"), Color.Hex("#E94F37"), FerryTime),
        new("geargarden", "Gear Garden", "Wind the gears, wake the flowers", Color.Hex("#B7E4A1"), Color.Hex("#3E8E41"), Color.Hex("#F2C14E"), GearGarden),
        new("brickbay", "Brick Bay", "Stack the harbour high", Color.Hex("#A8E0FF"), Color.Hex("#3A7CA5"), Color.Hex("#E4572E"), BrickBay),
        new("orbitmail", "Orbit Mail", "Deliver letters around the moon", Color.Hex("#3B2D6E"), Color.Hex("#120E2A"), Color.Hex("#7FE3FF"), OrbitMail),
        new("pebblepop", "Pebble Pop", "Match three, watch them pop", Color.Hex("#FFE9B8"), Color.Hex("#E89A5B"), Color.Hex("#6C5CE7"), PebblePop),
        new("mossmaze", "Moss Maze", "Roll through the green labyrinth", Color.Hex("#CFF5B5"), Color.Hex("#4F8A3B"), Color.Hex("#FFF06B"), MossMaze),
        new("copperkite", "Copper Kite", "Ride the wind above the hills", Color.Hex("#8FD3FF"), Color.Hex("#FFE3B0"), Color.Hex("#C8743A"), CopperKite),
        new("saltroad", "Salt Road", "Drive the white desert at dawn", Color.Hex("#FFD1A8"), Color.Hex("#F7F3EA"), Color.Hex("#3D5A80"), SaltRoad),
    };

    /// <summary>
    /// Compares exactly, case included, so "tidepool" is found but "TidePool" throws an
    /// ArgumentException.
    /// </summary>
    public static SampleGame Find(string id) =>
        Games.FirstOrDefault(g => g.Id == id) ?? throw new ArgumentException($"no sample game '{id}'");

    /// <summary>The game's picture over its sky.</summary>
    public static void Scene(IDrawContext c, SampleGame g, Rect r, float t)
    {
        // The gradient fills the whole rectangle and so has to come before the art, which it would
        // otherwise cover. The bottom colour is passed first.
        c.FillRectGradient(r, g.Bottom, g.Top);
        g.Art(c, r, t);
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, 36° apart, that alternate between the outer and
    /// the inner radius. The quarter turn added to the angle makes the first tip point straight up
    /// when turn is 0; a positive turn leans it anticlockwise, as y is up.
    /// </summary>
    private static void Star(IDrawContext c, Vector2 at, float outer, float inner, float turn, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = turn + MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        c.FillPolygon(pts, color);
    }

    /// <summary>
    /// Draws a ten-toothed wheel as one polygon, with four corners for each tooth. The hole is a
    /// disc painted on top, not a cut-out, so the caller passes a colour that matches what lies
    /// behind.
    /// </summary>
    private static void Gear(IDrawContext c, Vector2 at, float radius, float turn, Color color, Color hole)
    {
        const int teeth = 10;
        Span<Vector2> pts = stackalloc Vector2[teeth * 4];
        for (int i = 0; i < teeth; i++)
        {
            float a0 = turn + i * Tau / teeth;
            float w = Tau / teeth;
            // Each tooth has a pitch of 36°: it rises from 0.82 of the radius over the first 7.2°,
            // stays at full radius until 18° and is down again at 25.2°. The polygon's edge to the
            // next tooth's first corner forms the gap.
            pts[i * 4] = at + Dir(a0) * radius * 0.82f;
            pts[i * 4 + 1] = at + Dir(a0 + w * 0.2f) * radius;
            pts[i * 4 + 2] = at + Dir(a0 + w * 0.5f) * radius;
            pts[i * 4 + 3] = at + Dir(a0 + w * 0.7f) * radius * 0.82f;
        }
        c.FillPolygon(pts, color);
        c.FillCircle(at, radius * 0.3f, hole);
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>
    /// Fills everything from the rectangle's bottom up to a wavy surface. level is a fraction of
    /// the rectangle's height, while height, the swing either side of it, is a fraction of the
    /// shorter side.
    /// </summary>
    private static void Waves(IDrawContext c, Rect r, float level, float height, float phase, Color color)
    {
        // The bottom corners go in right then left, so that the outline climbs the left side,
        // follows the surface to the right and closes down the right side. The other order would
        // make the outline cross itself.
        var pts = new List<Vector2> { P(r, 1, 0), P(r, 0, 0) };
        for (int i = 0; i <= 32; i++)
        {
            float u = i / 32f;
            // Two full waves fit across the width, as u * Tau * 2 covers two turns. Adding a whole
            // turn to phase gives the same surface, and a growing phase moves the crests to the
            // left.
            pts.Add(P(r, u, level) + new Vector2(0, S(r, height) * MathF.Sin(phase + u * Tau * 2)));
        }
        c.FillPolygon(pts.ToArray(), color);
    }

    private static void TidePool(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        c.FillEllipse(P(r, 0.5f, 0.05f), new(r.Width * 0.7f, r.Height * 0.22f), Color.Hex("#F3D9A4"));
        c.FillCircle(P(r, 0.15f, 0.2f), S(r, 0.12f), Color.Hex("#6B7A8F"));
        c.FillCircle(P(r, 0.85f, 0.16f), S(r, 0.15f), Color.Hex("#56657A"));
        Star(c, P(r, 0.5f, 0.3f), S(r, 0.2f), S(r, 0.09f), 0.15f * MathF.Sin(ph), Color.Hex("#FF8A3D"));
        // Shares its centre and turn with the larger star beneath, so the two rock as one, up to
        // 0.15 radians each way.
        Star(c, P(r, 0.5f, 0.3f), S(r, 0.12f), S(r, 0.055f), 0.15f * MathF.Sin(ph), Color.Hex("#FFB067"));
        for (int i = 0; i < 6; i++)
        {
            // Each bubble climbs from 0.4 to 1 and starts again, with the six spread a sixth of a
            // loop apart: at t = 0 bubble 3 is at 0.4 + 0.5 * 0.6 = 0.7. This expects t of zero or
            // more, since % keeps the sign of a negative number.
            float v = (0.4f + ((t / Loop + i / 6f) % 1f) * 0.6f);
            c.FillCircle(P(r, 0.2f + i * 0.12f, v), S(r, 0.025f + i % 3 * 0.01f), Color.White.WithAlpha(0.6f));
        }
        // Drawn last and half see-through, so it tints everything already drawn below its surface.
        Waves(c, r, 0.93f, 0.02f, ph, Color.Hex("#FFFFFF40"));
    }

    private static void KilnKeeper(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        c.FillRect(new Rect(r.X, r.Y, r.Width, r.Height * 0.18f), Color.Hex("#5A3A22"));
        var kiln = new Rect(P(r, 0.2f, 0.16f).X, P(r, 0.2f, 0.16f).Y, r.Width * 0.6f, r.Height * 0.6f);
        c.FillRoundedRect(kiln, S(r, 0.2f), Color.Hex("#A63D2A"));
        c.StrokeRoundedRect(kiln, S(r, 0.2f), S(r, 0.02f), Ink);
        // the mouth and its fire
        c.FillEllipse(P(r, 0.5f, 0.32f), new(r.Width * 0.18f, r.Height * 0.12f), Color.Hex("#2B1A10"));
        // Three flames share one base and go from large to small, so each smaller, lighter one
        // shows inside the one before.
        for (int i = 0; i < 3; i++)
        {
            // Height varies between 0.85 and 1.15 of normal, twice a loop; the 2.1 offset keeps
            // the three flames out of step.
            float flick = 1f + 0.15f * MathF.Sin(ph * 2 + i * 2.1f);
            var col = i == 0 ? Color.Hex("#FF5E1A") : i == 1 ? Color.Hex("#FFA41B") : Color.Hex("#FFE66D");
            float w = r.Width * (0.14f - i * 0.04f), h = r.Height * (0.2f - i * 0.05f) * flick;
            var b = P(r, 0.5f, 0.22f);
            c.FillPolygon(new[] { b + new Vector2(-w, 0), b + new Vector2(w, 0), b + new Vector2(w * 0.3f, h * 0.6f), b + new Vector2(0, h), b + new Vector2(-w * 0.3f, h * 0.6f) }, col);
        }
        // pots on the top
        for (int i = 0; i < 3; i++)
        {
            var at = P(r, 0.3f + i * 0.2f, 0.83f);
            // The same bob is added to a pot and its rim below, so they move together.
            float bob = S(r, 0.01f) * MathF.Sin(ph + i);
            c.FillEllipse(at + new Vector2(0, bob), new(S(r, 0.07f), S(r, 0.08f)), Color.Hex("#D98C5F"));
            c.FillRect(new Rect(at.X - S(r, 0.04f), at.Y + S(r, 0.05f) + bob, S(r, 0.08f), S(r, 0.04f)), Color.Hex("#B86B43"));
        }
    }

    private static void LanternLift(IDrawContext c, Rect r, float t)
    {
        for (int i = 0; i < 14; i++)
        {
            float tw = 0.5f + 0.5f * MathF.Sin(Phase(t) * 2 + i * 1.3f);
            // The multiples of 0.37 and 0.23, wrapped by %, scatter the stars without a random
            // source, so they hold still from frame to frame. Heights stay between 0.55 and 1;
            // only size and opacity follow the twinkle.
            c.FillCircle(P(r, (i * 0.37f) % 1f, 0.55f + (i * 0.23f) % 0.45f), S(r, 0.008f + 0.006f * tw), Color.White.WithAlpha(0.5f + 0.5f * tw));
        }
        for (int i = 0; i < 4; i++)
        {
            float v = ((t / Loop + i / 4f) % 1f);
            // The climb runs from 0.1 below the rectangle to its top edge: at t = 0 lantern 2 has
            // v = 0.5 and stands at 0.45.
            var at = P(r, 0.2f + i * 0.2f + 0.04f * MathF.Sin(Phase(t) + i), -0.1f + v * 1.1f);
            float s = S(r, 0.07f + (i % 2) * 0.02f);
            // The outer colour is the same orange with no opacity, so the glow fades out without
            // changing hue.
            c.FillCircleGradient(at, s * 2.2f, Color.Hex("#FFC65C60"), Color.Hex("#FFC65C00"));
            c.FillRoundedRect(Rect.FromCenter(at, new(s * 1.3f, s * 1.6f)), s * 0.5f, Color.Hex("#FF9F1C"));
            c.FillRoundedRect(Rect.FromCenter(at, new(s * 0.8f, s * 1.2f)), s * 0.4f, Color.Hex("#FFE08A"));
        }
        // Painted after the lanterns, so they rise from behind the ground.
        c.FillRect(new Rect(r.X, r.Y, r.Width, r.Height * 0.12f), Color.Hex("#0A0820"));
    }

    private static void FerryTime(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        c.FillCircle(P(r, 0.8f, 0.8f), S(r, 0.1f), Color.Hex("#FFF3B0"));
        // This water is behind the ferry and its level, 0.38, is just above the hull's base at
        // 0.36; the nearer water is drawn after the ferry.
        Waves(c, r, 0.38f, 0.025f, ph, Color.Hex("#1B5E8C"));
        float bob = S(r, 0.015f) * MathF.Sin(ph);
        // The other parts of the ferry are measured from this point, so the bob carries the whole
        // boat.
        var hull = P(r, 0.5f, 0.36f) + new Vector2(0, bob);
        float w = r.Width * 0.32f, h = r.Height * 0.1f;
        c.FillPolygon(new[] { hull + new Vector2(-w, h), hull + new Vector2(w, h), hull + new Vector2(w * 0.8f, 0), hull + new Vector2(-w * 0.8f, 0) }, Color.Hex("#E94F37"));
        c.FillRect(new Rect(hull.X - w * 0.6f, hull.Y + h, w * 1.2f, h * 0.9f), Color.White);
        // Four windows of 0.16 w, set 0.28 w apart, run from -0.5 w to 0.5 w and so sit centred on
        // the cabin.
        for (int i = 0; i < 4; i++) c.FillRect(new Rect(hull.X - w * 0.5f + i * w * 0.28f, hull.Y + h * 1.25f, w * 0.16f, h * 0.4f), Color.Hex("#2E86C1"));
        c.FillRect(new Rect(hull.X + w * 0.2f, hull.Y + h * 1.9f, w * 0.14f, h * 0.7f), Color.Hex("#2B1A10"));
        Waves(c, r, 0.3f, 0.02f, ph + 1.5f, Color.Hex("#2E86C1"));
    }

    private static void GearGarden(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        c.FillRect(new Rect(r.X, r.Y, r.Width, r.Height * 0.2f), Color.Hex("#2F6B2F"));
        // The division and multiplication by 10 cancel out, leaving ph * 0.2: 72° a loop, or two
        // tooth pitches, which looks the same as the start. With ten teeth the factor must be a
        // multiple of 0.1 for the loop to close.
        Gear(c, P(r, 0.38f, 0.52f), S(r, 0.26f), ph / 10 * 10 * 0.2f, Color.Hex("#F2C14E"), Color.Hex("#3E8E41"));
        // Turns the other way, by three tooth pitches a loop. The speeds suit the sizes: 0.26 *
        // 0.2 and 0.17 * 0.3 are nearly equal, so the rims move at about the same pace.
        Gear(c, P(r, 0.72f, 0.36f), S(r, 0.17f), -ph * 0.3f, Color.Hex("#E09F3E"), Color.Hex("#3E8E41"));
        for (int i = 0; i < 4; i++)
        {
            var at = P(r, 0.12f + i * 0.25f, 0.2f);
            c.Line(at, at + new Vector2(0, S(r, 0.12f)), S(r, 0.015f), Color.Hex("#2F6B2F"));
            // Moves the petals between 0.6 and 1 of their full distance from the flower's centre;
            // their own size does not change.
            float open = 0.8f + 0.2f * MathF.Sin(ph + i);
            for (int k = 0; k < 5; k++) c.FillCircle(at + new Vector2(0, S(r, 0.12f)) + Dir(k * Tau / 5) * S(r, 0.035f) * open, S(r, 0.028f), i % 2 == 0 ? Color.Hex("#FF6F91") : Color.Hex("#FFFFFF"));
            c.FillCircle(at + new Vector2(0, S(r, 0.12f)), S(r, 0.022f), Color.Hex("#FFD23F"));
        }
    }

    private static void BrickBay(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        Waves(c, r, 0.22f, 0.015f, ph, Color.Hex("#1D5C87"));
        Color[] bricks = { Color.Hex("#E4572E"), Color.Hex("#F2C14E"), Color.Hex("#4CB944"), Color.Hex("#3A86FF"), Color.Hex("#FF6F91") };
        float bw = r.Width * 0.22f, bh = r.Height * 0.09f;
        for (int row = 0; row < 6; row++)
        {
            float sway = row == 5 ? S(r, 0.03f) * MathF.Sin(ph) : 0f;
            // Rows are 0.1 apart and bricks 0.09 high, which leaves a thin gap. Only the top row
            // moves, and 1 + cos is never negative, so it lifts from its resting place but does
            // not sink into the row below.
            var at = P(r, 0.5f + (row % 2 == 0 ? -0.04f : 0.04f), 0.24f + row * 0.1f) + new Vector2(sway, row == 5 ? S(r, 0.02f) * (1 + MathF.Cos(ph)) : 0);
            var rect = Rect.FromCenter(at, new(bw, bh));
            // There are six rows and five colours, so the top brick takes the first colour again.
            c.FillRoundedRect(rect, S(r, 0.015f), bricks[row % bricks.Length]);
            c.StrokeRoundedRect(rect, S(r, 0.015f), S(r, 0.01f), Ink);
        }
    }

    private static void OrbitMail(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        for (int i = 0; i < 12; i++) c.FillCircle(P(r, (i * 0.41f) % 1f, (i * 0.67f) % 1f), S(r, 0.008f), Color.White.WithAlpha(0.7f));
        var centre = P(r, 0.5f, 0.5f);
        c.FillCircleGradient(centre, S(r, 0.22f), Color.Hex("#C9B6FF"), Color.Hex("#6C4AB6"));
        c.FillCircle(centre + new Vector2(S(r, 0.06f), S(r, 0.05f)), S(r, 0.04f), Color.Hex("#5A3C9E"));
        // The path is a flattened ellipse, 0.38 wide and 0.16 high either side of the centre, to
        // suggest an orbit seen at a slant.
        var at = centre + new Vector2(MathF.Cos(ph) * S(r, 0.38f), MathF.Sin(ph) * S(r, 0.16f));
        var env = Rect.FromCenter(at, new(S(r, 0.16f), S(r, 0.11f)));
        c.FillRect(env, Color.Hex("#FFFFFF"));
        // The flap joins the two upper corners to the middle; YMax is the upper edge because y is
        // up.
        c.FillPolygon(new[] { new Vector2(env.X, env.YMax), new Vector2(env.XMax, env.YMax), new Vector2(env.Center.X, env.Center.Y) }, Color.Hex("#7FE3FF"));
    }

    private static void PebblePop(IDrawContext c, Rect r, float t)
    {
        Color[] cols = { Color.Hex("#6C5CE7"), Color.Hex("#00B894"), Color.Hex("#FD79A8"), Color.Hex("#FDCB6E"), Color.Hex("#0984E3") };
        float pop = (t / Loop) % 1f;
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            int k = (x * 3 + y * 2 + x * y) % cols.Length;
            float scale = 1f;
            // Three pebbles of the second row swell and then vanish: 1.15 at a quarter of the
            // loop, 1.3 at half, 0.65 at three quarters and 0 at the end. Both halves give 1.3
            // where they meet, and Max keeps rounding from making the size negative.
            if (y == 1 && x >= 1) scale = pop < 0.5f ? 1f + pop * 0.6f : MathF.Max(0f, 1.3f - (pop - 0.5f) * 2.6f);
            var at = P(r, 0.2f + x * 0.2f, 0.2f + y * 0.2f);
            // Overrides the pattern's colour so that the three popping pebbles match.
            if (y == 1 && x >= 1) k = 2;
            c.FillEllipse(at, new Vector2(S(r, 0.085f), S(r, 0.075f)) * scale, cols[k]);
            // The offset is scaled as well as the size, so the highlight keeps its place on the
            // pebble as it swells and shrinks.
            c.FillEllipse(at + new Vector2(-S(r, 0.025f), S(r, 0.025f)) * scale, new Vector2(S(r, 0.025f), S(r, 0.018f)) * scale, Color.White.WithAlpha(0.5f));
        }
    }

    private static void MossMaze(IDrawContext c, Rect r, float t)
    {
        var wall = Color.Hex("#2F5E25");
        float th = S(r, 0.05f);
        (float, float, float, float)[] walls =
        {
            (0.1f, 0.1f, 0.9f, 0.1f), (0.1f, 0.1f, 0.1f, 0.9f), (0.1f, 0.9f, 0.75f, 0.9f), (0.9f, 0.1f, 0.9f, 0.75f),
            (0.3f, 0.3f, 0.7f, 0.3f), (0.3f, 0.3f, 0.3f, 0.7f), (0.5f, 0.5f, 0.9f, 0.5f), (0.3f, 0.7f, 0.6f, 0.7f),
        };
        foreach (var (x0, y0, x1, y1) in walls) c.Line(P(r, x0, y0), P(r, x1, y1), th, wall);
        // Rounds the joints with discs as wide as the wall. Start points are enough for the
        // corners, because wherever two walls meet at a corner, at least one of them starts there;
        // a new wall should keep to that.
        foreach (var (x0, y0, _, _) in walls) c.FillCircle(P(r, x0, y0), th * 0.5f, wall);
        // the ball rolls round the middle ring
        float a = Phase(t);
        // Circle and offset are both measured with S, so the path stays round even where the walls
        // stretch with the rectangle.
        var ball = P(r, 0.5f, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * S(r, 0.1f) + new Vector2(-S(r, 0.05f), -S(r, 0.1f));
        c.FillCircle(ball, S(r, 0.05f), Color.Hex("#FFF06B"));
        c.FillCircle(ball + new Vector2(-S(r, 0.015f), S(r, 0.015f)), S(r, 0.015f), Color.White);
    }

    private static void CopperKite(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        c.FillEllipse(P(r, 0.25f, 0.0f), new(r.Width * 0.5f, r.Height * 0.25f), Color.Hex("#7CB342"));
        c.FillEllipse(P(r, 0.85f, 0.0f), new(r.Width * 0.45f, r.Height * 0.2f), Color.Hex("#558B2F"));
        var at = P(r, 0.55f + 0.05f * MathF.Sin(ph), 0.62f + 0.04f * MathF.Cos(ph));
        float s = S(r, 0.2f), turn = 0.2f * MathF.Sin(ph);
        // Turns a point given relative to the kite's centre and moves it to the canvas, so the
        // panels, the tail's root and the string's upper end tilt together. At the largest turn,
        // 0.2, the tip (0, s) lands about 0.2 s to the left of the centre and 0.98 s above it.
        Vector2 R(Vector2 v) => at + new Vector2(v.X * MathF.Cos(turn) - v.Y * MathF.Sin(turn), v.X * MathF.Sin(turn) + v.Y * MathF.Cos(turn));
        c.FillPolygon(new[] { R(new(0, s)), R(new(s * 0.65f, 0)), R(new(0, -s * 1.2f)), R(new(-s * 0.65f, 0)) }, Color.Hex("#C8743A"));
        c.FillPolygon(new[] { R(new(0, s)), R(new(s * 0.65f, 0)), R(new(0, 0)) }, Color.Hex("#E29A5E"));
        var tail = new List<Vector2>();
        // Only the root goes through R; the steps to the left and down are added afterwards, so
        // the tail hangs from the moving kite without tilting with it.
        for (int i = 0; i <= 12; i++) tail.Add(R(new(0, -s * 1.2f)) + new Vector2(-i * S(r, 0.02f), -i * S(r, 0.035f) + S(r, 0.02f) * MathF.Sin(ph * 2 + i * 0.8f)));
        c.Polyline(tail.ToArray(), S(r, 0.01f), Ink);
        c.Line(R(new(0, -s * 0.2f)), P(r, 0.1f, 0.0f), S(r, 0.004f), Color.Hex("#FFFFFF"));
    }

    private static void SaltRoad(IDrawContext c, Rect r, float t)
    {
        float ph = Phase(t);
        c.FillCircleGradient(P(r, 0.5f, 0.62f), S(r, 0.16f), Color.Hex("#FFF2C2"), Color.Hex("#FFB36B"));
        // Covers the lower part of the sun, centred at 0.62, so that it appears to rise from the
        // horizon at 0.55.
        c.FillRect(new Rect(r.X, r.Y, r.Width, r.Height * 0.55f), Color.Hex("#F7F3EA"));
        // The road narrows from 0.6 of the width at the bottom to 0.04 at the horizon.
        c.FillPolygon(new[] { P(r, 0.2f, 0f), P(r, 0.8f, 0f), P(r, 0.52f, 0.55f), P(r, 0.48f, 0.55f) }, Color.Hex("#5C5C66"));
        for (int i = 0; i < 4; i++)
        {
            // The dashes are a quarter of a loop apart, and each wraps back to the start of its
            // run after a full one.
            float v = ((i / 4f + t / Loop) % 1f);
            float y0 = 0.5f * (1 - v) * (1 - v) + 0.02f, h = 0.04f * (1 - v) + 0.01f;
            float w = 0.02f * (1 - v) + 0.004f;
            c.FillRect(new Rect(P(r, 0.5f - w / 2, y0).X, P(r, 0.5f - w / 2, y0).Y, r.Width * w, r.Height * h), Color.White);
        }
        // The point lies level with the wheels' centres, and body, cabin and wheels are all placed
        // from it, so the small sideways shake moves the car as a whole.
        var car = P(r, 0.5f, 0.1f) + new Vector2(S(r, 0.01f) * MathF.Sin(ph * 2), 0);
        c.FillRoundedRect(Rect.FromCenter(car + new Vector2(0, S(r, 0.06f)), new(S(r, 0.26f), S(r, 0.12f))), S(r, 0.03f), Color.Hex("#3D5A80"));
        c.FillRoundedRect(Rect.FromCenter(car + new Vector2(0, S(r, 0.14f)), new(S(r, 0.16f), S(r, 0.07f))), S(r, 0.02f), Color.Hex("#98C1D9"));
        c.FillCircle(car + new Vector2(-S(r, 0.09f), 0), S(r, 0.035f), Ink);
        c.FillCircle(car + new Vector2(S(r, 0.09f), 0), S(r, 0.035f), Ink);
    }
}
