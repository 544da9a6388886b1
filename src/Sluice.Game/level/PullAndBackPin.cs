using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Physics;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A pull-out pin: a bar that holds water, lava, a creature or a stone back until the player swipes it out of
/// its slot, and that a swipe the other way pushes back in. Every swipe toggles the pin between in and out and,
/// <see cref="MoveTime"/> later, releases what it controls: the hero's next route, a shark or an angry fish
/// sent onto a path, a woken hazard and a switched lock.
///
/// The swipe is read from the press point: the pin toggles as soon as the pointer is past it in
/// <see cref="CurrentMoveType"/> (by more than <see cref="SwipeThreshold"/>), and since the expected direction
/// flips with every toggle, one drag can pull the pin out and push it back in again.
/// The pointer reaches the pin through a collider on its own object or through a <see cref="PinGrip"/>.
/// With the keys, Enter on the picked pin toggles it as a swipe in <see cref="CurrentMoveType"/> does.
/// </summary>
public sealed class PullAndBackPin : Component, IFocusTarget
{
    /// <summary>The route index that means "no route" (and, for creatures, "no path").</summary>
    public const int None = 100;

    /// <summary>The swipe direction that toggles the pin next; flips after every toggle.</summary>
    public MoveType CurrentMoveType;

    /// <summary>True while the pin is in.</summary>
    public bool isLock = true;

    /// <summary>The part that slides, between <see cref="PinInitPosi"/> (in) and <see cref="PinEndPosi"/> (out).</summary>
    public GameObject? MoveObject;
    public GameObject? PinInitPosi;
    public GameObject? PinEndPosi;

    /// <summary>Slide rate: each frame the pin covers frame time × speed of the distance left.</summary>
    public float speed = 5f;

    /// <summary>Seconds from a toggle to its release.</summary>
    public float MoveTime;

    /// <summary>How far past the press point, in reference-canvas pixels, the pointer must go before the pin
    /// toggles; 0 toggles on any movement the right way.</summary>
    public float SwipeThreshold;

    /// <summary>The hero route started on release; 100 or anything below 1 means none.</summary>
    public int Moveindexvalue;

    /// <summary>What the hero plays when sent onto its route.</summary>
    public PlayerAnimType PlayerAnim;

    /// <summary>Shown each time the pin comes out.</summary>
    public GameObject?[] EnableObject = Array.Empty<GameObject?>();

    /// <summary>Hidden when the pin starts and each time it goes back in.</summary>
    public GameObject?[] Disableobjects = Array.Empty<GameObject?>();

    /// <summary>A hazard or creature woken on release.</summary>
    public GameObject? Interactivobj;

    /// <summary>A shark sent onto path <see cref="SharkPathIndex"/> (backwards when <see cref="isReverse"/>) on the first release.</summary>
    public Interactableobj? SharkReff;
    public int SharkPathIndex = None;
    public bool isReverse;

    /// <summary>An angry fish sent onto path <see cref="AngryFishPathIndex"/> on the first release.</summary>
    public Interactableobj? AngryFishReff;
    public int AngryFishPathIndex = None;

    /// <summary>A second pin that controls the same fish: whichever releases first sends it.</summary>
    public PullAndBackPin? OtherPinReff;

    /// <summary>A blocker whose 2D collider goes off when the pin is pushed in and on again when it is out.</summary>
    public GameObject? LockObject;

    /// <summary>Hidden when this pin goes back in while it has a <see cref="LockObject"/>.</summary>
    public GameObject? OtherPinLockObj;

    /// <summary>The pin's visible body, hidden by <see cref="Disablepins"/>.</summary>
    public GameObject? Pinobj;

    /// <summary>Switched off when the pin starts; takes "idle" in <see cref="MoveToIdle"/>.</summary>
    public Animator? Anim;

    // true while the pin is out
    private bool isMouseDown;
    private Vector2 initPosi, FinalPosi;

    /// <summary>True while the pin is out.</summary>
    public bool IsOut => isMouseDown;

    protected override void OnStart()
    {
        if (Anim.Alive()) Anim.Enabled = false;
        Disableobj();
    }

    // ---- input -------------------------------------------------------------------------------

    protected override void OnPointerDown() => PointerPressed(Input.PointerPosition);
    protected override void OnPointerDrag() => PointerMoved(Input.PointerPosition);
    protected override void OnPointerUp() => PointerMoved(Input.PointerPosition);

    internal void PointerPressed(Vector2 screen) => initPosi = screen;

    internal void PointerMoved(Vector2 screen)
    {
        FinalPosi = screen;
        CheckCurrentMoveType();
    }

    /// <summary>Toggles the pin when the pointer has gone past the press point the expected way.</summary>
    public void CheckCurrentMoveType()
    {
        float d = SwipeThreshold > 0f ? SwipeThreshold : 0f;
        bool matches = CurrentMoveType switch
        {
            MoveType.up => FinalPosi.Y > initPosi.Y + d,
            MoveType.down => FinalPosi.Y < initPosi.Y - d,
            MoveType.left => FinalPosi.X < initPosi.X - d,
            _ => FinalPosi.X > initPosi.X + d,
        };
        if (matches) CheckLockAndMove();
    }

    /// <summary>Pulls the pin out or pushes it in, and releases <see cref="MoveTime"/> later.</summary>
    public void CheckLockAndMove()
    {
        if (Playercontroller.Isdead) return;
        CurrentMoveType = CurrentMoveType.Opposite();
        if (isMouseDown)
        {
            isMouseDown = false;
            isLock = true;
            PlayPinSound();
            Disableobj();
        }
        else
        {
            isMouseDown = true;
            isLock = false;
            PlayPinSound();
            EnableObjs();
        }
        // each toggle releases once, so earlier pending releases stay
        Schedule(nameof(PinMoved), MoveTime);
    }

    private static void PlayPinSound()
    {
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.PinSound, false, 1f);
    }

    // ---- keys --------------------------------------------------------------------------------

    Rect? IFocusTarget.FocusRect => PieceFocus.ScreenRect(GameObject, MoveObject);

    bool IFocusTarget.ReachableAt(Vector2 screen) => PieceFocus.Reachable(this, screen);

    bool IFocusTarget.PreferredFocus => true;

    bool IFocusTarget.InWorld => true;

    // a swipe the expected way toggles the pin once: the direction flips with it, so going on does nothing more
    void IFocusTarget.FocusPress() => CheckLockAndMove();

    // ---- sliding -------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (Playercontroller.Isdead || !MoveObject.Alive()) return;
        var target = isMouseDown ? PinEndPosi : PinInitPosi;
        if (!target.Alive()) return;

        var t = MoveObject.Transform;
        var pos = t.Position;
        var goal = target.Transform.Position;
        var gap = new Vector2(goal.X - pos.X, goal.Y - pos.Y);
        // resting: writing the same place would only wake the body under it
        if (gap.LengthSquared() < 1e-10f) return;
        float k = Maths.Clamp01(Time.DeltaTime * speed);
        // depth stays the bar's own: it decides what is drawn and pressed in front
        t.Position = new Vector3(pos.X + gap.X * k, pos.Y + gap.Y * k, pos.Z);
    }

    // ---- release -------------------------------------------------------------------------------

    /// <summary>Sends the hero, the creatures and the hazard on their way and switches the lock, with the pin as it is now.</summary>
    public void PinMoved()
    {
        var hero = Playercontroller.Obj;
        if (hero.Alive() && Moveindexvalue != None && Moveindexvalue >= 1)
        {
            hero.Movetonextpointfunc(Moveindexvalue);
            hero.SetPlayerAnim(PlayerAnim.ToString());
            Cancel(nameof(SetPlayerIdleAnim));
            Schedule(nameof(SetPlayerIdleAnim), 1f);
        }

        if (SharkReff.Alive())
        {
            if (SharkReff is IPinPathSwimmer shark)
            {
                shark.SetPath(SharkPathIndex, isReverse);
                shark.isLock = isLock;
            }
            SharkPathIndex = None;
        }

        if (Interactivobj.Alive() && Interactivobj.GetComponent<Interactableobj>() is { Startactionnow: false } woken)
            woken.Startactionnow = true;

        if (AngryFishReff.Alive())
        {
            if (AngryFishReff is IPinPathFollower fish) fish.SetPath(AngryFishPathIndex);
            AngryFishPathIndex = None;
        }

        if (OtherPinReff.Alive()) OtherPinReff.AngryFishPathIndex = None;

        if (LockObject.Alive())
        {
            var blocker = LockObject.GetComponent<Collider2D>();
            if (isLock)
            {
                if (blocker != null) blocker.Enabled = false;
                if (OtherPinLockObj.Alive()) OtherPinLockObj.SetActive(false);
            }
            else if (blocker != null && !blocker.Enabled)
            {
                blocker.Enabled = true;
            }
        }

        HelpHandler.ClearHints(this);
    }

    public void SetPlayerIdleAnim()
    {
        if (Playercontroller.Obj.Alive()) Playercontroller.Obj.SetPlayerAnim("Idle");
    }

    // ---- level content hooks ---------------------------------------------------------------------

    public void EnableObjs()
    {
        foreach (var o in EnableObject)
            if (o.Alive()) o.SetActive(true);
    }

    public void Disableobj()
    {
        foreach (var o in Disableobjects)
            if (o.Alive()) o.SetActive(false);
    }

    /// <summary>Back to rest: every 3D collider on the pin on again and "idle" on the animation.</summary>
    public void MoveToIdle()
    {
        SetAllCollidersStatus(true);
        if (Anim.Alive()) Anim.SetTrigger("idle");
    }

    /// <summary>Switches every 3D collider on the pin and below it.</summary>
    public void SetAllCollidersStatus(bool active)
    {
        foreach (var c in GameObject.GetComponentsInChildren<Collider3D>(includeInactive: true)) c.Enabled = active;
    }

    public void Disableinteractiveobj()
    {
        if (Interactivobj.Alive()) Interactivobj.SetActive(false);
    }

    public void Disablepins()
    {
        if (Pinobj.Alive()) Pinobj.SetActive(false);
    }
}
