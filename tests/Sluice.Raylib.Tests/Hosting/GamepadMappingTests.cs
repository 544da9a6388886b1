/*
 * Checks how gamepad samples become key presses in the engine's input. Pad builds a sample by
 * hand, and Frames passes samples through a single GamepadMapping into a headless host, one per
 * frame, and writes the key changes of each frame as text such as "+GamepadRight". The tests
 * compare those strings, so they cover what the mapping remembers from one frame to the next as
 * well as how it reads one sample.
 */
using Raylib_cs;
using Sluice.Engine;

namespace Sluice.Raylib.Tests.Hosting;

/// <summary>A gamepad turned into the game's keys, with its samples given by the test (CI has no gamepad).</summary>
public sealed class GamepadMappingTests
{
    private static GamepadSample Pad(float x = 0, float y = 0, params GamepadButton[] down) => new(new HashSet<GamepadButton>(down), x, y);

    /// <summary>Feeds the samples one frame each and returns what went down and up in each frame.</summary>
    private static List<string> Frames(params GamepadSample[] samples)
    {
        using var host = new HeadlessHost();
        var mapping = new GamepadMapping();
        var seen = new List<string>();
        foreach (var s in samples)
        {
            // The sample goes in before the frame runs and the key changes are read after it, so
            // each string shows what that very sample caused.
            mapping.Feed(s, host.Input);
            host.Frame();
            var keys = Enum.GetValues<Key>().Where(k => k != Key.None);
            var down = keys.Where(host.Input.GetKeyDown).Select(k => "+" + k);
            var up = keys.Where(host.Input.GetKeyUp).Select(k => "-" + k);
            // Presses are listed before releases, whichever came first, and a frame without a
            // change gives an empty string.
            seen.Add(string.Join(" ", down.Concat(up)));
        }
        return seen;
    }

    public static TheoryData<GamepadButton, Key> ButtonKeys() => new()
    {
        { GamepadButton.LeftFaceUp, Key.GamepadUp },
        { GamepadButton.LeftFaceDown, Key.GamepadDown },
        { GamepadButton.LeftFaceLeft, Key.GamepadLeft },
        { GamepadButton.LeftFaceRight, Key.GamepadRight },
        { GamepadButton.RightFaceDown, Key.GamepadA },
        { GamepadButton.RightFaceRight, Key.GamepadB },
        { GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder },
        { GamepadButton.RightTrigger1, Key.GamepadRightShoulder },
    };

    [Theory]
    [MemberData(nameof(ButtonKeys))]
    public void A_button_is_a_key_down_while_it_is_held(GamepadButton button, Key key)
    {
        // The empty second frame shows that a held button is not pressed again.
        Frames(Pad(down: button), Pad(down: button), Pad()).ShouldBe(new[] { "+" + key, "", "-" + key });
    }

    [Theory]
    [InlineData(0.7f, 0f, "+GamepadRight")]
    [InlineData(-0.7f, 0.2f, "+GamepadLeft")]
    [InlineData(0.1f, 0.9f, "+GamepadDown")] // y grows downwards
    [InlineData(0.3f, -0.65f, "+GamepadUp")]
    [InlineData(0.7f, 0.72f, "+GamepadDown")] // the larger push decides
    [InlineData(0.55f, 0f, "")] // a resting thumb leaning a little is nothing
    [InlineData(float.NaN, 0.9f, "+GamepadDown")]
    public void The_stick_pushed_well_over_is_the_pads_arrow_that_way(float x, float y, string expected)
    {
        Frames(Pad(x, y))[0].ShouldBe(expected);
    }

    [Fact]
    public void The_stick_lets_go_only_when_nearly_back_so_a_wobble_is_one_press()
    {
        // Letting go takes a smaller push than pressing: after the press at 0.8 the arrow survives
        // 0.4 and ends at 0.3, and 0.7 then counts as a new press.
        Frames(Pad(0.8f), Pad(0.5f), Pad(0.62f), Pad(0.4f), Pad(0.3f), Pad(0.7f))
            .ShouldBe(new[] { "+GamepadRight", "", "", "", "-GamepadRight", "+GamepadRight" });
    }

    [Fact]
    public void The_stick_and_the_pad_together_hold_one_arrow_until_both_let_go()
    {
        // The stick is centred in the second frame, but the button still holds the same key, so no
        // release is seen until the third.
        Frames(Pad(0.9f, down: GamepadButton.LeftFaceRight), Pad(0.0f, down: GamepadButton.LeftFaceRight), Pad())
            .ShouldBe(new[] { "+GamepadRight", "", "-GamepadRight" });
    }

    [Fact]
    public void Swinging_the_stick_to_another_side_lets_go_of_one_arrow_and_presses_the_other()
    {
        // Both changes fall in one frame; the press stands first only because Frames lists presses
        // first.
        Frames(Pad(0.9f), Pad(0f, -0.9f)).ShouldBe(new[] { "+GamepadRight", "+GamepadUp -GamepadRight" });
    }

    [Fact]
    public void No_gamepad_presses_nothing()
    {
        Frames(GamepadSample.None, GamepadSample.None).ShouldAllBe(f => f == "");
    }
}
