using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>One pass of the camera blur: the size of the image it writes and its four tap offsets, in source pixels.</summary>
public readonly record struct BlurPass(int Width, int Height, float Offset)
{
    /// <summary>The four taps of the pass, corner to corner round the pixel.</summary>
    public Vector2[] Taps() => new[] { new Vector2(-Offset, -Offset), new Vector2(-Offset, Offset), new Vector2(Offset, Offset), new Vector2(Offset, -Offset) };
}

/// <summary>
/// The soft focus of the game camera: the frame shrunk to a quarter of its width and height with four taps one
/// pixel out, then blurred <see cref="iterations"/> times, pass i taking its taps 0.5 + i × <see cref="blurSpread"/>
/// pixels out, before it is shown. Levels tune it through <see cref="SetParticleOutLine"/>.
/// </summary>
public sealed class BlurController : Component
{
    /// <summary>The shader the passes draw through.</summary>
    public const string BlurShader = "camera-blur";

    public int iterations = 3;
    public float blurSpread = 0.6f;
    public string blurShader = BlurShader;

    /// <summary>The passes a frame of <paramref name="width"/> × <paramref name="height"/> goes through, the
    /// down-sampling first; with no blur passes the down-sampled image is what is shown.</summary>
    public IReadOnlyList<BlurPass> Plan(int width, int height)
    {
        int w = Math.Max(1, width / 4), h = Math.Max(1, height / 4);
        var passes = new List<BlurPass> { new(w, h, 1f) };
        for (int i = 0; i < iterations; i++) passes.Add(new BlurPass(w, h, 0.5f + i * blurSpread));
        return passes;
    }
}

/// <summary>A level's own blur settings for the game camera, applied when the level starts; 0 keeps the camera's.</summary>
public sealed class SetParticleOutLine : Component
{
    public float SetOutLine;
    public int iterations;

    protected override void OnCreate()
    {
        var camera = Camfollow.Obj.Alive() ? Camfollow.Obj.Thiscamera : null;
        var blur = camera.Alive() ? camera.GetComponent<BlurController>() : null;
        if (blur == null) return;
        if (SetOutLine > 0f) blur.blurSpread = SetOutLine;
        if (iterations > 0) blur.iterations = iterations;
    }
}
