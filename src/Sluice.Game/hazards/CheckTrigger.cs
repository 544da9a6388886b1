using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A trigger zone of a level. What passes through it decides what it does: the hero sends the zone's shark and
/// angry fish on their routes (a dead fish comes back to life for it); a shark sends the zone's shark on, once,
/// and the zone goes; a bomb goes off in it and drops the zone's stones; an arrow switches the zone's objects.
/// <see cref="DisableObject"/> is hidden <see cref="DisableTime"/> after each of these. The laser beam kills the
/// zone's creatures through <see cref="KillTheFish"/>.
/// </summary>
public sealed class CheckTrigger : Component, IFishKill
{
    public SharkControler? Sharkreff;
    public int SharkPathIndex;
    public AngryFishControler? AngryFishReff;
    public int AngryFishPathIndex;
    public FallingStones? fallingstoneReff;
    public GameObject? DisableObject;
    public GameObject? EnableObject;
    public float DisableTime;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case "Player":
                if (Sharkreff.Alive()) Sharkreff.SetPath(SharkPathIndex, false);
                if (AngryFishReff.Alive())
                {
                    AngryFishReff.SetPath(AngryFishPathIndex);
                    AngryFishReff.Startactionnow = true;
                    AngryFishReff.Isdead = false;
                }
                Schedule(nameof(DisableObjects), DisableTime);
                break;
            case "Shark":
                if (!Sharkreff.Alive()) return;
                Sharkreff.SetPath(SharkPathIndex, false);
                // the hide still comes: delayed calls run while the zone is switched off
                Schedule(nameof(DisableObjects), DisableTime);
                GameObject.SetActive(false);
                break;
            case "Bomb":
                BomControler.SetOff(other);
                if (fallingstoneReff.Alive()) fallingstoneReff.FallStone();
                CreatureKit.Show(EnableObject);
                Schedule(nameof(DisableObjects), DisableTime);
                break;
            case "Arrow":
                CreatureKit.Show(EnableObject);
                Schedule(nameof(DisableObjects), DisableTime);
                break;
        }
    }

    public void DisableObjects() => CreatureKit.Show(DisableObject, false);

    /// <summary>The laser beam found the zone: its shark and fish die.</summary>
    public void KillTheFish()
    {
        if (Sharkreff.Alive()) Sharkreff.KillShark("");
        if (AngryFishReff.Alive()) AngryFishReff.KillTheFish();
    }
}
