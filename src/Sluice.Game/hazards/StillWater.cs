using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// A body of still water for a creature to swim in: when created it lays a grid of soft blobs over
/// <see cref="Size"/> (centred on the object) on the liquid layer, so the game camera draws it as one surface in
/// the level's liquid look. It has no particles and no physics: it neither flows nor holds anything up.
/// </summary>
public sealed class StillWater : Component
{
    /// <summary>Width and height of the water in metres.</summary>
    public Vector2 Size = new(4f, 2f);

    /// <summary>Metres between neighbouring blobs.</summary>
    public float Spacing = 0.3f;

    /// <summary>Radius of each blob; about one and a half spacings melts them into a flat surface.</summary>
    public float BlobRadius = 0.45f;

    public const string BlobName = "Blob";

    protected override void OnCreate()
    {
        if (!(Spacing > 0.05f) || Size.X <= 0f || Size.Y <= 0f) return;
        // the surface settles a little inside the outermost blobs; inset them so the water fills the size given
        float inset = BlobRadius * 0.45f;
        int cols = Math.Max(1, (int)MathF.Round((Size.X - 2 * inset) / Spacing) + 1);
        int rows = Math.Max(1, (int)MathF.Round((Size.Y - 2 * inset) / Spacing) + 1);
        float dx = cols > 1 ? (Size.X - 2 * inset) / (cols - 1) : 0f;
        float dy = rows > 1 ? (Size.Y - 2 * inset) / (rows - 1) : 0f;
        var origin = new Vector2(-Size.X / 2 + inset, -Size.Y / 2 + inset);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var blob = new GameObject(BlobName) { Layer = LiquidLayer.Layer };
                blob.Transform.SetParent(Transform, false);
                blob.Transform.LocalPosition = new Vector3(origin.X + c * dx, origin.Y + r * dy, 0f);
                blob.AddComponent<LiquidBlob>().Radius = BlobRadius;
            }
    }
}
