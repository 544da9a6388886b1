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

    /// <summary>The field resolution: half the reference canvas, about 48 texels a metre at the usual zoom.</summary>
    public const int TextureWidth = 540, TextureHeight = 960;

    /// <summary>Field coverage where the looks put the surface.</summary>
    public const float Threshold = 0.68f;

    /// <summary>A particle's blob radius per metre of its collider radius: a lone drop then shows about its
    /// collider's size and neighbours that touch melt into one body.</summary>
    public const float BlobPerColliderRadius = 3f;

    public static RenderTexture CreateTarget() => new("liquid-layer", TextureWidth, TextureHeight);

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
/// surface. Put it on an object on the "Liquid" layer.
/// </summary>
public sealed class LiquidBlob : Renderer
{
    public float Radius = 0.5f;

    /// <summary>
    /// Seconds of the drop's own motion drawn behind it as more blobs (0: none). A pipe lets one drop go every
    /// fifth of a second; with a trail of that length each drop reaches back to the one before it and the
    /// stream reads as one pour of liquid instead of a row of dots.
    /// </summary>
    public float TrailSeconds;

    // blobs per trail: enough that neighbours overlap at the speeds a pour reaches
    private const int TrailBlobs = 5;

    private static readonly Color Full = new(1, 1, 1, 1), None = new(1, 1, 1, 0);
    private Rigidbody2D? body;

    public override void Draw(IDrawContext context)
    {
        context.FillCircleGradient(Vector2.Zero, Radius, Full, None);
        if (!(TrailSeconds > 0f)) return;
        body ??= GetComponent<Rigidbody2D>();
        if (body == null) return;
        var v = body.Velocity;
        var scale = Transform.LossyScale;
        if (v.LengthSquared() < 0.01f || scale.X == 0f || scale.Y == 0f) return;
        // the blob is drawn in the drop's own space: turn the world trail into it (drops do not turn)
        var back = new Vector2(-v.X / scale.X, -v.Y / scale.Y) * TrailSeconds;
        for (int i = 1; i <= TrailBlobs; i++)
        {
            float f = i / (float)TrailBlobs;
            // thinning towards the tail, as a falling stream narrows where it is older
            context.FillCircleGradient(back * f, Radius * (1f - 0.25f * f), Full, None);
        }
    }
}
