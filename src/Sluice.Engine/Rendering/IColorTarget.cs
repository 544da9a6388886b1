namespace Sluice.Engine.Rendering;

/// <summary>Anything with a colour that fades and tints can drive: UI images and texts, sprites, shapes, groups.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
