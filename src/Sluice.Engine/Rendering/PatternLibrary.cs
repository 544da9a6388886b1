namespace Sluice.Engine.Rendering;

/// <summary>The pattern textures of one runtime, one per name and seed, so every shape with the same
/// pattern shares one texture (and one upload).</summary>
public sealed class PatternLibrary : RuntimeSystem
{
    private readonly Dictionary<(string Name, int Seed), Texture?> textures = new();

    /// <summary>Pixel size of the textures made from now on.</summary>
    public int TextureSize { get; set; } = Patterns.DefaultSize;

    /// <summary>The texture of the pattern; null (logged once) for a name that is no pattern.</summary>
    public Texture? Get(string name, int seed = 0)
    {
        if (textures.TryGetValue((name, seed), out var t)) return t;
        t = Patterns.CreateTexture(name, seed, TextureSize);
        if (t == null) Log.Warning($"Unknown pattern '{name}' (known: {string.Join(", ", Patterns.Names)}); drawing a plain fill.");
        textures[(name, seed)] = t;
        return t;
    }
}
