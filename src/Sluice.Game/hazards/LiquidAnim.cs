using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// Flip-book look for a liquid panel: the panel's main texture is cut once into <see cref="AnimTileX"/> x
/// <see cref="AnimTileY"/> frames (top row first, left to right) that then play at <see cref="animSpeedFPS"/>,
/// while the texture scrolls by <see cref="scrollSpeed"/> a second.
/// </summary>
public sealed class LiquidAnim : Component
{
    public int AnimTileX = 8;
    public int AnimTileY = 8;
    public int animSpeedFPS = 25;
    public int framesCount = 64;
    public Vector2 textureSize = Vector2.One;
    public Vector2 scrollSpeed = Vector2.Zero;

    private Texture[] frames = Array.Empty<Texture>();
    private double startTime;
    private Vector2 offset;
    private LiquidSurface? surface;

    /// <summary>The frames cut from the texture (for looking at them, not for changing).</summary>
    public IReadOnlyList<Texture> Frames => frames;

    /// <summary>The frame shown at a moment <paramref name="seconds"/> after creation.</summary>
    public int FrameAt(double seconds)
    {
        int tiles = Math.Max(1, AnimTileX * AnimTileY);
        return (int)((long)Math.Floor(seconds * animSpeedFPS) % tiles);
    }

    protected override void OnCreate()
    {
        frames = new Texture[Math.Max(0, framesCount)];
        Cut();
        startTime = Time.Time;
    }

    private void Cut()
    {
        surface = GetComponent<LiquidSurface>();
        if (surface == null || surface.Materials.Count == 0 || !surface.Material.TryGet(LiquidSurface.MainTexture, out var p)
            || p.Texture is not Texture source || source.Pixels is not { } pixels)
        {
            Log.Warning($"{this}: needs a LiquidSurface with a readable main texture to cut frames from");
            frames = Array.Empty<Texture>();
            return;
        }
        if (AnimTileX <= 0 || AnimTileY <= 0) { frames = Array.Empty<Texture>(); return; }
        if (framesCount < AnimTileX * AnimTileY)
            Log.Warning($"{this}: {framesCount} frames for {AnimTileX * AnimTileY} tiles; the missing tiles show the last frame");
        int tw = source.Width / AnimTileX, th = source.Height / AnimTileY;
        int made = 0;
        // tile rows counted from the bottom of the texture, the top one first
        for (int row = AnimTileY - 1; row >= 0 && made < frames.Length; row--)
        for (int col = 0; col < AnimTileX && made < frames.Length; col++)
        {
            int x0 = col * tw, y0 = (AnimTileY - 1 - row) * th, sw = source.Width;
            frames[made++] = new Texture($"{source.Name}-frame{made}", tw, th, _ =>
            {
                var tile = new byte[tw * th * 4];
                for (int y = 0; y < th; y++)
                    Array.Copy(pixels, ((y0 + y) * sw + x0) * 4, tile, y * tw * 4, tw * 4);
                return tile;
            }) { Repeat = source.Repeat, Smooth = source.Smooth };
        }
        if (made < frames.Length) Array.Resize(ref frames, made);
    }

    protected override void OnUpdate()
    {
        if (frames.Length == 0 || surface == null) return;
        int index = Math.Min(FrameAt(Time.Time - startTime), frames.Length - 1);
        var m = surface.Material;
        m.TextureScale = textureSize;
        offset += scrollSpeed * Time.DeltaTime;
        m.TextureOffset = offset;
        m.SetTexture(LiquidSurface.MainTexture, frames[index]);
    }

    protected override void OnDestroy()
    {
        // the frames' pixels are made lazily and held only here: dropping them frees them
        frames = Array.Empty<Texture>();
    }
}
