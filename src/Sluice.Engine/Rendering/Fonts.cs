namespace Sluice.Engine.Rendering;

/// <summary>Font names the engine relies on.</summary>
public static class Fonts
{
    /// <summary>The name of the font drawn when none is given, registered in the <see cref="AssetCatalog"/> by the window backend.</summary>
    public const string Default = "default";
}
