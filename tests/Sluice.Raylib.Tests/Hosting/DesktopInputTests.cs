using System.Diagnostics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>Real clicks and keys sent to the window by the X tool, the way a touchpad tap or a quick click
/// arrives: press and release together, inside one frame.</summary>
public sealed class DesktopInputTests(ITestOutputHelper output)
{
    private sealed class Counter : Component
    {
        public int Downs, Ups, Spaces, SpaceUps;
        protected override void OnPointerDown() => Downs++;
        protected override void OnPointerUp() => Ups++;

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.Space)) Spaces++;
            if (Input.GetKeyUp(Key.Space)) SpaceUps++;
        }
    }

    [DrivenWindowFact]
    public void A_click_and_a_key_tap_that_arrive_at_once_each_count_once()
    {
        using var host = new HeadlessHost();
        Scenes.AddCamera();
        var target = Scenes.Add<Counter>("Target", 0, 0);
        target.GameObject.AddComponent<BoxCollider2D>().Size = new(20, 20);
        using var window = TestWindow.Open(host.Runtime, output).ShouldNotBeNull();
        window.Frames(3);

        var id = DrivenWindowFactAttribute.Run("search", "--sync", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        DrivenWindowFactAttribute.Run("windowactivate", "--sync", id);
        DrivenWindowFactAttribute.Run("mousemove", "--sync", "--window", id, "180", "320");
        Until(window, () => false, 0.2);

        // the tool sends press and release back to back: the window's state never shows the button down
        DrivenWindowFactAttribute.Run("click", "--window", id, "1");
        Until(window, () => target.Ups >= 1).ShouldBeTrue("the click never reached the game");
        DrivenWindowFactAttribute.Run("key", "--window", id, "space");
        Until(window, () => target.SpaceUps >= 1).ShouldBeTrue("the key tap never reached the game");
        Until(window, () => false, 0.3);

        (target.Downs, target.Ups, target.Spaces, target.SpaceUps).ShouldBe((1, 1, 1, 1));
    }

    private static bool Until(RaylibHost window, Func<bool> done, double seconds = 3)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            window.Step();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }
}
