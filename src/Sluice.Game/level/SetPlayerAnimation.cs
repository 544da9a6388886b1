using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>The animations a trigger zone can give the hero, by the hero's trigger names.</summary>
public enum PlayerAnimType
{
    Idle = 0,
    Scare = 1,
    Happy = 2,
    Finish = 3,
}

/// <summary>
/// A zone of a level that changes only the hero's mood: the first time the hero walks in, it gets the zone's
/// animation (with its voice), and the zone switches its collider off so it never fires again.
/// </summary>
public sealed class SetPlayerAnimation : Component
{
    public PlayerAnimType PlayerAnim;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        var hero = other.GetComponent<Playercontroller>() ?? other.GameObject.GetComponentInParent<Playercontroller>() ?? Playercontroller.Obj;
        if (hero.Alive()) hero.SetPlayerAnim(PlayerAnim.ToString());
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
    }
}
