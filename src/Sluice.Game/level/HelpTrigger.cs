using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A zone on the first level that brings up the next hint when the hero walks in: it hides the hint shown so
/// far and shows <see cref="HelpNo"/> after <see cref="showTme"/> seconds. It works once; its collider switches
/// itself off. Zones do not look at the level number, so they belong in the first level only.
/// </summary>
public sealed class HelpTrigger : Component
{
    public int HelpNo;
    public float showTme;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        var hints = HelpHandler.Obj;
        if (hints.Alive()) RunSequence(hints.ShowHelp(HelpNo, showTme));
    }
}
