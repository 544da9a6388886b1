using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Slowly slides the texture of one of a liquid panel's materials.</summary>
public sealed class AnimatedUVs : Component
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(0.0001f, 0f);
    public string textureName = LiquidSurface.MainTexture;

    private Vector2 uvOffset;

    public Vector2 Offset => uvOffset;

    protected override void OnLateUpdate()
    {
        uvOffset += uvAnimationRate * 0.1f * Time.DeltaTime;
        var surface = GetComponent<LiquidSurface>();
        if (surface == null || !surface.Enabled) return;
        if ((uint)materialIndex >= (uint)surface.Materials.Count) return;
        var m = surface.Materials[materialIndex];
        // the panel moves the main texture only; other texture names are kept for panels that use them
        if (textureName == LiquidSurface.MainTexture) m.TextureOffset = uvOffset;
        else m.SetVector(textureName + "_ST", uvOffset);
    }
}
