using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>What a wall, floor or shelf of a level is made of.</summary>
public enum BlockLook { Stone, Brick, Wood, Planks, Metal, Sand }

/// <summary>
/// A solid piece of a level (wall, floor, shelf) of one size: the drawing and the collider always agree,
/// so a level file gives the size once.
/// </summary>
public sealed class LevelBlock : Component
{
    public Vector2 Size = Vector2.One;
    public BlockLook Look = BlockLook.Stone;

    /// <summary>False for pieces that are only drawn (background pillars).</summary>
    public bool Solid = true;

    public int SortingOrder;

    protected override void OnCreate() => Apply();

    public void Apply()
    {
        var shape = GetComponent<ShapeRenderer>() ?? AddComponent<ShapeRenderer>();
        shape.Shape = ShapeType.RoundedRect;
        shape.Size = Size;
        shape.CornerRadius = MathF.Min(0.14f, MathF.Min(Size.X, Size.Y) * 0.3f);
        shape.Pattern = Look switch
        {
            BlockLook.Stone => "stone",
            BlockLook.Brick => "brick",
            BlockLook.Wood => "wood",
            BlockLook.Planks => "planks",
            BlockLook.Metal => "metal",
            _ => "sand",
        };
        shape.PatternScale = Look == BlockLook.Brick ? 2.4f : 3f;
        shape.Fill = Color.White;
        shape.Outline = Color.Hex(Look == BlockLook.Metal ? "#2F3640" : "#4A2F1B");
        shape.OutlineWidth = 0.08f;
        shape.SortingOrder = SortingOrder;

        var box = GetComponent<BoxCollider2D>();
        if (Solid)
        {
            box ??= AddComponent<BoxCollider2D>();
            box.Size = Size;
        }
        else if (box != null) box.Enabled = false;
    }
}
