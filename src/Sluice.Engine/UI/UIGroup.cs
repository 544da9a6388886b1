using Sluice.Engine.Rendering;

namespace Sluice.Engine.UI;

/// <summary>
/// Fades, tints and switches off a whole subtree of UI: its colour multiplies everything drawn below it,
/// <see cref="Interactable"/> false disables the buttons below it, and <see cref="BlocksRaycasts"/> false
/// (or an alpha of 0) lets presses fall through to whatever is underneath. Nested groups multiply.
/// </summary>
public sealed class UIGroup : Component, IColorTarget
{
    private Color color = Color.White;

    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Multiplies every colour drawn in the subtree; fades drive its alpha.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The opacity of the subtree, 0–1.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = float.IsNaN(value) ? 0f : Maths.Clamp01(value) };
    }

    /// <summary>Folds in the live groups on <paramref name="from"/> and every ancestor of it.</summary>
    internal static void Inherit(Transform? from, ref Color tint, ref bool blocks, ref bool interactable)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIGroup g || !g.IsActiveAndEnabled) continue;
                tint *= g.color;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
            }
        }
    }
}
