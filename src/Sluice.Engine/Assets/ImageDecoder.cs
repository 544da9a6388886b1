using System.Buffers.Binary;
using StbImageSharp;

namespace Sluice.Engine;

/// <summary>How large a picture from outside may be, in bytes and in pixels.</summary>
public readonly record struct ImageLimits(long MaxBytes, int MaxSide, long MaxPixels)
{
    /// <summary>Four mebibytes, 4096 pixels a side, 8 megapixels: far above any ad picture, far below what would
    /// take a noticeable share of memory (32 MiB of RGBA at most).</summary>
    public static readonly ImageLimits Default = new(4 << 20, 4096, 8L << 20);
}

/// <summary>The kinds of picture file accepted from outside.</summary>
public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>
/// Turns the bytes of a downloaded PNG or JPEG into a texture, safely: only those two formats are accepted (by
/// their signatures), the picture's size is read from its header by our own reader and held to the limits before
/// a single pixel is decoded, and a file the decoder cannot read, or one that decodes to another size than its
/// header promised, gives no texture and the reason. Nothing here throws for bad input.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    public static ImageFormat FormatOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature)) return ImageFormat.Png;
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    /// <summary>The picture's size as its header gives it, without decoding it; false for a file that is not a PNG
    /// or JPEG or whose header cannot be read.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        return FormatOf(bytes) switch
        {
            ImageFormat.Png => TryPngSize(bytes, out width, out height),
            ImageFormat.Jpeg => TryJpegSize(bytes, out width, out height),
            _ => false,
        };
    }

    // the first chunk of a PNG is its header: length 13, "IHDR", width and height big-endian
    private static bool TryPngSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length < 24 || BinaryPrimitives.ReadUInt32BigEndian(b[8..]) != 13 || !b[12..16].SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    // walks the segments up to the first start-of-frame, which holds the height and width
    private static bool TryJpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            // markers without a length
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) return false; // the end, or the image data before any frame
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2 || i + 2 + length > b.Length) return false;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (startOfFrame)
            {
                if (length < 7) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }

    private static bool JpegIsWhole(ReadOnlySpan<byte> b)
    {
        int scan = b.IndexOf(new byte[] { 0xFF, 0xDA });
        if (scan < 0) return false;
        var tail = b.TrimEnd((byte)0);
        return tail.Length >= scan + 4 && tail[^2] == 0xFF && tail[^1] == 0xD9;
    }

    /// <summary>Decodes <paramref name="bytes"/> into an RGBA texture named <paramref name="name"/>; null, with the
    /// reason in <paramref name="error"/>, for anything that is not a PNG or JPEG within the limits.</summary>
    public static Texture? Decode(byte[] bytes, string name, ImageLimits limits, out string? error)
    {
        error = Check(bytes, limits, out int width, out int height);
        if (error != null) return null;
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoder reports a broken file by throwing; any throw here means the file is not a picture we take
            error = "not a readable picture: " + e.Message;
            return null;
        }
        if (result == null || result.Data == null) { error = "not a readable picture"; return null; }
        if (result.Width != width || result.Height != height || result.Data.Length != (long)width * height * 4)
        {
            error = $"decoded to {result.Width}x{result.Height}, not the {width}x{height} its header gives";
            return null;
        }
        var pixels = result.Data;
        return new Texture(name, width, height, _ => pixels);
    }

    /// <summary>Why <paramref name="bytes"/> would not be decoded (null when it would), with its size from the header.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes, ImageLimits limits, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length == 0) return "no bytes";
        if (bytes.Length > limits.MaxBytes) return $"{bytes.Length} bytes, more than the {limits.MaxBytes} allowed";
        if (FormatOf(bytes) == ImageFormat.Unknown) return "neither a PNG nor a JPEG file";
        if (!TryReadSize(bytes, out width, out height)) return "the picture's header cannot be read";
        if (width > limits.MaxSide || height > limits.MaxSide || (long)width * height > limits.MaxPixels)
            return $"{width}x{height} pixels, larger than the {limits.MaxSide} a side and {limits.MaxPixels} pixels allowed";
        // the JPEG decoder fills in what is missing rather than fail: a file must hold its image data and its end
        if (FormatOf(bytes) == ImageFormat.Jpeg && !JpegIsWhole(bytes)) return "not a readable picture: the JPEG has no image data or no end";
        return null;
    }
}
