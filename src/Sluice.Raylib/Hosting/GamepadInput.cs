using Raylib_cs;
using Sluice.Engine;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib;

/// <summary>One look at a gamepad: which of its buttons are down and where its left stick is (x right, y down, −1 to 1).</summary>
public readonly record struct GamepadSample(IReadOnlySet<GamepadButton> Down, float StickX, float StickY)
{
    public static readonly GamepadSample None = new(new HashSet<GamepadButton>(), 0f, 0f);
}

/// <summary>
/// Turns a gamepad into the game's keys: the D-pad and the left stick into the pad's arrows, A (the lower face
/// button) into the press, B (the right one) into back, the shoulders into previous and next. The stick counts as
/// an arrow once pushed well over (<see cref="StickPress"/>) along its main axis and lets go only when it is
/// nearly back (<see cref="StickRelease"/>), so a resting thumb neither stutters nor drifts.
/// </summary>
public sealed class GamepadMapping
{
    public const float StickPress = 0.6f, StickRelease = 0.35f;

    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    {
        (GamepadButton.LeftFaceUp, Key.GamepadUp), (GamepadButton.LeftFaceDown, Key.GamepadDown),
        (GamepadButton.LeftFaceLeft, Key.GamepadLeft), (GamepadButton.LeftFaceRight, Key.GamepadRight),
        (GamepadButton.RightFaceDown, Key.GamepadA), (GamepadButton.RightFaceRight, Key.GamepadB),
        (GamepadButton.RightFaceLeft, Key.GamepadX), (GamepadButton.RightFaceUp, Key.GamepadY),
        (GamepadButton.MiddleRight, Key.GamepadStart), (GamepadButton.MiddleLeft, Key.GamepadSelect),
        (GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder), (GamepadButton.RightTrigger1, Key.GamepadRightShoulder),
    };

    private readonly HashSet<Key> held = new();
    private Key stick = Key.None;

    /// <summary>Feeds the changes since the last sample to <paramref name="input"/> as key presses and releases.</summary>
    public void Feed(GamepadSample sample, InputState input)
    {
        stick = StickArrow(sample, stick);
        var now = new HashSet<Key>();
        foreach (var (button, key) in Buttons)
            if (sample.Down.Contains(button)) now.Add(key);
        if (stick != Key.None) now.Add(stick);

        foreach (var key in held.Where(k => !now.Contains(k)).ToArray())
        {
            held.Remove(key);
            input.KeyUp(key);
        }
        foreach (var key in now)
            if (held.Add(key)) input.KeyDown(key);
    }

    /// <summary>The arrow the stick holds: kept while the stick stays past the release point that way, else the
    /// main axis once past the press point.</summary>
    private static Key StickArrow(GamepadSample s, Key current)
    {
        float x = float.IsFinite(s.StickX) ? s.StickX : 0f, y = float.IsFinite(s.StickY) ? s.StickY : 0f;
        bool Holds(Key k) => k switch
        {
            Key.GamepadLeft => x < -StickRelease,
            Key.GamepadRight => x > StickRelease,
            Key.GamepadUp => y < -StickRelease,
            Key.GamepadDown => y > StickRelease,
            _ => false,
        };
        if (current != Key.None && Holds(current)) return current;
        if (MathF.Abs(x) >= MathF.Abs(y))
        {
            if (x > StickPress) return Key.GamepadRight;
            if (x < -StickPress) return Key.GamepadLeft;
        }
        else
        {
            if (y > StickPress) return Key.GamepadDown;
            if (y < -StickPress) return Key.GamepadUp;
        }
        return Key.None;
    }

    /// <summary>Reads the first gamepad the window library knows (none: nothing down).</summary>
    public static GamepadSample Read()
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad)) return GamepadSample.None;
        var down = new HashSet<GamepadButton>();
        foreach (var (button, _) in Buttons)
            if (RL.IsGamepadButtonDown(pad, button)) down.Add(button);
        return new GamepadSample(down, RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }
}
