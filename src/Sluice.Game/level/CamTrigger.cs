using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A zone that reframes the game camera when the hero walks into it: sideways offset, zoom and height, and
/// optionally a new walking speed. It works once; its collider switches itself off.
/// </summary>
public sealed class CamTrigger : Component
{
    public float Cameraoffsetvalue;
    public float Cameraorthographicvalue = 10f;
    public float Yvalue;
    public bool AssingPlayerSpeed;
    public float PlayerSpeed;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;

        // the collider may sit on a part of the hero; the hero itself carries the controller
        var hero = other.GameObject.GetComponentInParent<Playercontroller>() ?? Playercontroller.Obj;
        if (hero.Alive())
        {
            hero.Cameraoffsetvalue = Cameraoffsetvalue;
            if (AssingPlayerSpeed) hero.Assignspeedvalue = PlayerSpeed;
        }

        var cam = Camfollow.Obj;
        if (!cam.Alive()) return;
        cam.Xoffsetvalue = Cameraoffsetvalue;
        cam.Cameraorthographicsizevalue = Cameraorthographicvalue;
        cam.Yvalue = Yvalue;
    }
}
