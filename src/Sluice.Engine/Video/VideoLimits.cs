namespace Sluice.Engine.Video;

/// <summary>
/// What the video facility accepts and how much it holds. A file or picture beyond the source limits is refused
/// with a logged line; a picture bigger than the frame limits is decoded scaled down to fit them, aspect kept,
/// so a frame never takes more than <see cref="MaxFramePixels"/> × 4 bytes and a stream never more than
/// <see cref="FramesAhead"/> + 1 frames.
/// </summary>
public sealed record VideoLimits
{
    /// <summary>Files longer than this are refused before anything reads them.</summary>
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>A source picture wider or taller than this is refused (no sound video is that big).</summary>
    public int MaxSourceSide { get; init; } = 8192;

    /// <summary>Decoded frames are scaled down to at most this many pixels (a 1080 × 1920 portrait picture fits).</summary>
    public int MaxFramePixels { get; init; } = 1920 * 1080;

    /// <summary>Decoded frames are scaled down to at most this many pixels on either side.</summary>
    public int MaxFrameSide { get; init; } = 2048;

    /// <summary>Videos faster than this are played at this rate, dropping frames in between.</summary>
    public double MaxFrameRate { get; init; } = 60;

    /// <summary>Frames decoded ahead of the one on screen.</summary>
    public int FramesAhead { get; init; } = 3;

    /// <summary>How long reading a file's dimensions and frame rate may take before the file counts as unreadable.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
