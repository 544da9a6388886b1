/*
 * Covers the folder store that accepts bare file names and turns away anything that could lead
 * elsewhere. The name check is tested by itself first. Then writing, looking up and deleting are
 * run against a real folder with a file placed just outside it.
 */
using Sluice.Engine.Tests.Prefs;

namespace Sluice.Engine.Tests.Net;

public class PersistentFilesTests
{
    /// <summary>
    /// Backslashes and drive prefixes are refused on every platform, even where the file system
    /// would allow them in a name.
    /// </summary>
    [Theory]
    [InlineData("promo1.MP4", true)]
    [InlineData("ferry time.MP4", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../prefs.db", false)]
    [InlineData("sub/promo.MP4", false)]
    [InlineData("sub\\promo.MP4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:promo.MP4", false)]
    [InlineData("C:\\promo.MP4", false)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("nul\0byte", false)]
    public void Only_plain_names_inside_the_folder_are_accepted(string name, bool plain) =>
        PersistentFiles.IsPlainName(name).ShouldBe(plain);

    [Fact]
    public void Files_are_written_checked_and_deleted_by_plain_name_only()
    {
        using var temp = new TempFolder();
        // The store gets a subfolder, so "../outside.txt" points at a file that really exists. A
        // false below therefore comes from refusing the name, not from a missing file.
        var data = Path.Combine(temp.Path, "data");
        var files = new PersistentFiles(data);
        File.WriteAllText(temp["outside.txt"], "keep");

        files.WriteBytes("clip.MP4", new byte[] { 1, 2, 3 }).ShouldBeTrue();
        files.Exists("clip.MP4").ShouldBeTrue();
        File.ReadAllBytes(Path.Combine(data, "clip.MP4")).ShouldBe(new byte[] { 1, 2, 3 });
        Directory.GetFiles(data).Length.ShouldBe(1, "no temporary file is left beside it");

        files.Exists("../outside.txt").ShouldBeFalse();
        files.Delete("../outside.txt").ShouldBeFalse();
        files.WriteBytes("../outside.txt", new byte[] { 9 }).ShouldBeFalse();
        File.ReadAllText(temp["outside.txt"]).ShouldBe("keep");

        files.Delete("clip.MP4").ShouldBeTrue();
        files.Exists("clip.MP4").ShouldBeFalse();
        // Deleting a missing file returns false and does not throw.
        files.Delete("clip.MP4").ShouldBeFalse();
    }
}
