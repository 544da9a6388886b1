using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// Passes presses on a part of a pin (its bar, its ring) to the pin that owns it, so the collider that holds
/// things up can also be the one the player grabs, wherever it sits under the pin.
/// </summary>
public sealed class PinGrip : Component
{
    /// <summary>The pin the presses go to; the nearest one above this object when not set.</summary>
    public PullAndBackPin? Pin;

    public PullAndBackPin? Target => Pin.Alive() ? Pin : GameObject.Transform.Parent?.GameObject.GetComponentInParent<PullAndBackPin>();

    protected override void OnPointerDown()
    {
        var pin = Target;
        if (pin != null && pin.IsActiveAndEnabled && pin.GameObject != GameObject) pin.PointerPressed(Input.PointerPosition);
    }

    protected override void OnPointerDrag() => Forward();
    protected override void OnPointerUp() => Forward();

    private void Forward()
    {
        var pin = Target;
        // a pin on this very object hears the pointer itself
        if (pin != null && pin.IsActiveAndEnabled && pin.GameObject != GameObject) pin.PointerMoved(Input.PointerPosition);
    }
}
