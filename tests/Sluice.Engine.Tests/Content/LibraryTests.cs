/*
 * Checks what happens to content before any object is built: the content folder is found, its
 * files are parsed and kept, their shape is judged, and component type names are turned into
 * types. The file tests write small trees through TempContent and read them back by paths relative
 * to its root. Problems come back as values, either an out string or errors held by the parsed
 * file, so the tests compare messages instead of catching exceptions. The two TwinPiece classes at
 * the end exist for the lookup of ambiguous names.
 */
using Sluice.Engine.Content;

namespace Sluice.Engine.Tests.Content
{
    public class LibraryTests
    {
        [Fact]
        public void The_content_folder_is_found_by_variable_beside_the_program_or_up_the_tree()
        {
            // From net10.0 the search has to climb past Debug and bin to reach game/content, while
            // Release has a content folder right beside it.
            using var tree = new TempContent(
                ("game/content/project.yaml", "scenes: []\n"),
                ("game/bin/Debug/net10.0/app.txt", ""),
                ("game/bin/Release/content/project.yaml", "scenes: []\n"),
                ("game/bin/Release/content/levels/a.yaml", "objects: []\n"),
                // a library copied only its fonts next to a test program: not a content folder
                ("game/tests/bin/content/fonts/a.ttf", ""),
                ("elsewhere/content2/project.yaml", ""));
            string P(string rel) => Path.Combine(tree.Root, rel);
            using var _ = Log.Capture();

            ContentRoot.Find(P("game/bin/Debug/net10.0"), null).ShouldBe(P("game/content"));
            // The start folder is the same as above, so only the second argument can change the
            // answer: a folder named there wins, whatever it is called.
            ContentRoot.Find(P("game/bin/Debug/net10.0"), P("elsewhere/content2")).ShouldBe(P("elsewhere/content2"));
            // a misspelt variable must not quietly stand for the content found elsewhere
            ContentRoot.Find(P("game/bin/Debug/net10.0"), P("no/such/folder"), out var problem).ShouldBeNull();
            problem.ShouldBe($"SLUICE_CONTENT names '{P("no/such/folder")}', which is not a folder");
            ContentRoot.Find(P("game/bin/Release"), null).ShouldBe(P("game/bin/Release/content"));
            // The nearer game/tests/bin/content holds fonts but no project or levels, so the
            // search passes it over and climbs on to game/content.
            ContentRoot.Find(P("game/tests/bin"), null).ShouldBe(P("game/content"));
            ContentRoot.Find(P("elsewhere"), null).ShouldBeNull();
        }

        [Fact]
        public void Files_are_parsed_once_until_the_library_is_told_they_changed()
        {
            using var content = new TempContent(
                ("levels/a.yaml", "objects:\n  - name: A\n"),
                ("templates/pieces/pin.yaml", "objects: [{ name: Pin }]\n"),
                ("templates/hero.yml", "objects: [{ name: Hero }]\n"));
            // One library is kept for the whole test, because the parsed files it remembers are
            // what is being tested.
            var lib = content.Library;

            var first = lib.ParseFile("levels/a.yaml");
            // Same instance, not just equal content: a path with dots and an absolute path must
            // both come down to the entry made for levels/a.yaml.
            lib.ParseFile("./levels/../levels/a.yaml").ShouldBeSameAs(first);
            lib.ParseFile(Path.Combine(content.Root, "levels", "a.yaml")).ShouldBeSameAs(first);
            // A template's name is its path below templates with forward slashes and no extension,
            // whether .yaml or .yml.
            lib.Templates.ShouldBe(new[] { "hero", "pieces/pin" });

            content.Write("levels/a.yaml", "objects:\n  - name: B\n");
            // The disk already says B; the old parse is served until Invalidate is called.
            lib.ParseFile("levels/a.yaml").Objects[0].Name.ShouldBe("A");
            lib.Invalidate();
            lib.ParseFile("levels/a.yaml").Objects[0].Name.ShouldBe("B");

            // A missing file gives a result instead of throwing, so callers have to look at Exists
            // or IsBroken before using it.
            var missing = lib.ParseFile("levels/none.yaml");
            (missing.Exists, missing.IsBroken).ShouldBe((false, true));
            lib.ParseFile("../outside.yaml").Errors.Single().Message.ShouldBe("'../outside.yaml' is outside the content folder");
        }

        [Theory]
        [InlineData("objects:\n  - name: A\n    tag: b: c\n", 3, "YAML: ")]
        [InlineData("objects:\n  - name: A\n  - name: A\n    name: B\n", 4, "YAML: Duplicate key")]
        [InlineData("objects: { name: A }\n", 1, "'objects' must be a list of objects, got a mapping")]
        [InlineData("- name: A\n", 1, "expected a mapping of sections (objects: ...), got a list of 1")]
        [InlineData("objects:\n  - name: A\n    components:\n      - { Count: 1 }\n", 4, "component has no 'type'")]
        [InlineData("objects:\n  - tag: X\n", 2, "object has no name")]
        [InlineData("objects:\n  - name: A/B\n", 2, "object name 'A/B' holds '/', so no path could reach it")]
        [InlineData("objects:\n  - { include: x.yaml, name: A }\n", 2, "an include entry holds only 'include'; the other keys are ignored")]
        [InlineData("objects:\n  - name: A\n    childs: []\n", 3, "unknown object key 'childs' (did you mean 'children'?)")]
        public void The_shape_of_a_file_is_checked_when_it_is_read(string yaml, int line, string message)
        {
            using var content = new TempContent(("levels/a.yaml", yaml));
            // Only parsing runs here, so the include of x.yaml, which the test never writes, adds
            // no error of its own.
            var file = content.Library.ParseFile("levels/a.yaml");
            var error = file.Errors.ShouldHaveSingleItem();
            error.Line.ShouldBe(line);
            // Only the start is compared, which leaves the rest of the YAML parser's wording free.
            error.Message.ShouldStartWith(message);
        }

        [Fact]
        public void Component_types_are_found_by_simple_name_and_twins_need_their_full_name()
        {
            // PinMark and the twins live in this assembly, so it is registered before they are
            // looked up.
            ContentTypes.Register(typeof(LibraryTests).Assembly);

            ContentTypes.Find("PinMark", out var error).ShouldBe(typeof(PinMark));
            ContentTypes.Find("Camera", out _).ShouldBe(typeof(Sluice.Engine.Rendering.Camera));
            // An ambiguous simple name gives null instead of picking one of the types, and the
            // error spells out both full names.
            ContentTypes.Find("TwinPiece", out error).ShouldBeNull();
            error.ShouldBe("component type 'TwinPiece' is ambiguous (Sluice.Engine.Tests.Content.Twins.One.TwinPiece, Sluice.Engine.Tests.Content.Twins.Two.TwinPiece); write the full name");
            ContentTypes.Find("Sluice.Engine.Tests.Content.Twins.Two.TwinPiece", out _).ShouldBe(typeof(Twins.Two.TwinPiece));
            ContentTypes.Find("PinMrak", out error).ShouldBeNull();
            error.ShouldBe("unknown component type 'PinMrak' (did you mean 'PinMark'?)");
        }
    }
}

namespace Sluice.Engine.Tests.Content.Twins.One
{
    /// <summary>
    /// Must keep the same simple name as its twin, and its namespace too, since the expected
    /// message quotes both full names.
    /// </summary>
    public sealed class TwinPiece : Component;
}

namespace Sluice.Engine.Tests.Content.Twins.Two
{
    public sealed class TwinPiece : Component;
}
