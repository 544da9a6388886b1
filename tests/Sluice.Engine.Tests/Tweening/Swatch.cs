using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tests.Tweening;

/// <summary>A component with a colour, standing in for images, texts and sprites.</summary>
public sealed class Swatch : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}
