using Sluice.Engine;

namespace Sluice.Bench;

/// <summary>
/// What a cross-promotion picture costs on the game thread when it arrives: decoding a shipped menu ad (432 × 768)
/// and icon (256 × 256) into a texture, and refusing a file whose header names 20,000 × 20,000 pixels (read from the
/// header alone, nothing allocated for its pixels).
/// </summary>
public sealed class PromoImageBench : IBenchScene
{
    public string Name => "promo-images";
    public string Description => "decoding a menu ad and an icon, refusing an oversized picture by its header";

    public void Run(BenchReport report, BenchOptions options)
    {
        var media = FindMedia();
        if (media == null) { Console.Error.WriteLine("promo-images: no content/config/media above " + AppContext.BaseDirectory); return; }
        int samples = options.Quick ? 10 : 50;
        var limits = ImageLimits.Default;
        foreach (var (label, file) in new[] { ("menu ad 432x768", "kilnkeeper-ad.png"), ("icon 256x256", "tidepool-icon.png") })
        {
            var bytes = File.ReadAllBytes(Path.Combine(media, file));
            report.Measure(Name, "decode " + label, 3, samples, () =>
            {
                var t = ImageDecoder.Decode(bytes, file, limits, out var error) ?? throw new InvalidOperationException(error);
                _ = t.Pixels;
            });
        }
        // a real header with a claimed size far past the limits, then a little of its data
        var huge = File.ReadAllBytes(Path.Combine(media, "tidepool-icon.png"));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 20_000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 20_000);
        report.Measure(Name, "refuse 20000x20000 by header", 3, samples * 10, () =>
        {
            if (ImageDecoder.Decode(huge, "huge", limits, out _) != null) throw new InvalidOperationException("an oversized picture was decoded");
        });
    }

    private static string? FindMedia()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "config", "media");
            if (Directory.Exists(p)) return p;
        }
        return null;
    }
}
