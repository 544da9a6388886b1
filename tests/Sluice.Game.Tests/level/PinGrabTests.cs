using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>
/// Every pin of every level moves when a drag starts anywhere on what the player sees of it: the shaft from
/// its tip to its collar, the collar, the ring's band, a sliding pin's bar and knob; a tap pin turns at a tap on
/// its bolt or knob, and a lever is grabbed by its handle. The levels are the game's
/// own, opened through the menu; game time is held still while the pointer works, so nothing falls or pours
/// between the drags and each pin stays where it was drawn.
/// </summary>
public class PinGrabTests
{
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var l in new LevelChecker(GameSession.RepositoryContent).Levels()) data.Add(l.Number);
        return data;
    }

    // the parts of the pin templates the player sees, by their path under the pin
    private static readonly string[] PullPinParts = { "Bar", "Bar/Tip", "Bar/Collar", "Bar/Ring", "Bar/Ring/Band" };
    private static readonly string[] SlidePinParts = { "Body", "Body/Knob", "Badge/Icon/Case" };
    private static readonly string[] TapPinParts = { "Bolt", "Bolt/Knob" };
    private static readonly string[] LeverParts = { "Handle" };

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_drag_from_any_visible_part_of_a_pin_moves_it(int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        using var s = GameSession.Start(prefs: prefs);
        s.PressPlay();
        s.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(level);
        WaitForTheCameraToSettle(s);
        s.Runtime.Clock.TimeScale = 0f;

        var root = Levelshandler.Obj!.CurrentLevelRoot!;
        var ui = s.Runtime.FindSystem<CanvasRegistry>()!;
        var misses = new List<string>();
        int tried = 0;

        foreach (var pin in root.GetComponentsInChildren<PullAndBackPin>())
        {
            foreach (var (part, at) in VisiblePoints(pin.GameObject, PullPinParts))
            {
                if (!OnScreenAndClearOfTheUi(at, ui)) continue;
                bool wasIn = pin.isLock;
                var took = Drag(s, at, pin.CurrentMoveType);
                tried++;
                if (pin.isLock == wasIn && !AnotherPin(took, pin)) misses.Add($"{pin.GameObject.Name} {part} at {Where(at)} went to {Name(took)}");
            }
        }
        foreach (var pin in root.GetComponentsInChildren<MoveThePin>())
        {
            foreach (var (part, at) in VisiblePoints(pin.GameObject, SlidePinParts))
            {
                if (!OnScreenAndClearOfTheUi(at, ui)) continue;
                // the locks are not what is tested here: a locked pin would only shake
                pin.isLock = pin.Lockedbyotherpin = false;
                var took = Drag(s, at, pin.CurrentMoveType);
                tried++;
                if (!pin.isLastMove && !AnotherPin(took, pin)) misses.Add($"{pin.GameObject.Name} {part} at {Where(at)} went to {Name(took)}");
                PinContrloller.instance.ShouldNotBeNull().UndoLastmove();
                s.Host.Frame();
            }
        }

        foreach (var pin in root.GetComponentsInChildren<DragThePin>())
        {
            foreach (var (part, at) in VisiblePoints(pin.GameObject, TapPinParts))
            {
                if (!OnScreenAndClearOfTheUi(at, ui)) continue;
                bool wasPulled = pin.IsPulled;
                var took = Tap(s, at);
                tried++;
                if (pin.IsPulled == wasPulled && !AnotherPin(took, pin)) misses.Add($"{pin.GameObject.Name} {part} at {Where(at)} went to {Name(took)}");
            }
        }
        foreach (var lever in root.GetComponentsInChildren<DragTheObject>())
        {
            foreach (var (part, at) in VisiblePoints(lever.GameObject, LeverParts))
            {
                if (!OnScreenAndClearOfTheUi(at, ui)) continue;
                s.Host.Press(at);
                s.Host.Frame();
                tried++;
                if (!lever.IsHeld) misses.Add($"{lever.GameObject.Name} {part} at {Where(at)} went to {Name(s.Runtime.FindSystem<PointerRouter>()!.Pressed)}");
                // let go where it was pressed, so the lever stays as it was
                s.Host.Release(at);
                s.Host.Frame();
            }
        }

        tried.ShouldBeGreaterThan(0, "the level has no pin on the screen");
        misses.ShouldBeEmpty();
    }

    [Theory]
    [InlineData(2, "RockPin")]   // a stone lies across the bar
    [InlineData(10, "WaterPin")] // the tank's water stands on it
    [InlineData(11, "WaterPin")]
    public void A_pin_under_what_it_holds_up_still_takes_the_press(int level, string name)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        using var s = GameSession.Start(prefs: prefs);
        s.PressPlay();
        s.UntilLevelPlays();
        // what the pin holds comes to rest on it
        s.Host.Seconds(1.5);
        WaitForTheCameraToSettle(s);
        s.Runtime.Clock.TimeScale = 0f;

        var pin = Levelshandler.Obj!.CurrentLevelRoot!.Transform.Find(name).ShouldNotBeNull().GameObject.GetComponent<PullAndBackPin>().ShouldNotBeNull();
        var bar = pin.MoveObject.ShouldNotBeNull().GetComponent<ShapeRenderer>().ShouldNotBeNull();
        var misses = new List<string>();
        // along the bar's upper edge, where the load touches it
        for (float f = -0.4f; f <= 0.4f + 1e-4f; f += 0.1f)
        {
            var local = new Vector3(bar.Size.X * f, bar.Size.Y * 0.5f - 0.05f, 0);
            var at = Camera.Main!.WorldToScreen(bar.Transform.TransformPoint(local));
            bool wasIn = pin.isLock;
            var took = Drag(s, at, pin.CurrentMoveType);
            if (pin.isLock == wasIn) misses.Add($"{Where(at)} went to {Name(took)}");
        }
        misses.ShouldBeEmpty();
    }

    private static void WaitForTheCameraToSettle(GameSession s)
    {
        var cam = Camera.Main.ShouldNotBeNull();
        for (int i = 0, still = 0; i < 900 && still < 10; i++)
        {
            var (pos, size) = (cam.Transform.Position, cam.OrthographicSize);
            s.Host.Frame();
            still = cam.Transform.Position == pos && cam.OrthographicSize == size ? still + 1 : 0;
        }
    }

    private static string Where(Vector2 screen)
    {
        var w = Camera.Main!.ScreenToWorld(screen);
        return $"({w.X:0.00}, {w.Y:0.00})";
    }

    private static bool OnScreenAndClearOfTheUi(Vector2 at, CanvasRegistry ui) =>
        at.X > 0 && at.Y > 0 && at.X < Runtime.ScreenSize.X && at.Y < Runtime.ScreenSize.Y && ui.PickTarget(at) == null;

    /// <summary>Press, a short drag the way the pin goes next, release; returns what took the press.</summary>
    private static GameObject? Drag(GameSession s, Vector2 from, MoveType way)
    {
        var dir = way switch
        {
            MoveType.up => Vector2.UnitY,
            MoveType.down => -Vector2.UnitY,
            MoveType.left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        s.Host.Press(from);
        s.Host.Frame();
        var taken = s.Runtime.FindSystem<PointerRouter>()!.Pressed;
        for (int i = 1; i <= 3; i++)
        {
            s.Host.Move(from + dir * (20f * i));
            s.Host.Frame();
        }
        s.Host.Release(from + dir * 60f);
        s.Host.Frame();
        return taken;
    }

    /// <summary>Press and release on one spot; returns what took the press.</summary>
    private static GameObject? Tap(GameSession s, Vector2 at)
    {
        s.Host.Press(at);
        s.Host.Frame();
        var taken = s.Runtime.FindSystem<PointerRouter>()!.Pressed;
        s.Host.Release(at);
        s.Host.Frame();
        return taken;
    }

    private static string Name(GameObject? go) =>
        go == null ? "nothing" : go.Transform.Parent is { } parent ? $"{parent.GameObject.Name}/{go.Name}" : go.Name;

    /// <summary>Where two pins cross, the press may go to either: it went to a pin other than <paramref name="pin"/>.</summary>
    private static bool AnotherPin(GameObject? taken, Component pin)
    {
        if (taken == null) return false;
        Component? owner = taken.GetComponent<PinGrip>()?.Target ?? (Component?)taken.GetComponent<TapPinGrip>()?.Target ??
            (Component?)taken.GetComponent<PullAndBackPin>() ?? (Component?)taken.GetComponent<MoveThePin>() ?? taken.GetComponent<MouseDetector>()?.main;
        return owner != null && owner != pin;
    }

    /// <summary>
    /// Screen points just inside the drawn edge of each named part: its middle, the two ends of its long side and
    /// the top and bottom of its short one; a ring is sampled around its band. Outlines count as part of the look.
    /// </summary>
    private static IEnumerable<(string Part, Vector2 At)> VisiblePoints(GameObject pin, string[] parts)
    {
        // a few pixels in from the edge, where a player aiming at the pin presses; the outermost pixels of an
        // outline are its soft edge
        const float inset = 0.05f;
        var cam = Camera.Main!;
        foreach (var path in parts)
        {
            var shape = pin.Transform.Find(path)?.GameObject.GetComponent<ShapeRenderer>();
            if (shape == null || !shape.GameObject.ActiveInHierarchy) continue;
            var half = shape.Size * 0.5f + new Vector2(shape.OutlineWidth * 0.5f);
            var local = new List<Vector2>();
            if (shape.Shape == ShapeType.Circle && shape.Fill.A == 0f)
            {
                float outer = half.X - inset, inner = shape.Size.X * 0.5f - shape.OutlineWidth * 0.5f + inset;
                foreach (float r in new[] { outer, (outer + inner) * 0.5f })
                    for (int k = 0; k < 8; k++)
                    {
                        var (sin, cos) = MathF.SinCos(k * MathF.Tau / 8);
                        local.Add(new Vector2(cos, sin) * r);
                    }
            }
            else
            {
                local.Add(Vector2.Zero);
                local.Add(new Vector2(half.X - inset, 0));
                local.Add(new Vector2(-(half.X - inset), 0));
                local.Add(new Vector2(0, half.Y - inset));
                local.Add(new Vector2(0, -(half.Y - inset)));
            }
            foreach (var p in local)
                yield return (path, cam.WorldToScreen(shape.Transform.TransformPoint(new Vector3(p, 0))));
        }
    }
}
