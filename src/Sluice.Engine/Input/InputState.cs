using System.Numerics;

namespace Sluice.Engine;

/// <summary>Keys the game reads. Hosts map their own key codes onto these; a gamepad's buttons are keys too
/// (its stick pushed far enough counts as the pad's arrow that way).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Either shift key.</summary>
    Shift,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,
    /// <summary>The lower face button: presses, like Enter.</summary>
    GamepadA,
    /// <summary>The right face button: back, like Esc.</summary>
    GamepadB,
    GamepadX, GamepadY, GamepadStart, GamepadSelect,
    /// <summary>The shoulder buttons: the previous and next element, like Shift+Tab and Tab.</summary>
    GamepadLeftShoulder, GamepadRightShoulder,
}

/// <summary>What the player means by a key, whichever device it came from: the keyboard's arrows, Tab, Enter and
/// Esc, and a gamepad's D-pad or stick, shoulders, A and B.</summary>
public enum NavigationKey { Up, Down, Left, Right, Next, Previous, Press, Back }

public enum PointerEventKind { Down, Move, Up }

public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Decides which object a pointer press lands on. Pickers are asked in descending priority; the first
/// that claims the press receives it (the UI claims presses on its elements before the world sees them).
/// </summary>
public interface IPointerPicker
{
    int Priority { get; }

    /// <summary>Returns true when the press at <paramref name="screen"/> is claimed; <paramref name="target"/> receives the pointer calls (it may be null for a blocker).</summary>
    bool TryPick(Vector2 screen, out GameObject? target);
}

/// <summary>
/// The pointer (mouse or touch) and the keyboard as the game sees them this frame. Screen positions are
/// in the portrait reference canvas (see <see cref="Runtime.ScreenSize"/>), origin at the bottom left,
/// y up. Hosts and tests feed events; they take effect at the start of the next frame, in order, so a
/// press and a release inside one frame both count.
/// </summary>
public sealed class InputState
{
    private readonly Queue<PointerEvent> pendingPointer = new();
    private readonly Queue<(Key Key, bool Down)> pendingKeys = new();
    private readonly List<PointerEvent> framePointer = new();
    private readonly HashSet<Key> held = new(), down = new(), up = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer events of this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => framePointer;

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => down.Count > 0;

    /// <summary>The back key went down this frame: Esc or the gamepad's B.</summary>
    public bool BackPressed => Pressed(NavigationKey.Back);

    /// <summary>Whether the player pressed <paramref name="key"/> this frame, on the keyboard or a gamepad.</summary>
    public bool Pressed(NavigationKey key) => key switch
    {
        NavigationKey.Up => GetKeyDown(Key.Up) || GetKeyDown(Key.GamepadUp),
        NavigationKey.Down => GetKeyDown(Key.Down) || GetKeyDown(Key.GamepadDown),
        NavigationKey.Left => GetKeyDown(Key.Left) || GetKeyDown(Key.GamepadLeft),
        NavigationKey.Right => GetKeyDown(Key.Right) || GetKeyDown(Key.GamepadRight),
        NavigationKey.Next => (GetKeyDown(Key.Tab) && !GetKey(Key.Shift)) || GetKeyDown(Key.GamepadRightShoulder),
        NavigationKey.Previous => (GetKeyDown(Key.Tab) && GetKey(Key.Shift)) || GetKeyDown(Key.GamepadLeftShoulder),
        NavigationKey.Press => GetKeyDown(Key.Enter) || GetKeyDown(Key.Space) || GetKeyDown(Key.GamepadA),
        NavigationKey.Back => GetKeyDown(Key.Escape) || GetKeyDown(Key.GamepadB),
        _ => false,
    };

    /// <summary>Hides this frame's key presses and releases from everything that reads them later in the frame: what
    /// a key dismissed (a full-screen movie) keeps it from the game underneath.</summary>
    internal void ConsumeKeys()
    {
        down.Clear();
        up.Clear();
    }

    // ---- feeding ---------------------------------------------------------------------------------
    public void PointerDown(Vector2 screen) => pendingPointer.Enqueue(new PointerEvent(PointerEventKind.Down, screen));
    public void PointerMove(Vector2 screen) => pendingPointer.Enqueue(new PointerEvent(PointerEventKind.Move, screen));
    public void PointerUp(Vector2 screen) => pendingPointer.Enqueue(new PointerEvent(PointerEventKind.Up, screen));
    public void KeyDown(Key key) => pendingKeys.Enqueue((key, true));
    public void KeyUp(Key key) => pendingKeys.Enqueue((key, false));

    /// <summary>A key press and release delivered in one frame.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    internal void BeginFrame()
    {
        framePointer.Clear();
        PointerPressed = PointerReleased = false;
        while (pendingPointer.Count > 0)
        {
            var e = pendingPointer.Dequeue();
            framePointer.Add(e);
            PointerPosition = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down: PointerPressed = true; PointerHeld = true; break;
                case PointerEventKind.Up: PointerReleased = true; PointerHeld = false; break;
            }
        }

        down.Clear();
        up.Clear();
        while (pendingKeys.Count > 0)
        {
            var (key, isDown) = pendingKeys.Dequeue();
            if (isDown) { if (held.Add(key)) down.Add(key); }
            else if (held.Remove(key)) up.Add(key);
        }
    }
}

/// <summary>
/// Sends pointer calls to the object under the pointer: <see cref="Component.OnPointerDown"/> on press,
/// <see cref="Component.OnPointerDrag"/> every later frame while held, <see cref="Component.OnPointerUp"/>
/// on release, all to the object that was pressed, wherever the pointer has gone since.
/// </summary>
public sealed class PointerRouter : RuntimeSystem
{
    private readonly List<IPointerPicker> pickers = new();
    private GameObject? pressed;
    private long pressFrame;

    public override int Order => 0;

    /// <summary>The object that took the current press, if any.</summary>
    public GameObject? Pressed => pressed;

    public void AddPicker(IPointerPicker picker)
    {
        pickers.Add(picker);
        pickers.Sort((a, b) => b.Priority.CompareTo(a.Priority));
    }

    public void RemovePicker(IPointerPicker picker) => pickers.Remove(picker);

    protected internal override void ProcessInput()
    {
        var input = Runtime.Input;
        foreach (var e in input.PointerEvents)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    pressed = Pick(e.Position);
                    pressFrame = Runtime.Clock.FrameCount;
                    Send(pressed, static c => c.OnPointerDown());
                    break;
                case PointerEventKind.Up:
                    var target = pressed;
                    pressed = null;
                    Send(target, static c => c.OnPointerUp());
                    break;
            }
        }
        if (input.PointerHeld && pressed != null && Runtime.Clock.FrameCount > pressFrame)
        {
            if (pressed.IsDestroyed || !pressed.ActiveInHierarchy) pressed = null;
            else Send(pressed, static c => c.OnPointerDrag());
        }
    }

    private GameObject? Pick(Vector2 screen)
    {
        foreach (var p in pickers)
        {
            try
            {
                if (p.TryPick(screen, out var target)) return target;
            }
            catch (Exception ex)
            {
                Runtime.Lifecycle.ReportError(null, ex);
            }
        }
        return null;
    }

    private void Send(GameObject? go, Action<Component> call)
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { Runtime.Lifecycle.ReportError(c, ex); }
        }
    }
}
