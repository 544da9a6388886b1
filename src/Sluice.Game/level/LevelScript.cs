using Sluice.Engine;
using Sluice.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Sluice.Game;

/// <summary>
/// One input of a level's solution or losing sequence, timed from the moment the hero appears:
/// <c>{ at: 1.5, swipe: Pins/Gate, dir: up }</c> drags from the object along a direction,
/// <c>{ at: 3, tap: Lever }</c> presses and releases on it. Paths start at the level's root object.
/// </summary>
public sealed class LevelStep
{
    public float at;
    public string? swipe;
    public string? dir;

    /// <summary>How far the finger travels, in world units.</summary>
    public float distance = 2.5f;

    public string? tap;

    public string Target => swipe ?? tap ?? "";

    public override string ToString() =>
        swipe != null ? FormattableString.Invariant($"at {at:G6} s swipe {swipe} {dir}") : FormattableString.Invariant($"at {at:G6} s tap {tap}");
}

/// <summary>What a level file says about playing it: its solution, and the sequence that loses it.</summary>
public sealed class LevelScript
{
    public const string SolutionSection = "solution";
    public const string LosingSection = "losing";

    /// <summary>The section that marks a teaching level, with why its file is no puzzle: <c>teaching: the first pin</c>.</summary>
    public const string TeachingSection = "teaching";

    /// <summary>Seconds the game is given after the last input to end the level.</summary>
    public const float Settle = 15f;

    /// <summary>Game seconds, from the hero's appearance, that playing a level's sequence may take: no level is
    /// built to need more than a fraction of this (the longest shipped solution ends 25 s in, settling
    /// included). A later input is an error, and a checker stops there whatever a file asks for.</summary>
    public const float TimeLimit = 120f;

    /// <summary>Why a checker must not wait for <paramref name="step"/>: it comes after <see cref="TimeLimit"/>
    /// (or at no time at all); null when it may be played.</summary>
    public static string? PastTimeLimit(LevelStep step) =>
        step.at <= TimeLimit ? null : FormattableString.Invariant($"the input {step} comes after the {TimeLimit:0} s any level may take");

    /// <summary>Game seconds to play <paramref name="steps"/> for: until <see cref="Settle"/> after the last
    /// input, but never past <see cref="TimeLimit"/>.</summary>
    public static double PlayLength(IReadOnlyList<LevelStep> steps, double settle = Settle) =>
        Math.Min((steps.Count > 0 ? steps[^1].at : 0) + settle, TimeLimit);

    public string File = "";
    public string Root = "";
    public List<LevelStep>? Solution;
    public List<LevelStep>? Losing;

    /// <summary>Why the level teaches rather than tests (one move wins it, every order wins), when its file says it does.</summary>
    public string? Teaching;

    public readonly List<ContentError> Errors = new();

    public static readonly string[] Directions = { "up", "down", "left", "right" };

    /// <summary>Reads the sections of a level file; problems land in <see cref="Errors"/>.</summary>
    public static LevelScript Read(ContentFile file)
    {
        var script = new LevelScript { File = file.Path, Root = file.Objects.FirstOrDefault()?.Name ?? "" };
        script.Solution = ReadSteps(file, SolutionSection, script.Errors);
        script.Losing = ReadSteps(file, LosingSection, script.Errors);
        if (file.Section(TeachingSection) is { } teaching)
        {
            if (teaching is YamlScalarNode { Value: { Length: > 0 } why } && !string.IsNullOrWhiteSpace(why)) script.Teaching = why.Trim();
            else script.Errors.Add(new ContentError(file.Path, YamlTextLine(teaching), YamlTextColumn(teaching), null, TeachingSection,
                "teaching: says in words what the level teaches (a teaching level may be won by one move)"));
        }
        return script;
    }

    private static List<LevelStep>? ReadSteps(ContentFile file, string section, List<ContentError> errors)
    {
        var node = file.Section(section);
        if (node == null) return null;
        var steps = ContentValues.Read<List<LevelStep>>(node, file.Path, errors, section) ?? new List<LevelStep>();
        if (node is YamlSequenceNode seq)
        {
            for (int i = 0; i < steps.Count && i < seq.Children.Count; i++)
            {
                var step = steps[i];
                var at = seq.Children[i];
                string? problem =
                    (step.swipe == null) == (step.tap == null) ? "a step needs exactly one of swipe: or tap:" :
                    TargetProblem(step.Target) is { } target ? target :
                    step.swipe != null && !Directions.Contains(step.dir) ? $"swipe needs dir: one of {string.Join(", ", Directions)}" :
                    step.at < 0 ? "at: must not be negative" :
                    step.at > TimeLimit ? FormattableString.Invariant($"at: {step.at:G5} s is past the {TimeLimit:0} s any level may take") :
                    i > 0 && step.at < steps[i - 1].at ? "steps must be in time order" :
                    !(step.distance > 0) ? "distance: must be positive" : null;
                if (problem != null)
                    errors.Add(new ContentError(file.Path, YamlTextLine(at), YamlTextColumn(at), null, section, problem));
            }
        }
        return steps;
    }

    /// <summary>Why a step's target cannot name an object inside its level, or null: a path down from the level
    /// root, without "..", "." or a leading "/", which would reach the root itself or what lies outside it.</summary>
    public static string? TargetProblem(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) return "the step names no object";
        if (target.StartsWith('/')) return $"'{target}' starts at the scene; a step's path starts at the level root";
        foreach (var part in target.Split('/'))
            if (part is "" or "." or "..") return $"'{target}' is not a path down from the level root";
        return null;
    }

    private static int YamlTextLine(YamlNode n) => (int)n.Start.Line;
    private static int YamlTextColumn(YamlNode n) => (int)n.Start.Column;
}
