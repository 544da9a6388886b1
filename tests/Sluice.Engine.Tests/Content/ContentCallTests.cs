/*
 * Compares two judges of the same question: may content call this method by name? Each test tries
 * the call in a running HeadlessHost, by a tapped button or a clip event, and validates the same
 * binding written as YAML in a temporary content folder. CallTarget records the calls that reach
 * it, so the tests can tell a call that was made from one that was refused. Where a call is
 * refused, the log and the validator must both say so.
 */
using System.Numerics;
using Sluice.Engine.Animation;
using Sluice.Engine.Content;
using Sluice.Engine.Tests.UI;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.Content;

/// <summary>
/// No member is 0 and the enum has no Flags attribute. Enum.Parse alone would accept "5" and would
/// combine "Low, High" into 3, so both rows need a stricter check to be refused.
/// </summary>
public enum Gear { Low = 1, High = 2 }

/// <summary>Methods of every kind a file might name: what a component offers, and what it keeps to itself.</summary>
public class CallBase : Component
{
    public List<string> Calls = new();

    /// <summary>
    /// The override does not call this, so "base Open" in the record would mean that the call had
    /// bypassed the override.
    /// </summary>
    public virtual void Open() => Calls.Add("base Open");
    public void Inherited() => Calls.Add("Inherited");
}

public sealed class CallTarget : CallBase
{
    public override void Open() => Calls.Add("Open");
    public void OpenLevel(int level) => Calls.Add($"OpenLevel {level}");
    public void Shift(Gear gear) => Calls.Add($"Shift {gear}");
    public void Show(GameObject panel) => Calls.Add($"Show {panel.Name}");
    /// <summary>
    /// Shows that a return value does not bar a method from being called; the result is simply not
    /// used.
    /// </summary>
    public int Count() { Calls.Add("Count"); return Calls.Count; }
    public void Place(float x, float y) => Calls.Add("Place");
    public void Generic<T>() => Calls.Add("Generic");
    /// <summary>
    /// A static method has no instance to record into, so it writes to Shared.
    /// </summary>
    public static void Everyone() => Shared.Add("Everyone");
    /// <summary>
    /// The setter is a public method named set_Level to reflection, which makes it a candidate that
    /// has to be filtered out.
    /// </summary>
    public int Level { get => 0; set => Calls.Add($"Level {value}"); }
    internal void Inner() => Calls.Add("Inner");
    private void Hidden() => Calls.Add("Hidden");
    protected void Guarded() => Calls.Add("Guarded");

    /// <summary>
    /// Lives as long as the test process and is not cleared, so a single call to Everyone would
    /// also fail the refused cases that run after it.
    /// </summary>
    public static readonly List<string> Shared = new();
}

/// <summary>
/// What content may call by name, asked the way the game asks it (a tapped button, a clip that plays) and the way
/// the validator does, which must always agree: a binding that validates works when pressed, one that would fail
/// is an error before anyone presses it.
/// </summary>
public class ContentCallTests
{
    /// <summary>(method, argument or null, what the target records when the call is made, or null when it may not be).</summary>
    public static readonly TheoryData<string, string?, string?> Buttons = new()
    {
        { "Open", null, "Open" },
        { "Inherited", null, "Inherited" },
        { "OpenLevel", "7", "OpenLevel 7" },
        { "Shift", "high", "Shift High" },
        { "Shift", "2", "Shift High" },
        { "Count", null, "Count" },
        { "Shift", "5", null },             // no gear is numbered 5
        { "Shift", "Low, High", null },     // not a flags enum
        { "OpenLevel", "seven", null },
        { "OpenLevel", null, null },        // needs its argument
        { "Open", "3", null },              // would drop the argument
        { "Place", "1", null },
        { "Generic", null, null },
        { "Everyone", null, null },
        { "set_Level", "4", null },         // property setters are no methods of the interface
        { "Inner", null, null },
        { "Hidden", null, null },
        { "Guarded", null, null },
        { "CancelAll", null, null },        // the engine's own helpers on every component
        { "CompareTag", "Player", null },
        { "ToString", null, null },
        { "DontDestroyOnLoad", null, null }, // on the object only SetActive is offered
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_reaches_what_the_validator_lets_it_reach_and_nothing_else(string method, string? argument, string? recorded)
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target").AddComponent<CallTarget>();
        // The button covers 100 by 100 from the origin, so the tap at (50, 50) lands in its
        // middle.
        var button = UiKit.Image(UiKit.NewCanvas(), "Button", 0, 0, 100, 100).AddComponent<UIButton>();
        var binding = new ButtonBinding { Target = target.GameObject, Method = method, Argument = argument };
        button.Bindings.Add(binding);

        // Capture has to begin before the tap, because a refused call is logged when the button is
        // pressed.
        using var log = Log.Capture();
        host.Tap(new Vector2(50, 50));

        // The argument is written in quotes, so that 7 or 2 reaches the binding as text, just as
        // it does in the binding built in code. A null argument leaves the key out altogether.
        var problem = Validate($"{{ Target: /Target, Method: {method}{(argument == null ? "" : $", Argument: \"{argument}\"")} }}");
        if (recorded != null)
        {
            target.Calls.ShouldBe(new[] { recorded });
            problem.ShouldBeNull();
        }
        else
        {
            target.Calls.ShouldBeEmpty();
            CallTarget.Shared.ShouldBeEmpty();
            log.Entries.ShouldHaveSingleItem().Level.ShouldBe(LogLevel.Error);
            problem.ShouldNotBeNull();
            // the press and the validator give the same reason
            var lead = $"UIButton.Bindings: {method}: ";
            // The validator's line starts with file, position and component. Cutting it after
            // "UIButton.Bindings: method: " leaves the bare reason, which must be the end of the
            // logged message.
            log.Entries[0].Message.ShouldEndWith(problem[(problem.IndexOf(lead, StringComparison.Ordinal) + lead.Length)..]);
        }
    }

    [Fact]
    public void The_object_itself_takes_SetActive_and_a_named_object_argument_must_be_in_the_scene()
    {
        var errors = ValidateAll("""
            objects:
              - name: Panel
                active: false
              - name: Target
                components: [{ type: CallTarget }]
              - name: Button
                components:
                  - type: UIButton
                    Bindings:
                      - { Target: /Panel, Method: SetActive, Argument: "true" }
                      - { Target: /Panel, Method: SetActive, Argument: "maybe" }
                      - { Target: /Target, Method: Show, Argument: Panel }
                      - { Target: /Target, Method: Show, Argument: Nowhere }
            """);
        errors.ShouldBe(new[]
        {
            "levels/a.yaml:9:9: Button UIButton.Bindings: SetActive: 'maybe' is not a Boolean for 'SetActive'",
            "levels/a.yaml:9:9: Button UIButton.Bindings: Show: 'Nowhere' is not a GameObject for 'Show'",
        });
    }

    /// <summary>(the event's method, whether it is called).</summary>
    [Theory]
    [InlineData("Open", true)]
    [InlineData("Inherited", true)]
    [InlineData("Count", true)]
    [InlineData("OpenLevel", false)]
    [InlineData("Hidden", false)]
    [InlineData("Inner", false)]
    [InlineData("CancelAll", false)]
    [InlineData("Everyone", false)]
    public void A_clip_event_reaches_what_the_validator_lets_it_reach_and_nothing_else(string method, bool called)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Actor");
        var target = go.AddComponent<CallTarget>();
        using var log = Log.Capture();
        go.AddComponent<Animator>().Controller = new AnimatorController().AddState("Play", new AnimationClip("play", 0.5f).AddEvent(0.1f, method));
        // One second is twice the clip's length, so the single recorded call also shows that the
        // event at 0.1 s fires once and not again after the clip has ended.
        host.Seconds(1);

        // The same animator as above, now as YAML. OpenLevel is refused here though a button can
        // call it, because an event passes no argument.
        var errors = ValidateAll($$"""
            objects:
              - name: Actor
                components:
                  - type: CallTarget
                  - type: Animator
                    Controller:
                      States: [{ Name: Play, Clip: { Name: play, Length: 0.5, Events: [{ Time: 0.1, Method: {{method}} }] } }]
            """);
        if (called)
        {
            target.Calls.ShouldBe(new[] { method });
            errors.ShouldBeEmpty();
        }
        else
        {
            target.Calls.ShouldBeEmpty();
            // A refusal is looked for among the entries by part of its text, so other log lines do
            // not fail the test.
            log.Entries.ShouldContain(e => e.Message.Contains($"calls '{method}'"));
            errors.ShouldBe(new[]
            {
                $"levels/a.yaml:6:9: Actor Animator.Controller: clip 'play' calls '{method}' at 0.1 s, but no component of Actor has a public method of that name without parameters",
            });
        }
    }

    /// <summary>
    /// Returns null when the binding is valid. SingleOrDefault throws on two or more errors, so a
    /// faulty binding must be reported exactly once. The odd {"{"} inserts a literal brace, which a
    /// raw string with one dollar sign cannot hold directly.
    /// </summary>
    private static string? Validate(string binding)
    {
        var errors = ValidateAll($"""
            objects:
              - name: Target
                components: [{"{"} type: CallTarget {"}"}]
              - name: Button
                components: [{"{"} type: UIButton, Bindings: [{binding}] {"}"}]
            """);
        return errors.SingleOrDefault();
    }

    /// <summary>
    /// The empty project file is needed because its absence would itself be reported. TempContent
    /// registers this assembly's components, without which CallTarget would be unknown as a type,
    /// and the errors are turned into text before the folder is removed on return.
    /// </summary>
    private static string[] ValidateAll(string level)
    {
        using var content = new TempContent(("project.yaml", "scenes: []\n"), ("levels/a.yaml", level));
        return new ContentValidator().ValidateAll(content.Root).Lines();
    }
}
