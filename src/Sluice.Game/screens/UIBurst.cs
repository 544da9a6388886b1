using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A burst of sparkles on a canvas: little four-point glints that shoot out from the middle of the element,
/// spin, shrink and fade. The screens play it under stars and keys as they pop in; world particle emitters
/// cannot draw inside a canvas.
/// </summary>
public sealed class UIBurst : UIGraphic
{
    public int Count = 14;
    public float Lifetime = 0.7f;

    /// <summary>How far the glints fly, in canvas pixels.</summary>
    public float Distance = 230f;

    public float SparkSize = 46f;
    public Color StartColor = Color.Hex("#FFF6B0");
    public Color EndColor = Color.Hex("#FFB52E");
    public bool PlayOnEnable;

    private float age = -1f;
    private readonly Vector2[] glint = new Vector2[8];

    public UIBurst() => RaycastTarget = false;

    public bool IsPlaying => age >= 0f;

    public void Play() => age = 0f;

    public void Stop() => age = -1f;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnUpdate()
    {
        if (age < 0f) return;
        age += Time.DeltaTime;
        if (age >= Lifetime) age = -1f;
    }

    public override void Draw(IDrawContext context)
    {
        if (age < 0f || Lifetime <= 0f) return;
        float t = Maths.Clamp01(age / Lifetime);
        float travel = Easing.Evaluate(Ease.OutCubic, t);
        var centre = RectTransform.Rect.Center;
        for (int k = 0; k < Count; k++)
        {
            // a fixed scatter per glint, so every burst looks alike and the pictures stay stable
            float jitter = Hash(k);
            float angle = (k * 360f / Count + jitter * 20f) * Maths.Deg2Rad;
            float reach = Distance * (0.6f + 0.4f * Hash(k + 31));
            var at = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach * travel;
            float size = SparkSize * (0.6f + 0.5f * Hash(k + 7)) * (1f - t * 0.8f);
            var color = Color.Lerp(StartColor, EndColor, t);
            color = color with { A = color.A * (1f - t * t) } * Color;
            Glint(at, size, angle + t * 3f);
            context.FillPolygon(glint, color);
        }
    }

    private void Glint(Vector2 at, float size, float spin)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = spin + i * MathF.PI / 4f;
            float r = i % 2 == 0 ? size * 0.5f : size * 0.14f;
            glint[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    private static float Hash(int k)
    {
        uint h = (uint)k * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }
}
