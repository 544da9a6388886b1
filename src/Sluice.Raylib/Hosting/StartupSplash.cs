using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib;

/// <summary>
/// The picture the window shows the moment it opens, while the menu is still being built: the menu's own
/// sky, sun, clouds and dunes, drawn straight with the window library's shapes. It needs no renderer, font or
/// content, so it costs a millisecond or two; the menu then appears over the same backdrop. Positions are the
/// menu backdrop's, on the 1080 × 1920 reference canvas (y up), letterboxed like the game picture.
/// </summary>
internal static class StartupSplash
{
    private static readonly Color Bars = new(0, 0, 0, 255);
    private static readonly Color SkyTop = new(0x5E, 0xC4, 0xF2, 0xFF);
    private static readonly Color SkyBottom = new(0xFF, 0xE7, 0xB8, 0xFF);
    private static readonly Color Sun = new(0xFF, 0xDF, 0x7F, 0xFF);
    private static readonly Color CloudNear = new(0xFF, 0xFF, 0xFF, 0xD0);
    private static readonly Color CloudFar = new(0xFF, 0xFF, 0xFF, 0xB0);
    // the dunes are gradients in the menu; a solid fill of the colour halfway down their visible part stands in
    private static readonly Color DuneBackFill = new(0xEE, 0xBA, 0x72, 0xFF);
    private static readonly Color DuneFill = new(0xEE, 0xB7, 0x6C, 0xFF);
    private static readonly Color DuneEdge = new(0x8A, 0x5A, 0x2B, 0xFF);

    /// <summary>Draws and presents one frame of the splash into the open window.</summary>
    public static void Present()
    {
        RL.BeginDrawing();
        Draw();
        RL.EndDrawing();
    }

    /// <summary>Draws the splash into the frame being drawn, bars included.</summary>
    public static void Draw()
    {
        var picture = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
        RL.ClearBackground(Bars);
        if (picture.Width > 0 && picture.Height > 0) Draw(picture);
    }

    private static void Draw(PixelRect picture)
    {
        float scale = picture.Width / Sluice.Engine.Runtime.ScreenSize.X;
        RL.BeginScissorMode((int)picture.X, (int)picture.Y, (int)picture.Width, (int)picture.Height);
        RL.DrawRectangleGradientV((int)picture.X, (int)picture.Y, (int)picture.Width, (int)picture.Height, SkyTop, SkyBottom);
        RL.DrawCircleV(Point(picture, 910, 1590), 150 * scale, Sun);
        Rounded(picture, scale, 60, 1445, 300, 110, 55, CloudNear, null);
        Rounded(picture, scale, 710, 1255, 240, 90, 45, CloudFar, null);
        Rounded(picture, scale, -410, 0, 1380, 720, 300, DuneBackFill, DuneEdge);
        Rounded(picture, scale, -100, -60, 1280, 520, 260, DuneFill, DuneEdge);
        RL.EndScissorMode();
    }

    /// <summary>A rounded rectangle given by its lower left corner and size on the canvas.</summary>
    private static void Rounded(PixelRect picture, float scale, float x, float y, float w, float h, float radius, Color fill, Color? edge)
    {
        var topLeft = Point(picture, x, y + h);
        var rect = new Rectangle(topLeft.X, topLeft.Y, w * scale, h * scale);
        float roundness = Math.Min(1f, radius / (Math.Min(w, h) / 2f));
        RL.DrawRectangleRounded(rect, roundness, 24, fill);
        if (edge is { } e) RL.DrawRectangleRoundedLinesEx(rect, roundness, 24, 8 * scale, e);
    }

    private static Vector2 Point(PixelRect picture, float x, float y) =>
        Letterbox.CanvasToWindow(new Vector2(x, y), picture);
}
