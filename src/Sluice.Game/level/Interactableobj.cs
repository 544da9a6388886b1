using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// Base of the creatures and moving hazards a pin can release: the pin sets <see cref="Startactionnow"/> on
/// what it frees, and each kind decides what the flags mean for it.
/// </summary>
public class Interactableobj : Component
{
    public bool Moveposition;
    public bool Startactionnow;
    public bool CheckTrigger;
    public bool Isdead;
}
