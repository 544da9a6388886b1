using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Tools.SplashMovie;

/// <summary>
/// The splash logo at a moment <see cref="Time"/> seconds into it, drawn in the portrait canvas (1080 × 1920, y up):
/// a glass tank of water held shut by a golden pin; the pin slides out, the water pours into a pool below, and the
/// name splashes up out of it. It ends faded to black, the colour the game starts on.
/// </summary>
public sealed class SplashLogo : IOverlayDrawer
{
    public const double Length = 2.5;

    private static readonly Color Deep = Color.Hex("#0B2A4A");
    private static readonly Color Sky = Color.Hex("#2E86C1");
    private static readonly Color Water = Color.Hex("#3FA9F5");
    private static readonly Color WaterDeep = Color.Hex("#1F78C8");
    private static readonly Color Foam = Color.Hex("#D8F1FF");
    private static readonly Color Glass = Color.Hex("#E8F6FFCC");
    private static readonly Color Gold = Color.Hex("#F2C14E");
    private static readonly Color GoldDark = Color.Hex("#A8741E");
    private static readonly Color Ink = Color.Hex("#0D3B66");

    // the tank: its floor is the pin's slot
    private static readonly Rect Tank = new(290, 1150, 500, 380);
    private const float Floor = 1150f;
    private const float PoolTop = 560f;
    private const float Gravity = 4000f;

    // the stream lands at about 1.5 s and fills the pool from its low start up to below the name
    private const float Landing = 1.5f;
    private static float PoolLevel(float t) => 180f + (PoolTop - 180f) * Smooth(Ramp(t, Landing, 2.2f));

    private readonly List<Vector2> points = new();

    public double Time { get; set; }
    public int Order => 0;

    public void Draw(IDrawContext c)
    {
        float t = (float)Time;
        c.FillRectGradient(new Rect(0, 0, 1080, 1920), Deep, Sky);
        DrawRays(c, t);

        // the water leaves the tank from the moment the pin is out until the tank is dry
        float drain = Smooth(Ramp(t, 1.05f, 1.85f));
        DrawPool(c, t, PoolLevel(t));
        DrawTank(c, t, 1f - drain);
        DrawStream(c, t, drain); // over the tank's floor: the open slot
        DrawPin(c, t);
        DrawDrops(c, t);
        DrawTitle(c, t);

        // in from black and out to black
        float dark = MathF.Max(1f - Ramp(t, 0f, 0.35f), Ramp(t, (float)Length - 0.3f, (float)Length));
        if (dark > 0f) c.FillRect(new Rect(0, 0, 1080, 1920), Color.Black.WithAlpha(dark));
    }

    private static void DrawRays(IDrawContext c, float t)
    {
        // slow light shafts from above, as under water
        for (int i = 0; i < 5; i++)
        {
            float x = 120 + i * 210 + 40 * MathF.Sin(t * 0.9f + i * 1.7f);
            var ray = new[] { new Vector2(x - 40, 1920), new Vector2(x + 60, 1920), new Vector2(x + 220, 300), new Vector2(x + 80, 300) };
            c.FillPolygon(ray, Color.White.WithAlpha(0.05f));
        }
    }

    private void DrawTank(IDrawContext c, float t, float full)
    {
        float appear = Smooth(Ramp(t, 0.15f, 0.55f));
        if (appear <= 0f) return;
        c.PushTint(Color.White.WithAlpha(appear));
        var inside = new Rect(Tank.X + 14, Floor + 10, Tank.Width - 28, Tank.Height - 40);
        float level = inside.Height * 0.78f * full;
        if (level > 2f)
        {
            float top = inside.Y + level;
            Wave(points, inside.X, inside.XMax, top, 10f * (0.4f + full * 0.6f), t * 5f, 2.2f, inside.Y);
            c.FillPolygon(points.ToArray(), Water);
            c.FillRect(new Rect(inside.X, inside.Y, inside.Width, MathF.Min(level * 0.35f, 60f)), WaterDeep.WithAlpha(0.5f));
        }
        c.StrokeRoundedRect(Tank, 36, 16, Glass);
        // a shine on the glass
        c.FillRoundedRect(new Rect(Tank.X + 34, Tank.Y + 120, 22, 200), 11, Color.White.WithAlpha(0.35f));
        c.PopTint();
    }

    private static void DrawPin(IDrawContext c, float t)
    {
        float appear = Smooth(Ramp(t, 0.3f, 0.6f));
        if (appear <= 0f) return;
        // a little tug, then out to the right
        float tug = 14f * MathF.Sin(MathF.PI * Ramp(t, 0.7f, 0.9f));
        float pull = 1100f * EaseIn(Ramp(t, 0.9f, 1.25f));
        float x = -tug + pull;
        c.PushTint(Color.White.WithAlpha(appear));
        var rod = new Rect(Tank.X - 40 + x, Floor - 22, Tank.Width + 80, 44);
        c.FillRoundedRect(new Rect(rod.X, rod.Y - 6, rod.Width, rod.Height + 6), 22, GoldDark);
        c.FillRoundedRect(rod, 22, Gold);
        c.FillRoundedRect(new Rect(rod.X + 20, rod.Y + 26, rod.Width - 60, 10), 5, Color.White.WithAlpha(0.45f));
        var knob = new Vector2(rod.XMax + 34, Floor);
        c.FillCircle(knob, 58, GoldDark);
        c.FillCircle(knob + new Vector2(0, 4), 50, Gold);
        c.FillCircle(knob + new Vector2(-16, 22), 14, Color.White.WithAlpha(0.5f));
        c.PopTint();
    }

    private static void DrawStream(IDrawContext c, float t, float drain)
    {
        if (t < 1.0f) return;
        // the head falls from the slot under gravity; the tail follows once the tank is empty
        float fall = t - 1.0f;
        float head = MathF.Max(PoolLevel(t) - 20f, Floor - Gravity * fall * fall);
        float tailFall = MathF.Max(0f, t - 1.85f);
        float tail = Floor - Gravity * tailFall * tailFall;
        if (tail <= head) return;
        float width = 150f * (1f - 0.5f * drain);
        float wobble = 8f * MathF.Sin(t * 23f);
        var stream = new[]
        {
            new Vector2(540 - width / 2, tail), new Vector2(540 + width / 2, tail),
            new Vector2(540 + width * 0.38f + wobble, head), new Vector2(540 - width * 0.38f + wobble, head),
        };
        c.FillPolygon(stream, Water.WithAlpha(0.92f));
        c.FillRect(new Rect(540 - width * 0.12f + wobble * 0.5f, head, width * 0.1f, tail - head), Foam.WithAlpha(0.5f));
    }

    private void DrawPool(IDrawContext c, float t, float top)
    {
        Wave(points, 0, 1080, top, 18f, t * 3.5f, 1.4f, 0);
        c.FillPolygon(points.ToArray(), WaterDeep);
        Wave(points, 0, 1080, top - 26f, 12f, -t * 2.6f + 1f, 2.1f, 0);
        c.FillPolygon(points.ToArray(), Water.WithAlpha(0.55f));
        // foam where the stream meets the pool
        if (t > Landing && t < 2.2f)
        {
            float foam = MathF.Sin(MathF.PI * Ramp(t, Landing, 2.2f));
            for (int i = 0; i < 7; i++)
            {
                float a = t * 6f + i * 0.9f;
                c.FillCircle(new Vector2(540 + (i - 3) * 34 + 10 * MathF.Sin(a), top + 8 + 10 * MathF.Cos(a * 1.3f)), 26 * foam, Foam.WithAlpha(0.8f));
            }
        }
    }

    private static void DrawDrops(IDrawContext c, float t)
    {
        // splashes thrown up where the water lands, each on its own arc
        for (int i = 0; i < 14; i++)
        {
            float born = Landing + i * 0.045f;
            float age = t - born;
            if (age <= 0f || age > 0.7f) continue;
            float side = (i % 2 == 0 ? 1f : -1f) * (0.35f + (i * 37 % 11) / 11f);
            float up = 700f + (i * 53 % 7) * 60f;
            float from = PoolLevel(born) - 10f;
            var at = new Vector2(540 + side * 420f * age, from + up * age - 1900f * age * age);
            if (at.Y < PoolLevel(t) - 30f) continue;
            c.FillCircle(at, 14f + (i % 3) * 5f, Foam.WithAlpha(1f - age / 0.7f));
        }
    }

    private static void DrawTitle(IDrawContext c, float t)
    {
        float grow = Ramp(t, 1.45f, 1.9f);
        if (grow <= 0f) return;
        float scale = Overshoot(grow);
        float size = 230f * scale;
        var at = new Vector2(540, 760 + 60f * (1f - Smooth(grow)));
        const string name = "SLUICE";
        // a shadow, a thick ink outline and the white letters, as the menu's title
        c.DrawText(name, at + new Vector2(0, -16 * scale), size, Ink.WithAlpha(0.5f), TextAlign.Center);
        float outline = 16f * scale;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            c.DrawText(name, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, Ink, TextAlign.Center);
        }
        c.DrawText(name, at, size, Color.White, TextAlign.Center);
    }

    // a closed outline: a wavy top from left to right at height top, down to the floor
    private static void Wave(List<Vector2> into, float left, float right, float top, float height, float phase, float waves, float floor)
    {
        into.Clear();
        into.Add(new Vector2(left, floor));
        into.Add(new Vector2(right, floor));
        const int steps = 48;
        for (int i = steps; i >= 0; i--)
        {
            float u = i / (float)steps;
            float x = left + (right - left) * u;
            into.Add(new Vector2(x, top + height * MathF.Sin(phase + u * waves * MathF.Tau)));
        }
    }

    private static float Ramp(float t, float from, float to) => Math.Clamp((t - from) / (to - from), 0f, 1f);
    private static float Smooth(float u) => u * u * (3f - 2f * u);
    private static float EaseIn(float u) => u * u * u;

    // grows past its size and settles back
    private static float Overshoot(float u)
    {
        const float s = 2.2f;
        float v = u - 1f;
        return 1f + v * v * ((s + 1f) * v + s);
    }
}
