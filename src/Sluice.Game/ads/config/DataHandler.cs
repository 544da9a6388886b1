using System.Collections;
using System.Xml;
using Sluice.Engine;
using Sluice.Engine.Net;
using Sluice.Game;

namespace DataLoader;

/// <summary>
/// Fetches the common configuration for the loader, and with it the player's coarse location and this game's
/// own override document; the override's rotation lists replace the common ones unless the location rule keeps
/// them. The three requests go out together and their answers are taken in a fixed order — location, override,
/// common document — each within the download time limit, so a slow or dead server costs one time limit, not
/// three, and never holds up a frame.
/// </summary>
public sealed class DataHandler
{
    /// <summary>Base of the per-game override document, ending with "/".</summary>
    public string xmlUrl = "";

    /// <summary>Root "GameData" of the per-game override document.</summary>
    public XmlElement? MyNode;

    /// <summary>Root "GameData" of the common document while the override is merged in.</summary>
    public XmlElement? MainNodeNew;

    /// <summary>The merged common document.</summary>
    public XmlDocument? FinalXmlDoc;

    /// <summary>The per-game override document was downloaded.</summary>
    public bool IsDone;

    /// <summary>The location answer names "India".</summary>
    public bool IPIN;

    /// <summary>The override document's "IP" switch; 1 turns the location rule on.</summary>
    public int IPCheck;

    public bool IsShowDebugs;

    // ---- what the handler is given by its owner ----------------------------------------------------------------

    public string ApplicationId = "";
    public string LocationUrl = "";
    public DownloadLimits Limits = DownloadLimits.Default;
    public WebDownloads? Downloads;

    /// <summary>The game's own copy of the common document, read instead of the download when asked to.</summary>
    public string? LocalCommonXml;

    /// <summary>What the last <see cref="LoadData"/> handed back: the merged document, or null when the common
    /// document could not be downloaded.</summary>
    public XmlDocument? LoadedDocument { get; private set; }

    private Download? location, testXml;

    /// <summary>The address of this game's override document.</summary>
    public string TestXmlUrl => xmlUrl + Uri.EscapeDataString(ApplicationId) + ".xml";

    /// <summary>
    /// A timed sequence: downloads the location, the override and <paramref name="XMLLink"/> (or takes the game's own
    /// copy when <paramref name="LoadLocalXml"/>), merges, and leaves the result in <see cref="LoadedDocument"/>.
    /// </summary>
    public IEnumerator LoadData(string XMLLink, bool LoadLocalXml)
    {
        LoadedDocument = null;
        location = Start(LocationUrl);
        testXml = Start(TestXmlUrl);
        var common = LoadLocalXml ? null : Start(XMLLink);

        yield return GetLocation();
        yield return DownloadTestXml();

        string? text;
        if (common == null)
        {
            text = LocalCommonXml;
            if (text == null)
            {
                Log.Warning("configuration: the game has no copy of its own of the common document");
                yield break;
            }
        }
        else
        {
            yield return Wait.Until(() => common.IsDone);
            if (!common.Succeeded)
            {
                Log.Warning($"configuration: common document not downloaded from {common.Url}: {common.Error}");
                yield break;
            }
            text = common.Text;
        }

        FinalXmlDoc = SafeXml.Parse(text, out var error, Limits.MaxBytes) ?? new XmlDocument { XmlResolver = null };
        if (error != null) Log.Warning($"configuration: common document not readable: {error}");
        if (IsDone) SetValues();
        LoadedDocument = FinalXmlDoc;
    }

    /// <summary>A timed sequence that fills <see cref="IPIN"/> from the location answer; a failed request leaves it.</summary>
    public IEnumerator GetLocation()
    {
        var d = location ?? Start(LocationUrl);
        location = null;
        if (d == null) yield break;
        yield return Wait.Until(() => d.IsDone);
        if (!d.Succeeded)
        {
            Log.Warning($"configuration: location not known ({d.Url}: {d.Error})");
            yield break;
        }
        IPIN = d.Text.Contains("India", StringComparison.Ordinal);
        Debug($"location answer read, rule country named: {IPIN}");
    }

    /// <summary>A timed sequence that fetches the override document into <see cref="MyNode"/> and sets <see cref="IsDone"/>.</summary>
    public IEnumerator DownloadTestXml()
    {
        var d = testXml ?? Start(TestXmlUrl);
        testXml = null;
        IsDone = false;
        if (d == null) yield break;
        yield return Wait.Until(() => d.IsDone);
        if (!d.Succeeded)
        {
            Log.Warning($"configuration: no override document ({d.Url}: {d.Error})");
            yield break;
        }
        IsDone = true;
        var doc = SafeXml.Parse(d.Text, out var error, Limits.MaxBytes);
        if (error != null) Log.Warning($"configuration: override document not readable: {error}");
        MyNode = doc.Root("GameData");
        Debug("override document downloaded");
    }

    /// <summary>Merges the override into <see cref="FinalXmlDoc"/>: its rotation lists replace the common ones,
    /// unless the override switches the location rule on and the player's location names the rule's country.</summary>
    public void SetValues()
    {
        MainNodeNew = FinalXmlDoc.Root("GameData");
        if (MyNode.Child("IP") is { } ip)
        {
            if (ConfigValues.TryInt(ip.Attribute("On"), out int on)) IPCheck = on;
            else Log.Warning("configuration: the override's \"IP\" \"On\" is not an integer; ignored");
        }
        if (IPCheck == 1 && IPIN)
        {
            Debug("location rule: the common rotations stay");
            return;
        }
        var over = MyNode.Child("AdType");
        var common = MainNodeNew.Child("AdType");
        if (over?.Attribute("RotationType") is { } rotation && over.Attribute("RotationRewardType") is { } reward && common != null)
        {
            common.SetAttribute("RotationType", rotation);
            common.SetAttribute("RotationRewardType", reward);
            Debug($"override rotations in force: {rotation} / {reward}");
        }
    }

    private Download? Start(string url)
    {
        if (Downloads == null)
        {
            Log.Warning("configuration: no download facility");
            return null;
        }
        Debug($"downloading {url}");
        return Downloads.Get(url, Limits);
    }

    private void Debug(string message)
    {
        if (IsShowDebugs) Log.Info("DataHandler: " + message);
    }
}
