namespace Sluice.Engine.Content;

/// <summary>
/// How much any data file the game reads may ask of it: levels, templates, scenes, sound recipes and whatever
/// else is read through the same readers. A file past a bound is refused with an error at the place it went
/// past, found early enough that reading it stays quick and small however the file was written. One set is
/// shared by every reader (<see cref="Default"/>); a tool or test can hand a reader a tighter one.
/// </summary>
/// <remarks>
/// The defaults sit far above what the shipped content needs and far below what would hurt: the test
/// <c>Shipped_content_stays_well_inside_the_reading_limits</c> measures the content against them.
/// </remarks>
public sealed record ContentLimits
{
    public static ContentLimits Default { get; } = new();

    /// <summary>Bytes one file may hold. The biggest shipped file is under 200 KB.</summary>
    public long MaxFileBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Lists and mappings open inside each other at once, in YAML and in music notes' groups. The
    /// readers walk nested values recursively, so this is what keeps their stacks short. The shipped content
    /// nests 25 deep.</summary>
    public int MaxDepth { get; init; } = 128;

    /// <summary>Values a file stands for once every alias is read as a copy of its anchor: a few aliases of
    /// aliases would otherwise stand for billions of objects. The biggest shipped file stands for about 15 000.</summary>
    public int MaxExpandedNodes { get; init; } = 250_000;

    /// <summary>Object entries one build may go through (each object made, template used and file included):
    /// templates of templates multiply what a small file builds. The game scene, every level in it, goes
    /// through about 5 600.</summary>
    public int MaxSceneObjects { get; init; } = 50_000;

    /// <summary>Templates and includes open inside each other while building; the shipped content opens 4.</summary>
    public int MaxTemplateDepth { get; init; } = 32;

    /// <summary>Liquid drops one level may start with, all its bodies and bursts together: the particle solver steps
    /// this many within a frame of 60 a second (bench/README.md, liquid: about 5 ms a step at 10 000).</summary>
    public int MaxLiquidDrops { get; init; } = 10_000;

    /// <summary>Notes, rests and bar lines one line of music may stand for once its repeats are played out: 128
    /// bars of sixteenths are 8 192. The longest shipped line stands for 256.</summary>
    public int MaxMusicEvents { get; init; } = 20_000;
}

/// <summary>A data file went past one of the <see cref="ContentLimits"/>; where, and which bound.</summary>
public sealed class ContentLimitException : Exception
{
    public ContentLimitException(int line, int column, string message) : base(message)
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }
}
