namespace Sluice.Engine.Audio.Synth;

/// <summary>What a recipe file holds: the clips read without fault, and the mistakes of the rest.</summary>
public sealed class RecipeSet
{
    public List<ClipRecipe> Clips { get; } = new();
    public List<RecipeError> Errors { get; } = new();
}
