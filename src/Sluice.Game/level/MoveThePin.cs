using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Physics;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A sliding pin: a one-way piece the player swipes in its direction; its animation slides it along its track
/// and it cannot be pushed back, except by the level's undo. It may be locked (it shakes instead) by its own
/// flag or by another pin, it unlocks or locks other pins once it has moved, it can rewrite the hero route of
/// other pins, and it shows and hides level objects on a timetable.
///
/// The player grabs it through its 3D volumes (they are switched off while it is away, so a slid pin cannot be
/// grabbed again); its 2D colliders are what hold things up and ride with the sliding body.
/// </summary>
public sealed class MoveThePin : Component, IFocusTarget
{
    public const int None = PullAndBackPin.None;

    /// <summary>The swipe direction that moves the pin; never changes.</summary>
    public MoveType CurrentMoveType;

    /// <summary>Takes "move" (slide away), "lock" (refuse) and "idle" (back to rest).</summary>
    public Animator? Anim;

    /// <summary>Locked by itself.</summary>
    public bool isLock;

    /// <summary>Locked by another pin.</summary>
    public bool Lockedbyotherpin;

    /// <summary>This pin made the level's last move: the undo puts it back, and it cannot move again until then
    /// or until another pin moves.</summary>
    public bool isLastMove;

    /// <summary>Seconds from the move to its release.</summary>
    public float MoveTime;

    /// <summary>How far past the press point, in reference-canvas pixels, the pointer must go; 0 moves on any
    /// movement the right way.</summary>
    public float SwipeThreshold;

    /// <summary>The hero route started on release; 100 or below 1 means none.</summary>
    public int Moveindexvalue = None;

    public PlayerAnimType PlayerAnim;

    /// <summary>The pin's body, hidden 2 s after the release when set.</summary>
    public GameObject? Pinobj;

    /// <summary>A hazard or creature woken when the pin moves.</summary>
    public GameObject? Interactivobj;

    /// <summary>Seconds after the move at which <see cref="Interactivobj"/> is hidden when it is a shark.</summary>
    public float Disableinteractiveobjtimervalue = 30f;

    /// <summary>Shown at the release.</summary>
    public GameObject?[] EnableObject = Array.Empty<GameObject?>();

    /// <summary>Hidden at the release.</summary>
    public GameObject?[] Disableimmediate = Array.Empty<GameObject?>();

    /// <summary>Hidden <see cref="Disabletimer"/> seconds after the release.</summary>
    public GameObject?[] Disableobjects = Array.Empty<GameObject?>();
    public float Disabletimer;

    /// <summary>Switched on <see cref="AnimationPlayTime"/> seconds after the release.</summary>
    public Animator?[] AnimationObj = Array.Empty<Animator?>();
    public float AnimationPlayTime;

    /// <summary>A pin this one keeps locked until it has released.</summary>
    public MoveThePin? Lockthispinref;

    /// <summary>A pin this one locks once it has released.</summary>
    public MoveThePin? Restrictionpin;

    /// <summary>A sliding pin and a pull-out pin whose hero route this one rewrites at its release.</summary>
    public MoveThePin? Changemovepointindexref;
    public PullAndBackPin? Changemovepointindexref2;
    public int Changemoveindexvalue;

    /// <summary>A shark sent onto a path when the pin moves, and more sharks each onto its own path.</summary>
    public Interactableobj? SharkReff;
    public int SharkPathIndex = None;
    public bool isReverse;
    public Interactableobj?[] SharkControler = Array.Empty<Interactableobj?>();
    public int[] SharkMoveIndex = Array.Empty<int>();

    /// <summary>An angry fish sent onto a path and woken at the release.</summary>
    public Interactableobj? AngryFishReff;
    public int AngryFishPathIndex = None;

    /// <summary>A padlock shown on the pin while it is locked and at rest.</summary>
    public GameObject? LockBadge;

    private bool isMouseDown;
    private Vector2 initPosi, FinalPosi;
    private bool away;

    /// <summary>True from the move until the undo puts the pin back.</summary>
    public bool IsAway => away;

    /// <summary>Locked by itself or by another pin.</summary>
    public bool IsLocked => isLock || Lockedbyotherpin;

    protected override void OnStart()
    {
        var registry = PinContrloller.instance;
        if (registry.Alive()) registry.Register(this);
        if (Lockthispinref.Alive()) Lockthispinref.Lockedbyotherpin = true;
        ShowBadge();
    }

    protected override void OnUpdate() => ShowBadge();

    private void ShowBadge()
    {
        if (!LockBadge.Alive()) return;
        bool show = IsLocked && !away;
        if (LockBadge.ActiveSelf != show) LockBadge.SetActive(show);
        // a padlock reads best upright, whichever way the pin lies
        if (show && LockBadge.Transform.Rotation != 0f) LockBadge.Transform.Rotation = 0f;
    }

    // ---- input -------------------------------------------------------------------------------

    protected override void OnPointerDown() => PointerPressed(Input.PointerPosition);
    protected override void OnPointerDrag() => PointerMoved(Input.PointerPosition);
    protected override void OnPointerUp() => PointerMoved(Input.PointerPosition);

    // ---- keys: Enter on the picked pin is one press and one swipe its way --------------------------

    // its 3D volumes are what the pointer grabs, off while it is away: a slid pin cannot be picked either
    Rect? IFocusTarget.FocusRect => away ? null : PieceFocus.ScreenRect(GameObject);

    bool IFocusTarget.ReachableAt(Vector2 screen) => PieceFocus.Reachable(this, screen);

    bool IFocusTarget.PreferredFocus => true;

    bool IFocusTarget.InWorld => true;

    void IFocusTarget.FocusPress()
    {
        isMouseDown = true;
        CheckLockAndMove();
    }

    internal void PointerPressed(Vector2 screen)
    {
        initPosi = screen;
        isMouseDown = true;
    }

    internal void PointerMoved(Vector2 screen)
    {
        FinalPosi = screen;
        CheckCurrentMoveType();
    }

    /// <summary>Tries the move when the pointer has gone past the press point the pin's way.</summary>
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

    /// <summary>Slides the pin away, or shakes it when it is locked. One press gives one attempt.</summary>
    public void CheckLockAndMove()
    {
        if (Playercontroller.Isdead || !isMouseDown) return;
        if (IsLocked)
        {
            if (Anim.Alive()) Anim.SetTrigger("lock");
        }
        else if (!isLastMove)
        {
            Move();
        }
        isMouseDown = false;
    }

    private void Move()
    {
        if (Anim.Alive()) Anim.SetTrigger("move");
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.PinSound, false, 1f);

        var registry = PinContrloller.instance;
        if (registry.Alive()) registry.ClearLastMove();
        SetAllCollidersStatus(false);
        away = true;
        ShowBadge();

        if (SharkReff.Alive() && SharkReff is IPinPathSwimmer shark) shark.SetPath(SharkPathIndex, isReverse);
        for (int i = 0; i < SharkControler.Length; i++)
        {
            // a missing path index for a listed shark is a content fault the validator reports; skip it here
            if (SharkControler[i].Alive() && SharkControler[i] is IPinPathSwimmer more && i < SharkMoveIndex.Length)
                more.SetPath(SharkMoveIndex[i], false);
        }

        if (Interactivobj.Alive())
        {
            var woken = Interactivobj.GetComponent<Interactableobj>();
            if (woken != null) woken.Startactionnow = true;
            if (Interactivobj.GetComponent<IPinPathSwimmer>() != null)
                Schedule(nameof(Disableinteractiveobj), Disableinteractiveobjtimervalue);
        }

        Schedule(nameof(PinMoved), MoveTime);
        isLastMove = true;
    }

    // ---- release -------------------------------------------------------------------------------

    /// <summary>What the move sets going once <see cref="MoveTime"/> has passed.</summary>
    public void PinMoved()
    {
        if (Pinobj.Alive()) Schedule(nameof(Disablepins), 2f);
        if (Restrictionpin.Alive()) Restrictionpin.Lockedbyotherpin = true;

        DisableimmediateObjects();
        Schedule(nameof(Disableobj), Disabletimer);
        Schedule(nameof(ShowAnimation), AnimationPlayTime);
        EnableObjs();

        if (AngryFishReff.Alive())
        {
            if (AngryFishReff is IPinPathFollower fish) fish.SetPath(AngryFishPathIndex);
            AngryFishReff.Startactionnow = true;
        }

        var hero = Playercontroller.Obj;
        if (hero.Alive() && Moveindexvalue != None && Moveindexvalue >= 1)
        {
            hero.Movetonextpointfunc(Moveindexvalue);
            hero.SetPlayerAnim(PlayerAnim.ToString());
            Cancel(nameof(SetPlayerIdleAnim));
            Schedule(nameof(SetPlayerIdleAnim), 1f);
        }

        if (Lockthispinref.Alive()) Lockthispinref.Lockedbyotherpin = false;
        if (Changemovepointindexref.Alive()) Changemovepointindexref.Moveindexvalue = Changemoveindexvalue;
        if (Changemovepointindexref2.Alive()) Changemovepointindexref2.Moveindexvalue = Changemoveindexvalue;
        HelpHandler.ClearHints(this);
    }

    /// <summary>The undo: back to rest, ready to be grabbed again.</summary>
    public void MoveToIdle()
    {
        isLastMove = false;
        away = false;
        SetAllCollidersStatus(true);
        if (Anim.Alive()) Anim.SetTrigger("idle");
        ShowBadge();
    }

    /// <summary>Switches every 3D collider on the pin and below it: the volumes the player grabs.</summary>
    public void SetAllCollidersStatus(bool active)
    {
        foreach (var c in GameObject.GetComponentsInChildren<Collider3D>(includeInactive: true)) c.Enabled = active;
    }

    public void SetPlayerIdleAnim()
    {
        if (Playercontroller.Obj.Alive()) Playercontroller.Obj.SetPlayerAnim("Idle");
    }

    public void DisableimmediateObjects()
    {
        foreach (var o in Disableimmediate)
            if (o.Alive()) o.SetActive(false);
    }

    public void Disableobj()
    {
        foreach (var o in Disableobjects)
            if (o.Alive()) o.SetActive(false);
    }

    public void EnableObjs()
    {
        foreach (var o in EnableObject)
            if (o.Alive()) o.SetActive(true);
    }

    public void Disableinteractiveobj()
    {
        if (Interactivobj.Alive()) Interactivobj.SetActive(false);
    }

    public void Disablepins()
    {
        if (Pinobj.Alive()) Pinobj.SetActive(false);
    }

    public void ShowAnimation()
    {
        foreach (var a in AnimationObj)
            if (a.Alive()) a.Enabled = true;
    }
}
