using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// The hero. The player never steers it: it walks the level's routes one at a time, sent on by the pins
/// and movable pieces once the way is clear. What it touches decides the level: the goal wins it, a hazard
/// kills the hero, a pin carries it.
/// </summary>
public sealed class Playercontroller : Component
{
    public static Playercontroller? Obj { get => GameRun.Current.Player; set => GameRun.Current.Player = value; }

    /// <summary>True from the hero's death until the next hero starts; every pin and hazard reads it.</summary>
    public static bool Isdead { get => GameRun.Current.PlayerIsdead; set => GameRun.Current.PlayerIsdead = value; }

    /// <summary>Raised each time the hero calls the HUD's level complete entry point.</summary>
    public static event Action? LevelCompleteCalled { add => GameRun.Current.LevelCompleteCalled += value; remove => GameRun.Current.LevelCompleteCalled -= value; }

    public const string PinHolderName = "PlayerParent";
    private const float ReachDistance = 0.1f;
    private const float FailPageDelay = 2f;
    private const int VibrationMilliseconds = 1000;

    public Animator? Playeranim;
    public List<Vector3> Path = new();
    public int Pathindexvalue;
    public bool Movetonextpoint;
    public float Assignspeedvalue;
    public float Speedvalue;
    public GameObject? Nextpoint;
    public float Cameraoffsetvalue;
    public bool Stopnow;

    public GameObject? Waterspalshparticle;
    public GameObject? ShockEffect;
    public GameObject? WaterBubbles;
    public GameObject? Blood;

    /// <summary>True when the latest physics step moved the hero along its route (its legs should walk).</summary>
    public bool IsWalking { get; private set; }

    /// <summary>Sideways direction of the latest step along the route: −1 left, 1 right (kept while standing).</summary>
    public float Walkdirection { get; private set; } = 1f;

    private Pointhandler? _pointhandlerref;
    private Camfollow? _Camfollowref;
    private int hits;
    private GameObject? gasObj;
    private bool burnStarted;

    protected override void OnCreate() => Obj = this;

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    protected override void OnStart()
    {
        var cam = Camfollow.Obj;
        if (cam.Alive()) cam.GetPlayer(this);
        else Log.Error("The hero started without a game camera to follow it");
        Isdead = false;
        Movetonextpoint = false;
        if (ShockEffect.Alive()) ShockEffect.SetActive(false);
        if (Pointhandler.Obj.Alive()) _pointhandlerref = Pointhandler.Obj;
        if (cam.Alive()) _Camfollowref = cam;
    }

    private Pointhandler? Routes => _pointhandlerref.Alive() ? _pointhandlerref : Pointhandler.Obj.Alive() ? _pointhandlerref = Pointhandler.Obj : null;
    private Camfollow? Cam => _Camfollowref.Alive() ? _Camfollowref : Camfollow.Obj.Alive() ? _Camfollowref = Camfollow.Obj : null;

    // ---- routes -----------------------------------------------------------------------------------

    public void SetPlayerInitPosi()
    {
        if (Levelshandler.Obj.Alive()) Transform.Position = Levelshandler.Obj.GetPlayerPosi();
    }

    public void SetPlayerPath() => Schedule(nameof(MovePlayer), 0.5f);

    public void MovePlayer()
    {
        Movetonextpointfunc(Pointhandler.GetCurrentindexvalue());
        if (Path.Count > 0) Transform.Position = Path[0];
        else Log.Error("The hero's first route has no point to stand on");
        if (Levelshandler.Levelnumber == 1)
        {
            Playeranim?.SetTrigger("Scare");
            PlayVoice(SoundManager.Obj?.Scream, 0.75f);
        }
    }

    /// <summary>Sends the hero along route <paramref name="indexvalue"/> of the level; an unknown route is ignored.</summary>
    public void Movetonextpointfunc(int indexvalue)
    {
        var holder = Routes;
        if (holder == null || holder.Allpoints.Count == 0 || indexvalue < 0 || indexvalue >= holder.Allpoints.Count) return;
        var route = holder.Allpoints[indexvalue];
        if (!route.Alive()) return;

        Assignspeedvalue = route.Assignspeedtoplayer;
        Cameraoffsetvalue = route.CameraXoffsetvalue;
        var cam = Cam;
        if (cam != null) cam.Yvalue = route.Yvalue;

        Nextpoint = route.GameObject;
        route.CollectPoints(Path);
        SetBubbles(true);
        Pathindexvalue = 0;
        Movetonextpoint = true;

        if (cam != null && cam.Xoffsetvalue != 0f)
        {
            // the camera holds still a moment, then centres on the walking hero
            cam.Xoffsetvalue = 0f;
            cam.Follownow = false;
            Cancel(nameof(EnableFollownow));
            Schedule(nameof(EnableFollownow), 1f);
        }
        holder.Currentindexvalue++;
        if (cam != null) cam.Cameraorthographicsizevalue = route.Cameraorthographicvalue;
    }

    public void Changetargetnow() => Movetonextpointfunc(Pointhandler.GetCurrentindexvalue());

    public void EnableFollownow()
    {
        var cam = Cam;
        if (cam != null) cam.Follownow = true;
    }

    protected override void OnFixedUpdate()
    {
        IsWalking = false;
        if (Isdead || Stopnow || Path.Count == 0) return;
        if (Input.GetKeyDown(Key.F)) Movetonextpointfunc(Pointhandler.GetCurrentindexvalue());
        if (!Movetonextpoint) return;

        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        Pathindexvalue = Math.Clamp(Pathindexvalue, 0, Path.Count - 1);
        int last = Path.Count - 1;
        if (Pathindexvalue < last && Vector3.Distance(pos, Path[Pathindexvalue]) < ReachDistance) Pathindexvalue++;

        if (Pointhandler.GetCurrentindexvalue() == 1 || Levelshandler.Levelnumber != 1)
        {
            Speedvalue = Assignspeedvalue;
            if (Pathindexvalue == last) Showwatersplash();
        }
        else
        {
            // on the first level the hero gathers speed after its first route
            Speedvalue = Math.Clamp(Speedvalue + 1.5f * dt, 0f, Math.Max(0f, Assignspeedvalue));
        }

        var target = Path[Pathindexvalue];
        var next = Maths.MoveTowards(pos, target, Speedvalue * dt);
        if (next != pos)
        {
            Transform.Position = next;
            IsWalking = true;
            float dx = next.X - pos.X;
            if (MathF.Abs(dx) > 1e-5f) Walkdirection = MathF.Sign(dx);
        }

        if (Pathindexvalue == last && Vector3.Distance(Transform.Position, target) < ReachDistance)
        {
            Speedvalue = 0f;
            Movetonextpoint = false;
            Assignspeedvalue = 0f;
            var cam = Cam;
            if (cam != null) cam.Xoffsetvalue = Cameraoffsetvalue;
            SetBubbles(false);
        }
    }

    public void Showwatersplash()
    {
        if (Levelshandler.Levelnumber == 1 && Waterspalshparticle.Alive()) Waterspalshparticle.SetActive(true);
    }

    private void SetBubbles(bool on)
    {
        if (!WaterBubbles.Alive()) return;
        var emitter = WaterBubbles.GetComponentInChildren<ParticleEmitter>(true);
        if (emitter == null) return;
        if (on) emitter.Play();
        else emitter.Stop();
    }

    // ---- animation and voice ------------------------------------------------------------------

    /// <summary>Sets the hero's animation trigger with the voice that goes with it; nothing once the hero is dead.</summary>
    public void SetPlayerAnim(string anim)
    {
        if (Isdead) return;
        Playeranim?.SetTrigger(anim);
        switch (anim)
        {
            case "Scare":
                Again(nameof(ScareSound), 0.7f);
                break;
            case "Die":
                if (!Settingspagehandler.GetVibration()) Runtime.GetService<IDevice>()?.Vibrate(VibrationMilliseconds);
                Again(nameof(ScreamSound), 0.3f);
                break;
            case "Happy":
                Again(nameof(HappySound), 0.5f);
                break;
            case "Finish":
                Again(nameof(HappyFinishSound), 0.3f);
                break;
        }
    }

    private void Again(string call, float delay)
    {
        Cancel(call);
        Schedule(call, delay);
    }

    public void ScareSound() => PlayVoice(SoundManager.Obj?.Scare, 1f);
    public void ScreamSound() => PlayVoice(SoundManager.Obj?.Scream, 0.75f);
    public void HappySound() => PlayVoice(SoundManager.Obj?.Happy, 1f);
    public void HappyFinishSound() => PlayVoice(SoundManager.Obj?.Happy2, 1f);

    private static void PlayVoice(AudioClip? clip, float volume)
    {
        var sm = SoundManager.Obj;
        if (sm.Alive()) sm.PlayCharacterSound(clip, volume);
    }

    // ---- what the hero touches ------------------------------------------------------------------

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Isdead) return;
        switch (other.Tag)
        {
            case "Bomb":
                if (Stopnow) return;
                // the bomb's skin goes, so nothing meets it again; a blast ends by itself, and still catches
                // what else comes into it
                if (!BomControler.IsBlastZone(other)) other.Enabled = false;
                Die();
                BomControler.SetOff(other);
                break;
            case "Obstacle":
                if (Stopnow) return;
                other.Enabled = false;
                Die();
                break;
            case "stones":
                if (Stopnow) return;
                other.Enabled = false;
                Die();
                if (Blood.Alive()) Blood.SetActive(true);
                break;
            case "Lava":
                if (Stopnow) return;
                Die();
                break;
            case "Happy":
                Playeranim?.SetTrigger("Happy");
                break;
            case "pin":
                RidePin(other.Transform);
                break;
            case "Finish":
                Playeranim?.SetTrigger("Finish");
                var cam = Cam;
                if (cam != null) cam.ShowCelebrationEffect();
                other.Enabled = false;
                Showlevelcomplete();
                break;
        }
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (other.CompareTag("pin")) RidePin(other.Transform);
    }

    /// <summary>The kill protocol: the fall, the death flag and the fail page 2 s later.</summary>
    private void Die()
    {
        SetPlayerAnim("Die");
        ScheduleFailPage();
        Isdead = true;
    }

    private static void ScheduleFailPage()
    {
        var hud = IngameUIhandler.Instance;
        if (hud.Alive()) hud.Schedule(nameof(IngameUIhandler.ShowLevelFailPage), FailPageDelay);
    }

    public void Showlevelcomplete()
    {
        if (Stopnow) return;
        Stopnow = true;
        IsWalking = false;
        var hud = IngameUIhandler.Instance;
        if (hud.Alive()) hud.ShowLevelCompletePage();
        GameRun.Current.LevelCompleteCalled?.Invoke();
    }

    /// <summary>Puts the hero under the pin's "PlayerParent" holder, so it rides along when the pin moves.</summary>
    private void RidePin(Transform pin)
    {
        if (pin.GameObject.IsDestroyed) return;
        var current = Transform.Parent;
        if (current != null && current.Name == PinHolderName && current.Parent == pin) return;

        Transform? holder = null;
        foreach (var child in pin.Children)
            if (child.Name == PinHolderName && !child.GameObject.IsDestroyed) { holder = child; break; }
        if (holder == null)
        {
            var go = new GameObject(PinHolderName);
            holder = go.Transform;
            holder.SetParent(pin, false);
            holder.LocalScale = Vector3.One;
            holder.Position = Vector3.Zero;
        }
        Transform.SetParent(holder, true);
    }

    /// <summary>Particles touched the hero: only the first hit counts, and it takes the hero 0.2 s later.</summary>
    protected override void OnParticleCollision(GameObject emitter)
    {
        if (burnStarted || emitter.Transform.IsChildOf(Transform)) return;
        hits++;
        gasObj = emitter;
        Schedule(nameof(DestroySelf), 0.2f);
        burnStarted = true;
    }

    public void DestroySelf()
    {
        if (gasObj.Alive()) GasPoison.FadeOf(gasObj);
        if (Isdead || Stopnow) return;
        Die();
    }

    /// <summary>A laser beam's ray found the hero: the shock kills it.</summary>
    public void LaserHit()
    {
        if (Isdead || Stopnow) return;
        PlayVoice(SoundManager.Obj?.Shock, 1f);
        if (ShockEffect.Alive()) ShockEffect.SetActive(true);
        Playeranim?.SetTrigger("Scare");
        ScheduleFailPage();
        Isdead = true;
    }
}
