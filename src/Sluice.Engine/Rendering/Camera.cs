using System.Numerics;

namespace Sluice.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z from its object's position. <see cref="OrthographicSize"/> is
/// half the height of the view in world units; the view has the portrait aspect of the reference canvas,
/// or of its <see cref="TargetTexture"/> when it renders into one.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color Background = new(0.2f, 0.3f, 0.45f);
    public bool ClearBackground = true;

    /// <summary>Bit per layer; renderers on layers outside the mask are not drawn by this camera.</summary>
    public int CullingMask = ~0;

    /// <summary>Cameras draw in ascending depth; a camera with a target texture draws before those without.</summary>
    public int Depth;

    /// <summary>The camera of the game view, used for pointer picking and the liquid layer.</summary>
    public bool IsMain = true;

    /// <summary>When set, the camera renders into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    public float Aspect => TargetTexture is { } t && t.Height > 0 ? t.Width / (float)t.Height : Runtime.ScreenSize.X / Runtime.ScreenSize.Y;

    /// <summary>The first enabled main camera of the current runtime.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            foreach (var c in rt.GetSystem<RenderRegistry>().Cameras)
                if (c.IsMain && c.TargetTexture == null) return c;
            return null;
        }
    }

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect ViewRect
    {
        get
        {
            var p = Transform.Position;
            float h = OrthographicSize * 2f, w = h * Aspect;
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>A reference-canvas position (origin bottom left, y up) to the world, at the camera's depth plus <paramref name="depth"/>.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth = 0f)
    {
        var view = ViewRect;
        var size = Runtime.ScreenSize;
        return new Vector3(view.X + screen.X / size.X * view.Width, view.Y + screen.Y / size.Y * view.Height, Transform.Position.Z + depth);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var view = ViewRect;
        var size = Runtime.ScreenSize;
        return new Vector2((world.X - view.X) / view.Width * size.X, (world.Y - view.Y) / view.Height * size.Y);
    }

    protected internal override void OnEnable() => Runtime.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<RenderRegistry>().Remove(this);
}
