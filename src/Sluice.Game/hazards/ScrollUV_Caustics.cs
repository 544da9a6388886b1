using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Drifts the caustic light of a liquid panel with the game's clock; a trigger stops and restarts it.</summary>
public sealed class ScrollUV_Caustics : Component
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;

    private LiquidSurface? surface;
    private bool scroll = true;

    public bool Scrolling => scroll;

    protected override void OnCreate()
    {
        surface = GetComponent<LiquidSurface>();
        if (surface == null) Enabled = false;
    }

    public void DoActivateTrigger() => scroll = !scroll;

    protected override void OnLateUpdate()
    {
        if (!scroll || surface == null || surface.Materials.Count == 0) return;
        float t = (float)Time.Time;
        surface.Material.TextureOffset = new Vector2(t * horizontalScrollSpeed, t * verticalScrollSpeed);
    }
}
