using System.Reflection;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The version of the build and the commit it was made from, as the build wrote them into the assembly
/// ("0.9.0+1a2b3c4d5e"). Shown on the settings page, printed by <c>sluice --version</c>, written first in every
/// log file and in every crash report, so a report can be matched to the code that wrote it.
/// A runtime may carry another one as a service (pictures of the settings page pin it, so they do not change
/// with every commit).
/// </summary>
public sealed record GameVersion(string Version, string Commit)
{
    /// <summary>The version of this build.</summary>
    public static GameVersion OfThisBuild { get; } =
        FromInformational(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version a runtime shows: its own service when it has one, else this build's.</summary>
    public static GameVersion Of(Runtime? runtime) => runtime?.GetService<GameVersion>() ?? OfThisBuild;

    /// <summary>"0.9.0 (commit 1a2b3c4d5e)".</summary>
    public string Display => $"{Version} (commit {Commit})";

    public override string ToString() => Display;

    /// <summary>Reads an informational version: the part before '+' is the version, the part after it the commit;
    /// what is missing is "unknown".</summary>
    public static GameVersion FromInformational(string? informational)
    {
        const string unknown = "unknown";
        if (string.IsNullOrWhiteSpace(informational)) return new(unknown, unknown);
        int plus = informational.IndexOf('+');
        if (plus < 0) return new(informational.Trim(), unknown);
        var version = informational[..plus].Trim();
        var commit = informational[(plus + 1)..].Trim();
        return new(version.Length > 0 ? version : unknown, commit.Length > 0 ? commit : unknown);
    }
}
