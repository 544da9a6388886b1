using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>
/// The game played with the keys alone: the arrows pick a pin (or a button) the way a player looking at the
/// screen would, Enter plays it, Esc goes back. Every level's solution wins this way.
/// </summary>
public class KeyboardPlayTests
{
    private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void Each_levels_solution_wins_with_the_arrows_and_enter_alone(int number)
    {
        var (checker, levels) = game.Value;
        var level = levels.Single(l => l.Number == number);
        var solution = level.Script!.Solution.ShouldNotBeNull();
        using var run = checker.Start(number);
        var keys = new Keys(run.Runtime, run.Frame);
        foreach (var step in solution)
        {
            while (run.Elapsed < step.at - 1e-6) run.Frame();
            var target = Piece(run.Root, step.Target);
            keys.PickWithArrows(target);
            keys.Tap(Key.Enter);
        }
        run.Until(() => Playercontroller.Isdead || (Playercontroller.Obj.Alive() && Playercontroller.Obj.Stopnow), LevelScript.Settle)
            .ShouldBeTrue("the level was neither won nor lost");
        Playercontroller.Isdead.ShouldBeFalse($"level {number}: the hero died");
    }

    [Fact]
    public void From_the_menu_to_the_next_level_without_the_pointer()
    {
        using var session = GameSession.Start();
        session.UntilMenu();
        var keys = new Keys(session.Runtime, session.Host.Frame);
        var nav = session.Runtime.GetSystem<FocusNavigation>();

        // the first key shows the focus on the page's main button; the second presses it
        keys.Tap(Key.Enter);
        nav.RingShown.ShouldBeTrue();
        ((Component)nav.Focused!).GameObject.Name.ShouldBe("PlayButton");
        keys.Tap(Key.Enter);
        session.UntilLevelPlays();
        Levelshandler.Levelnumber.ShouldBe(1);

        // the level's pins take the focus from the new screen's first key
        session.Host.Seconds(1.6);
        var gate = Piece(Levelshandler.Obj!.CurrentLevelRoot!, "Gate");
        keys.PickWithArrows(gate);
        keys.Tap(Key.Enter);
        session.Host.Until(() => Levelcompletehandler.Instance.Alive() && Levelcompletehandler.Instance.GameObject.ActiveInHierarchy, 30)
            .ShouldBeTrue("level 1 was not won");
        session.Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 0).ShouldBe(2);

        // the result page's Next is its main button: the focus goes to it as the page comes up
        session.Host.Seconds(3);
        session.Host.Until(() => nav.Focused is UIButton { GameObject.Name: "NextButton" } || !nav.RingShown, 5);
        if (!nav.RingShown) keys.Tap(Key.Enter);
        ((Component)nav.Focused!).GameObject.Name.ShouldBe("NextButton");
        keys.Tap(Key.Enter);
        session.Host.Until(() => Levelshandler.Levelnumber == 2 && Playercontroller.Obj.Alive(), 20).ShouldBeTrue("Next did not open level 2");
    }

    [Fact]
    public void A_gamepad_plays_the_same_keys()
    {
        using var session = GameSession.Start();
        session.UntilMenu();
        var keys = new Keys(session.Runtime, session.Host.Frame);
        var nav = session.Runtime.GetSystem<FocusNavigation>();
        keys.Tap(Key.GamepadA);
        ((Component)nav.Focused!).GameObject.Name.ShouldBe("PlayButton");
        // down from the play button: one of the page buttons under it
        keys.Tap(Key.GamepadDown);
        var below = (UIButton)nav.Focused!;
        below.GameObject.Name.ShouldNotBe("PlayButton");
        // B is the back key: with nothing open on the menu, it asks whether to leave
        keys.Tap(Key.GamepadB);
        ExitPopHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
        // the confirmation covers the menu: the keys go on in it, starting on its safe answer
        session.Host.Frames(40);
        keys.Tap(Key.GamepadA);
        ((Component)nav.Focused!).GameObject.Name.ShouldBe("NoButton");
        keys.Tap(Key.GamepadA);
        ExitPopHandler.instance!.IsOpen.ShouldBeFalse();
        session.Device.QuitRequested.ShouldBeFalse();
    }

    /// <summary>The piece a step of a level's sequence plays: the pin on the named object or above it.</summary>
    private static IFocusTarget Piece(GameObject root, string path)
    {
        var go = root.Transform.Find(path)?.GameObject.ShouldNotBeNull($"no {path} under {root.Name}")!;
        foreach (var t in new[] { go.Transform }.Concat(Ancestors(go.Transform)))
            if (t.GameObject.Components.OfType<IFocusTarget>().FirstOrDefault() is { } target) return target;
        throw new InvalidOperationException($"{path} is no piece the keys can play");
    }

    private static IEnumerable<Transform> Ancestors(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent) yield return p;
    }
}

/// <summary>A player at the keyboard: taps keys a frame apart and steers the focus by looking at where things are.</summary>
public sealed class Keys(Runtime runtime, Action frame)
{
    public FocusNavigation Navigation => runtime.GetSystem<FocusNavigation>();

    public void Tap(Key key)
    {
        runtime.Input.TapKey(key);
        frame();
    }

    /// <summary>Presses arrows until <paramref name="target"/> has the focus: each press towards it on the axis
    /// it is furthest away.</summary>
    public void PickWithArrows(IFocusTarget target, int presses = 16)
    {
        if (!Navigation.RingShown) Tap(Key.Down);
        for (int i = 0; i < presses; i++)
        {
            if (ReferenceEquals(Navigation.Focused, target)) return;
            var to = target.FocusRect.ShouldNotBeNull("the target is not on the screen").Center;
            var from = Navigation.Focused?.FocusRect?.Center ?? to;
            var d = to - from;
            Tap(MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Up : Key.Down));
        }
        ReferenceEquals(Navigation.Focused, target).ShouldBeTrue($"the arrows did not reach {target} in {presses} presses; focus on {Navigation.Focused}; " +
            $"target at {target.FocusRect} reachable at its middle: {(target.FocusRect is {} tr ? target.ReachableAt(tr.Center) : false)}; " +
            $"on the screen: {string.Join(", ", Navigation.Candidates().Select(c => $"{c.Target} {c.Rect}"))}");
    }
}
