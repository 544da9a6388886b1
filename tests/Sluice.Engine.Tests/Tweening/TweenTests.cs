/*
 * Runs tweens on a headless host with a fixed frame time and checks the state of objects,
 * callbacks and handles after a counted number of frames. Tests create the host first, then
 * objects and tweens, and advance time through Frame, Frames or Seconds; nothing here waits for
 * real time. Because 0.02 s is one frame, durations translate to exact frame counts, and many
 * checks sit one frame before and on the frame where something must happen. Waiter at the end lets
 * a sequence yield on a tween.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;
using Sluice.Engine.Tweening;

namespace Sluice.Engine.Tests.Tweening;

public class TweenTests
{
    // 50 frames per second: a 0.5 s tween lasts exactly 25 frames
    private static HeadlessHost Host() => new(frameSeconds: 0.02);

    /// <summary>Makes a tween of the named kind that should end at a known state; the probe reads how far from it things are.</summary>
    private static (Tween Tween, Func<float> DistanceToEnd) Make(string kind, float duration)
    {
        var go = new GameObject(kind);
        // Starting away from the origin lets the moveX probe, which expects (7, 2, 0), also notice
        // a lost Y.
        go.Transform.Position = new Vector3(1, 2, 0);
        switch (kind)
        {
            case "move":
                return (Tween.Move(go, new Vector3(4, -3, 0), duration), () => Vector3.Distance(go.Transform.Position, new Vector3(4, -3, 0)));
            case "moveX":
                return (Tween.MoveX(go, 7, duration), () => Vector3.Distance(go.Transform.Position, new Vector3(7, 2, 0)));
            case "path":
                return (Tween.MovePath(go, [new Vector3(3, 5, 0), new Vector3(6, 2, 0)], duration, PathMode.Smooth),
                    () => Vector3.Distance(go.Transform.Position, new Vector3(6, 2, 0)));
            case "scale":
                return (Tween.Scale(go, new Vector3(2, 0.5f, 1), duration), () => Vector3.Distance(go.Transform.LocalScale, new Vector3(2, 0.5f, 1)));
            case "rotate":
                // The probe compares the raw angle, so a tween that took the short way round and
                // stopped at -90 would fail.
                return (Tween.Rotate(go, 270, duration), () => MathF.Abs(go.Transform.Rotation - 270));
            case "fade":
                {
                    var s = go.AddComponent<Swatch>();
                    return (Tween.Fade(s, 0.2f, duration), () => MathF.Abs(s.Color.A - 0.2f));
                }
            case "color":
                {
                    var s = go.AddComponent<Swatch>();
                    var target = new Color(0.1f, 0.7f, 0.3f, 0.5f);
                    return (Tween.Color(s, target, duration), () => MathF.Abs(s.Color.R - target.R) + MathF.Abs(s.Color.G - target.G) + MathF.Abs(s.Color.A - target.A));
                }
            case "value":
                {
                    float v = 3;
                    // The setter writes the captured local that the probe reads, so the distance
                    // is 8 until the first callback comes.
                    return (Tween.Value(3, 11, duration, x => v = x), () => MathF.Abs(v - 11));
                }
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("move")]
    [InlineData("moveX")]
    [InlineData("path")]
    [InlineData("scale")]
    [InlineData("rotate")]
    [InlineData("fade")]
    [InlineData("color")]
    [InlineData("value")]
    public void Reaches_its_target_exactly_at_the_duration_and_completes_once(string kind)
    {
        using var host = Host();
        var (tween, distance) = Make(kind, 0.5f);
        int completed = 0;
        tween.OnComplete(() => completed++);

        // 24 frames are 0.48 s, one frame short of the end. With the default out-quad ease 0.04² =
        // 0.0016 of the way is left, which for the fade (0.8 long) is about 0.0013, still above
        // the 1e-4 limit.
        host.Frames(24);
        distance().ShouldBeGreaterThan(1e-4f);
        completed.ShouldBe(0);
        tween.IsActive.ShouldBeTrue();

        host.Frame();
        distance().ShouldBe(0f, 1e-5f);
        completed.ShouldBe(1);
        tween.IsActive.ShouldBeFalse();
        tween.IsComplete.ShouldBeTrue();

        // Completing a finished tween and running further frames must not raise the callback a
        // second time.
        tween.Complete();
        host.Frames(10);
        completed.ShouldBe(1);
    }

    [Fact]
    public void Moves_follow_the_ease_default_out_quad()
    {
        using var host = Host();
        var a = new GameObject("a");
        var b = new GameObject("b");
        Tween.MoveX(a, 10, 1f);
        Tween.MoveX(b, 10, 1f).SetEase(Ease.Linear);
        host.Seconds(0.5);
        // Out-quad at half time is 1 - 0.5² = 0.75, so 7.5 of 10; the linear one is at 5.
        a.Transform.Position.X.ShouldBe(7.5f, 1e-4f);
        b.Transform.Position.X.ShouldBe(5f, 1e-4f);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        using var host = Host();
        var go = new GameObject("go");
        int started = 0;
        var tween = Tween.MoveX(go, 10, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear).OnStart(() => started++);
        host.Seconds(0.2);
        started.ShouldBe(0);
        go.Transform.Position.X.ShouldBe(0f);
        go.Transform.Position = new Vector3(4, 0, 0); // moved by something else during the delay
        // Frames 11 to 15 use up the 0.3 s delay. The tween then takes 4 as its start, not the 0
        // it had when it was made.
        host.Seconds(0.1);
        go.Transform.Position.X.ShouldBe(4f, 1e-4f);
        host.Frames(13); // 0.26 s of 0.5
        go.Transform.Position.X.ShouldBe(4f + 6f * 0.52f, 1e-4f);
        // 13 + 12 frames make the full 0.5 s after the delay, and the end value is compared
        // without tolerance.
        host.Frames(12);
        go.Transform.Position.X.ShouldBe(10f);
        tween.IsComplete.ShouldBeTrue();
        started.ShouldBe(1);
    }

    [Fact]
    public void World_moves_land_on_the_world_point_and_local_moves_ride_a_moving_parent()
    {
        using var host = Host();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The scale of 2 makes local and world distances differ, so mixing up the two spaces would
        // show in the results.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var worldChild = new GameObject("w");
        worldChild.Transform.SetParent(parent.Transform, false);
        var localChild = new GameObject("l");
        localChild.Transform.SetParent(parent.Transform, false);

        Tween.Move(worldChild, new Vector3(12, 4, 0), 1f);
        Tween.MoveLocal(localChild, new Vector3(1, 2, 0), 1f);
        host.Seconds(0.5);
        // Moving the parent halfway separates the two kinds: the world move must still reach (12,
        // 4, 0), while the local one ends at (20 + 2 * 1, 2 * 2, 0) = (22, 4, 0).
        parent.Transform.Position = new Vector3(20, 0, 0);
        host.Seconds(0.5);

        Vector3.Distance(worldChild.Transform.Position, new Vector3(12, 4, 0)).ShouldBeLessThan(1e-4f);
        localChild.Transform.LocalPosition.ShouldBe(new Vector3(1, 2, 0));
        Vector3.Distance(localChild.Transform.Position, new Vector3(22, 4, 0)).ShouldBeLessThan(1e-4f);
    }

    [Fact]
    public void Local_rotation_tweens_turn_the_child_relative_to_its_parent()
    {
        using var host = Host();
        var parent = new GameObject("p");
        parent.Transform.Rotation = 30;
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        Tween.Rotate(child, 90, 0.2f);
        var local = new GameObject("c2");
        local.Transform.SetParent(parent.Transform, false);
        // SetLocal makes 90 the angle relative to the parent, so the world angle becomes 30 + 90 =
        // 120. The child above ends at a world angle of 90 despite its turned parent.
        Tween.Rotate(local, 90, 0.2f).SetLocal();
        host.Seconds(0.2);
        child.Transform.Rotation.ShouldBe(90f, 1e-4f);
        local.Transform.Rotation.ShouldBe(120f, 1e-4f);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused_and_scaled_ones_freeze()
    {
        using var host = Host();
        // Scaled time stands still from here on, while the host's frames still carry unscaled
        // time.
        host.Clock.TimeScale = 0;
        var scaled = new GameObject("scaled");
        var unscaled = new GameObject("unscaled");
        var scaledTween = Tween.MoveX(scaled, 5, 0.5f);
        Tween.MoveX(unscaled, 5, 0.5f).SetUnscaled();
        bool called = false;
        Tween.DelayedCall(0.3f, () => called = true).SetUnscaled();

        host.Seconds(1);
        scaled.Transform.Position.X.ShouldBe(0f);
        scaledTween.IsActive.ShouldBeTrue();
        unscaled.Transform.Position.X.ShouldBe(5f);
        called.ShouldBeTrue();

        host.Clock.TimeScale = 2;
        // At double speed 13 frames give 13 * 0.04 = 0.52 s of scaled time, just enough for the
        // 0.5 s tween that had not moved during the pause.
        host.Frames(13);
        scaled.Transform.Position.X.ShouldBe(5f);
    }

    [Fact]
    public void From_jumps_to_the_given_value_holds_it_through_the_delay_and_ends_at_the_current_one()
    {
        using var host = Host();
        var go = new GameObject("panel");
        go.Transform.Position = new Vector3(0, 3, 0);
        int started = 0;
        // From swaps the ends: the given point becomes the start and the current position, Y = 3,
        // the target. The current position therefore has to be read before the jump.
        Tween.Move(go, new Vector3(0, -20, 0), 0.4f).From().SetDelay(0.2f).OnStart(() => started++);
        host.Frame();
        go.Transform.Position.Y.ShouldBe(-20f);
        // With the frame above this makes 10 frames, the whole 0.2 s delay: OnStart has run, but
        // the panel is still at its start.
        host.Frames(9);
        go.Transform.Position.Y.ShouldBe(-20f);
        started.ShouldBe(1);
        // Halfway through the 0.4 s, out-quad gives -20 + 23 * 0.75 = -2.75, inside the range
        // checked next.
        host.Frames(10);
        go.Transform.Position.Y.ShouldBeInRange(-19f, 2.9f);
        host.Frames(10);
        go.Transform.Position.Y.ShouldBe(3f);

        // NaN makes the check fail if the setter is never called. From turns 0 to 1 into 1 to 0,
        // so the last value seen is 0.
        float seen = float.NaN;
        Tween.Value(0, 1, 0.1f, v => seen = v).From();
        host.Seconds(0.1);
        seen.ShouldBe(0f);
    }

    [Fact]
    public void Fade_group_from_zero_returns_every_element_to_its_own_alpha()
    {
        using var host = Host();
        var popup = new GameObject("popup");
        var backdrop = popup.AddComponent<Swatch>();
        backdrop.Color = new Color(0, 0, 0, 0.6f);
        var label = new GameObject("label");
        label.Transform.SetParent(popup.Transform, false);
        // The label is inactive, yet the group fade must reach its components too.
        label.SetActive(false);
        var text = label.AddComponent<Swatch>();

        Tween.FadeGroup(popup, 0f, 0.3f).From().SetDelay(0.1f);
        // One frame into the delay both alphas are already 0, since From applies its start value
        // before the delay ends.
        host.Frame();
        backdrop.Color.A.ShouldBe(0f);
        text.Color.A.ShouldBe(0f);
        // Frame 20 is 0.1 + 0.3 = 0.4 s. The two elements return to different alphas, 0.6 and 1,
        // so the end value must be kept per element.
        host.Frames(19);
        backdrop.Color.A.ShouldBe(0.6f, 1e-6f);
        text.Color.A.ShouldBe(1f);

        Tween.FadeGroup(popup, 0f, 0.3f);
        host.Frames(15);
        backdrop.Color.A.ShouldBe(0f);
        text.Color.A.ShouldBe(0f);
        backdrop.Color.R.ShouldBe(0f);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(3, 0f)]
    [InlineData(1, 0.5f)]
    public void Punch_shakes_and_returns_exactly_to_the_start(int vibrato, float elasticity)
    {
        using var host = Host();
        var go = new GameObject("button");
        // Values such as 0.83 have no exact float form, so adding and subtracting offsets could
        // leave a small error. The final checks have no tolerance and need the start value itself
        // back.
        var startScale = new Vector3(0.83f, 1.17f, 1f);
        var startPos = new Vector3(0.3f, -0.7f, 0.1f);
        go.Transform.LocalScale = startScale;
        go.Transform.LocalPosition = startPos;
        Tween.PunchScale(go, new Vector3(0.3f, 0.3f, 0), 0.5f, vibrato, elasticity);
        Tween.PunchPosition(go, new Vector3(0, 0.5f, 0), 0.5f, vibrato, elasticity);

        float maxScale = 0, minScale = float.MaxValue;
        // 24 of the 25 frames, so the extremes are collected while the punch is still running.
        for (int i = 0; i < 24; i++)
        {
            host.Frame();
            maxScale = MathF.Max(maxScale, go.Transform.LocalScale.X);
            minScale = MathF.Min(minScale, go.Transform.LocalScale.X);
        }
        maxScale.ShouldBeGreaterThan(startScale.X + 0.15f);
        // Zero elasticity means no swing back past the rest scale; the other rows may go below it.
        if (elasticity == 0) minScale.ShouldBeGreaterThanOrEqualTo(startScale.X - 1e-5f);
        host.Frame();
        go.Transform.LocalScale.ShouldBe(startScale);
        go.Transform.LocalPosition.ShouldBe(startPos);
    }

    [Fact]
    public void A_punch_started_during_another_ends_on_the_original_rest_value()
    {
        using var host = Host();
        var go = new GameObject("button");
        var first = Tween.PunchScale(go, new Vector3(0.4f, 0.4f, 0), 0.5f);
        host.Frames(3); // mid-swing, the scale is well off its rest
        go.Transform.LocalScale.X.ShouldBeGreaterThan(1.1f);
        // Taking the current scale as the rest value here would leave the button enlarged for
        // good. The second punch must use the rest value of the first, which is exactly 1.
        Tween.PunchScale(go, new Vector3(0.4f, 0.4f, 0), 0.5f);
        host.Seconds(0.6);
        first.IsActive.ShouldBeFalse();
        go.Transform.LocalScale.ShouldBe(Vector3.One);
    }

    [Fact]
    public void A_destroyed_object_stops_its_tweens_silently_and_is_not_touched()
    {
        using var host = Host();
        var go = new GameObject("coin");
        var swatch = go.AddComponent<Swatch>();
        int completed = 0, updates = 0;
        var move = Tween.MoveX(go, 10, 1f).OnComplete(() => completed++);
        var fade = Tween.Fade(swatch, 0, 1f).OnComplete(() => completed++);
        // A value tween has no object of its own, so SetLink ties its life to the coin.
        var linked = Tween.Value(0, 1, 1f, _ => updates++).SetLink(go).OnComplete(() => completed++);
        host.Seconds(0.3);
        GameObject.Destroy(go);
        // The frame after Destroy lets the removal take effect before the position and update
        // count are noted for comparison.
        host.Frame();
        float x = go.Transform.Position.X;
        int updatesAtDestroy = updates;
        host.Seconds(1);

        go.Transform.Position.X.ShouldBe(x);
        updates.ShouldBe(updatesAtDestroy);
        completed.ShouldBe(0);
        move.IsActive.ShouldBeFalse();
        fade.IsActive.ShouldBeFalse();
        linked.IsActive.ShouldBeFalse();
        // Stopped by destruction is not the same as complete: IsActive and IsComplete are both
        // false.
        move.IsComplete.ShouldBeFalse();

        // A tween made on a destroyed object is inactive from the start. It still has to be a
        // usable handle, because callers chain setters onto it, and Complete on it must not raise
        // the callback.
        var late = Tween.Move(go, Vector3.One, 1f).SetDelay(0.1f).OnComplete(() => completed++);
        late.IsActive.ShouldBeFalse();
        late.Complete();
        completed.ShouldBe(0);
        host.Runtime.GetSystem<TweenRunner>().ActiveCount.ShouldBe(0);
    }

    [Fact]
    public void A_removed_colour_component_stops_its_fade()
    {
        using var host = Host();
        var go = new GameObject("img");
        var swatch = go.AddComponent<Swatch>();
        var fade = Tween.Fade(swatch, 0, 1f);
        host.Seconds(0.2);
        // Just the component is destroyed and its object lives on, so the fade has to watch the
        // swatch and not the object alone.
        GameObject.Destroy(swatch);
        host.Frame();
        float a = swatch.Color.A;
        host.Seconds(1);
        swatch.Color.A.ShouldBe(a);
        fade.IsActive.ShouldBeFalse();
    }

    [Fact]
    public void Kill_all_stops_only_that_objects_tweens_and_can_complete_them()
    {
        using var host = Host();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var swatch = a.AddComponent<Swatch>();
        Tween.MoveX(a, 5, 1f);
        Tween.Fade(swatch, 0, 1f);
        Tween.MoveX(b, 5, 1f);
        host.Seconds(0.2);
        Tweens.IsTweening(a).ShouldBeTrue();

        // The count of 2 includes the fade, whose target is a component on the object and not the
        // object itself.
        Tweens.KillAll(a).ShouldBe(2);
        Tweens.IsTweening(a).ShouldBeFalse();
        float ax = a.Transform.Position.X;
        host.Seconds(0.2);
        a.Transform.Position.X.ShouldBe(ax);
        // b has run for 0.4 s where a was stopped at 0.2 s on the same curve, so b must be further
        // along.
        b.Transform.Position.X.ShouldBeGreaterThan(ax);

        int done = 0;
        // The earlier move of b to 5 has 0.6 s left at this point. Whatever becomes of it, the
        // position must end on the later target, 9.
        Tween.MoveX(b, 9, 5f).OnComplete(() => done++);
        Tweens.KillAll(b, complete: true);
        b.Transform.Position.X.ShouldBe(9f);
        done.ShouldBe(1);
        Tweens.KillAll(null).ShouldBe(0);
    }

    [Fact]
    public void Kill_from_inside_a_callback_and_complete_before_the_first_frame()
    {
        using var host = Host();
        var go = new GameObject("go");
        Tween? self = null;
        int updates = 0, completed = 0;
        // The lambda captures the variable and not its value, so self is already assigned when the
        // callback runs in a later frame. Killing in the third update must stop further updates
        // and the completion call.
        self = Tween.MoveX(go, 10, 1f).OnUpdate(() => { if (++updates == 3) self!.Kill(); }).OnComplete(() => completed++);
        host.Seconds(1.2);
        updates.ShouldBe(3);
        completed.ShouldBe(0);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(0, 1, 0);
        // Complete works before a single frame has passed: it applies the end value and raises the
        // callback at once, and the 60 frames below must not raise it again.
        Tween.MoveY(other, 6, 1f).OnComplete(() => completed++).Complete();
        other.Transform.Position.Y.ShouldBe(6f);
        completed.ShouldBe(1);
        host.Frames(60);
        completed.ShouldBe(1);
    }

    /// <summary>
    /// A yoyo goes back on its even passes, so two loops end at the start, 0, and three at the far
    /// end, 10. Restart ends at 10 for any count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Finite_loops_end_where_the_last_pass_ends_and_complete_once(LoopType type, int loops, float endX)
    {
        using var host = Host();
        var go = new GameObject("go");
        int completed = 0;
        Tween.MoveX(go, 10, 0.2f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        host.Seconds(0.3); // halfway into the second pass
        go.Transform.Position.X.ShouldBe(5f, 1e-3f);
        // Stops one frame before the end: for 3 loops 0.6 - 0.3 - 0.02 = 0.28 s, or 14 frames.
        host.Seconds(0.2 * loops - 0.3 - 0.02);
        completed.ShouldBe(0);
        host.Frame();
        go.Transform.Position.X.ShouldBe(endX);
        completed.ShouldBe(1);
        host.Seconds(1);
        completed.ShouldBe(1);
    }

    [Fact]
    public void Endless_yoyo_keeps_swinging_until_killed()
    {
        using var host = Host();
        var go = new GameObject("go");
        int completed = 0;
        var tween = Tween.MoveX(go, 10, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        host.Seconds(10.1); // 50 passes and a half: going out again
        go.Transform.Position.X.ShouldBe(5f, 1e-2f);
        tween.IsActive.ShouldBeTrue();
        // Three more frames add 0.06 / 0.2 = 0.3 of a pass, so X is near 8. A value below 5 would
        // mean the direction was wrong.
        host.Seconds(0.06);
        go.Transform.Position.X.ShouldBeGreaterThan(5f);
        tween.Kill();
        completed.ShouldBe(0);
    }

    [Fact]
    public void Move_path_runs_at_an_even_speed_through_every_point()
    {
        using var host = Host();
        var coin = new GameObject("coin");
        // an L, 4 units long: 3 up, then 1 right
        Tween.MovePath(coin, [new Vector3(0, 3, 0), new Vector3(1, 3, 0)], 1f).SetEase(Ease.Linear);
        // Half the time is half the length, 2 of 4 units, not the first of the two points. That is
        // what an even speed along the path means.
        host.Frames(25);
        Vector3.Distance(coin.Transform.Position, new Vector3(0, 2, 0)).ShouldBeLessThan(1e-4f);
        // Frame 44 is 0.88 s, so 3.52 units: 3 up and 0.52 to the right.
        host.Frames(19);
        Vector3.Distance(coin.Transform.Position, new Vector3(0.52f, 3, 0)).ShouldBeLessThan(1e-4f);
        host.Frames(6);

        var smooth = new GameObject("smooth");
        var middle = new Vector3(2, 4, 0);
        Tween.MovePath(smooth, [middle, new Vector3(4, 0, 0)], 1f, PathMode.Smooth).SetEase(Ease.Linear);
        float closest = float.MaxValue, highest = 0;
        for (int i = 0; i < 50; i++)
        {
            host.Frame();
            // The position is sampled once a frame and may step over the middle point, so it needs
            // to come within 0.1 and not hit it.
            closest = MathF.Min(closest, Vector3.Distance(smooth.Transform.Position, middle));
            highest = MathF.Max(highest, smooth.Transform.Position.Y);
        }
        closest.ShouldBeLessThan(0.1f);
        // The curve may rise slightly above the middle point at Y = 4, but a wide bulge would
        // fail.
        highest.ShouldBeLessThan(4.3f);
        smooth.Transform.Position.ShouldBe(new Vector3(4, 0, 0));
    }

    [Fact]
    public void Int_values_report_each_number_once_ending_on_the_last()
    {
        using var host = Host();
        var seen = new List<int>();
        // 50 frames pass but just six numbers are expected, so the setter must be called on a
        // change of the whole number and not per frame.
        Tween.ValueInt(0, 5, 1f, seen.Add).SetEase(Ease.Linear);
        host.Seconds(1.2);
        seen.ShouldBe(new[] { 0, 1, 2, 3, 4, 5 });
    }

    [Fact]
    public void A_throwing_callback_is_reported_once_and_the_tween_dropped()
    {
        // Made with strict: false, unlike Host(), because this test provokes an error and then
        // takes it from the runtime itself.
        using var host = new HeadlessHost(frameSeconds: 0.02, strict: false);
        using var log = Log.Capture();
        var go = new GameObject("go");
        var bad = Tween.MoveX(go, 3, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = Tween.MoveY(go, 3, 0.5f);
        // 30 frames would give up to 30 errors if the throwing tween were kept. The other tween on
        // the same object needs 25 of them to finish.
        host.Seconds(0.6);
        host.Runtime.TakeErrors().Count.ShouldBe(1);
        bad.IsActive.ShouldBeFalse();
        good.IsComplete.ShouldBeTrue();
        log.Contains("boom").ShouldBeTrue();
    }

    [Fact]
    public void A_tween_made_in_a_completion_call_runs_on()
    {
        using var host = Host();
        var go = new GameObject("go");
        // The second tween is made while the first is being completed, so the runner must cope
        // with its set of tweens growing inside a callback.
        Tween.MoveX(go, 2, 0.2f).OnComplete(() => Tween.MoveX(go, 0, 0.2f));
        host.Seconds(0.2);
        // On the completing frame X is exactly 2: the new tween has not moved the object yet.
        go.Transform.Position.X.ShouldBe(2f);
        host.Seconds(0.3);
        go.Transform.Position.X.ShouldBe(0f);
        host.Runtime.GetSystem<TweenRunner>().ActiveCount.ShouldBe(0);
    }

    [Fact]
    public void A_sequence_can_wait_for_a_tween()
    {
        using var host = Host();
        var go = new GameObject("go");
        var waiter = go.AddComponent<Waiter>();
        waiter.RunSequence(waiter.Run());
        // 14 frames are 0.28 s, one short of the tween's 0.3 s. The next three reach 0.34 s,
        // leaving two frames for the sequence to resume.
        host.Seconds(0.28);
        waiter.Done.ShouldBeFalse();
        host.Seconds(0.06);
        waiter.Done.ShouldBeTrue();
    }

    public sealed class Waiter : Component
    {
        public bool Done;

        /// <summary>
        /// As an iterator this runs no code until it is first advanced, so the tween is made by the
        /// running sequence and not by the call to Run. Done is set once the sequence is resumed
        /// after the wait.
        /// </summary>
        public System.Collections.IEnumerator Run()
        {
            yield return Tween.MoveX(GameObject, 1, 0.3f).WaitForCompletion();
            Done = true;
        }
    }
}
