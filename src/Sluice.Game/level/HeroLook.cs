using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>What a hero wears on its head.</summary>
public enum HeroHeadgear
{
    None,
    Cap,
    Beanie,
    Crown,
    Bow,
    Tophat,
    Helmet,
    Chef,
    Viking,
    Wizard,
    Cowboy,
    Headband,
    Bunny,
    Flower,
}

/// <summary>What a hero wears on its face.</summary>
public enum HeroFacewear
{
    None,
    Glasses,
    Shades,
    Mustache,
    Beard,
}

/// <summary>
/// Dresses a hero figure. Every character shares one rig and one set of animations; what tells them apart is
/// this component: the colours of the parts, the size of the figure and of the head, and the headgear.
///
/// Parts are found by the start of their object name: "Skin…", "Shirt…", "Trousers…", "Hair…", "Shoe…" and
/// "Gear…" shapes take that colour, shaded into a soft vertical gradient with a darker outline of the same
/// hue. The children of <see cref="Headgears"/> are the headgear kinds by name; only the chosen one shows.
/// </summary>
public sealed class HeroLook : Component
{
    public Color Skin = Color.Hex("#F2B98A");
    public Color Shirt = Color.Hex("#E8553F");
    public Color Trousers = Color.Hex("#3E6FB0");
    public Color Hair = Color.Hex("#6B3B1F");
    public Color Shoes = Color.Hex("#5A3A2A");
    public Color Gear = Color.Hex("#F5C23A");
    public HeroHeadgear Headgear = HeroHeadgear.None;

    /// <summary>Size of the whole figure (1: about 1.6 m tall).</summary>
    public float Height = 1f;

    /// <summary>Size of the face and hair against the body.</summary>
    public float HeadSize = 1f;

    /// <summary>Breadth of the figure against its height: above 1 stocky, below 1 slender.</summary>
    public float Width = 1f;

    /// <summary>What the hero wears on its face.</summary>
    public HeroFacewear Facewear = HeroFacewear.None;

    /// <summary>The object scaled by <see cref="Height"/>, the one scaled by <see cref="HeadSize"/>, and the
    /// holder of the headgear kinds.</summary>
    public Transform? Figure;
    public Transform? Face;
    public Transform? Headgears;

    /// <summary>The holder of the facewear kinds (children named after <see cref="HeroFacewear"/>); optional.</summary>
    public Transform? Facewears;

    private static readonly Color Ink = Color.Hex("#2A1A12");

    protected override void OnCreate() => Apply();

    /// <summary>Paints and sizes the figure; call again after changing the fields.</summary>
    public void Apply()
    {
        if (Figure != null && !Figure.GameObject.IsDestroyed) Figure.LocalScale = new Vector3(Height * Width, Height, 1f);
        // the head stays round on a stocky or slender body
        float breadth = Width > 0.01f ? Width : 1f;
        if (Face != null && !Face.GameObject.IsDestroyed) Face.LocalScale = new Vector3(HeadSize / breadth, HeadSize, 1f);

        foreach (var shape in GameObject.GetComponentsInChildren<ShapeRenderer>(true))
        {
            var role = RoleOf(shape.Name);
            if (role is { } c) Paint(shape, c);
        }

        ShowOnly(Headgears, Headgear.ToString());
        ShowOnly(Facewears, Facewear.ToString());
    }

    private static void ShowOnly(Transform? holder, string wanted)
    {
        if (holder == null || holder.GameObject.IsDestroyed) return;
        foreach (var kind in holder.Children) kind.GameObject.SetActive(kind.Name == wanted);
    }

    /// <summary>Takes over another hero's look, parts included (a copy of a hero's figure dressed like it).</summary>
    public void CopyFrom(HeroLook other)
    {
        Skin = other.Skin;
        Shirt = other.Shirt;
        Trousers = other.Trousers;
        Hair = other.Hair;
        Shoes = other.Shoes;
        Gear = other.Gear;
        Headgear = other.Headgear;
        Facewear = other.Facewear;
        Height = other.Height;
        HeadSize = other.HeadSize;
        Width = other.Width;
        Figure = other.Figure;
        Face = other.Face;
        Headgears = other.Headgears;
        Facewears = other.Facewears;
    }

    private Color? RoleOf(string name)
    {
        if (name.StartsWith("Skin", StringComparison.Ordinal)) return Skin;
        if (name.StartsWith("Shirt", StringComparison.Ordinal)) return Shirt;
        if (name.StartsWith("Trousers", StringComparison.Ordinal)) return Trousers;
        if (name.StartsWith("Hair", StringComparison.Ordinal)) return Hair;
        if (name.StartsWith("Shoe", StringComparison.Ordinal)) return Shoes;
        if (name.StartsWith("Gear", StringComparison.Ordinal)) return Gear;
        return null;
    }

    /// <summary>Light from above: the top a little lighter, the bottom a little darker, the rim a deep shade of the colour.</summary>
    public static void Paint(ShapeRenderer shape, Color c)
    {
        shape.Fill = c;
        shape.FillTop = Color.Lerp(c, Color.White, 0.22f);
        shape.FillBottom = c.Shade(0.82f);
        if (shape.OutlineWidth > 0f) shape.Outline = Color.Lerp(c.Shade(0.35f), Ink, 0.55f) with { A = 1f };
    }
}
