/*
 * Checks which object receives a pointer press when the host taps a point on the screen. The
 * scenes have no gravity, so objects stay where they are put, and a camera at z = -10 makes a
 * lower z nearer. Screen turns a world position into canvas pixels for the tap, and a PointerProbe
 * on each candidate counts the calls that reach it.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using static Sluice.Engine.Tests.Physics.PhysicsKit;

namespace Sluice.Engine.Tests.Physics;

public sealed class PointerProbe : Component
{
    public int Down, Up;
    protected override void OnPointerDown() => Down++;
    protected override void OnPointerUp() => Up++;
}

public class PointerPickTests
{
    // A main camera at the origin showing 10 m of height: the screen centre is world (0, 0),
    // and one world metre is 192 canvas pixels.
    private static HeadlessHost WithCamera()
    {
        var host = Host(gravity: false);
        var cam = Object("camera", 0f, 0f, z: -10f).AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        return host;
    }

    /// <summary>
    /// The scale is 1920 pixels over 10 m, and y grows upwards: (1.4, 1.1) becomes (808.8, 1171.2).
    /// It holds only for the camera set up above; another position or size needs other numbers.
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(540f + x * 192f, 960f + y * 192f);

    [Fact]
    public void A_press_on_a_collider_reaches_its_object_and_a_press_beside_it_does_not()
    {
        using var host = WithCamera();
        var pin = Object("pin", 1f, 1f);
        pin.AddBody(Body.Kinematic);
        pin.Box(1f, 0.3f);
        var probe = pin.AddComponent<PointerProbe>();

        // The pin covers x = 0.5 to 1.5 and y = 0.85 to 1.15, so 1.4 hits it and 1.6 misses by
        // 0.1.
        host.Tap(Screen(1.4f, 1.1f));
        probe.Down.ShouldBe(1);
        probe.Up.ShouldBe(1);

        host.Tap(Screen(1.6f, 1.1f));
        probe.Down.ShouldBe(1);
        host.Runtime.Pointer.Pressed.ShouldBeNull();
    }

    [Fact]
    public void The_nearest_object_takes_the_press_then_the_latest_enabled()
    {
        using var host = WithCamera();
        var far = Object("far", 0f, 0f, z: 1f);
        far.Circle(1f);
        var farProbe = far.AddComponent<PointerProbe>();
        var near = Object("near", 0f, 0f, z: -1f);
        // A trigger on purpose: it has to take the press just as a solid collider would.
        near.Circle(1f, trigger: true);
        var nearProbe = near.AddComponent<PointerProbe>();
        var later = Object("later", 0f, 0f, z: 1f);
        later.Circle(1f);
        var laterProbe = later.AddComponent<PointerProbe>();

        host.Tap(Screen(0f, 0f));
        nearProbe.Down.ShouldBe(1);

        // With the nearest gone, the other two tie at z = 1, and the one enabled last wins.
        near.SetActive(false);
        host.Tap(Screen(0f, 0f));
        laterProbe.Down.ShouldBe(1);
        farProbe.Down.ShouldBe(0);
    }

    [Fact]
    public void A_press_on_a_3d_volume_reaches_its_object()
    {
        using var host = WithCamera();
        var lever = Object("lever", -1f, -2f, z: 0.5f);
        var box = lever.AddComponent<BoxCollider3D>();
        box.Size = new Vector3(0.6f, 0.6f, 1f);
        var probe = lever.AddComponent<PointerProbe>();
        // a 2D collider behind the volume loses to it
        var behind = Object("behind", -1f, -2f, z: 2f);
        behind.Circle(1f);
        var behindProbe = behind.AddComponent<PointerProbe>();

        // The tap is 0.2 m off both centres on each axis, inside the volume's half size of 0.3 and
        // the circle's radius of 1. Both are therefore candidates and depth decides: the volume
        // spans z = 0 to 1, the circle lies at 2.
        host.Tap(Screen(-1.2f, -1.8f));

        probe.Down.ShouldBe(1);
        behindProbe.Down.ShouldBe(0);
    }
}
