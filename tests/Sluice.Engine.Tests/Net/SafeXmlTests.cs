/*
 * Tests the XML reader that parses a text into a document or returns null with an error. The
 * accepted documents are then searched through Root, Child and Attribute, which give null when
 * nothing matches. The refused ones carry a document type, are malformed or empty, or exceed a
 * character cap.
 */
using Sluice.Engine.Net;
using Sluice.Tests.Shared;

namespace Sluice.Engine.Tests.Net;

public class SafeXmlTests
{
    [Fact]
    public void A_plain_document_is_read_and_looked_up_by_exact_names()
    {
        // predefined and character references are part of XML itself, not of a document type
        var text = "<GameData><Desc RateDesc=\"Tom &amp; Ann &#x263A;\" ratedesc=\"lower\" />" +
                   string.Concat(Enumerable.Repeat("<Pad v=\"&lt;&gt;&amp;&quot;\" />", 2000)) + "</GameData>";
        // The 2,000 padding elements hold 8,000 references, so a limit meant for declared entities
        // must not count these built-in ones.
        var doc = SafeXml.Parse(text, out var error).ShouldNotBeNull(error);
        var root = doc.Root("GameData").ShouldNotBeNull();
        root.Child("Desc").Attribute("RateDesc").ShouldBe("Tom & Ann \u263A");
        root.Child("Desc").Attribute("ratedesc").ShouldBe("lower");
        // Names are case-sensitive, and a miss gives null, not an exception.
        root.Child("desc").ShouldBeNull();
        root.Child("Desc").Attribute("Missing").ShouldBeNull();
        doc.Root("games").ShouldBeNull();
    }

    [Fact]
    public void Only_direct_children_are_found()
    {
        var doc = SafeXml.Parse("<GameData><Wrap><AdIn pages=\"1\" /></Wrap></GameData>", out _).ShouldNotBeNull();
        // Child looks one level down; AdIn sits inside Wrap and is not reached from the root.
        doc.Root("GameData").Child("AdIn").ShouldBeNull();
    }

    /// <summary>
    /// Each row holds a label for failure messages, the text to parse, and a fragment the error
    /// must contain. Even a document type that declares no entities is refused.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "entity bomb", LoopbackServer.EntityBomb, "DTD" },
        { "entities with an external file", LoopbackServer.EntityValues("/etc/hostname"), "DTD" },
        { "a bare document type", "<!DOCTYPE GameData><GameData />", "DTD" },
        { "not XML", "HTTP garbage \u0001\u0002", "" },
        { "an unclosed root", "<GameData><AdIn pages=\"1\" />", "" },
        { "nothing", "", "empty" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_document_that_declares_a_type_or_is_not_well_formed_is_not_read(string what, string text, string reason)
    {
        SafeXml.Parse(text, out var error).ShouldBeNull(what);
        error.ShouldNotBeNull().ShouldContain(reason);
    }

    [Fact]
    public void A_document_over_the_character_cap_is_not_read()
    {
        // With its tags the text has 5,021 characters, which lies between the two caps, so the cap
        // alone decides whether it is read.
        var text = "<GameData>" + new string(' ', 5000) + "</GameData>";
        SafeXml.Parse(text, out _, maxCharacters: 10_000).ShouldNotBeNull();
        SafeXml.Parse(text, out var error, maxCharacters: 4000).ShouldBeNull();
        error.ShouldNotBeNull();
    }
}
