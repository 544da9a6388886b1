using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A button that stands in the level itself (a collider the player taps): it takes back the last sliding pin
/// move through the level's <see cref="PinContrloller"/>. It gives a small press when tapped.
/// </summary>
public sealed class UndoButton : Component, IFocusTarget
{
    /// <summary>The part that dips when pressed; the button itself when not set.</summary>
    public GameObject? Face;

    private bool pressed;

    protected override void OnPointerDown()
    {
        pressed = true;
        var face = Face.Alive() ? Face : GameObject;
        face.Transform.LocalScale = new System.Numerics.Vector3(0.92f, 0.92f, 1f);
    }

    protected override void OnPointerUp()
    {
        var face = Face.Alive() ? Face : GameObject;
        face.Transform.LocalScale = System.Numerics.Vector3.One;
        if (!pressed) return;
        pressed = false;
        Press();
    }

    Rect? IFocusTarget.FocusRect => PieceFocus.ScreenRect(GameObject);
    bool IFocusTarget.ReachableAt(Vector2 screen) => PieceFocus.Reachable(this, screen);
    bool IFocusTarget.PreferredFocus => false;
    bool IFocusTarget.InWorld => true;
    void IFocusTarget.FocusPress() => Press();

    /// <summary>What the tap does: the undo, with the button click.</summary>
    public void Press()
    {
        if (Playercontroller.Isdead) return;
        var sound = SoundManager.Obj;
        if (sound.Alive()) sound.PlayOtherSound(sound.Button, false, 1f);
        var registry = PinContrloller.instance;
        if (registry.Alive()) registry.UndoLastmove();
        else Log.Warning("The undo button has no sliding pins to take back");
    }
}
