using System.Numerics;
using Sluice.Engine;

namespace Sluice.Raylib;

/// <summary>A rectangle in window pixels: origin at the top left, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}

/// <summary>
/// Fits the portrait game picture into a window of any shape: the largest 9:16 area, centred, with bars
/// outside it. Pure functions, shared by drawing (render pixels) and pointer mapping (window points).
/// </summary>
public static class Letterbox
{
    public static float Aspect => Runtime.ScreenSize.X / Runtime.ScreenSize.Y;

    /// <summary>The picture area inside a window of <paramref name="width"/> × <paramref name="height"/> pixels, on whole pixels.</summary>
    public static PixelRect Fit(float width, float height)
    {
        if (!(width > 0) || !(height > 0)) return new PixelRect(0, 0, 0, 0);
        float w = width, h = height;
        if (width / height > Aspect) w = MathF.Round(height * Aspect);
        else h = MathF.Round(width / Aspect);
        float x = MathF.Floor((width - w) * 0.5f), y = MathF.Floor((height - h) * 0.5f);
        return new PixelRect(x, y, w, h);
    }

    /// <summary>A window point (top left origin, y down) to the reference canvas (1080×1920, bottom left origin, y up).
    /// Points on the bars map outside the canvas.</summary>
    public static Vector2 WindowToCanvas(Vector2 window, PixelRect picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return Vector2.Zero;
        var size = Runtime.ScreenSize;
        float u = (window.X - picture.X) / picture.Width;
        float v = (window.Y - picture.Y) / picture.Height;
        return new Vector2(u * size.X, (1f - v) * size.Y);
    }

    public static Vector2 CanvasToWindow(Vector2 canvas, PixelRect picture)
    {
        var size = Runtime.ScreenSize;
        return new Vector2(picture.X + canvas.X / size.X * picture.Width, picture.Y + (1f - canvas.Y / size.Y) * picture.Height);
    }

    /// <summary>The matrix from the reference canvas to window pixels.</summary>
    public static Matrix3x2 CanvasToPixels(PixelRect picture)
    {
        var size = Runtime.ScreenSize;
        return Projection(new Rect(0, 0, size.X, size.Y), picture);
    }

    /// <summary>The matrix that maps a y-up rectangle of some space (a camera's view) onto a y-down pixel rectangle.</summary>
    public static Matrix3x2 Projection(Rect view, PixelRect target)
    {
        float sx = view.Width != 0 ? target.Width / view.Width : 0f;
        float sy = view.Height != 0 ? target.Height / view.Height : 0f;
        return new Matrix3x2(sx, 0, 0, -sy, target.X - view.X * sx, target.Y + view.YMax * sy);
    }
}
