using System.Numerics;

namespace Sluice.Engine.UI;

public enum StackDirection { Vertical, Horizontal }

/// <summary>
/// Places its children one after another, <see cref="Spacing"/> apart: top to bottom when vertical, left
/// to right when horizontal, keeping each child's size. The row or column sits at <see cref="Alignment"/>
/// inside the padded rect, which also aligns children across the stack; with <see cref="StretchChildren"/>
/// they fill the padded rect across the stack instead.
/// </summary>
public sealed class StackLayout : UILayout
{
    public StackDirection Direction = StackDirection.Vertical;
    public float Spacing = 20f;
    public UIAnchor Alignment = UIAnchor.Top;
    public bool StretchChildren;

    protected override void Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        if (children.Count == 0) return;
        var area = Padding.Apply(self.Rect);
        var f = Alignment.ToFraction();
        bool vertical = Direction == StackDirection.Vertical;
        float total = Length(children, vertical);

        if (vertical)
        {
            float y = area.Y + total + (area.Height - total) * f.Y; // top of the column
            foreach (var child in children)
            {
                var size = child.Size;
                if (StretchChildren) size.X = area.Width;
                y -= size.Y;
                float x = area.X + (area.Width - size.X) * f.X;
                child.PlaceInParent(new Rect(x, y, size.X, size.Y), f);
                y -= Spacing;
            }
        }
        else
        {
            float x = area.X + (area.Width - total) * f.X; // left of the row
            foreach (var child in children)
            {
                var size = child.Size;
                if (StretchChildren) size.Y = area.Height;
                float y = area.Y + (area.Height - size.Y) * f.Y;
                child.PlaceInParent(new Rect(x, y, size.X, size.Y), f);
                x += size.X + Spacing;
            }
        }
    }

    protected override Vector2 ContentSize(IReadOnlyList<RectTransform> children)
    {
        bool vertical = Direction == StackDirection.Vertical;
        float along = Length(children, vertical), across = 0f;
        foreach (var c in children) across = MathF.Max(across, vertical ? c.Size.X : c.Size.Y);
        var size = vertical ? new Vector2(across, along) : new Vector2(along, across);
        return size + new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    private float Length(IReadOnlyList<RectTransform> children, bool vertical)
    {
        float total = 0f;
        foreach (var c in children) total += vertical ? c.Size.Y : c.Size.X;
        return total + Spacing * Math.Max(0, children.Count - 1);
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(Direction);
        hash.Add(Spacing);
        hash.Add(Alignment);
        hash.Add(StretchChildren);
    }
}
