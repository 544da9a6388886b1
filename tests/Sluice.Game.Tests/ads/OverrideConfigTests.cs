/*
 * Loads the common document together with a per-game override and a location answer, and checks
 * which rotation lists end up in force. A table row supplies the override text and the location;
 * the test hands them to a ConfigRig, starts the game, waits for loading to end and reads the ad
 * manager. What the rig serves is set before Start, because loading begins there. xUnit builds a
 * new instance for each row, so no row sees another's preferences or documents.
 */
using Sluice.Tests.Shared;

namespace Sluice.Game.Tests.ads;

/// <summary>This game's override document and the location rule, merged into the common document.</summary>
public class OverrideConfigTests : IDisposable
{
    private readonly ConfigRig rig = new ConfigRig().Returning();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The two values differ so that the list in force tells which document won.
    /// </summary>
    private const string Common = "2_3";
    private const string Override = "5_5";

    /// <summary>
    /// A null argument leaves the element or attribute out instead of writing it empty. The 999
    /// coins are bait: if they were merged, RateCoins would no longer be 300.
    /// </summary>
    private static string OverrideDoc(string? ipOn, string? rotation = Override, string? reward = Override) =>
        "<GameData>" + (ipOn != null ? $"<IP On=\"{ipOn}\" />" : "") +
        "<AdType" + (rotation != null ? $" RotationType=\"{rotation}\"" : "") + (reward != null ? $" RotationRewardType=\"{reward}\"" : "") + " />" +
        "<Coins RateCoins=\"999\" ShareCoins=\"999\" /></GameData>";

    /// <summary>
    /// The country is matched as a case-sensitive part of the answer: "IndiaX" still keeps 2_3,
    /// while "INDIA" lets 5_5 through.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // what, override document (null: none), location answer (null: none), rotations in force
        { "rule on, the location names the rule's country", OverrideDoc("1"), "{\"country\":\"India\"}", Common },
        { "rule on, the country named inside a longer text", OverrideDoc("1"), "{\"timezone\":\"Asia/Kolkata\",\"country\":\"IndiaX\"}", Common },
        { "rule off, same location", OverrideDoc("0"), "{\"country\":\"India\"}", Override },
        { "rule on, another country", OverrideDoc("1"), "{\"country\":\"Iceland\"}", Override },
        { "rule on, the name in other letter case", OverrideDoc("1"), "{\"country\":\"INDIA\"}", Override },
        { "rule on, location service unreachable", OverrideDoc("1"), null, Override },
        { "no rule element", OverrideDoc(null), "{\"country\":\"India\"}", Override },
        { "rule switch not a number", OverrideDoc("on"), "{\"country\":\"India\"}", Override },
        { "no override document", null, "{\"country\":\"Iceland\"}", Common },
        { "override with only one of the two lists", OverrideDoc("0", reward: null), null, Common },
        { "override that is an entity bomb", LoopbackServer.EntityBomb, null, Common },
        { "override that is not XML", "<<<", null, Common },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_override_s_rotations_win_unless_the_location_rule_keeps_the_common_ones(string what, string? overrideDoc, string? location, string rotations)
    {
        rig.Common(new CommonDoc().Set("AdType", "RotationType", Common).Set("AdType", "RotationRewardType", Common));
        if (overrideDoc != null) rig.Override(overrideDoc);
        if (location != null) rig.Location(location);
        rig.Start();
        rig.UntilLoaded();
        var expected = rotations.Split('_').Select(int.Parse).ToList();
        rig.Ads.RotationAdsList.ShouldBe(expected, what);
        rig.Ads.RotationVideoAdsList.ShouldBe(expected, what);
        // nothing but the two rotation lists is taken from the override
        rig.Ads.RateCoins.ShouldBe(300, what);
        rig.Loader.IsXmlDataLoaded.ShouldBeTrue(what);
        // IsDone follows the arrival of a document and not its use: it is expected true even for
        // the entity bomb and for "<<<", whose rotations are refused.
        rig.Loader.DataHandlerRef.IsDone.ShouldBe(overrideDoc != null, what);
    }

    [Fact]
    public void The_override_is_asked_for_under_the_application_identifier_at_the_per_game_base()
    {
        rig.Common(new CommonDoc()).Override(OverrideDoc("0"));
        rig.Start();
        rig.UntilLoaded();
        rig.Loader.DataHandlerRef.TestXmlUrl.ShouldBe($"{rig.BaseUrl}/games/{ConfigRig.AppId}.xml");
        rig.Ads.RotationAdsList.ShouldBe(new[] { 5, 5 });
    }
}
