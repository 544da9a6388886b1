using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>Scrolls the texture of one material of the object's renderer, up/down or sideways, with game time.</summary>
public sealed class ArrowPanelAnimation : Component
{
    public float AnimationSpeed = 1f;

    /// <summary>Scroll vertically (true) or sideways (false).</summary>
    public bool front;

    /// <summary>Reverses the vertical scroll.</summary>
    public bool backward;

    /// <summary>Reverses the sideways scroll.</summary>
    public bool ToLeft;

    /// <summary>Which material of the renderer scrolls.</summary>
    public int indexValue;

    public float offset;

    /// <summary>Kept for the layouts that set it; nothing reads it.</summary>
    public bool StartAnimation = true;

    protected override void OnFixedUpdate()
    {
        var materials = Materials();
        if (materials.Count == 0 || indexValue < 0 || indexValue >= materials.Count) return;
        var first = materials[0].TextureOffset;
        offset = (float)Time.Time * AnimationSpeed;
        if (front)
        {
            if (backward) offset = -offset;
            materials[indexValue].TextureOffset = new Vector2(first.X, offset);
        }
        else
        {
            if (ToLeft) offset = -offset;
            materials[indexValue].TextureOffset = new Vector2(offset, first.Y);
        }
    }

    private readonly List<Material> found = new();

    private List<Material> Materials()
    {
        found.Clear();
        foreach (var r in GameObject.GetComponents<Renderer>())
            if (r is RenderTextureRenderer { Material: { } m }) found.Add(m);
        return found;
    }
}
