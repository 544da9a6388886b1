using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A spinning blade or fan. It turns in place from the start; once a pin releases it (<see cref="Interactableobj.Startactionnow"/>)
/// it shows its effects and, with <see cref="Interactableobj.Moveposition"/>, travels to its destination mark.
/// With <see cref="Interactableobj.CheckTrigger"/> it reacts to what falls into it: a stone or a bomb jams it
/// (0.2 s later it dies with its "Die" animation), lava stops it at once and melts its look 3 s later.
/// The hero meets its tagged trigger ("Obstacle") and dies.
/// </summary>
public sealed class Rotatebladeobj : Interactableobj
{
    public bool isFan;

    /// <summary>Degrees turned each frame.</summary>
    public float rotationspeed = 5f;

    /// <summary>Where a travelling blade goes; taken off its parent when the blade is created.</summary>
    public GameObject? Positionobj;

    public GameObject? Rotateobj;
    public GameObject? Rotateobj2;

    /// <summary>Travel speed, metres per second.</summary>
    public float Speed = 2f;

    /// <summary>Shown while released and when stopped.</summary>
    public GameObject? Effects;

    /// <summary>Off until the blade is stopped; takes "Die".</summary>
    public Animator? Anim;

    public AudioSource? audiosource;
    public AudioClip? CutterSound;
    public AudioClip? StoneFallSound;
    public AudioClip? FanSound;

    /// <summary>Played when the blade catches the hero.</summary>
    public AudioClip? ChopSound;

    /// <summary>Looks swapped 3 s after lava stops the blade: <see cref="Orignalmesh"/> hidden, <see cref="Changmesh"/> shown.</summary>
    public GameObject?[] Changmesh = Array.Empty<GameObject?>();
    public GameObject?[] Orignalmesh = Array.Empty<GameObject?>();

    protected override void OnCreate()
    {
        if (Anim.Alive()) Anim.Enabled = false;
        if (Positionobj.Alive()) Positionobj.Transform.SetParent(null, true);
        else Log.Warning($"{this}: no destination mark (Positionobj); it cannot travel");
        if (audiosource == null)
        {
            audiosource = GameObject.GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
            audiosource.SpatialBlend = 1f;
            audiosource.Rolloff = AudioRolloff.Linear;
            audiosource.MinDistance = 3f;
            audiosource.MaxDistance = 7f;
        }
    }

    protected override void OnStart()
    {
        var sound = SoundManager.Obj;
        if (sound.Alive() && CutterSound != null) sound.PlayOtherSound(audiosource, CutterSound, true, 0.5f);
    }

    /// <summary>Plays a clip once at full volume on the blade's own source, in place of the whirr: through the
    /// sound manager, so nothing plays while sound is off.</summary>
    private void PlayOwn(AudioClip? clip)
    {
        var sound = SoundManager.Obj;
        if (sound.Alive() && clip != null) sound.PlayOtherSound(audiosource, clip, false, 1f);
    }

    /// <summary>Stops the whirr (a jammed or molten blade is still), but lets a thud already playing ring out.</summary>
    private void StopWhirr()
    {
        if (audiosource.Alive() && audiosource.Loop) audiosource.Stop();
    }

    protected override void OnDestroy()
    {
        // the mark left the blade's tree when it was created, so it goes with the blade by hand
        if (Positionobj.Alive() && Positionobj.Transform.Parent == null) GameObject.Destroy(Positionobj);
    }

    protected override void OnLateUpdate()
    {
        if (Playercontroller.Isdead || Isdead) return;
        Spin(Rotateobj);
        Spin(Rotateobj2);
        if (!Startactionnow) return;

        if (isFan)
        {
            isFan = false;
            PlayOwn(FanSound);
        }
        if (Moveposition && Positionobj.Alive())
        {
            var t = Transform;
            t.Position = Maths.MoveTowards(t.Position, Positionobj.Transform.Position, Speed * Time.DeltaTime);
        }
        if (Effects.Alive() && !Effects.ActiveSelf) Effects.SetActive(true);
    }

    private void Spin(GameObject? part)
    {
        if (part.Alive()) part.Transform.LocalRotation += rotationspeed;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player") && !Isdead && !Playercontroller.Isdead) PlayOwn(ChopSound);

        if (!CheckTrigger || Isdead) return;
        // walls and floors brush past all the time; only tagged things are worth a line
        if (!other.CompareTag("Untagged")) Log.Info($"{this} touched '{other.Tag}' (started {Startactionnow}, moving {Moveposition})");
        bool stone = other.CompareTag("stones");
        bool bomb = other.CompareTag("Bomb");
        if ((stone || bomb) && Anim.Alive())
        {
            if (stone) PlayOwn(StoneFallSound);
            if (bomb && audiosource.Alive()) audiosource.Volume = 0f;
            BomControler.SetOff(other);
            foreach (var c in GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = false;
            Cancel(nameof(AfterStoneFall));
            Schedule(nameof(AfterStoneFall), 0.2f);
        }
        if (other.CompareTag("Lava"))
        {
            Isdead = true;
            var volume = GetComponent<Collider3D>();
            if (volume != null) volume.Enabled = false;
            Schedule(nameof(Showobjectsnow), 3f);
        }
    }

    /// <summary>The jammed blade dies: its "Die" animation, its effects.</summary>
    public void AfterStoneFall()
    {
        Isdead = true;
        if (Anim.Alive())
        {
            Anim.Enabled = true;
            Anim.SetTrigger("Die");
        }
        if (Effects.Alive()) Effects.SetActive(true);
        var volume = GetComponent<Collider3D>();
        if (volume != null) volume.Enabled = false;
        StopWhirr();
    }

    /// <summary>The molten look after lava.</summary>
    public void Showobjectsnow()
    {
        foreach (var o in Orignalmesh)
            if (o.Alive()) o.SetActive(false);
        foreach (var o in Changmesh)
            if (o.Alive()) o.SetActive(true);
        if (Anim.Alive()) Anim.Enabled = false;
        StopWhirr();
    }
}
