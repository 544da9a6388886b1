using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A tap pin: each tap toggles it between its rest mark and its pulled mark, and it glides there. Each time it
/// arrives at the pulled mark it clicks and, <see cref="MoveTime"/> later, sends the hero onto route
/// <see cref="Moveindexvalue"/>, taking the hero off the pin it was riding. The first pull also sends its fish
/// and shark on their paths. <see cref="DisableObjs"/> show while it rests, <see cref="EnableObjs"/> while it is pulled.
/// A press reaches it through a collider on its own object or through a <see cref="TapPinGrip"/>.
/// </summary>
public sealed class DragThePin : Component, IFocusTarget
{
    public GameObject? Pin;
    public GameObject? InitalPosi;
    public GameObject? FinalPosi;
    public float speed = 2f;
    public bool IsMovePlayer = true;
    public bool isPlayerParent = true;

    /// <summary>Hero route sent after each arrival at the pulled mark; below 1 means none.</summary>
    public int Moveindexvalue;
    public float MoveTime;
    public GameObject?[] DisableObjs = Array.Empty<GameObject?>();
    public GameObject?[] EnableObjs = Array.Empty<GameObject?>();
    public AngryFishControler? AngryFishReff;
    public int FishMoveIndex = PullAndBackPin.None;
    public SharkControler? SharkReff;
    public int SharkMoveIndex = PullAndBackPin.None;

    /// <summary>Within this distance of the pulled mark the pin counts as arrived.</summary>
    public const float ArriveDistance = 1f;

    private bool Isdrag;
    private bool isMove;

    /// <summary>True while the pin is pulled (on its way to, or at, the pulled mark).</summary>
    public bool IsPulled => Isdrag;

    protected override void OnCreate() => Show(atRest: true);

    protected override void OnPointerDown() => Tap();

    Rect? IFocusTarget.FocusRect => PieceFocus.ScreenRect(GameObject, Pin);

    bool IFocusTarget.ReachableAt(Vector2 screen) => PieceFocus.Reachable(this, screen);

    bool IFocusTarget.PreferredFocus => true;

    bool IFocusTarget.InWorld => true;

    // Enter is the tap
    void IFocusTarget.FocusPress() => Tap();

    /// <summary>A tap on the pin: it turns round, even after the hero's death.</summary>
    public void Tap()
    {
        Isdrag = !Isdrag;
        if (!Isdrag)
        {
            Show(atRest: true);
            isMove = false;
            return;
        }
        Show(atRest: false);
        if (AngryFishReff.Alive())
        {
            AngryFishReff.SetPath(FishMoveIndex);
            AngryFishReff.Startactionnow = true;
            FishMoveIndex = PullAndBackPin.None;
        }
        if (SharkReff.Alive())
        {
            SharkReff.SetPath(SharkMoveIndex, false);
            SharkReff.Startactionnow = true;
            SharkMoveIndex = PullAndBackPin.None;
        }
    }

    private void Show(bool atRest)
    {
        foreach (var o in DisableObjs) CreatureKit.Show(o, atRest);
        foreach (var o in EnableObjs) CreatureKit.Show(o, !atRest);
    }

    protected override void OnUpdate()
    {
        if (Playercontroller.Isdead || !Pin.Alive()) return;
        var target = Isdrag ? FinalPosi : InitalPosi;
        if (!target.Alive()) return;
        var t = Pin.Transform;
        var pos = t.Position;
        var goal = target.Transform.Position;
        var gap = new Vector2(goal.X - pos.X, goal.Y - pos.Y);
        if (gap.LengthSquared() > 1e-10f)
        {
            float k = Maths.Clamp01(Time.DeltaTime * speed);
            // depth stays the pin's own: it decides what is drawn and pressed in front
            t.Position = new Vector3(pos.X + gap.X * k, pos.Y + gap.Y * k, pos.Z);
        }
        if (!Isdrag || isMove || !FinalPosi.Alive()) return;
        var now = t.Position;
        if (Vector2.Distance(new Vector2(now.X, now.Y), new Vector2(goal.X, goal.Y)) >= ArriveDistance) return;
        isMove = true;
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.PinSound, false, 1f);
        if (!IsMovePlayer) return;
        Cancel(nameof(MoveThePlayer));
        Schedule(nameof(MoveThePlayer), MoveTime);
    }

    /// <summary>Sends the hero on its route, off the pin it rode.</summary>
    public void MoveThePlayer()
    {
        if (Moveindexvalue < 1) return;
        var hero = Playercontroller.Obj;
        if (!hero.Alive()) return;
        hero.Movetonextpointfunc(Moveindexvalue);
        if (isPlayerParent && hero.Transform.Parent != null) hero.Transform.SetParent(null, true);
    }
}

/// <summary>Passes presses on a part of a tap pin (its bar, its knob) to the pin; the nearest one above when not set.</summary>
public sealed class TapPinGrip : Component
{
    public DragThePin? Pin;

    public DragThePin? Target => Pin.Alive() ? Pin : GameObject.GetComponentInParent<DragThePin>();

    protected override void OnPointerDown()
    {
        var pin = Target;
        // a pin on this very object hears the press itself
        if (pin != null && pin.IsActiveAndEnabled && pin.GameObject != GameObject) pin.Tap();
    }
}
