/*
 * Checks the generated surface patterns as raw pixels, four bytes each with alpha last. Three
 * theories run over every name in Patterns.Names, so a newly listed pattern is held to the same
 * rules: opaque, repeatable, seamless, warm and neither flat nor harsh. The thresholds are
 * statistical, leaving a pattern free to change its look within them.
 */
using Sluice.Engine.Rendering;

namespace Sluice.Raylib.Tests.Rendering;

public sealed class PatternTests
{
    public static TheoryData<string> Names => new(Patterns.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Patterns_are_opaque_repeatable_and_vary_with_the_seed(string name)
    {
        // Unequal sides expose a generator that mixes up width and height.
        var a = Patterns.Generate(name, 64, 48, seed: 1).ShouldNotBeNull();
        a.Length.ShouldBe(64 * 48 * 4);
        for (int i = 3; i < a.Length; i += 4) a[i].ShouldBe((byte)255);
        Patterns.Generate(name, 64, 48, seed: 1).ShouldBe(a);
        Patterns.Generate(name, 64, 48, seed: 2).ShouldNotBe(a);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Patterns_tile_without_a_seam(string name)
    {
        const int size = 128;
        var px = Patterns.Generate(name, size, size)!;
        // the step from the last column back to the first is no bigger than steps inside the tile
        double wrapX = ColumnStep(px, size, size - 1, 0), wrapY = RowStep(px, size, size - 1, 0);
        // Averages the 127 steps between neighbouring columns, the measure of how rough the
        // pattern is anyway.
        double inside = Enumerable.Range(0, size - 1).Average(x => ColumnStep(px, size, x, x + 1));
        double insideY = Enumerable.Range(0, size - 1).Average(y => RowStep(px, size, y, y + 1));
        // The added 4 levels keep very smooth patterns from failing on tiny differences: an
        // average inner step of 5 allows a wrap step below 19.
        wrapX.ShouldBeLessThan(inside * 3 + 4, "left and right edges");
        wrapY.ShouldBeLessThan(insideY * 3 + 4, "top and bottom edges");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Patterns_keep_to_a_warm_palette_with_visible_detail(string name)
    {
        var px = Patterns.Generate(name, 96, 96)!;
        double r = 0, b = 0, lumSum = 0, lumSq = 0;
        int n = px.Length / 4;
        for (int i = 0; i < px.Length; i += 4)
        {
            r += px[i]; b += px[i + 2];
            double l = 0.3 * px[i] + 0.59 * px[i + 1] + 0.11 * px[i + 2];
            lumSum += l; lumSq += l * l;
        }
        (r / n).ShouldBeGreaterThan(b / n, "reds outweigh blues");
        // Standard deviation as the root of the mean square less the squared mean; half the pixels
        // at 100 and half at 120 would give 10.
        double sd = Math.Sqrt(lumSq / n - Math.Pow(lumSum / n, 2));
        sd.ShouldBeGreaterThan(6, "not a flat colour");
        sd.ShouldBeLessThan(70, "soft, not harsh noise");
    }

    [Fact]
    public void Unknown_patterns_and_empty_sizes_give_nothing()
    {
        Patterns.Generate("lava-rock", 16, 16).ShouldBeNull();
        Patterns.Generate("stone", 0, 16).ShouldBeNull();
        Patterns.CreateTexture("nope").ShouldBeNull();
    }

    private static double ColumnStep(byte[] px, int size, int x0, int x1)
    {
        double sum = 0;
        // Mean difference per colour channel, leaving out alpha. Bytes widen to int before the
        // subtraction, so a negative step survives until Abs.
        for (int y = 0; y < size; y++)
            for (int c = 0; c < 3; c++) sum += Math.Abs(px[(y * size + x0) * 4 + c] - px[(y * size + x1) * 4 + c]);
        return sum / (size * 3);
    }

    private static double RowStep(byte[] px, int size, int y0, int y1)
    {
        double sum = 0;
        for (int x = 0; x < size; x++)
            for (int c = 0; c < 3; c++) sum += Math.Abs(px[(y0 * size + x) * 4 + c] - px[(y1 * size + x) * 4 + c]);
        return sum / (size * 3);
    }
}
