using System.Globalization;
using Sluice.Game;

namespace Sluice;

/// <summary>
/// The ad options of the play command: they override the simulated ads SDK of the settings file, so a player can
/// watch the game cope with ads that never load (<c>--ad-fill 0</c>) or load slowly.
/// </summary>
public sealed class AdOptions
{
    public const string Usage =
        "ads:           --ad-fill RATE         share of ad loads that get an ad, 0 to 1 (0: no ad ever loads)\n" +
        "               --ad-latency SECONDS   how long every ad load takes\n" +
        "               --ad-seed N            seed of the simulated fills and pictures\n" +
        "               --no-app-open          no app-open ad at start\n" +
        "               F8 in the game opens the ad inspector";

    public float? FillRate, Latency;
    public int? Seed;
    public bool NoAppOpen;

    /// <summary>Takes the ad options out of <paramref name="args"/>; false with a message for a bad value.</summary>
    public static bool TryTake(List<string> args, out AdOptions options, out string? error)
    {
        options = new AdOptions();
        error = null;
        var fill = Program.TakeOption(args, "--ad-fill");
        var latency = Program.TakeOption(args, "--ad-latency");
        var seed = Program.TakeOption(args, "--ad-seed");
        options.NoAppOpen = args.Remove("--no-app-open");
        if (fill != null)
        {
            if (!TryNumber(fill, out var rate) || rate < 0f || rate > 1f)
            {
                error = $"--ad-fill expects a share from 0 to 1, got '{fill}'";
                return false;
            }
            options.FillRate = rate;
        }
        if (latency != null)
        {
            if (!TryNumber(latency, out var seconds) || seconds < 0f || seconds > 600f)
            {
                error = $"--ad-latency expects seconds from 0 to 600, got '{latency}'";
                return false;
            }
            options.Latency = seconds;
        }
        if (seed != null)
        {
            if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                error = $"--ad-seed expects a whole number, got '{seed}'";
                return false;
            }
            options.Seed = n;
        }
        return true;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Puts the options into <paramref name="settings"/>.</summary>
    public void Apply(GameSettings settings)
    {
        var simulated = settings.Ads.Simulated;
        if (FillRate is { } fill) simulated.FillRate = fill;
        if (Latency is { } latency) simulated.LoadSeconds = latency;
        if (Seed is { } seed) simulated.Seed = seed;
        if (NoAppOpen) settings.Ads.AppOpen = false;
    }
}
