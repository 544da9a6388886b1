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

    /// <summary>Seconds the camera takes, at the start of a level, to go from close on the hero to the framing the
    /// level is played in (where its first route ends, with that route's offsets and zoom).</summary>
    public float IntroSeconds = 1.2f;

    /// <summary>Zoom the start of a level opens on, close on the hero.</summary>
    public float IntroZoom = 3f;

    private float Xvalue;
    private float valuenew;
    private float speed;

    // the start of a level: the camera goes to the level's framing and holds it until the hero has finished its
    // first walk, then follows as usual from there without a jump
    private bool intro, framed;
    private float introTime, introLength, zoomFrom, zoomTo, introOffset;
    private Vector3 introFrom, introTo;

    /// <summary>Shake still to run: its strength (world units), and seconds left of how long it lasts.</summary>
    private float shake, shakeLeft, shakeLength;
    private Vector3 shaken;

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
            Watercamera.TargetTexture ??= LiquidLayer.RunTarget();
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
        // the first hero of the level opens it; a hero chosen later only takes over the following
        if (!framed)
        {
            framed = true;
            StartIntro();
        }
    }

    /// <summary>
    /// Shows the level as its opening begins, before the hero is there: close on the hero's start mark, or, for a
    /// level played again straight away, on the framing it is played in.
    /// </summary>
    public void OpenLevel(Vector3 start)
    {
        if (framed || Framing(Pointhandler.Obj, start.Z) is not { } target) return;
        var run = GameRun.Current;
        bool again = run.FramedLevel == Levelshandler.Levelnumber && run.FramedLevel > 0;
        Transform.Position = again ? target.Position : new Vector3(start.X, start.Y, target.Position.Z);
        SetZoom(again ? Math.Max(target.Zoom, SmallestZoom) : Math.Max(IntroZoom, SmallestZoom));
    }

    /// <summary>
    /// The opening of a level: from close on the hero to the framing of its first route's end, in
    /// <see cref="IntroSeconds"/>, easing out. A level played again straight away (a retry) opens on its framing at
    /// once: the player has just seen it.
    /// </summary>
    private void StartIntro()
    {
        if (Framing(Pointhandler.Obj, Player!.Transform.Position.Z) is not { } target) return;
        var run = GameRun.Current;
        bool again = run.FramedLevel == Levelshandler.Levelnumber && run.FramedLevel > 0;
        run.FramedLevel = Levelshandler.Levelnumber;
        intro = true;
        introTime = 0f;
        introLength = again ? 0f : Math.Max(0f, IntroSeconds);
        introFrom = new Vector3(Player.Transform.Position.X, Player.Transform.Position.Y, target.Position.Z);
        introTo = target.Position;
        zoomFrom = Math.Max(IntroZoom, SmallestZoom);
        zoomTo = Math.Max(target.Zoom, SmallestZoom);
        introOffset = target.Offset;
        ApplyIntro();
    }

    /// <summary>Where the camera settles once the hero has walked the level's first route: that route's last point
    /// with the route's sideways and vertical offsets, at its zoom; null for a level without one.</summary>
    public (Vector3 Position, float Zoom, float Offset)? Framing(Pointhandler? routes, float heroDepth)
    {
        if (!routes.Alive() || routes.Allpoints.Count == 0 || !routes.Allpoints[0].Alive()) return null;
        var first = routes.Allpoints[0];
        var points = new List<Vector3>();
        first.CollectPoints(points);
        if (points.Count == 0) return null;
        var end = points[^1];
        return (new Vector3(end.X + first.CameraXoffsetvalue, end.Y + first.Yvalue, heroDepth - Zoffsetvalue), first.Cameraorthographicvalue,
            first.CameraXoffsetvalue);
    }

    /// <summary>True while the level's opening holds the camera.</summary>
    public bool InIntro => intro;

    private void ApplyIntro()
    {
        float u = introLength > 0f ? Maths.Clamp01(introTime / introLength) : 1f;
        float e = 1f - (1f - u) * (1f - u) * (1f - u);
        Transform.Position = Vector3.Lerp(introFrom, introTo, e);
        SetZoom(zoomFrom + (zoomTo - zoomFrom) * e);
    }

    private void SetZoom(float zoom)
    {
        if (Thiscamera.Alive()) Thiscamera.OrthographicSize = zoom;
        if (Watercamera.Alive()) Watercamera.OrthographicSize = zoom;
        if (Meshforlavaparticle.Alive()) Meshforlavaparticle.Transform.LocalScale = new Vector3(2f * zoom);
    }

    /// <summary>Ends the opening once it has run its time and the hero has finished its first walk (or the player has
    /// already sent it on): the follow takes over from the framing it holds.</summary>
    private void EndIntroWhenDone()
    {
        var routes = Pointhandler.Obj;
        bool walking = Playerref.Alive() && Playerref.Assignspeedvalue > 0f && Playerref.Movetonextpoint;
        bool sentOn = routes.Alive() && routes.Currentindexvalue > 1;
        bool started = routes.Alive() && routes.Currentindexvalue >= 1;
        if (introTime < introLength || (!sentOn && (!started || walking) && introTime < introLength + MaxIntroHold)) return;
        intro = false;
        // the route's end has set the offset already, unless the player moved on first (then it is 0 again)
        Xvalue = sentOn ? Xoffsetvalue : introOffset;
        if (!sentOn) Xoffsetvalue = introOffset;
        valuenew = zoomTo;
    }

    /// <summary>Seconds the opening may go on holding the framing for a hero still on its first walk.</summary>
    private const float MaxIntroHold = 3f;

    /// <summary>Shakes the view: <paramref name="strength"/> world units at first, dying away over
    /// <paramref name="seconds"/>. A stronger shake takes over a weaker one still running.</summary>
    public void Shake(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f)) return;
        float now = shakeLength > 0f ? shake * (shakeLeft / shakeLength) : 0f;
        if (strength < now) return;
        shake = strength;
        shakeLeft = shakeLength = seconds;
    }

    protected override void OnFixedUpdate()
    {
        // the follow works from where the camera really is, not where a shake has put it this frame
        Unshake();
        if (!Follownow || !Player.Alive() || !Playerref.Alive()) return;
        float dt = Time.DeltaTime;
        if (intro)
        {
            introTime += dt;
            ApplyIntro();
            EndIntroWhenDone();
            return;
        }

        var hero = Player.Transform.Position;
        Targetpos = new Vector3(hero.X, hero.Y, hero.Z - Zoffsetvalue);

        Xvalue += (Xoffsetvalue - Xvalue) * Maths.Clamp01(dt);
        valuenew += (Cameraorthographicsizevalue - valuenew) * Maths.Clamp01(2f * dt);

        SetZoom(MathF.Max(valuenew, SmallestZoom));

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

    private void Unshake()
    {
        if (shaken == Vector3.Zero) return;
        Transform.Position -= shaken;
        shaken = Vector3.Zero;
    }

    protected override void OnLateUpdate()
    {
        Unshake();
        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(0f, shakeLeft - Time.DeltaTime);
            float left = shakeLeft / shakeLength;
            float t = (float)Time.Time;
            // two unrelated wobbles, strongest at once and dying away: the same shake every time it is played
            float amount = shake * left * left;
            shaken = new Vector3(MathF.Sin(t * 61f) * amount, MathF.Cos(t * 47f + 1.3f) * amount, 0f);
            Transform.Position += shaken;
            if (shakeLeft <= 0f) shakeLength = 0f;
        }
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
