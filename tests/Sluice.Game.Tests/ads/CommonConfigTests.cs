/*
 * Checks how the values of the common document reach AdManager, and what is left in place when a
 * value is missing or malformed. Each test edits a complete CommonDoc, has the rig serve it,
 * starts the game and waits for both configuration loads to end. Two results are kept apart: the
 * load being over, which UntilLoaded waits for, and IsXmlDataLoaded, which is true only for a
 * document read to its end. Most checks also ask that the menu is reached, since a bad document
 * must not hold up the start.
 */
namespace Sluice.Game.Tests.ads;

/// <summary>The common document as the loader reads it, downloaded from a loopback server at start-up.</summary>
public class CommonConfigTests : IDisposable
{
    /// <summary>
    /// A returning player in their second session, so the menu's own ad decision does not change
    /// the values before they are checked.
    /// </summary>
    private readonly ConfigRig rig = new ConfigRig().Returning();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The document has to be on the server before the game starts, because the download belongs to
    /// start-up; the manager is read only after the loads have ended.
    /// </summary>
    private AdManager Load(CommonDoc doc)
    {
        rig.Common(doc);
        rig.Start();
        rig.UntilLoaded();
        return rig.Ads;
    }

    [Fact]
    public void A_complete_document_sets_every_value_and_start_up_goes_on()
    {
        var ads = Load(new CommonDoc().Set("AdIn", "pages", "1_2_3_4_5_6_7_8_9_10").Set("AdIn", "MenuAdInPages", "0_1"));
        rig.Loader.IsXmlDataLoaded.ShouldBeTrue();
        ads.RatingPopInLevels.ShouldBe(new[] { 3, 8 });
        ads.SharingPopInLevels.ShouldBe(new[] { 5 });
        ads.Watchvideoupgradelevelcomplete.ShouldBe(new[] { 4, 9 });
        (ads.RateCoins, ads.ShareCoins, ads.IsAppReviewOn).ShouldBe((300, 150, 1));
        // The document gives the two rotations in opposite order, 2_3 and 3_2, so lists that were
        // swapped would show.
        ads.RotationAdsList.ShouldBe(new[] { 2, 3 });
        ads.RotationVideoAdsList.ShouldBe(new[] { 3, 2 });
        (ads.RateDesc, ads.ShareDesc, ads.ShareUrl).ShouldBe(("Rate & win", "Share", "https://sluice.example/shared"));
        (ads.LcAdDelay, ads.LfAdDelay, ads.PreLfAdDelay, ads.AdCallDelay).ShouldBe((0.5f, 1.5f, 2f, 0.75f));
        // one value for both the level selection and the upgrade page
        ads.LsAdDelay.ShouldBe(2.5f);
        (ads.AdDelay, ads.AdStartdelay, ads.LastAdShownTime).ShouldBe((60, 45, -60f));
        // a longer list fills the table and the rest is ignored; a shorter one leaves the later slots as they were
        ads.AdInPages.ShouldBe(new[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        // The default table is 1, 0, 0, 0, 0, so the first two slots both show the document's
        // values.
        ads.MenuAdInPages.ShouldBe(new[] { 0, 1, 0, 0, 0 });
        (ads.AdsStartFromSession, ads.IsMoreGamesOn, ads.IsMenuAdOnlyOnce, ads.InGameAdFromSession).ShouldBe((2, 1, 0, 3));
        rig.MenuReached().ShouldBeTrue();
    }

    [Fact]
    public void Optional_values_left_out_keep_their_defaults()
    {
        // The complete document holds values other than these defaults, such as 0.75 against 0.5
        // for AdCallDelay, so a default in the result shows that nothing was read for it.
        var doc = new CommonDoc().Without("AppReview").Without("Notification").Set("Addelay", "AdCallDelay", null);
        foreach (var optional in new[] { "MenuAdInPages", "moregames", "IsMenuAdOnlyOnce", "InGameAdstartFrom" }) doc.Set("AdIn", optional, null);
        var ads = Load(doc);
        rig.Loader.IsXmlDataLoaded.ShouldBeTrue();
        (ads.IsAppReviewOn, ads.AdCallDelay, ads.IsMoreGamesOn, ads.IsMenuAdOnlyOnce, ads.InGameAdFromSession).ShouldBe((0, 0.5f, 0, 1, 2));
        ads.MenuAdInPages.ShouldBe(new[] { 1, 0, 0, 0, 0 });
    }

    [Theory]
    [InlineData("1_2_3", new[] { 1, 2, 3 })]
    [InlineData("5", new[] { 5 })]
    [InlineData("2_2_5_-1", new[] { 2, 2, 5, -1 })]
    [InlineData(" 4_ 2", new[] { 4, 2 })]
    public void A_rotation_list_is_integers_between_underscores(string text, int[] list)
    {
        Load(new CommonDoc().Set("AdType", "RotationType", text)).RotationAdsList.ShouldBe(list);
    }

    /// <summary>
    /// The text rows break the list in different ways: nothing at all, an empty piece in the middle
    /// or at the end, a letter, a fraction, and a number beyond the largest int, 2147483647.
    /// </summary>
    public static TheoryData<string, string?, string?> Breaks => new()
    {
        // element, attribute (null: the whole element), replacement value (null: left out)
        { "AdType", "RotationType", "" },
        { "AdType", "RotationType", "1__2" },
        { "AdType", "RotationType", "1_2_" },
        { "AdType", "RotationType", "2_x" },
        { "AdType", "RotationType", "1.5" },
        { "AdType", "RotationType", "99999999999" },
        { "AdType", "RotationType", null },
        { "AdType", null, null },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_bad_or_missing_value_stops_the_reading_there_and_start_up_still_goes_on(string element, string? attribute, string? value)
    {
        var doc = new CommonDoc();
        if (attribute == null) doc.Without(element);
        else doc.Set(element, attribute, value);
        var ads = Load(doc);
        rig.Loader.IsXmlDataLoaded.ShouldBeFalse();
        // what came before stays, the rest keeps its defaults
        (ads.RateCoins, ads.IsAppReviewOn).ShouldBe((300, 1));
        // 1, 2, 3 is the default list. For 2_x the valid 2 must not get through alone, so the
        // pieces have to be parsed before the list is replaced.
        ads.RotationAdsList.ShouldBe(new List<int> { 1, 2, 3 }, "a list that does not parse is not half written");
        (ads.RateDesc, ads.AdDelay, ads.LsAdDelay).ShouldBe((null, 90, 0f));
        // The default table, untouched because AdIn is read after the point where the reading
        // stopped.
        ads.AdInPages.ShouldBe(new[] { 1, 0, 0, 4, 0, 6, 0, 0 });
        rig.MenuReached().ShouldBeTrue();
    }

    /// <summary>
    /// NaN is refused although a float can hold it, and 1.5 is refused where a whole number is
    /// expected. An optional value such as moregames may be absent, but a malformed one stops the
    /// reading.
    /// </summary>
    [Theory]
    [InlineData("Addelay", "upldelay", "soon")]
    [InlineData("Addelay", "upldelay", "NaN")]
    [InlineData("Addelay", "Addelay", "1.5")]
    [InlineData("AdIn", "moregames", "yes")]
    [InlineData("AdIn", "startFrom", null)]
    public void A_number_that_does_not_parse_counts_like_a_missing_one(string element, string attribute, string? value)
    {
        var ads = Load(new CommonDoc().Set(element, attribute, value));
        rig.Loader.IsXmlDataLoaded.ShouldBeFalse();
        // AdType comes before the broken element, so its list was already taken over from the
        // document.
        ads.RotationAdsList.ShouldBe(new[] { 2, 3 });
        rig.MenuReached().ShouldBeTrue();
    }

    [Fact]
    public void The_rotations_start_over_at_their_first_position_with_the_new_lists()
    {
        rig.Common(new CommonDoc().Set("AdType", "RotationType", "2_5_3"));
        rig.Start();
        // Set between the start and the end of the load, so the zeros below can only come from the
        // loader. Position 2 is the last one in the new list of three.
        rig.Ads.AdIndexAtRAdsList = 2;
        rig.Ads.AdIndexAtVideoRAdsList = 1;
        rig.UntilLoaded();
        (rig.Ads.AdIndexAtRAdsList, rig.Ads.AdIndexAtVideoRAdsList, rig.Ads.GameAdIndex).ShouldBe((0, 0, 0));
    }

    [Fact]
    public void A_document_whose_root_is_not_GameData_leaves_the_defaults()
    {
        // Replaces the opening and the closing tag alike, so the document stays well-formed and
        // only its root name is wrong.
        rig.Write("ads2018/allcomman.xml", new CommonDoc().ToString().Replace("GameData", "Config"));
        rig.Start();
        rig.UntilLoaded();
        (rig.Loader.IsXmlDataLoaded, rig.Ads.RateCoins).ShouldBe((false, 0));
        rig.MenuReached().ShouldBeTrue();
    }
}
