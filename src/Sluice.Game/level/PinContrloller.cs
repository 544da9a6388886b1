using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The registry of a level's sliding pins: each pin signs in when it starts, and the level's undo button asks
/// here to put back the pin that moved last.
/// </summary>
public sealed class PinContrloller : Component
{
    public static PinContrloller? instance { get => GameRun.Current.PinContrloller; set => GameRun.Current.PinContrloller = value; }

    /// <summary>The sliding pins of the level, in the order they started.</summary>
    public List<MoveThePin> AllPins = new();

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Puts the pin that made the last move back to rest. What its release did stays done.</summary>
    public void UndoLastmove()
    {
        // a copy: a pin that leaves the level while it is put back must not upset the walk
        foreach (var pin in AllPins.ToArray())
            if (pin.Alive() && pin.isLastMove) pin.MoveToIdle();
    }

    internal void Register(MoveThePin pin)
    {
        AllPins.RemoveAll(p => !p.Alive());
        if (!AllPins.Contains(pin)) AllPins.Add(pin);
    }

    internal void ClearLastMove()
    {
        foreach (var pin in AllPins)
            if (pin.Alive()) pin.isLastMove = false;
    }
}
