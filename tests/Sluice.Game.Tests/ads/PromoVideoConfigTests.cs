/*
 * Checks how the numbered video, link and file name attributes of the common document become the
 * ad manager's lists, and how the stored file names and the files in the data folder follow them.
 * Each video's file name is kept in the preferences under a prefix plus the video's number, with
 * one prefix for small videos and another for full-screen ones. Preferences and files are put in
 * place first, then Load serves the document and runs the loader, which does the bookkeeping. The
 * results are read from the preferences, the folder, the log and the lists.
 */
using Sluice.Engine;

namespace Sluice.Game.Tests.ads;

/// <summary>The promo videos of the common document and the bookkeeping of their files in the data folder.</summary>
public class PromoVideoConfigTests : IDisposable
{
    private readonly ConfigRig rig = new ConfigRig().Returning();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The file cases look at video 2; video 1 has the plain name "one" throughout, so it does not
    /// disturb the result.
    /// </summary>
    private const string Key = XMLLoadHandler.MiniGameVideoPrefix + "2";

    /// <summary>
    /// Stored names, files and log capture have to be ready before this call, because the loader
    /// compares and deletes during it.
    /// </summary>
    private void Load(CommonDoc doc)
    {
        rig.Common(doc);
        rig.Start();
        rig.UntilLoaded();
    }

    /// <summary>
    /// The element name decides whether the same two videos are read as small ones or as
    /// full-screen ones.
    /// </summary>
    private static CommonDoc WithVideos(string element, string? secondName)
    {
        var doc = new CommonDoc()
            .Set(element, "video1", "https://cdn.example/one.mp4").Set(element, "videoLink1", "https://sluice.example/store/one").Set(element, "FileName1", "one")
            .Set(element, "video2", "https://cdn.example/two.mp4").Set(element, "videoLink2", "https://sluice.example/store/two");
        if (secondName != null) doc.Set(element, "FileName2", secondName);
        return doc;
    }

    /// <summary>
    /// A taken name is stored with ".MP4" added, and a file is kept when that equals the name
    /// already stored. So "two" keeps two.MP4 if it is on record, but removes the same file if
    /// nothing was stored. A refused name leaves both the record and the files as they were.
    /// </summary>
    public static TheoryData<string, string?, string[], string, string?, string[]> FileCases => new()
    {
        // what, name stored before, files there before, configured name, name stored after, files there after
        { "first start", null, new string[0], "two", "two.MP4", new string[0] },
        { "unchanged name keeps the download", "two.MP4", new[] { "two.MP4" }, "two", "two.MP4", new[] { "two.MP4" } },
        { "a new name deletes the old file", "old.MP4", new[] { "old.MP4", "keep.bin" }, "two", "two.MP4", new[] { "keep.bin" } },
        { "a file never on record is fetched anew", null, new[] { "two.MP4" }, "two", "two.MP4", new string[0] },
        { "a name going up a folder is refused", "two.MP4", new[] { "two.MP4" }, "../prefs", "two.MP4", new[] { "two.MP4" } },
        { "a name with a folder is refused", null, new string[0], "sub/two", null, new string[0] },
        { "a name with a backslash is refused", null, new string[0], "sub\\two", null, new string[0] },
        { "the parent folder itself is refused", null, new string[0], "..", null, new string[0] },
        { "an absolute path is refused", null, new string[0], "/tmp/two", null, new string[0] },
        { "a stored name that leads out is never deleted", "../victim.MP4", new string[0], "two", "two.MP4", new string[0] },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void The_stored_file_of_a_video_follows_its_configured_name_inside_the_data_folder(
        string what, string? storedBefore, string[] filesBefore, string configured, string? storedAfter, string[] filesAfter)
    {
        if (storedBefore != null) rig.Prefs.SetString(Key, storedBefore);
        foreach (var f in filesBefore) File.WriteAllText(rig.DataFile(f), f);
        // a file beside the data folder that a name leading out would reach
        File.WriteAllText(Path.Combine(rig.Root, "victim.MP4"), "victim");
        // With ".MP4" added, "../prefs" would lead to this file, so its survival shows that the
        // refused name was not acted on.
        File.WriteAllText(Path.Combine(rig.Root, "prefs.MP4"), "prefs");
        using var log = Log.Capture();
        Load(WithVideos("MiniGamesAds", configured));

        // A null storedAfter means that the key must be absent, not merely empty.
        rig.Prefs.HasKey(Key).ShouldBe(storedAfter != null, what);
        if (storedAfter != null) rig.Prefs.GetString(Key).ShouldBe(storedAfter, what);
        // The whole folder is compared, so a stray temporary file would fail the row too. Both
        // sides are sorted because GetFiles promises no order.
        Directory.GetFiles(rig.DataFolder).Select(Path.GetFileName).Order().ShouldBe(filesAfter.Order(), what);
        File.Exists(Path.Combine(rig.Root, "victim.MP4")).ShouldBeTrue(what);
        File.Exists(Path.Combine(rig.Root, "prefs.MP4")).ShouldBeTrue(what);
        // the small video's download is started only for a name that was taken
        log.Contains("small promo video 2:").ShouldBe(storedAfter == "two.MP4" && configured == "two", what);
        if (!PersistentFiles.IsPlainName(configured)) log.Contains("is not a plain file name; skipped").ShouldBeTrue(what);
        // A refused name costs that video its file but does not stop the load.
        rig.Loader.IsXmlDataLoaded.ShouldBeTrue(what);
    }

    [Fact]
    public void Full_screen_videos_keep_their_files_under_their_own_keys()
    {
        // The number is the same as in Key and the prefix differs, so mixing up the two kinds
        // would show in the HasKey check below.
        rig.Prefs.SetString(XMLLoadHandler.GameVideoPrefix + "2", "old.MP4");
        File.WriteAllText(rig.DataFile("old.MP4"), "x");
        using var log = Log.Capture();
        Load(WithVideos("GamesAds", "two"));
        rig.Prefs.GetString(XMLLoadHandler.GameVideoPrefix + "2").ShouldBe("two.MP4");
        rig.Prefs.HasKey(Key).ShouldBeFalse();
        File.Exists(rig.DataFile("old.MP4")).ShouldBeFalse();
        // full-screen videos are fetched when they are wanted, not at start
        log.Contains("small promo video").ShouldBeFalse();
        rig.Ads.GameAdsVidoLinkList.Count.ShouldBe(2);
    }

    [Fact]
    public void Videos_are_numbered_without_gaps_and_their_links_go_by_that_number()
    {
        // Number 2 is missing on purpose, so that the attribute number and the place in the list
        // part ways.
        var doc = new CommonDoc()
            .Set("MiniGamesAds", "video1", "https://cdn.example/one.mp4").Set("MiniGamesAds", "video3", "https://cdn.example/three.mp4")
            .Set("MiniGamesAds", "videoLink1", "https://store/one").Set("MiniGamesAds", "videoLink2", "https://store/two")
            .Set("MiniGamesAds", "videoLink3", "https://store/three")
            .Set("MiniGamesAds", "video4", "https://cdn.example/four.mp4")
            .Set("MiniGamesAds", "AdSessionStartCount", "3").Set("MiniGamesAds", "AdStartdelay", "120");
        Load(doc);
        var ads = rig.Ads;
        ads.MiniGameAdsVidoLinkList.ShouldBe(new[] { "https://cdn.example/one.mp4", "https://cdn.example/three.mp4" });
        // The third video moves up to second place and is therefore paired with videoLink2, not
        // videoLink3. Neither video4 nor videoLink3 reaches the lists.
        ads.MiniGameAdsLinkToList.ShouldBe(new[] { "https://store/one", "https://store/two" });
        (ads.MiniAdStartFrmSession, ads.MiniAdStartFrmTime).ShouldBe((3, 120));
        ads.GameAdsVidoLinkList.ShouldBeEmpty();
    }

    [Fact]
    public void Relative_video_addresses_are_taken_from_the_common_document_s_server()
    {
        // The address is resolved against that of the common document, so "../media/one.mp4" ends
        // up as /media/one.mp4 under the server's base.
        Load(new CommonDoc().Set("GamesAds", "video1", "../media/one.mp4"));
        rig.Ads.GameAdsVidoLinkList.ShouldBe(new[] { rig.BaseUrl + "/media/one.mp4" });
    }
}
