/*
 * Checks which object a pointer press lands on, from single graphics up to whole canvases and the
 * world behind them. Most tests ask CanvasRegistry.PickTarget directly, which answers from current
 * state without a frame having run. The last one goes through host.Press, Release and Tap instead,
 * so the pointer system chooses between the UI and a fake world picker. PressLog and WorldPicker
 * count calls, which lets that test prove that something was not asked as well as that it was.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class PickingTests
{
    /// <summary>Stands in for the world's collider picking: claims every press it is asked about.</summary>
    private sealed class WorldPicker : IPointerPicker
    {
        /// <summary>
        /// Goes up on each query, so a count of zero means the UI settled the press before the
        /// world was consulted.
        /// </summary>
        public int Asked;
        public GameObject? Target;
        public int Priority => 0;

        /// <summary>
        /// Returns true even when Target is null, so once asked, this picker ends the search with
        /// or without an object.
        /// </summary>
        public bool TryPick(Vector2 screen, out GameObject? target)
        {
            Asked++;
            target = Target;
            return true;
        }
    }

    /// <summary>
    /// Counts the pointer callbacks delivered to its own object, which shows where a press was
    /// routed rather than only what was hit.
    /// </summary>
    private sealed class PressLog : Component
    {
        public int Downs, Ups;
        protected override void OnPointerDown() => Downs++;
        protected override void OnPointerUp() => Ups++;
    }

    /// <summary>
    /// Lies inside both images of Build: back covers 0 to 200 and front 100 to 300 on each axis.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    /// <summary>
    /// Owns nothing by itself: the test that calls Build has to dispose Host.
    /// </summary>
    private sealed class Scene
    {
        public required HeadlessHost Host;
        public required Canvas Canvas;
        public required UIImage Back, Front;
        public required CanvasRegistry Registry;
        public GameObject? Pick(Vector2 at) => Registry.PickTarget(at);
    }

    private static Scene Build()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var back = UiKit.Image(canvas, "back", 0, 0, 200, 200);
        // The holder covers the whole canvas but has no graphic, so it must never be the answer to
        // a pick. It gives front a parent on which a UIGroup can be placed without affecting back.
        var holder = UiKit.Box(canvas, "holder", 0, 0, 1080, 1920);
        var front = UiKit.Image(holder, "front", 100, 100, 200, 200);
        return new Scene { Host = host, Canvas = canvas, Back = back, Front = front, Registry = host.Runtime.GetSystem<CanvasRegistry>() };
    }

    [Theory]
    [InlineData("nothing", "front")]
    [InlineData("front not a raycast target", "back")]
    [InlineData("front inactive", "back")]
    [InlineData("front disabled", "back")]
    [InlineData("front transparent", "back")]
    [InlineData("group not blocking", "back")]
    [InlineData("group transparent", "back")]
    [InlineData("group half faded", "front")]
    [InlineData("front moved away", "back")]
    public void The_topmost_visible_raycast_target_takes_the_press(string change, string expected)
    {
        var s = Build();
        using var _ = s.Host;
        // The group is added in all cases, so the "nothing" row also shows that a group with
        // default settings lets its children be hit.
        var group = s.Front.Transform.Parent!.GameObject.AddComponent<UIGroup>();
        switch (change)
        {
            case "front not a raycast target": s.Front.RaycastTarget = false; break;
            case "front inactive": s.Front.GameObject.SetActive(false); break;
            case "front disabled": s.Front.Enabled = false; break;
            case "front transparent": s.Front.Color = Color.White.WithAlpha(0); break;
            case "group not blocking": group.BlocksRaycasts = false; break;
            case "group transparent": group.Alpha = 0; break;
            case "group half faded": group.Alpha = 0.5f; break;
            case "front moved away": s.Front.Transform.Position = new Vector3(700, 1300, 0); break;
        }
        // The change strings are matched literally in the switch; a misspelt one would change
        // nothing and leave front on top.
        s.Pick(Overlap)!.Name.ShouldBe(expected);
        // Only back covers this point, so it must be hit whatever happened to front or its group.
        s.Pick(new Vector2(50, 50))!.Name.ShouldBe("back");
        // Neither image is here, only the holder, so null shows that an empty box takes no press.
        s.Pick(new Vector2(1000, 1000)).ShouldBeNull();
    }

    [Fact]
    public void Hits_follow_rotation_and_round_shapes()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var bar = UiKit.Image(canvas, "bar", 400, 900, 400, 40);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the middle shifts the rect unless the position is set again: 400 +
        // 200 = 600 and 900 + 20 = 920 put it back where it was.
        bar.RectTransform.AnchoredPosition = new Vector2(600, 920);
        bar.Transform.LocalRotation = 90;
        var registry = host.Runtime.GetSystem<CanvasRegistry>();
        // Turned upright, the bar spans x 580 to 620 and y 720 to 1120. This point is inside only
        // because of the rotation, and the next one, at x 780, would have been inside only without
        // it.
        registry.PickTarget(new Vector2(600, 1100))!.Name.ShouldBe("bar");
        registry.PickTarget(new Vector2(780, 920)).ShouldBeNull();

        var dot = UiKit.Image(canvas, "dot", 0, 0, 100, 100);
        dot.Shape = UIShape.Circle;
        registry.PickTarget(new Vector2(50, 50))!.Name.ShouldBe("dot");
        // Inside the square rect, but about 64 from the centre at (50, 50), beyond the radius of
        // 50.
        registry.PickTarget(new Vector2(5, 5)).ShouldBeNull();
    }

    [Fact]
    public void The_highest_sorting_canvas_wins_then_the_latest_of_equals()
    {
        using var host = new HeadlessHost();
        // The highest canvas is created first, so creation order alone would give a different
        // winner.
        var top = UiKit.NewCanvas("Top", sortOrder: 10);
        UiKit.Image(top, "top", 0, 0, 100, 100);
        var low = UiKit.NewCanvas("Low", sortOrder: 0);
        UiKit.Image(low, "low", 0, 0, 100, 100);
        var lowToo = UiKit.NewCanvas("LowToo", sortOrder: 0);
        UiKit.Image(lowToo, "lowToo", 0, 0, 100, 100);
        var registry = host.Runtime.GetSystem<CanvasRegistry>();

        registry.PickTarget(new Vector2(50, 50))!.Name.ShouldBe("top");
        // No frame runs before the next pick, so the registry has to honour a changed sort order
        // at once.
        top.SortOrder = -1;
        registry.PickTarget(new Vector2(50, 50))!.Name.ShouldBe("lowToo");
        lowToo.Enabled = false;
        // The canvas at -1 is still enabled; low wins because 0 is above it.
        registry.PickTarget(new Vector2(50, 50))!.Name.ShouldBe("low");
    }

    [Fact]
    public void Presses_on_the_UI_go_to_the_button_they_land_in_and_never_reach_the_world()
    {
        using var host = new HeadlessHost();
        var world = new WorldPicker { Target = new GameObject("ground") };
        world.Target.AddComponent<PressLog>();
        host.Runtime.Pointer.AddPicker(world);

        var canvas = UiKit.NewCanvas();
        var button = UiKit.Image(canvas, "button", 100, 100, 300, 120);
        // Only the button has a log, so a count here means the press climbed from sparkle through
        // icon to the button.
        var presses = button.AddComponent<PressLog>();
        button.AddComponent<UIButton>();
        var icon = UiKit.Image(button, "icon", 10, 10, 50, 50);
        UiKit.Image(icon, "sparkle", 0, 0, 20, 20);
        UiKit.Image(canvas, "plain", 600, 600, 100, 100);

        host.Press(new Vector2(115, 115)); // on the sparkle, inside the icon, inside the button
        host.Frame();
        host.Runtime.Pointer.Pressed.ShouldBe(button.GameObject);
        host.Release(new Vector2(115, 115));
        host.Frame();
        presses.Downs.ShouldBe(1);
        presses.Ups.ShouldBe(1);
        world.Asked.ShouldBe(0);

        host.Press(new Vector2(650, 650)); // a plain graphic blocks the world, and takes the press itself
        host.Frame();
        host.Runtime.Pointer.Pressed!.Name.ShouldBe("plain");
        host.Release(new Vector2(650, 650));
        host.Frame();
        world.Asked.ShouldBe(0);

        // The expectations follow without a Frame call, unlike after Press and Release. One query
        // for the tap means that the release does not ask the picker again.
        host.Tap(new Vector2(900, 300)); // nothing of the UI there
        world.Asked.ShouldBe(1);
        world.Target.GetComponent<PressLog>()!.Downs.ShouldBe(1);
    }
}
