using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// A sprite or a plain shape filling the element's rect. Without a sprite the image draws its built-in
/// look: a rect, rounded rect or circle (an ellipse in a rect that is not square) in <see cref="Color"/>,
/// optionally with a vertical gradient, an outline and a drop shadow, so screens look finished without
/// image files. <see cref="FillAmount"/> shows only part of the image (bars, timers); the outline always
/// frames the whole shape. <see cref="Color"/> tints the sprite or colours the shape, and its alpha fades
/// the shadow and outline too.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmount = 1f;
    [NotCloned] private bool radialSpriteReported;

    public Sprite? Sprite;

    /// <summary>Keeps the sprite's proportions, fitted and centred inside the rect.</summary>
    public bool PreserveAspect;

    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Default;

    /// <summary>Whether a radial fill grows clockwise from its origin.</summary>
    public bool FillClockwise = true;

    public UIShape Shape = UIShape.Rect;

    /// <summary>Corner radius of <see cref="UIShape.RoundedRect"/> in canvas pixels (at most half the shorter side).</summary>
    public float CornerRadius = 24f;

    public Color OutlineColor = Color.Black;

    /// <summary>Outline thickness drawn inside the edge; 0 for none.</summary>
    public float OutlineWidth;

    /// <summary>Shades the shape from <see cref="GradientBottom"/> to <see cref="GradientTop"/> (both multiplied by <see cref="Color"/>).</summary>
    public bool Gradient;
    public Color GradientTop = Color.White;
    public Color GradientBottom = Color.White;

    /// <summary>The shape drawn again under itself, offset, in this colour; transparent for none.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(0f, -8f);

    /// <summary>How much of the image shows, 0–1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SetSize(Sprite.Source.Size);
    }

    public override void Draw(IDrawContext context)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f || fillAmount <= 0f) return;
        if (Sprite != null)
        {
            DrawSprite(context, rect, Sprite);
            return;
        }

        var color = Color;
        if (ShadowColor.A > 0f && color.A > 0f)
        {
            var shadow = ShadowColor with { A = ShadowColor.A * color.A };
            var shadowRect = new Rect(rect.X + ShadowOffset.X, rect.Y + ShadowOffset.Y, rect.Width, rect.Height);
            DrawBody(context, shadowRect, shadow, shadow);
        }
        if (Gradient) DrawBody(context, rect, color * GradientBottom, color * GradientTop);
        else DrawBody(context, rect, color, color);
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            DrawOutline(context, rect, OutlineColor with { A = OutlineColor.A * color.A });
    }

    protected override bool ContainsLocal(Vector2 local, Rect rect)
    {
        if (Sprite != null || Shape != UIShape.Circle) return rect.Contains(local);
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        if (hw <= 0f || hh <= 0f) return false;
        var d = local - rect.Center;
        return d.X * d.X / (hw * hw) + d.Y * d.Y / (hh * hh) <= 1f;
    }

    // ---- built-in look -----------------------------------------------------------------------------

    private void DrawBody(IDrawContext context, Rect r, Color bottom, Color top)
    {
        if (fillAmount >= 1f)
        {
            DrawShape(context, r, r, bottom, top);
            return;
        }
        if (FillMethod == FillMethod.Radial360)
        {
            var wedge = UIShapes.Wedge(Shape, r, CornerRadius, RadialStartDegrees(), (FillClockwise ? -360f : 360f) * fillAmount);
            UIShapes.Fan(context, wedge[0], wedge[1..], false, r, bottom, top);
            return;
        }
        var (axis, limit, keepBelow) = LinearCut(r);
        if (Shape == UIShape.Circle)
        {
            // a circle fills like a tank: cut straight across
            var part = UIShapes.Clip(UIShapes.Outline(Shape, r, CornerRadius), axis, limit, keepBelow);
            if (part.Length >= 3) UIShapes.Fan(context, UIShapes.Centroid(part), part, true, r, bottom, top);
            return;
        }
        // bars keep their ends: the shape itself shrinks
        var crop = axis == 0
            ? (keepBelow ? new Rect(r.X, r.Y, limit - r.X, r.Height) : new Rect(limit, r.Y, r.XMax - limit, r.Height))
            : (keepBelow ? new Rect(r.X, r.Y, r.Width, limit - r.Y) : new Rect(r.X, limit, r.Width, r.YMax - limit));
        DrawShape(context, crop, r, bottom, top);
    }

    private void DrawShape(IDrawContext context, Rect r, Rect gradient, Color bottomOfGradient, Color topOfGradient)
    {
        var bottom = UIShapes.ColorAt(r.Y, gradient, bottomOfGradient, topOfGradient);
        var top = UIShapes.ColorAt(r.YMax, gradient, bottomOfGradient, topOfGradient);
        bool flat = bottom == top;
        switch (Shape)
        {
            case UIShape.RoundedRect when UIShapes.ClampRadius(r, CornerRadius) > 0.01f:
                if (flat) context.FillRoundedRect(r, UIShapes.ClampRadius(r, CornerRadius), bottom);
                else UIShapes.Fan(context, r.Center, UIShapes.Outline(Shape, r, CornerRadius), true, r, bottom, top);
                break;
            case UIShape.Circle:
                if (!flat) UIShapes.Fan(context, r.Center, UIShapes.Outline(Shape, r, CornerRadius), true, r, bottom, top);
                else if (MathF.Abs(r.Width - r.Height) < 0.01f) context.FillCircle(r.Center, r.Width * 0.5f, bottom);
                else context.FillEllipse(r.Center, r.Size * 0.5f, bottom);
                break;
            default:
                if (flat) context.FillRect(r, bottom);
                else context.FillRectGradient(r, bottom, top);
                break;
        }
    }

    private void DrawOutline(IDrawContext context, Rect r, Color color)
    {
        float w = MathF.Min(OutlineWidth, MathF.Min(r.Width, r.Height) * 0.5f);
        var inner = new Rect(r.X + w * 0.5f, r.Y + w * 0.5f, r.Width - w, r.Height - w);
        switch (Shape)
        {
            case UIShape.Circle when MathF.Abs(r.Width - r.Height) < 0.01f:
                context.StrokeCircle(r.Center, inner.Width * 0.5f, w, color);
                break;
            case UIShape.Circle:
                context.Polyline(UIShapes.Outline(UIShape.Circle, inner, 0f), w, color, closed: true);
                break;
            case UIShape.RoundedRect:
                context.StrokeRoundedRect(inner, MathF.Max(0f, UIShapes.ClampRadius(r, CornerRadius) - w * 0.5f), w, color);
                break;
            default:
                context.StrokeRoundedRect(inner, 0f, w, color);
                break;
        }
    }

    private float RadialStartDegrees() => FillOrigin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Left => 180f,
        FillOrigin.Bottom => 270f,
        _ => 90f,
    };

    // the line a linear fill stops at, and which side of it shows
    private (int Axis, float Limit, bool KeepBelow) LinearCut(Rect r) => FillMethod == FillMethod.Vertical
        ? (FillOrigin == FillOrigin.Top ? (1, r.YMax - r.Height * fillAmount, false) : (1, r.Y + r.Height * fillAmount, true))
        : (FillOrigin == FillOrigin.Right ? (0, r.XMax - r.Width * fillAmount, false) : (0, r.X + r.Width * fillAmount, true));

    // ---- sprites -------------------------------------------------------------------------------------

    private void DrawSprite(IDrawContext context, Rect rect, Sprite sprite)
    {
        var dest = PreserveAspect ? Fit(rect, sprite.Source.Size) : rect;
        if (fillAmount >= 1f)
        {
            context.DrawSprite(sprite, dest, Color);
            return;
        }
        if (FillMethod == FillMethod.Radial360)
        {
            if (!radialSpriteReported)
            {
                radialSpriteReported = true;
                Log.Warning($"{this}: radial fills of sprites are not drawn; showing the whole sprite. Use a shape for radial fills.");
            }
            context.DrawSprite(sprite, dest, Color);
            return;
        }
        // sprite sources run top-down in the texture, rects bottom-up on screen
        var src = sprite.Source;
        float f = fillAmount;
        Rect s, d;
        if (FillMethod == FillMethod.Vertical)
        {
            if (FillOrigin == FillOrigin.Top)
            {
                s = new Rect(src.X, src.Y, src.Width, src.Height * f);
                d = new Rect(dest.X, dest.YMax - dest.Height * f, dest.Width, dest.Height * f);
            }
            else
            {
                s = new Rect(src.X, src.Y + src.Height * (1f - f), src.Width, src.Height * f);
                d = new Rect(dest.X, dest.Y, dest.Width, dest.Height * f);
            }
        }
        else if (FillOrigin == FillOrigin.Right)
        {
            s = new Rect(src.X + src.Width * (1f - f), src.Y, src.Width * f, src.Height);
            d = new Rect(dest.XMax - dest.Width * f, dest.Y, dest.Width * f, dest.Height);
        }
        else
        {
            s = new Rect(src.X, src.Y, src.Width * f, src.Height);
            d = new Rect(dest.X, dest.Y, dest.Width * f, dest.Height);
        }
        context.DrawTexture(sprite.Texture, s, d, Color);
    }

    private static Rect Fit(Rect rect, Vector2 content)
    {
        if (content.X <= 0f || content.Y <= 0f) return rect;
        float scale = MathF.Min(rect.Width / content.X, rect.Height / content.Y);
        return Rect.FromCenter(rect.Center, content * scale);
    }
}
