using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// The liquid layer the game camera carries. Liquid particles are drawn by a camera of their own into a
/// render texture as soft blobs; a full-screen quad shows that texture through one of three looks, whose
/// shader thresholds the summed blobs into one continuous surface with an outline and highlights.
///
/// A liquid particle shows in the layer when its object (or a child of it) is on <see cref="Layer"/>
/// ("Liquid") and carries a <see cref="LiquidBlob"/> whose radius is <see cref="BlobPerColliderRadius"/> times its collider's radius, so
/// neighbouring particles melt together while a lone drop still reads as a drop. Anything else on that layer
/// is drawn into the field too, so keep the layer for liquid only; the main camera leaves it out.
/// </summary>
public static class LiquidLayer
{
    /// <summary>The layer liquid particles live on (named in the project file).</summary>
    public const int Layer = 8;
    public const string LayerName = "Liquid";

    /// <summary>Culling mask of the camera that draws the layer.</summary>
    public const int Mask = 1 << Layer;

    public const string LavaShader = "liquid-lava";
    public const string AcidShader = "liquid-acid";
    public const string WaterShader = "liquid-water";

    /// <summary>The field resolution: a quarter of the reference canvas, about 24 texels a metre at the usual zoom. The
    /// field is smooth (soft blobs summed), so the looks read it filtered, one look-up a point; a finer field costs the
    /// blobs four times the pixels and shows nothing more.</summary>
    public const int TextureWidth = 270, TextureHeight = 480;

    /// <summary>Field coverage where the looks put the surface.</summary>
    public const float Threshold = 0.68f;

    /// <summary>A particle's blob radius per metre of its collider radius: a lone drop then shows about its
    /// collider's size and neighbours that touch melt into one body.</summary>
    public const float BlobPerColliderRadius = 3f;

    public static RenderTexture CreateTarget() => new("liquid-layer", TextureWidth, TextureHeight);

    /// <summary>The field a liquid camera draws into, one for the game's liquid layer and one for the water layer,
    /// made once a run: every start, retry and next level is a new game scene, and a new texture each time would be a
    /// new render target for the window to make (and keep) while the level loads.</summary>
    public static RenderTexture RunTarget(bool water = false)
    {
        var run = GameRun.Current;
        return water ? run.WaterTarget ??= new RenderTexture("water-layer", TextureWidth, TextureHeight) : run.LiquidTarget ??= CreateTarget();
    }

    /// <summary>Glowing orange-red lava: a dark crust line, a bright hot rim, darker cooling patches and heat shimmer.</summary>
    public static Material LavaLook()
    {
        var m = new Material(LavaShader);
        m.SetFloat("threshold", Threshold);
        m.SetColor("outlineColor", Color.Hex("#5A1206"));
        m.SetColor("rimColor", Color.Hex("#FFE27A"));
        m.SetColor("hotColor", Color.Hex("#FF8A1E"));
        m.SetColor("deepColor", Color.Hex("#D4300F"));
        m.SetColor("crustColor", Color.Hex("#A3250C"));
        m.SetColor("glowColor", Color.Hex("#FF7A1A66"));
        return m;
    }

    /// <summary>Bright toxic green acid with rising bubbles and a moving sheen.</summary>
    public static Material AcidLook()
    {
        var m = new Material(AcidShader);
        m.SetFloat("threshold", Threshold);
        m.SetColor("outlineColor", Color.Hex("#1F4A0C"));
        m.SetColor("topColor", Color.Hex("#B6F23A"));
        m.SetColor("fillColor", Color.Hex("#6CC61E"));
        m.SetColor("deepColor", Color.Hex("#3C8E14"));
        m.SetColor("bubbleColor", Color.Hex("#E4FF8C"));
        return m;
    }

    /// <summary>Translucent blue water with moving caustics and a light line along its surface.</summary>
    public static Material WaterLook()
    {
        var m = new Material(WaterShader);
        m.SetFloat("threshold", Threshold);
        m.SetColor("outlineColor", Color.Hex("#14457E"));
        m.SetColor("surfaceColor", Color.Hex("#BDEBFF"));
        m.SetColor("fillColor", Color.Hex("#4AAEEBCC"));
        m.SetColor("deepColor", Color.Hex("#1F6FC2E6"));
        m.SetColor("causticColor", Color.Hex("#D8F6FF"));
        return m;
    }

    /// <summary>Tells a look which world rectangle the layer shows, so its patterns stay put in the world as the camera moves.</summary>
    public static void SetView(Material? material, Rect view)
    {
        material?.SetVector("viewRect", new Vector4(view.X, view.Y, view.Width, view.Height));
    }
}

/// <summary>
/// What a liquid particle draws into the liquid layer: a soft disc, full at the centre and fading to nothing at
/// <see cref="Radius"/>. Alone it shows as a drop of half that radius; where blobs overlap they add up to one
/// surface. Put it on an object on the "Liquid" layer. Blobs are not renderers of their own: one renderer per layer
/// (<see cref="LiquidBlobBatch"/>) draws them all in one go, so the cost of a frame does not grow with the drops
/// beyond the discs themselves.
/// </summary>
public sealed class LiquidBlob : Component
{
    public float Radius = 0.5f;

    /// <summary>
    /// Seconds of the drop's own motion drawn behind it as more blobs (0: none). A pipe lets one drop go every
    /// fifth of a second; with a trail of that length each drop reaches back to the one before it and the
    /// stream reads as one pour of liquid instead of a row of dots.
    /// </summary>
    public float TrailSeconds;

    [NotCloned] internal int Slot = -1;
    [NotCloned] private Rigidbody2D? body;
    [NotCloned] private bool looked;
    [NotCloned] private float scaledFor = float.NaN, worldRadius;

    /// <summary>Where the blob is in the world, how large, and how fast it moves: a drop's from its body, which the
    /// physics keeps, anything else's from its object.</summary>
    internal void Sample(out Vector2 center, out float radius, out Vector2 velocity)
    {
        if (!looked)
        {
            body = GetComponent<Rigidbody2D>();
            looked = true;
        }
        if (Radius != scaledFor)
        {
            // drops are scaled once, when they are made: the size in the world is read the first time it is drawn
            var s = Transform.LossyScale;
            worldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            scaledFor = Radius;
        }
        radius = worldRadius;
        if (body != null && body.IsActiveAndEnabled)
        {
            center = body.Position;
            velocity = TrailSeconds > 0f ? body.Velocity : Vector2.Zero;
        }
        else
        {
            center = Transform.Position.XY();
            velocity = Vector2.Zero;
        }
    }

    protected override void OnEnable() => Runtime.GetSystem<LiquidBlobs>().Add(this);

    protected override void OnDisable() => Runtime.GetSystem<LiquidBlobs>().Remove(this);
}

/// <summary>The enabled <see cref="LiquidBlob"/>s of a runtime, and the renderer of each layer that draws them.</summary>
public sealed class LiquidBlobs : RuntimeSystem
{
    private readonly List<LiquidBlob> blobs = new();
    private readonly LiquidBlobBatch?[] batches = new LiquidBlobBatch?[32];

    internal IReadOnlyList<LiquidBlob> All => blobs;

    internal void Add(LiquidBlob b)
    {
        // a drop copied from a template comes with its slot reset to 0, not -1: the list itself says whether it is in
        if (Holds(b)) return;
        b.Slot = blobs.Count;
        blobs.Add(b);
        Batch(b.GameObject.Layer);
    }

    private bool Holds(LiquidBlob b) => b.Slot >= 0 && b.Slot < blobs.Count && blobs[b.Slot] == b;

    internal void Remove(LiquidBlob b)
    {
        if (!Holds(b)) return;
        int i = b.Slot;
        int last = blobs.Count - 1;
        blobs[i] = blobs[last];
        blobs[i].Slot = i;
        blobs.RemoveAt(last);
        b.Slot = -1;
    }

    /// <summary>The renderer of a layer's blobs, made when the first blob of the layer needs it (again after the scene
    /// it was made in has gone).</summary>
    internal void Batch(int layer)
    {
        layer &= 31;
        if (batches[layer] is { } live && live.Alive() && live.GameObject.ActiveInHierarchy) return;
        var go = new GameObject("LiquidBlobs") { Layer = layer };
        var batch = go.AddComponent<LiquidBlobBatch>();
        batch.Blobs = this;
        batches[layer] = batch;
    }
}

/// <summary>Draws every blob of its object's layer: one soft disc each (and the discs of its trail), in one pass.</summary>
public sealed class LiquidBlobBatch : Renderer
{
    // blobs per trail: enough that neighbours overlap at the speeds a pour reaches
    private const int TrailBlobs = 5;

    private static readonly Color Full = new(1, 1, 1, 1), None = new(1, 1, 1, 0);

    [NotCloned] internal LiquidBlobs? Blobs;

    public override void Draw(IDrawContext context)
    {
        var all = (Blobs ?? Runtime.GetSystem<LiquidBlobs>()).All;
        int layer = GameObject.Layer;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.GameObject.Layer != layer)
            {
                // moved to another layer since it was enabled: that layer's renderer draws it
                Blobs?.Batch(b.GameObject.Layer);
                continue;
            }
            b.Sample(out var c, out float r, out var v);
            context.FillCircleGradient(c, r, Full, None);
            if (!(b.TrailSeconds > 0f) || v.LengthSquared() < 0.01f) continue;
            var back = -v * b.TrailSeconds;
            for (int k = 1; k <= TrailBlobs; k++)
            {
                float f = k / (float)TrailBlobs;
                // thinning towards the tail, as a falling stream narrows where it is older
                context.FillCircleGradient(c + back * f, r * (1f - 0.25f * f), Full, None);
            }
        }
    }
}
