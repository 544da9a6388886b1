using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>Removes its object <see cref="duration"/> seconds after it first exists (splinters, splashes, puffs).</summary>
public sealed class AutoDestroy : Component
{
    public float duration = 5f;

    protected override void OnCreate() => Schedule(nameof(DestroyNow), Math.Max(0f, duration));

    public void DestroyNow() => GameObject.Destroy(GameObject);
}

/// <summary>Switches its object off <see cref="Timervalue"/> seconds after each time it is switched on.</summary>
public sealed class Disableit : Component
{
    public float Timervalue = 5f;

    protected override void OnEnable() => Schedule(nameof(Disableitnow), Math.Max(0f, Timervalue));

    public void Disableitnow() => GameObject.SetActive(false);
}

/// <summary>Scrolls a material's texture sideways at <see cref="speed"/> offset units a second (flowing water, belts).</summary>
public sealed class TileOffsetMove : Component
{
    public Material? thisMat;
    public float speed;
    public float offsetChange;

    // a layer's quad or a liquid panel carries its material; one given in the layout comes first
    protected override void OnCreate() =>
        thisMat ??= GetComponent<RenderTextureRenderer>()?.Material ?? (GetComponent<LiquidSurface>() is { Materials.Count: > 0 } panel ? panel.Material : null);

    protected override void OnUpdate()
    {
        offsetChange += Time.DeltaTime * speed;
        // the texture repeats every unit, so the offset is kept small to keep its precision
        offsetChange -= MathF.Floor(offsetChange);
        if (thisMat != null) thisMat.TextureOffset = new System.Numerics.Vector2(offsetChange, 0f);
    }
}
