/*
 * Drives a button through a headless host and checks when a press and release count as a click and
 * how the button looks while held or disabled. Build sets up a canvas with one labelled button and
 * returns a counter beside the host. The tests queue pointer input on the host, run frames so that
 * it is processed, then read the counter or record a draw of the canvas. Input has no effect to
 * assert on until a frame has run.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The button spans x 100 to 300 and y 100 to 220, so this is its exact middle; it has to move
    /// along with the rect given in Build.
    /// </summary>
    private static readonly Vector2 OnButton = new(200, 160);
    private static readonly Vector2 OffButton = new(800, 1500);

    /// <summary>
    /// The caller must dispose the host. Clicks is a function over the captured local, so it gives
    /// the count at the time of the call; a plain int in the tuple would stay at 0.
    /// </summary>
    private static (HeadlessHost Host, UIButton Button, Func<int> Clicks) Build()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var image = UiKit.Image(canvas, "Play", 100, 100, 200, 120);
        var button = image.AddComponent<UIButton>();
        UiKit.Box(image, "Label", 0, 0, 200, 120).AddComponent<UIText>().Text = "Play";
        int clicks = 0;
        button.OnClick += () => clicks++;
        host.Frame();
        return (host, button, () => clicks);
    }

    [Fact]
    public void A_click_is_a_release_over_the_button_that_was_pressed()
    {
        var (host, _, clicks) = Build();
        // A deconstructed tuple element cannot be declared with using, so this second name ties
        // the disposal to the end of the test, even when an assertion throws.
        using var _h = host;

        host.Tap(OnButton);
        clicks().ShouldBe(1);

        // slide off and let go elsewhere: no click
        host.Swipe(OnButton, OffButton);
        clicks().ShouldBe(1);

        // pressed elsewhere, released on the button: no click
        host.Swipe(OffButton, OnButton);
        clicks().ShouldBe(1);

        // slide off and back on before letting go: a click
        host.Press(OnButton); host.Frame();
        host.Move(OffButton); host.Frame();
        host.Move(OnButton); host.Frame();
        host.Release(OnButton); host.Frame();
        clicks().ShouldBe(2);

        // press and release inside one frame
        host.Press(OnButton);
        host.Release(OnButton);
        host.Frame();
        clicks().ShouldBe(3);
    }

    [Fact]
    public void Something_covering_the_button_at_release_keeps_the_click_from_happening()
    {
        var (host, button, clicks) = Build();
        using var _h = host;
        host.Press(OnButton);
        host.Frame();
        // The popup appears between press and release. Its blocker spans 1080 by 1920 on a higher
        // sort order, so it lies over the button by the time the release is processed.
        var popup = UiKit.NewCanvas("Popup", sortOrder: 50);
        UiKit.Image(popup, "blocker", 0, 0, 1080, 1920);
        host.Release(OnButton);
        host.Frame();
        clicks().ShouldBe(0);
    }

    [Theory]
    [InlineData("button flag")]
    [InlineData("group above")]
    [InlineData("component disabled")]
    public void A_button_that_is_not_interactable_does_not_click(string how)
    {
        var (host, button, clicks) = Build();
        using var _h = host;
        // The group sits on the canvas object, one level above the button, so that case reaches
        // the button only through its parent.
        var group = button.Transform.Parent!.GameObject.AddComponent<UIGroup>();
        switch (how)
        {
            case "button flag": button.Interactable = false; break;
            case "group above": group.Interactable = false; break;
            case "component disabled": button.Enabled = false; break;
        }
        button.IsInteractable.ShouldBeFalse();
        host.Tap(OnButton);
        button.Click().ShouldBeFalse();
        clicks().ShouldBe(0);

        // Resetting all three covers whichever case ran. The click that follows shows that the tap
        // position was good and that the switch alone held the earlier ones back.
        button.Interactable = true;
        group.Interactable = true;
        button.Enabled = true;
        host.Tap(OnButton);
        clicks().ShouldBe(1);
    }

    [Fact]
    public void Held_buttons_shrink_about_their_middle_and_disabled_ones_are_tinted_even_while_paused()
    {
        var (host, button, clicks) = Build();
        using var _h = host;
        host.Clock.TimeScale = 0; // the pause panel's buttons still answer
        var rect = button.GetComponent<RectTransform>()!.GetWorldRect();

        host.Press(OnButton);
        // Ten frames give the held look time to settle before its size and tint are compared.
        host.Frames(10);
        button.IsPressed.ShouldBeTrue();
        var rec = new RecordingDrawContext();
        button.GameObject.GetComponentInParent<Canvas>()!.Draw(rec);
        var body = rec.Fills.First();
        body.World.Width.ShouldBe(rect.Width * button.PressedScale, 0.5);
        body.World.Center.ShouldBeNear(rect.Center);
        body.Tint.ShouldBe(button.PressedTint);
        rec.Calls.Last(c => c.Op == "DrawText").Tint.ShouldBe(button.PressedTint); // the label goes with it
        button.GetComponent<RectTransform>()!.GetWorldRect().ShouldBeNear(rect); // the real rect is untouched

        host.Release(OnButton);
        host.Frames(10);
        clicks().ShouldBe(1);
        button.Interactable = false;
        host.Frames(10);
        rec = new RecordingDrawContext();
        button.GameObject.GetComponentInParent<Canvas>()!.Draw(rec);
        rec.Fills.First().World.ShouldBeNear(rect);
        rec.Fills.First().Tint.ShouldBe(button.DisabledTint);
    }

    [Fact]
    public void Clicks_are_announced_to_listeners_of_every_button()
    {
        var (host, button, _) = Build();
        using var _h = host;
        var heard = new List<UIButton>();
        host.Runtime.GetSystem<CanvasRegistry>().ButtonClicked += heard.Add;
        host.Tap(OnButton);
        heard.ShouldBe(new[] { button });
    }

    [Fact]
    public void A_failing_click_handler_is_reported_and_the_bindings_still_run()
    {
        var (host, button, clicks) = Build();
        using var _h = host;
        // Strict mode is off so that the handler's exception can be collected with TakeErrors at
        // the end instead of stopping the test.
        host.Strict = false;
        button.OnClick += () => throw new InvalidOperationException("handler broke");
        var target = new GameObject("Target").AddComponent<BindingTarget>();
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Method = nameof(BindingTarget.Ping) });
        using var log = Log.Capture();
        host.Tap(OnButton);
        target.Pings.ShouldBe(1);
        host.Runtime.TakeErrors().ShouldHaveSingleItem().Message.ShouldBe("handler broke");
    }
}
