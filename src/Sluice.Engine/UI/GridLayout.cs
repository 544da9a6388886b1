using System.Numerics;

namespace Sluice.Engine.UI;

/// <summary>The corner a grid fills from: the first child goes there, rows run away from it.</summary>
public enum GridCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// Places its children in a grid of equal cells, <see cref="Columns"/> to a row, starting at
/// <see cref="StartCorner"/>. Every child is sized to <see cref="CellSize"/>. The block of cells sits at
/// <see cref="Alignment"/> inside the padded rect (a level grid centred at the top, say).
/// </summary>
public sealed class GridLayout : UILayout
{
    public Vector2 CellSize = new(200f, 200f);
    public Vector2 Spacing = new(20f, 20f);
    public int Columns = 3;
    public GridCorner StartCorner = GridCorner.TopLeft;
    public UIAnchor Alignment = UIAnchor.TopLeft;

    protected override void Arrange(RectTransform self, IReadOnlyList<RectTransform> children)
    {
        if (children.Count == 0) return;
        int columns = Math.Max(1, Columns);
        var area = Padding.Apply(self.Rect);
        var block = BlockSize(children.Count, columns);
        var f = Alignment.ToFraction();
        var blockMin = new Vector2(area.X + (area.Width - block.X) * f.X, area.Y + (area.Height - block.Y) * f.Y);
        bool fromLeft = StartCorner is GridCorner.TopLeft or GridCorner.BottomLeft;
        bool fromTop = StartCorner is GridCorner.TopLeft or GridCorner.TopRight;
        var anchor = new Vector2(fromLeft ? 0f : 1f, fromTop ? 1f : 0f);
        var pitch = CellSize + Spacing;

        for (int i = 0; i < children.Count; i++)
        {
            int col = i % columns, row = i / columns;
            float x = fromLeft ? blockMin.X + col * pitch.X : blockMin.X + block.X - CellSize.X - col * pitch.X;
            float y = fromTop ? blockMin.Y + block.Y - CellSize.Y - row * pitch.Y : blockMin.Y + row * pitch.Y;
            children[i].PlaceInParent(new Rect(x, y, CellSize.X, CellSize.Y), anchor);
        }
    }

    protected override Vector2 ContentSize(IReadOnlyList<RectTransform> children) =>
        BlockSize(children.Count, Math.Max(1, Columns)) + new Vector2(Padding.Horizontal, Padding.Vertical);

    private Vector2 BlockSize(int count, int columns)
    {
        if (count == 0) return Vector2.Zero;
        int cols = Math.Min(columns, count);
        int rows = (count + columns - 1) / columns;
        return new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(CellSize);
        hash.Add(Spacing);
        hash.Add(Columns);
        hash.Add(StartCorner);
        hash.Add(Alignment);
    }
}
