namespace Sluice.Engine.Audio.Synth;

/// <summary>A sound effect: layers mixed together, then the clip's effects.</summary>
public sealed class SoundRecipe : ClipRecipe
{
    public SoundRecipe(string name) : base(name) { }

    public List<Layer> Layers { get; } = new();

    /// <summary>Seconds; null = until the last layer (and the echo) has died away. For a loop, the loop length.</summary>
    public float? Length { get; set; }
}
