/*
 * Steps animators through a headless host in fixed 0.02 s frames and checks their states,
 * triggers, poses, clip events and blends. Most tests build a controller, often Hero, attach it
 * with Make, set triggers and count frames. A trigger is taken in the next frame; the new state
 * stands at time 0 in that frame and advances from the one after, and the exact frame counts rest
 * on this. EventLog sits beside an animator and records the clip events that call its methods by
 * name.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Tests.Tweening;

namespace Sluice.Engine.Tests.Animation;

/// <summary>Receives clip events by name: public methods, as content may call.</summary>
public sealed class EventLog : Component
{
    public List<string> Calls = new();
    /// <summary>
    /// When set, DeathOver changes the state from inside the event itself, while the clip is still
    /// handing out its events.
    /// </summary>
    public Animator? PlayOnDeath;

    /// <summary>
    /// Logs the state time at which the event is heard, which can be later than the time it has in
    /// the clip.
    /// </summary>
    public void Footstep() => Calls.Add($"step@{GetComponent<Animator>()!.StateTime:0.00}");
    public void Swing() => Calls.Add("swing");

    public void DeathOver()
    {
        Calls.Add("over");
        PlayOnDeath?.Play("Gone");
    }
}

public class AnimatorTests
{
    /// <summary>
    /// 25 frames make 0.5 s and 50 make 1 s; changing this value upsets the frame counts in the
    /// tests.
    /// </summary>
    private const float Dt = 0.02f;
    private static HeadlessHost Host() => new(frameSeconds: Dt);

    /// <summary>A hero: idles, walks, attacks once then idles, dies from anything.</summary>
    private static AnimatorController Hero(AnimationClip? attack = null) =>
        new AnimatorController("hero")
            .AddState("Idle")
            .AddState("Walk")
            .AddState("Attack", attack ?? new AnimationClip("attack", 0.5f), next: "Idle")
            .AddState("Dead", loop: false, length: 1f)
            .AddTransition("Idle", "Walk", "walk")
            .AddTransition("Walk", "Idle", "stop")
            .AddTransition("Idle", "Attack", "attack")
            .AddTransition("Walk", "Attack", "attack")
            .AddAnyStateTransition("Dead", "die");

    private static Animator Make(AnimatorController controller, string name = "hero")
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        // Setting the controller enters its default state at once, so CurrentState can be read
        // before the first frame.
        a.Controller = controller;
        return a;
    }

    [Fact]
    public void A_trigger_moves_to_the_next_state_in_the_same_frame_and_is_used_up()
    {
        using var host = Host();
        var a = Make(Hero());
        var changes = new List<string>();
        a.StateChanged += (from, to) => changes.Add($"{from}>{to}");
        a.CurrentState.ShouldBe("Idle");
        host.Frames(5);
        a.StateTime.ShouldBe(5 * Dt, 1e-5f);

        a.SetTrigger("walk");
        a.IsTriggerSet("walk").ShouldBeTrue();
        host.Frame();
        a.CurrentState.ShouldBe("Walk");
        a.PreviousState.ShouldBe("Idle");
        a.IsInState("Walk").ShouldBeTrue();
        // The frame that takes the trigger does not advance the new state; the three frames
        // further down then make 0.06 s.
        a.StateTime.ShouldBe(0f);
        a.IsTriggerSet("walk").ShouldBeFalse();
        changes.ShouldBe(new[] { "Idle>Walk" });
        host.Frames(3);
        a.StateTime.ShouldBe(3 * Dt, 1e-5f);
    }

    [Fact]
    public void A_trigger_no_transition_of_the_current_state_takes_stays_set_until_one_does_or_it_is_reset()
    {
        using var host = Host();
        var a = Make(Hero());
        a.SetTrigger("stop"); // only Walk leaves on "stop"
        host.Frames(3);
        a.CurrentState.ShouldBe("Idle");
        a.IsTriggerSet("stop").ShouldBeTrue();

        a.SetTrigger("walk");
        host.Frame();
        a.CurrentState.ShouldBe("Walk");
        host.Frame(); // the waiting "stop" is taken at once
        a.CurrentState.ShouldBe("Idle");

        // Set and reset before a frame runs, "stop" leaves nothing behind. Two frames are needed
        // to show it: the first enters Walk, and in the second a "stop" still waiting would lead
        // back to Idle.
        a.SetTrigger("stop");
        a.ResetTrigger("stop");
        a.SetTrigger("walk");
        host.Frames(2);
        a.CurrentState.ShouldBe("Walk");
    }

    [Fact]
    public void Any_state_transitions_fire_from_every_state_first_and_do_not_re_enter_unless_allowed()
    {
        using var host = Host();
        var a = Make(Hero(), "a");
        var b = Make(Hero(), "b");
        b.SetTrigger("walk");
        host.Frame();
        b.CurrentState.ShouldBe("Walk");

        a.SetTrigger("attack");
        a.SetTrigger("die"); // both could fire: any-state goes first
        b.SetTrigger("die");
        host.Frame();
        a.CurrentState.ShouldBe("Dead");
        b.CurrentState.ShouldBe("Dead");
        // Only the trigger of the transition taken is used up; the losing "attack" stays set.
        a.IsTriggerSet("attack").ShouldBeTrue();

        host.Frames(5);
        // Dead is already the current state, so "die" is not taken: the state time runs on through
        // 5 + 1 frames to 0.12 s and the trigger stays set.
        a.SetTrigger("die");
        host.Frame();
        a.CurrentState.ShouldBe("Dead");
        a.StateTime.ShouldBe(6 * Dt, 1e-5f);
        a.IsTriggerSet("die").ShouldBeTrue();

        // the same from plain data, as the content loader fills it, re-entering allowed
        var data = new AnimatorController
        {
            DefaultState = "Hit",
            States = { new AnimatorState("Idle"), new AnimatorState("Hit") },
            Transitions = { new AnimatorTransition { From = "*", To = "Hit", Trigger = "hit", CanTransitionToSelf = true } },
        };
        var c = Make(data, "c");
        // DefaultState decides here, although Idle comes first in the list.
        c.CurrentState.ShouldBe("Hit");
        host.Frames(5);
        c.SetTrigger("hit");
        host.Frame();
        // Re-entering shows as a state time back at 0 and a previous state equal to the current
        // one.
        c.StateTime.ShouldBe(0f);
        c.PreviousState.ShouldBe("Hit");
    }

    [Fact]
    public void Exit_time_holds_a_triggered_transition_until_the_clip_has_played_and_next_states_follow_by_themselves()
    {
        using var host = Host();
        var controller = Hero();
        // The Dead state is 1 s long, so with this exit time "revive" has to wait for one full
        // pass.
        controller.AddTransition("Dead", "Idle", "revive", exitTime: 1f);
        var a = Make(controller);
        a.SetTrigger("attack");
        host.Frame();
        a.CurrentState.ShouldBe("Attack");
        // Attack began at 0 in the frame before, so these frames give 0.48 / 0.5 = 0.96. The next
        // one reaches 0.5 s, and the state's own next entry leads to Idle without a trigger.
        host.Frames(24); // 0.48 of 0.5
        a.CurrentState.ShouldBe("Attack");
        a.NormalizedTime.ShouldBe(0.96f, 1e-4f);
        host.Frame();
        a.CurrentState.ShouldBe("Idle");
        a.PreviousState.ShouldBe("Attack");

        a.SetTrigger("die");
        host.Frame();
        a.SetTrigger("revive");
        // 49 frames reach 0.98 s, so the trigger is held and not used up; the 50th completes the
        // second and lets it through.
        host.Frames(49); // Dead lasts 1 s
        a.CurrentState.ShouldBe("Dead");
        a.IsTriggerSet("revive").ShouldBeTrue();
        host.Frame();
        a.CurrentState.ShouldBe("Idle");
        a.IsTriggerSet("revive").ShouldBeFalse();
    }

    [Fact]
    public void A_disabled_animator_neither_advances_nor_reacts_but_keeps_its_triggers()
    {
        using var host = Host();
        var a = Make(Hero());
        host.Frames(2);
        a.Enabled = false;
        a.SetTrigger("walk");
        // These frames must leave no trace: the state time stays at the 0.04 s of the first two
        // frames, and the waiting trigger is taken in the first frame after enabling.
        host.Frames(10);
        a.CurrentState.ShouldBe("Idle");
        a.StateTime.ShouldBe(2 * Dt, 1e-5f);
        a.IsTriggerSet("walk").ShouldBeTrue();

        a.Enabled = true;
        host.Frame();
        a.CurrentState.ShouldBe("Walk");

        // An inactive object has to pause its animator just as Enabled does, again keeping the
        // trigger for later.
        a.GameObject.SetActive(false);
        a.SetTrigger("stop");
        host.Frames(3);
        a.CurrentState.ShouldBe("Walk");
        a.GameObject.SetActive(true);
        host.Frame();
        a.CurrentState.ShouldBe("Idle");
    }

    [Fact]
    public void Clip_tracks_pose_children_by_path_with_linear_step_and_eased_keys()
    {
        using var host = Host();
        var root = new GameObject("hero");
        // The object names matter: the tracks below find their targets by path from the animator's
        // object, as in "Body/Arm".
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(root.Transform, false);
        // Gives the alpha track on Glow a colour to drive.
        var swatch = glow.AddComponent<Swatch>();

        var wave = new AnimationClip("wave", 1f, loop: true)
            .AddTrack("Body/Arm", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 2))
            .AddTrack("Body/Arm", AnimatedProperty.Rotation, new Keyframe(0, 0, KeyInterpolation.Step), new Keyframe(0.5f, 90, KeyInterpolation.Step), new Keyframe(1, 0))
            .AddTrack("Body", AnimatedProperty.ScaleY, Keyframe.Eased(0, 1, Sluice.Engine.Tweening.Ease.InQuad), new Keyframe(1, 3))
            .AddTrack("Glow", AnimatedProperty.Alpha, new Keyframe(0, 1), new Keyframe(1, 0))
            .AddTrack("Glow", AnimatedProperty.Active, new Keyframe(0, 1, KeyInterpolation.Step), new Keyframe(0.7f, 0, KeyInterpolation.Step));
        var a = root.AddComponent<Animator>();
        a.Controller = new AnimatorController().AddState("Wave", wave);

        host.Frames(20); // 0.4 s
        // At 0.4 s the linear track is at 2 × 0.4 = 0.8, the step track still holds its first key
        // until 0.5 s, the eased scale has gone 0.4² = 0.16 of its way from 1 to 3, and the alpha
        // is 1 - 0.4 = 0.6.
        arm.Transform.LocalPosition.X.ShouldBe(0.8f, 1e-4f);
        arm.Transform.LocalRotation.ShouldBe(0f);
        body.Transform.LocalScale.Y.ShouldBe(1f + 2f * 0.16f, 1e-4f);
        swatch.Color.A.ShouldBe(0.6f, 1e-4f);
        glow.ActiveSelf.ShouldBeTrue();

        host.Frames(10); // 0.6 s
        // The step key at 0.5 s holds its full 90 until the key at 1 s, with no blending towards
        // it.
        arm.Transform.LocalRotation.ShouldBe(90f);
        host.Frames(10); // 0.8 s
        glow.ActiveSelf.ShouldBeFalse();
        host.Frames(15); // 1.1 s: the loop starts over
        // 1.1 s is 0.1 s into the second pass, so X is 2 × 0.1 = 0.2. Glow comes back on because
        // the animator sits on the root and kept running while Glow was inactive.
        arm.Transform.LocalPosition.X.ShouldBe(0.2f, 1e-3f);
        glow.ActiveSelf.ShouldBeTrue();
        // No track drives Y, so posing X must leave it alone.
        arm.Transform.LocalPosition.Y.ShouldBe(0f);
    }

    [Fact]
    public void Events_fire_once_per_pass_on_loops_and_once_at_the_end_of_a_one_shot_clip()
    {
        using var host = Host();
        var walk = new AnimationClip("walk", 0.5f, loop: true).AddEvent(0f, "Footstep").AddEvent(0.25f, "Footstep").AddEvent(0.25f, "Swing");
        var death = new AnimationClip("death", 0.3f).AddEvent(0.3f, "DeathOver");
        var controller = new AnimatorController()
            .AddState("Walk", walk)
            .AddState("Die", death)
            .AddState("Gone")
            .AddAnyStateTransition("Die", "die");
        var a = Make(controller);
        var log = a.AddComponent<EventLog>();
        var second = a.AddComponent<EventLog>(); // every component with the method hears it
        var heard = new List<string>();
        a.ClipEvent += heard.Add;

        // Four passes begin and the last event falls at 1.75 s, so there are 4 × 2 steps and 4
        // swings. ClipEvent hears 12, once for each event however many components receive it.
        host.Frames(95); // 1.9 s: passes start at 0, 0.5, 1, 1.5
        log.Calls.Count(c => c.StartsWith("step")).ShouldBe(8);
        log.Calls.Count(c => c == "swing").ShouldBe(4);
        second.Calls.Count(c => c == "swing").ShouldBe(4);
        heard.Count.ShouldBe(12);
        // The event at time 0 is told in the first frame, when the state time has already moved to
        // 0.02.
        log.Calls[0].ShouldBe("step@0.02");

        log.Calls.Clear();
        a.SetTrigger("die");
        host.Frame();
        // Far longer than the 0.3 s clip: the end event must not repeat while the finished state
        // goes on, and with PlayOnDeath unset the state stays Die.
        host.Seconds(2);
        log.Calls.ShouldBe(new[] { "over" });
        a.CurrentState.ShouldBe("Die");
    }

    [Fact]
    public void An_event_that_changes_the_state_stops_the_old_clip_at_once()
    {
        using var host = Host();
        // Both events are due in the same frame, in this order. DeathOver plays Gone, so Swing,
        // which belongs to the clip just left, must not be called.
        var death = new AnimationClip("death", 0.3f).AddEvent(0.3f, "DeathOver").AddEvent(0.3f, "Swing");
        var a = Make(new AnimatorController().AddState("Die", death).AddState("Gone"));
        var log = a.AddComponent<EventLog>();
        log.PlayOnDeath = a;
        host.Seconds(1);
        log.Calls.ShouldBe(new[] { "over" });
        a.CurrentState.ShouldBe("Gone");
    }

    [Fact]
    public void Cross_fades_blend_the_pose_and_report_the_weight()
    {
        using var host = Host();
        var root = new GameObject("hero");
        // Each clip holds one constant position, 0 or 10, so X is simply ten times the blend
        // weight.
        var left = new AnimationClip("left", 1f, loop: true).AddTrack("", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 0));
        var right = new AnimationClip("right", 1f, loop: true).AddTrack("", AnimatedProperty.PositionX, new Keyframe(0, 10), new Keyframe(1, 10));
        var a = root.AddComponent<Animator>();
        a.Controller = new AnimatorController()
            .AddState("Left", left)
            .AddState("Right", right)
            .AddTransition("Left", "Right", "go", crossFade: 0.2f);
        host.Frame();
        a.SetTrigger("go");
        host.Frame();
        a.IsCrossFading.ShouldBeTrue();
        // The fade starts in the frame that takes the trigger, still wholly in the old pose. Five
        // frames are 0.1 of its 0.2 s, so weight 0.5 and X 5; five more finish it.
        a.BlendWeight.ShouldBe(0f);
        a.PreviousState.ShouldBe("Left");
        root.Transform.Position.X.ShouldBe(0f, 1e-4f);
        host.Frames(5);
        a.BlendWeight.ShouldBe(0.5f, 1e-4f);
        root.Transform.Position.X.ShouldBe(5f, 1e-3f);
        host.Frames(5);
        a.IsCrossFading.ShouldBeFalse();
        a.BlendWeight.ShouldBe(1f);
        root.Transform.Position.X.ShouldBe(10f);

        // Called from code, the fade changes the state at once, without waiting for a frame.
        a.CrossFade("Left", 0.1f);
        a.CurrentState.ShouldBe("Left");
        a.IsCrossFading.ShouldBeTrue();
    }

    [Fact]
    public void Unscaled_animators_run_while_paused_and_game_time_ones_freeze()
    {
        using var host = Host();
        var paused = Make(Hero(), "game");
        var menu = Make(Hero(), "menu");
        menu.UseUnscaledTime = true;
        menu.Speed = 2f;
        host.Clock.TimeScale = 0;
        host.Frames(10);
        paused.StateTime.ShouldBe(0f);
        // 10 frames × 0.02 s × speed 2 = 0.4 s, although the game clock is stopped.
        menu.StateTime.ShouldBe(0.4f, 1e-5f);
    }

    [Fact]
    public void Unknown_triggers_states_and_paths_are_logged_once_and_never_thrown()
    {
        using var host = Host();
        using var log = Log.Capture();
        // The object has no child called "Sword", so this track finds no target when Attack plays.
        var controller = Hero(new AnimationClip("attack", 0.5f).AddTrack("Sword", AnimatedProperty.Rotation, new Keyframe(0, 0)));
        // No state has this target's name, yet the controller must still work.
        controller.AddTransition("Idle", "Nowhere", "lost");
        // Both animators share one controller, so the counts of 1 below mean one line for the two
        // of them together, not one for each.
        var a = Make(controller, "a");
        var b = Make(controller, "b");
        a.SetTrigger("jump");
        a.SetTrigger("jump");
        b.SetTrigger("jump");
        a.Play("Flying");
        b.Play("Flying");
        // An unknown trigger is dropped, not kept waiting.
        a.IsTriggerSet("jump").ShouldBeFalse();
        a.CurrentState.ShouldBe("Idle");
        a.Play("Attack");
        host.Frames(3);

        log.Lines.Count(l => l.Contains("'jump'")).ShouldBe(1);
        log.Lines.Count(l => l.Contains("'Flying'")).ShouldBe(1);
        log.Lines.Count(l => l.Contains("Nowhere")).ShouldBe(1);
        log.Lines.Count(l => l.Contains("'Sword'")).ShouldBe(1);
        // The missing child costs only its track: Attack goes on, and 3 frames are well short of
        // its 0.5 s.
        a.CurrentState.ShouldBe("Attack");
    }

    [Fact]
    public void A_copy_runs_on_its_own_and_an_animator_without_a_controller_does_nothing()
    {
        using var host = Host();
        var a = Make(Hero());
        // Left waiting, since Idle has no transition on "stop", to show that a pending trigger is
        // not carried over to the copy.
        a.SetTrigger("stop");
        var copy = GameObject.Instantiate(a).GetComponent<Animator>()!;
        copy.IsTriggerSet("stop").ShouldBeFalse();
        copy.SetTrigger("walk");
        host.Frame();
        copy.CurrentState.ShouldBe("Walk");
        // The same frame moved the copy alone, so state and triggers belong to each animator.
        a.CurrentState.ShouldBe("Idle");
        a.IsTriggerSet("walk").ShouldBeFalse();

        // With no controller there are no states or triggers to find; the calls are accepted and
        // the state time does not move.
        var bare = new GameObject("bare").AddComponent<Animator>();
        bare.SetTrigger("walk");
        bare.Play("Idle");
        host.Frames(2);
        bare.CurrentState.ShouldBe("");
        bare.StateTime.ShouldBe(0f);
    }

    [Fact]
    public void Play_jumps_in_at_once_and_procedural_states_count_passes_by_their_length()
    {
        using var host = Host();
        var root = new GameObject("pin");
        var slide = new AnimationClip("slide", 1f).AddTrack("", AnimatedProperty.PositionY, new Keyframe(0, 0), new Keyframe(1, 4));
        var a = root.AddComponent<Animator>();
        a.Controller = new AnimatorController()
            .AddState("Rest", length: 0.5f)
            .AddState("Slide", slide);
        // 0.6 s over the given length of 0.5 s makes 1.2 passes, with no clip behind the state.
        host.Frames(30);
        a.NormalizedTime.ShouldBe(1.2f, 1e-4f); // looping by default, counting passes
        a.Play("Slide", 0.5f);
        // The pose is applied inside Play, before any frame: 0.5 s into the slide from 0 to 4 is
        // 2.
        root.Transform.Position.Y.ShouldBe(2f, 1e-4f);
        a.StateTime.ShouldBe(0.5f);
        host.Frames(50);
        root.Transform.Position.Y.ShouldBe(4f); // a one-shot clip holds its last pose
        // Only the pose stops at the end of the clip; the time keeps counting, here to about 1.5
        // passes.
        a.NormalizedTime.ShouldBeGreaterThan(1f);
    }
}
