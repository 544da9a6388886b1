/*
 * Moves RGBA pictures between managed memory and PNG files, using the window library's image
 * functions. The constructor ties the array length to the size, and the indexer and SavePng rely
 * on that. LoadPng copies the decoded pixels into a managed array before freeing the native image.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib;

/// <summary>A captured picture: RGBA bytes, rows from the top. Saving and loading PNG files needs no window.</summary>
public sealed class FrameImage
{
    public FrameImage(int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image.");
        Width = width;
        Height = height;
        // Kept without copying, so later writes to the caller's array change this picture.
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row by row: in a picture 10 wide, x 3, y 2 starts at (2 * 10 +
            // 3) * 4 = 92.
            int o = (y * Width + x) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
        }
    }

    public unsafe void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Pinned so the garbage collector cannot move the array while native code reads it; the
        // image only borrows this memory, so it is not unloaded here.
        fixed (byte* data = Rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!RL.ExportImage(image, path)) throw new IOException($"Could not write the image '{path}'.");
        }
    }

    /// <summary>Reads a PNG file; null when it is missing or unreadable.</summary>
    public static unsafe FrameImage? LoadPng(string path)
    {
        if (!File.Exists(path)) return null;
        var image = RL.LoadImage(path);
        if (image.Data == null) return null;
        try
        {
            // Must precede the copy, which counts on four bytes a pixel.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FrameImage(image.Width, image.Height, bytes);
        }
        finally { RL.UnloadImage(image); }
    }
}
