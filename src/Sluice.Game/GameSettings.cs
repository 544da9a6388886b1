using Sluice.Engine;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>The links the framework opens: the store, the maker's social pages, the legal pages.</summary>
public sealed class LinkSettings
{
    public string StoreReview = "";

    /// <summary>The store page of a game, followed by its identifier (the cross-promotion's game links name a game
    /// by identifier only).</summary>
    public string StorePage = "";
    public string MoreGames = "";
    public string Share = "";
    public string Privacy = "";
    public string Terms = "";
    public string Youtube = "";
    public string Twitter = "";
    public string Facebook = "";
    public string Instagram = "";
}

/// <summary>The ad units the adapter loads, as the ads SDK knows them: the publisher's prefix, 16 digits, a slash and
/// 10 digits. An empty or malformed unit loads nothing (the SDK says why).</summary>
public sealed class AdUnitSettings
{
    public string Banner = "";
    public string Interstitial = "";
    public string Rewarded = "";
    public string AppOpen = "";
}

/// <summary>The ads: their units, the app-open ad at start, and how the simulated SDK that serves them behaves.</summary>
public sealed class AdSettings
{
    public AdUnitSettings Units = new();

    /// <summary>An app-open ad is loaded at start and shown once it arrives (once per run).</summary>
    public bool AppOpen = true;

    /// <summary>The targeting keyword the app-open request carries.</summary>
    public string AppOpenKeyword = "";

    /// <summary>The simulated SDK: its latency and fill rate, the length of its ads, its seed.</summary>
    public Sluice.Engine.Ads.SimulatedAdSettings Simulated = new();
}

/// <summary>
/// The addresses and identifiers the framework around the puzzle uses, read from <c>settings.yaml</c> in the
/// content folder and overridden from the command line. They are settings, never literals in the code, so a
/// build can point at another configuration server or store page without a code change. A runtime service:
/// <c>runtime.GetService&lt;GameSettings&gt;()</c>, or <see cref="Current"/>.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.yaml";
    public const string Section = "settings";

    public string ApplicationId = "org.sluicegame.sluice";

    /// <summary>Base of the common configuration; empty means the game's own sample server on loopback.</summary>
    public string ConfigUrl = "";

    /// <summary>Base of the per-game override document, ending with "/"; empty derives it from <see cref="ConfigUrl"/>.</summary>
    public string GameConfigUrl = "";

    /// <summary>The coarse-location endpoint; empty derives it from <see cref="ConfigUrl"/>.</summary>
    public string LocationUrl = "";

    /// <summary>Seconds a configuration download may take before it counts as failed.</summary>
    public float DownloadTimeout = 4f;

    /// <summary>The largest configuration answer accepted, in bytes (and in characters once read as XML);
    /// a larger one counts as a failed download.</summary>
    public int MaxDocumentBytes = 1 << 20;

    /// <summary>The largest picture file of the cross-promotion accepted, in bytes.</summary>
    public int MaxImageBytes = 4 << 20;

    /// <summary>The widest and tallest picture accepted, in pixels; a larger one is not decoded at all.</summary>
    public int MaxImageSide = 4096;

    /// <summary>The largest promo video file accepted, in bytes.</summary>
    public int MaxVideoBytes = 16 << 20;

    /// <summary>Seconds a promo video download may take.</summary>
    public float VideoDownloadTimeout = 60f;

    /// <summary>Behave as a machine without a network connection: nothing is downloaded.</summary>
    public bool Offline;

    public LinkSettings Links = new();

    public AdSettings Ads = new();

    /// <summary>The per-game base address as used: <see cref="GameConfigUrl"/>, or <see cref="ConfigUrl"/> followed by "/games/".</summary>
    public string EffectiveGameConfigUrl =>
        GameConfigUrl.Length > 0 ? GameConfigUrl : ConfigUrl.Length > 0 ? ConfigUrl.TrimEnd('/') + "/games/" : "";

    /// <summary>The location endpoint as used: <see cref="LocationUrl"/>, or <see cref="ConfigUrl"/> followed by "/location.json".</summary>
    public string EffectiveLocationUrl =>
        LocationUrl.Length > 0 ? LocationUrl : ConfigUrl.Length > 0 ? ConfigUrl.TrimEnd('/') + "/location.json" : "";

    /// <summary>The common configuration document: <see cref="ConfigUrl"/> followed by "/ads2018/allcomman.xml".</summary>
    public string CommonConfigUrl => ConfigUrl.TrimEnd('/') + "/ads2018/allcomman.xml";

    /// <summary>A menu-ad document of the configuration, by its file name.</summary>
    public string MenuAdConfigUrl(string file) => ConfigUrl.TrimEnd('/') + "/ads2018/" + file;

    /// <summary>The limits each configuration download is held to.</summary>
    public Sluice.Engine.Net.DownloadLimits DownloadLimits =>
        new(DownloadTimeout > 0 && float.IsFinite(DownloadTimeout) ? DownloadTimeout : 4f, MaxDocumentBytes > 0 ? MaxDocumentBytes : 1 << 20);

    /// <summary>The limits each cross-promotion picture download is held to (the configuration's time limit).</summary>
    public Sluice.Engine.Net.DownloadLimits ImageDownloadLimits => DownloadLimits with { MaxBytes = ImageLimits.MaxBytes };

    /// <summary>What a downloaded picture may be.</summary>
    public Sluice.Engine.ImageLimits ImageLimits
    {
        get
        {
            int side = MaxImageSide > 0 ? MaxImageSide : Sluice.Engine.ImageLimits.Default.MaxSide;
            return new Sluice.Engine.ImageLimits(MaxImageBytes > 0 ? MaxImageBytes : Sluice.Engine.ImageLimits.Default.MaxBytes, side,
                Math.Min((long)side * side, Sluice.Engine.ImageLimits.Default.MaxPixels));
        }
    }

    /// <summary>The limits each promo video download is held to.</summary>
    public Sluice.Engine.Net.DownloadLimits VideoDownloadLimits =>
        new(VideoDownloadTimeout > 0 && float.IsFinite(VideoDownloadTimeout) ? VideoDownloadTimeout : 60f, MaxVideoBytes > 0 ? MaxVideoBytes : 16 << 20);

    /// <summary>The settings of the running game; built-in defaults when none were installed.</summary>
    public static GameSettings Current => Runtime.Current?.GetService<GameSettings>() ?? Defaults;

    private static readonly GameSettings Defaults = new();

    /// <summary>Reads the settings file of a content folder. A missing file gives the built-in defaults; problems
    /// are logged with their place and leave the defaults of what they touch.</summary>
    public static GameSettings Load(ContentLibrary content)
    {
        if (!content.Exists(FileName)) return new GameSettings();
        var file = content.ParseFile(FileName);
        foreach (var e in file.Errors) Log.Error(e.ToString());
        var node = file.Section(Section);
        if (node == null)
        {
            Log.Error($"{FileName}: no '{Section}:' section; using the built-in settings");
            return new GameSettings();
        }
        var errors = new List<ContentError>();
        var settings = ContentValues.Read<GameSettings>(node, FileName, errors) ?? new GameSettings();
        foreach (var e in errors) Log.Error(e.ToString());
        return settings;
    }
}
