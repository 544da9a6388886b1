/*
 * Checks how ImageDecoder treats picture bytes: which pixels come out of a good PNG, which error a
 * refused input gives, and what size the header alone reports. Inputs are built in memory, PNGs by
 * TestPictures and JPEG headers by hand, so a header can claim a size its data does not have. The
 * shared limits apply throughout, and one test narrows them to reach the byte cap.
 */
using System.Text;
using Sluice.Tests.Shared;

namespace Sluice.Engine.Tests.Assets;

/// <summary>Pictures from outside: what decodes, and everything that must not (too large, not a picture, broken).</summary>
public class ImageDecoderTests
{
    private static readonly ImageLimits Limits = new(4 << 20, 4096, 8L << 20);

    /// <summary>A JPEG's first segments, up to a frame header naming the size: enough for the header reader.</summary>
    private static byte[] JpegHeader(int width, int height) => new byte[]
    {
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
        1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    };

    [Fact]
    public void A_png_decodes_to_its_pixels_rows_from_the_top()
    {
        // Colours depend on x and y, so a misplaced pixel shows: with the rows flipped, the pixel
        // checked below would read 200, 0, 7, 253.
        var bytes = TestPictures.Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        var texture = ImageDecoder.Decode(bytes, "tile", Limits, out var error).ShouldNotBeNull(error);
        (texture.Width, texture.Height, texture.Name).ShouldBe((3, 2, "tile"));
        var px = texture.Pixels.ShouldNotBeNull();
        // Four bytes a pixel make 24, and pixel (2, 1) starts at byte 20.
        px.Length.ShouldBe(3 * 2 * 4);
        // pixel (2, 1): the last of the second row
        px.Skip((1 * 3 + 2) * 4).Take(4).ShouldBe(new byte[] { 200, 200, 7, 253 });
    }

    /// <summary>
    /// The last column is text the error must contain. The 5000x2 row has few pixels, so only the
    /// 4096 side limit can refuse it. The two JPEG rows differ only in size: the large one must
    /// fail on its dimensions, the 16x16 one passes that check and fails for want of picture data.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "20,000 × 20,000 PNG", TestPictures.Png(2, 2, (_, _) => (0, 0, 0, 255), claimWidth: 20_000, claimHeight: 20_000), "20000x20000 pixels" },
        { "wider than the side allowed", TestPictures.Png(2, 2, (_, _) => (0, 0, 0, 255), claimWidth: 5000, claimHeight: 2), "5000x2 pixels" },
        { "20,000 × 20,000 JPEG", JpegHeader(20_000, 20_000), "20000x20000 pixels" },
        { "garbage bytes", Garbage(5000), "neither a PNG nor a JPEG" },
        { "nothing", Array.Empty<byte>(), "no bytes" },
        { "a GIF", Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00\x00\x00\x00;"), "neither a PNG nor a JPEG" },
        { "a PNG signature and nothing else", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, "header cannot be read" },
        { "a PNG cut in its pixel data", TestPictures.Png(64, 64, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255)).Take(70).ToArray(), "not a readable picture" },
        { "a PNG whose header claims more rows than its data has", TestPictures.Png(4, 4, (_, _) => (9, 9, 9, 255), claimHeight: 400), "" },
        { "a JPEG header with no picture after it", JpegHeader(16, 16), "not a readable picture" },
    };

    private static byte[] Garbage(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(b);
        // Neither 0x89 nor 0xFF, the first bytes of a PNG and a JPEG, so the signature check must
        // fail. This needs n to be at least 1.
        b[0] = 0x42;
        return b;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_is_not_a_picture_within_the_limits_gives_no_texture_and_says_why(string what, byte[] bytes, string reason)
    {
        var texture = ImageDecoder.Decode(bytes, "x", Limits, out var error);
        // The row's description serves as the failure message, which tells the rows apart.
        texture.ShouldBeNull(what);
        error.ShouldNotBeNullOrEmpty(what);
        error!.ShouldContain(reason, Case.Insensitive, what);
    }

    [Fact]
    public void The_size_is_read_from_the_header_without_decoding()
    {
        ImageDecoder.TryReadSize(TestPictures.Png(5, 3, (_, _) => (0, 0, 0, 0)), out var w, out var h).ShouldBeTrue();
        (w, h).ShouldBe((5, 3));
        // A JPEG frame stores height before width, high byte first: 360 is 0x01 0x68 and 640 is
        // 0x02 0x80. Unequal sides reveal a swap.
        ImageDecoder.TryReadSize(JpegHeader(640, 360), out w, out h).ShouldBeTrue();
        (w, h).ShouldBe((640, 360));
    }

    [Fact]
    public void A_file_over_the_byte_cap_is_refused_before_anything_is_read()
    {
        var bytes = TestPictures.Png(8, 8, (_, _) => (1, 2, 3, 255));
        // The picture is valid and the cap is one byte short of it, so only its length can cause
        // the refusal.
        ImageDecoder.Decode(bytes, "x", Limits with { MaxBytes = bytes.Length - 1 }, out var error).ShouldBeNull();
        error!.ShouldContain("more than the");
    }
}
