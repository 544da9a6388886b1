using System.Numerics;

namespace Sluice.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite stretched over its size.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the middle in both.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size across the area, cut at the far edges.</summary>
    Tiled,
}

/// <summary>Draws a sprite at its object, placed by the sprite's pivot.</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? Sprite;

    /// <summary>Multiplies the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX;
    public bool FlipY;

    /// <summary>World size of the drawn area; the sprite's own size when null.</summary>
    public Vector2? Size;

    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    /// <summary>Nine-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    /// <summary>The area drawn, in local coordinates.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var size = Size ?? Sprite.WorldSize;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override void Draw(IDrawContext context)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f) return;
        var dest = LocalBounds;
        if (dest.Width == 0 || dest.Height == 0) return;

        if (DrawMode == SpriteDrawMode.Simple)
        {
            context.DrawSprite(sprite, dest, Color, FlipX, FlipY);
            return;
        }

        bool flipped = FlipX || FlipY;
        if (flipped)
        {
            var c = dest.Center;
            context.PushMatrix(Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1) * Matrix3x2.CreateTranslation(c));
        }
        if (DrawMode == SpriteDrawMode.Sliced) DrawSliced(context, sprite, dest);
        else DrawTiled(context, sprite, dest);
        if (flipped) context.PopMatrix();
    }

    private void DrawSliced(IDrawContext context, Sprite sprite, Rect dest)
    {
        var src = sprite.Source;
        float ppu = sprite.PixelsPerUnit;
        // borders in source pixels, kept inside the source
        float l = Math.Clamp(Border.X, 0, src.Width), r = Math.Clamp(Border.Z, 0, src.Width - l);
        float b = Math.Clamp(Border.Y, 0, src.Height), t = Math.Clamp(Border.W, 0, src.Height - b);

        // borders in world units; when the area is smaller than both borders they shrink together
        float wl = l / ppu, wr = r / ppu, wb = b / ppu, wt = t / ppu;
        if (wl + wr > dest.Width && wl + wr > 0) { float k = dest.Width / (wl + wr); wl *= k; wr *= k; }
        if (wb + wt > dest.Height && wb + wt > 0) { float k = dest.Height / (wb + wt); wb *= k; wt *= k; }

        Span<float> sx = stackalloc float[] { src.X, src.X + l, src.XMax - r, src.XMax };
        // source rows run down from the top: the bottom row of the sprite is the last one
        Span<float> sy = stackalloc float[] { src.YMax, src.YMax - b, src.Y + t, src.Y };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + wl, dest.XMax - wr, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + wb, dest.YMax - wt, dest.YMax };

        for (int row = 0; row < 3; row++)
        {
            float dh = dy[row + 1] - dy[row], sh = sy[row] - sy[row + 1];
            if (dh <= 0 || sh <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], sw = sx[col + 1] - sx[col];
                if (dw <= 0 || sw <= 0) continue;
                context.DrawTexture(sprite.Texture, new Rect(sx[col], sy[row + 1], sw, sh), new Rect(dx[col], dy[row], dw, dh), Color);
            }
        }
    }

    private void DrawTiled(IDrawContext context, Sprite sprite, Rect dest)
    {
        var src = sprite.Source;
        var tile = sprite.WorldSize;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // a runaway size must not turn into millions of draws
        if (dest.Width / tile.X * (dest.Height / tile.Y) > 10_000)
        {
            context.DrawSprite(sprite, dest, Color);
            return;
        }
        for (float y = dest.Y; y < dest.YMax - 1e-5f; y += tile.Y)
        {
            float h = MathF.Min(tile.Y, dest.YMax - y);
            float sh = h / tile.Y * src.Height;
            for (float x = dest.X; x < dest.XMax - 1e-5f; x += tile.X)
            {
                float w = MathF.Min(tile.X, dest.XMax - x);
                float sw = w / tile.X * src.Width;
                // a cut tile keeps its bottom-left part, which sits at the bottom of the source rows
                context.DrawTexture(sprite.Texture, new Rect(src.X, src.YMax - sh, sw, sh), new Rect(x, y, w, h), Color);
            }
        }
    }
}
