using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// The game camera. It follows the hero with smoothing, eases its zoom toward the framing of the current route,
/// shifts sideways and up or down to show the puzzle area, and carries the liquid layer and the celebration
/// effect. All following runs in physics steps, so it keeps pace with the hero, who also walks in them.
///
/// The object carrying it is the camera rig: <see cref="Thiscamera"/> (the game view, leaving the liquid layer
/// out), <see cref="Watercamera"/> (sees only the liquid layer and draws it into a render texture) and
/// <see cref="Meshforlavaparticle"/> (shows that texture over the level through the level's liquid look) sit on
/// it or below it and move with it.
///
/// How a liquid shows: every liquid particle needs an object on the "Liquid" layer (8, <see cref="LiquidLayer.Layer"/>)
/// with a <see cref="LiquidBlob"/> renderer, radius <see cref="LiquidLayer.BlobPerColliderRadius"/> times the particle's collider radius. The blobs add up in
/// the texture and the look's shader turns the sum into one surface, so a heap of particles reads as a pool and a
/// thin stream as a pour. Particles without a blob (or on another layer) are invisible in the liquid.
/// </summary>
public sealed class Camfollow : Component
{
    public static Camfollow? Obj { get => GameRun.Current.Camfollow; set => GameRun.Current.Camfollow = value; }

    public enum LiquidLook { Acid, Lava, Water }

    /// <summary>Zooms below this are not given to the cameras: a zero size would make the view collapse.</summary>
    private const float SmallestZoom = 0.01f;

    public Camera? Thiscamera;
    public Camera? Watercamera;

    /// <summary>The full-screen liquid layer; scaled with the zoom; its material gives the level its liquid look.</summary>
    public RenderTextureRenderer? Meshforlavaparticle;

    // The looks are built in code (a material is not content); a scene may still swap them before the level starts.
    public Material? Lavasmokemat;
    public Material? AcidMat;
    public Material? Water;

    /// <summary>Hidden when the camera is created, shown on a win.</summary>
    public GameObject? CelebrationEffect;

    public GameObject? Player;
    public Playercontroller? Playerref;

    /// <summary>The camera follows only while this is true.</summary>
    public bool Follownow;

    /// <summary>Distance of the camera behind the hero along the depth axis.</summary>
    public float Zoffsetvalue = 20f;

    /// <summary>Wanted sideways offset from the hero; the camera eases toward it.</summary>
    public float Xoffsetvalue;

    /// <summary>Vertical offset from the hero, reached through the smoothed follow.</summary>
    public float Yvalue;

    /// <summary>Wanted zoom (orthographic size); the camera eases toward it.</summary>
    public float Cameraorthographicsizevalue = 10f;

    /// <summary>The hero's position with the depth offset, recomputed every step.</summary>
    public Vector3 Targetpos;

    private float Xvalue;
    private float valuenew;
    private float speed;

    /// <summary>The look the liquid layer shows now.</summary>
    public LiquidLook Look { get; private set; } = LiquidLook.Lava;

    protected override void OnCreate()
    {
        Obj = this;
        if (CelebrationEffect.Alive()) CelebrationEffect.SetActive(false);

        Lavasmokemat ??= LiquidLayer.LavaLook();
        AcidMat ??= LiquidLayer.AcidLook();
        Water ??= LiquidLayer.WaterLook();

        if (Watercamera.Alive())
        {
            Watercamera.IsMain = false;
            Watercamera.TargetTexture ??= LiquidLayer.CreateTarget();
        }
        if (Meshforlavaparticle.Alive())
        {
            if (!Meshforlavaparticle.Source.Alive()) Meshforlavaparticle.Source = Watercamera;
            Meshforlavaparticle.Material ??= Lavasmokemat;
        }
    }

    /// <summary>Takes the hero when it starts: a close zoom that eases out, the camera over the hero sideways.</summary>
    public void GetPlayer(Playercontroller _PlayerReff)
    {
        Playerref = _PlayerReff;
        Player = _PlayerReff.GameObject;
        if (Thiscamera.Alive()) Thiscamera.OrthographicSize = 1f;
        var p = Transform.Position;
        Transform.Position = new Vector3(Player.Transform.Position.X, p.Y, p.Z);
        Follownow = true;
    }

    protected override void OnFixedUpdate()
    {
        if (!Follownow || !Player.Alive() || !Playerref.Alive()) return;
        float dt = Time.DeltaTime;

        var hero = Player.Transform.Position;
        Targetpos = new Vector3(hero.X, hero.Y, hero.Z - Zoffsetvalue);

        Xvalue += (Xoffsetvalue - Xvalue) * Maths.Clamp01(dt);
        valuenew += (Cameraorthographicsizevalue - valuenew) * Maths.Clamp01(2f * dt);

        float zoom = MathF.Max(valuenew, SmallestZoom);
        if (Thiscamera.Alive()) Thiscamera.OrthographicSize = zoom;
        if (Watercamera.Alive()) Watercamera.OrthographicSize = zoom;
        if (Meshforlavaparticle.Alive()) Meshforlavaparticle.Transform.LocalScale = new Vector3(2f * zoom);

        float t;
        float walk = Playerref.Assignspeedvalue;
        if (walk > 0f)
        {
            // the rate builds up slowly, so the camera lags a hero that sets off and catches up on a long walk
            speed += (5f * walk - speed) * Maths.Clamp01(0.1f * dt);
            t = Maths.Clamp01(speed * dt);
        }
        else t = Maths.Clamp01(2f * dt);

        var goal = new Vector3(Targetpos.X + Xvalue, Targetpos.Y + Yvalue, Targetpos.Z);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }

    protected override void OnLateUpdate()
    {
        // the layer must match the game view exactly, also before the hero arrives and between routes
        if (Thiscamera.Alive() && Watercamera.Alive()) Watercamera.OrthographicSize = Thiscamera.OrthographicSize;
        if (Meshforlavaparticle.Alive() && Watercamera.Alive())
            LiquidLayer.SetView(Meshforlavaparticle.Material, Watercamera.ViewRect);
    }

    public void ShowCelebrationEffect()
    {
        if (CelebrationEffect.Alive()) CelebrationEffect.SetActive(true);
    }

    public void ChangeAccidColor() => SetLook(LiquidLook.Acid);
    public void Changelavacolor() => SetLook(LiquidLook.Lava);
    public void ChangeWaterColor() => SetLook(LiquidLook.Water);

    /// <summary>Called from level content; it goes back to the acid look.</summary>
    public void Resetlavacolor() => SetLook(LiquidLook.Acid);

    private void SetLook(LiquidLook look)
    {
        Look = look;
        if (!Meshforlavaparticle.Alive()) return;
        Meshforlavaparticle.Material = look switch
        {
            LiquidLook.Acid => AcidMat,
            LiquidLook.Water => Water,
            _ => Lavasmokemat,
        };
    }
}
