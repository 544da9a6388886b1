namespace Sluice.Engine.Audio.Synth;

/// <summary>A mistake in a recipe file: where it is, which clip it spoiled (null for the file as a whole), and what is wrong.</summary>
public readonly record struct RecipeError(string File, int Line, int Column, string? Clip, string Message)
{
    public override string ToString() =>
        $"{File}:{Line}:{Column}: {(Clip != null ? $"clip '{Clip}': " : "")}{Message}";
}
