using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>A small zone that sends the hero onto a route when the hero's volume walks into it.</summary>
public sealed class PinController : Component
{
    /// <summary>The hero route to start; below 1 means none.</summary>
    public int ChangeMovePath;

    /// <summary>A sliding pin the zone belongs to; nothing reads it.</summary>
    public GameObject? PinReff;

    protected override void OnTriggerEnter3D(Collider3D other)
    {
        if (!other.CompareTag("Player")) return;
        var hero = Playercontroller.Obj;
        if (hero.Alive() && ChangeMovePath >= 1) hero.Movetonextpointfunc(ChangeMovePath);
    }
}
