using System.Security;
using System.Text;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// Configuration documents in a scratch folder, served by the game's own configuration server on an ephemeral
/// loopback port, and the game started against them in the headless host with a data folder of its own.
/// </summary>
internal sealed class ConfigRig : IDisposable
{
    public const string AppId = "org.sluicegame.sluice";

    private ConfigServer? server;

    public ConfigRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "sluice-config-tests", Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "served");
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(DataFolder);
    }

    public string Root { get; }

    /// <summary>What the server serves.</summary>
    public string Folder { get; }

    /// <summary>The game's persistent data folder.</summary>
    public string DataFolder { get; }

    public GameSession? Session { get; private set; }
    public MemoryPreferences Prefs { get; } = new();

    public string BaseUrl => (server ??= ConfigServer.Start(Folder)).BaseUrl;

    public ConfigRig Write(string path, string text)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ConfigRig WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public ConfigRig Common(object doc) => Write("ads2018/allcomman.xml", doc.ToString()!);
    public ConfigRig Override(string xml) => Write($"games/{AppId}.xml", xml);
    public ConfigRig Location(string text) => Write("location.json", text);
    public ConfigRig MenuAds(string xml) => Write("ads2018/Casual.xml", xml);

    /// <summary>A player who has launched once before and took the welcome gift. This start is their second
    /// session, before the menu's own ad decision begins (from session 3 in the documents here), so what the
    /// loader read is what the orchestrator holds when the menu opens.</summary>
    public ConfigRig Returning()
    {
        Prefs.SetString("IsGotWelcomeGift", "true");
        Prefs.SetInt("ShowMenu", 1);
        Prefs.SetInt("SessionCount", 1);
        return this;
    }

    /// <summary>
    /// Starts the game on its menu scene. The configuration base is this rig's server unless
    /// <paramref name="configUrl"/> names another; <paramref name="timeout"/> null keeps the shipped time limit.
    /// </summary>
    public GameSession Start(string? configUrl = null, float? timeout = 30, bool online = true)
    {
        var url = configUrl ?? BaseUrl;
        // the rig keeps the store as the test wrote it: a new player unless Returning was asked for
        Session = GameSession.Start(prefs: Prefs, newPlayer: true, setup: runtime =>
        {
            var settings = GameSettings.Load(new ContentLibrary(GameSession.RepositoryContent));
            settings.ConfigUrl = url;
            if (timeout is { } t) settings.DownloadTimeout = t;
            runtime.SetService(settings);
            runtime.SetService(new PersistentFiles(DataFolder));
            ((RecordingDevice)runtime.GetService<IDevice>()!).IsNetworkReachable = online;
        });
        return Session;
    }

    public AdManager Ads => AdManager.instance.ShouldNotBeNull();
    public XMLLoadHandler Loader => XMLLoadHandler.Instance.ShouldNotBeNull();

    /// <summary>Runs frames until both loads are over, giving the loopback server wall time between frames.</summary>
    public void UntilLoaded(double gameSeconds = 30)
    {
        var host = Session.ShouldNotBeNull().Host;
        host.Until(() =>
        {
            bool done = Loader.IsCommonLoadDone && Loader.IsMenuAdLoadDone;
            if (!done) Thread.Sleep(2);
            return done;
        }, gameSeconds).ShouldBeTrue("the configuration loads did not end");
        host.Frame();
    }

    /// <summary>The main menu is on screen and the first scene was opened.</summary>
    public bool MenuReached() => Ads.IsMenuLoaded && Session!.Runtime.Find("MenuScreens/MainMenu") != null;

    public string DataFile(string name) => Path.Combine(DataFolder, name);

    public void Dispose()
    {
        Session?.Dispose();
        server?.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A common configuration document with every required value, to be changed one value at a time.</summary>
internal sealed class CommonDoc
{
    private readonly List<(string Name, List<(string Key, string Value)> Attributes)> elements = new()
    {
        ("PopUpLvls", new() { ("RateInLvls", "3_8"), ("ShareInLvls", "5"), ("Unlockupgradevideo", "4_9") }),
        ("Coins", new() { ("RateCoins", "300"), ("ShareCoins", "150") }),
        ("AppReview", new() { ("On", "1") }),
        ("AdType", new() { ("RotationType", "2_3"), ("RotationRewardType", "3_2") }),
        ("Desc", new() { ("RateDesc", "Rate & win"), ("ShareDesc", "Share") }),
        ("Addelay", new()
        {
            ("lcaddelay", "0.5"), ("lfaddelay", "1.5"), ("prelfdelay", "2"), ("upldelay", "2.5"), ("AdCallDelay", "0.75"),
            ("Addelay", "60"), ("AdStartdelay", "45"),
        }),
        ("shareLink", new() { ("urlFB", "https://sluice.example/shared") }),
        ("AdIn", new()
        {
            ("pages", "1_2_3_4_5_6_7_8"), ("MenuAdInPages", "1_1_0_1_1"), ("startFrom", "2"), ("moregames", "1"),
            ("IsMenuAdOnlyOnce", "0"), ("InGameAdstartFrom", "3"),
        }),
        ("Notification", new() { ("onesignal", "1_2") }),
    };

    /// <summary>Sets an attribute (adding the element when needed); null removes the attribute.</summary>
    public CommonDoc Set(string element, string attribute, string? value)
    {
        var e = elements.FirstOrDefault(x => x.Name == element);
        if (e.Name == null)
        {
            e = (element, new());
            elements.Add(e);
        }
        e.Attributes.RemoveAll(a => a.Key == attribute);
        if (value != null) e.Attributes.Add((attribute, value));
        return this;
    }

    public CommonDoc Without(string element)
    {
        elements.RemoveAll(x => x.Name == element);
        return this;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<GameData>\n");
        foreach (var (name, attributes) in elements)
            sb.Append($"  <{name} {string.Join(" ", attributes.Select(a => $"{a.Key}=\"{SecurityElement.Escape(a.Value)}\""))} />\n");
        return sb.Append("</GameData>\n").ToString();
    }
}
