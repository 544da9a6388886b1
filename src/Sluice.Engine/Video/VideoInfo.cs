using System.Globalization;
using System.Text.Json;

namespace Sluice.Engine.Video;

/// <summary>
/// What a video file holds, read before it is decoded: the picture's size as shown (non-square pixels widened),
/// its frame rate, and the size and rate its frames are decoded at once the limits are applied.
/// </summary>
public sealed record VideoInfo
{
    /// <summary>Width of the picture as it is meant to be shown.</summary>
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The file's own frame rate (frames per second).</summary>
    public double SourceFrameRate { get; init; }

    /// <summary>Seconds, or NaN when the file does not say.</summary>
    public double Duration { get; init; } = double.NaN;

    /// <summary>Size of the decoded frames: the picture scaled down to the frame limits, never up.</summary>
    public int FrameWidth { get; init; }
    public int FrameHeight { get; init; }

    /// <summary>The rate frames are decoded and shown at.</summary>
    public double FrameRate { get; init; }

    /// <summary><see cref="FrameRate"/> as the decoder is told it (a fraction when the file gave one).</summary>
    public string FrameRateText { get; init; } = "25";

    public int FrameBytes => FrameWidth * FrameHeight * 4;

    /// <summary>Reads the answer of the probing program (JSON with the first video stream and the format), applying
    /// <paramref name="limits"/>. Null with the reason when the file has no usable picture.</summary>
    public static VideoInfo? Parse(string json, VideoLimits limits, out string? problem)
    {
        problem = null;
        JsonElement stream, format = default;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
        {
            problem = "it holds no video picture";
            return null;
        }
        stream = streams[0];
        root.TryGetProperty("format", out format);

        long width = Integer(stream, "width"), height = Integer(stream, "height");
        if (width <= 0 || height <= 0)
        {
            problem = "it gives no picture size";
            return null;
        }
        // non-square pixels: widen (or narrow) to the shape the picture is shown at
        if (Fraction(stream, "sample_aspect_ratio", ':') is { } sar && sar.Value > 0 && Math.Abs(sar.Value - 1) > 1e-3)
            width = Math.Max(1, (long)Math.Round(width * sar.Value));
        if (width > limits.MaxSourceSide || height > limits.MaxSourceSide)
        {
            problem = $"its picture is {width}x{height}, more than {limits.MaxSourceSide} on a side";
            return null;
        }

        var rate = Fraction(stream, "avg_frame_rate", '/') is { Value: > 0 and < 10_000 } avg ? avg
                 : Fraction(stream, "r_frame_rate", '/') is { Value: > 0 and < 10_000 } r ? r
                 : ((double Value, string Text)?)null;
        double sourceRate = rate?.Value ?? 25;
        double frameRate = Math.Clamp(sourceRate, 1, limits.MaxFrameRate);
        string rateText = rate != null && frameRate == sourceRate ? rate.Value.Text : frameRate.ToString("0.######", CultureInfo.InvariantCulture);

        double duration = Number(stream, "duration");
        if (!(duration > 0) && format.ValueKind == JsonValueKind.Object) duration = Number(format, "duration");

        var (fw, fh) = FrameSize((int)width, (int)height, limits);
        return new VideoInfo
        {
            Width = (int)width,
            Height = (int)height,
            SourceFrameRate = sourceRate,
            Duration = duration > 0 ? duration : double.NaN,
            FrameWidth = fw,
            FrameHeight = fh,
            FrameRate = frameRate,
            FrameRateText = rateText,
        };
    }

    /// <summary>The picture scaled down, aspect kept, until it fits the frame limits; never scaled up.</summary>
    public static (int Width, int Height) FrameSize(int width, int height, VideoLimits limits)
    {
        double scale = 1;
        scale = Math.Min(scale, limits.MaxFrameSide / (double)width);
        scale = Math.Min(scale, limits.MaxFrameSide / (double)height);
        scale = Math.Min(scale, Math.Sqrt(limits.MaxFramePixels / ((double)width * height)));
        if (scale >= 1) return (width, height);
        int w = Math.Max(1, (int)Math.Floor(width * scale));
        int h = Math.Max(1, (int)Math.Floor(height * scale));
        return (w, h);
    }

    private static long Integer(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return 0;
    }

    private static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return double.NaN;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        return double.NaN;
    }

    // "30000/1001" or "4:3"; zero or missing parts give null
    private static (double Value, string Text)? Fraction(JsonElement e, string name, char separator)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        var text = v.GetString() ?? "";
        var parts = text.Split(separator);
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long num)
            || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long den)
            || num <= 0 || den <= 0) return null;
        return (num / (double)den, $"{num}/{den}");
    }
}
