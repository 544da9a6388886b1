/*
 * Checks that button bindings, given as a target, an optional component name, a method name and a
 * text argument, end up as the right method calls. Build sets up a host, a canvas with one button
 * and a BindingTarget on another object; tests add bindings, then tap or click and read what the
 * target recorded. Failures are read from the captured log.
 */
using System.Numerics;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

public enum Difficulty { Easy, Hard }

public sealed class BindingTarget : Component
{
    public int Pings;
    /// <summary>
    /// Holds arguments as objects, so the converted type is kept along with the value.
    /// </summary>
    public List<object?> Received = new();

    public void Ping() => Pings++;
    public void OpenLevel(int level) => Received.Add(level);
    public void SetVolume(float v) => Received.Add(v);
    public void SetMuted(bool muted) => Received.Add(muted);
    public void Say(string text) => Received.Add(text);
    public void Choose(Difficulty d) => Received.Add(d);
    public void Show(GameObject panel) => Received.Add(panel);
    /// <summary>
    /// Adds 100 so that a wrongly permitted call would be plain to see in Pings.
    /// </summary>
    private void Secret() => Pings += 100;
}

/// <summary>
/// Has a Ping method like BindingTarget, so when both sit on one object the component name must
/// decide which is called.
/// </summary>
public sealed class OtherTarget : Component
{
    public int Pings;
    public void Ping() => Pings++;
}

public class ButtonBindingTests
{
    /// <summary>
    /// The host comes first, as the objects are made within it, and the caller has to dispose it.
    /// The taps at (50, 50) in the tests rely on the 100 by 100 image covering that point.
    /// </summary>
    private static (HeadlessHost Host, UIButton Button, BindingTarget Target) Build()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.NewCanvas();
        var button = UiKit.Image(canvas, "Button", 0, 0, 100, 100).AddComponent<UIButton>();
        var target = new GameObject("Game").AddComponent<BindingTarget>();
        return (host, button, target);
    }

    /// <summary>
    /// The rows also pin the lenient parsing: spaces around a number are ignored, yes counts as
    /// true, and enum names match in any case.
    /// </summary>
    [Theory]
    [InlineData(nameof(BindingTarget.OpenLevel), "7", 7)]
    [InlineData(nameof(BindingTarget.OpenLevel), " -3 ", -3)]
    [InlineData(nameof(BindingTarget.SetVolume), "0.25", 0.25f)]
    [InlineData(nameof(BindingTarget.SetMuted), "yes", true)]
    [InlineData(nameof(BindingTarget.SetMuted), "False", false)]
    [InlineData(nameof(BindingTarget.Say), "hello there", "hello there")]
    [InlineData(nameof(BindingTarget.Choose), "hard", Difficulty.Hard)]
    public void A_binding_converts_its_argument_to_the_method_parameter(string method, string argument, object expected)
    {
        var (host, button, target) = Build();
        using var _ = host;
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Method = method, Argument = argument });
        host.Tap(new Vector2(50, 50));
        target.Received.ShouldBe(new[] { expected });
    }

    [Fact]
    public void Game_object_arguments_and_the_object_itself_can_be_bound()
    {
        var (host, button, target) = Build();
        using var _ = host;
        var menu = new GameObject("Menu");
        var panel = new GameObject("Settings");
        panel.Transform.SetParent(menu.Transform);
        // The panel is inactive while its path is looked up, as it is the second binding that
        // turns it on. The lookup must therefore find inactive objects as well.
        panel.SetActive(false);
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Method = nameof(BindingTarget.Show), Argument = "Menu/Settings" });
        // SetActive belongs to the game object and not to a component, so method lookup has to
        // include the object itself.
        button.Bindings.Add(new ButtonBinding { Target = panel, Method = "SetActive", Argument = "true" });
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Method = "Secret" });
        using var log = Log.Capture();
        button.Click().ShouldBeTrue();
        target.Received.ShouldBe(new object[] { panel });
        panel.ActiveSelf.ShouldBeTrue();
        target.Pings.ShouldBe(0); // a private method is no part of what content may call
        log.Entries.ShouldHaveSingleItem().Message.ShouldContain("no method 'Secret'");
    }

    [Fact]
    public void A_named_component_is_the_one_called_and_no_target_means_the_button_itself()
    {
        var (host, button, target) = Build();
        using var _ = host;
        var other = target.AddComponent<OtherTarget>();
        var own = button.AddComponent<OtherTarget>();
        // The component is named by its short type name here and by its full name in the next
        // binding; both must work. The next one has no target, so it falls back to the button's
        // own object.
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Component = nameof(OtherTarget), Method = "Ping" });
        button.Bindings.Add(new ButtonBinding { Component = typeof(OtherTarget).FullName, Method = "Ping" });
        button.Click();
        target.Pings.ShouldBe(0);
        other.Pings.ShouldBe(1);
        own.Pings.ShouldBe(1);
    }

    /// <summary>
    /// In order: unknown method, missing component, missing argument, text that does not convert,
    /// and a path that leads to no object.
    /// </summary>
    [Theory]
    [InlineData(null, "Vanish", null, "no method 'Vanish'")]
    [InlineData("Missing", "Ping", null, "has no component Missing")]
    [InlineData(null, nameof(BindingTarget.OpenLevel), null, "needs a Int32 argument")]
    [InlineData(null, nameof(BindingTarget.OpenLevel), "seven", "'seven' is not a Int32")]
    [InlineData(null, nameof(BindingTarget.Show), "Nowhere/Nothing", "is not a GameObject")]
    public void A_binding_that_cannot_be_made_is_logged_once_and_skipped(string? component, string method, string? argument, string message)
    {
        var (host, button, target) = Build();
        using var _ = host;
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Component = component, Method = method, Argument = argument });
        // A good binding after the bad one shows that a failure skips just that binding and not
        // the rest.
        button.Bindings.Add(new ButtonBinding { Target = target.GameObject, Method = nameof(BindingTarget.Ping) });
        using var log = Log.Capture();
        host.Tap(new Vector2(50, 50));
        // The second tap meets the same bad binding again: Ping runs twice, but there must be a
        // single log entry.
        host.Tap(new Vector2(50, 50));
        target.Pings.ShouldBe(2);
        target.Received.ShouldBeEmpty();
        log.Entries.Count(e => e.Level == LogLevel.Error).ShouldBe(1);
        log.Entries.Single().Message.ShouldContain(message);
    }

    [Fact]
    public void Copies_of_a_button_call_into_their_own_copy_and_do_not_share_handlers()
    {
        var (host, button, _) = Build();
        using var _h = host;
        var star = new GameObject("Star");
        star.Transform.SetParent(button.Transform, false);
        var counter = star.AddComponent<OtherTarget>();
        // The target is a child of the button, so it is copied along with it, and the copy's
        // binding must be redirected to the copied star.
        button.Bindings.Add(new ButtonBinding { Target = star, Method = "Ping" });
        int templateClicks = 0;
        button.OnClick += () => templateClicks++;

        // Bindings are carried over to the copy, but handlers added to OnClick in code are not, so
        // clicking the copy leaves templateClicks at 0.
        var copy = GameObject.Instantiate(button);
        copy.Click().ShouldBeTrue();
        copy.GetComponentInChildren<OtherTarget>()!.Pings.ShouldBe(1);
        counter.Pings.ShouldBe(0);
        templateClicks.ShouldBe(0);

        // The template must still call its own star and handler after it has been copied.
        button.Click();
        counter.Pings.ShouldBe(1);
        templateClicks.ShouldBe(1);
    }
}
