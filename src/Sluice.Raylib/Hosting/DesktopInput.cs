using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sluice.Engine;
using RL = Raylib_cs.Raylib;

namespace Sluice.Raylib;

/// <summary>
/// Turns the window's mouse and keys into the game's input events, without losing a press and release that
/// arrive together.
/// </summary>
/// <remarks>
/// The windowing library keeps only the state of each button and key, compared before and after each event
/// poll: a press and its release inside one poll (a touchpad tap, a quick click, a click sent by a tool) leave
/// the state as it was and are never seen. Keys are covered by its queue of pressed keys, which holds every
/// press of the poll: a key in the queue that is up again after the poll was tapped. Mouse buttons have no
/// such queue and the library keeps the windowing system's own callbacks to itself, so on X11 the host looks
/// at the button events itself, on the library's own connection just before the library reads them (the
/// events stay queued for it; the look removes nothing). What the look missed (a press that came after it) is
/// still seen in the button state after the poll, so nothing is counted twice and nothing is lost where no X
/// connection can be had.
/// </remarks>
internal sealed unsafe class DesktopInput : IDisposable
{
    private readonly ButtonWatch? watch = ButtonWatch.TryStart();
    private readonly List<ButtonEvent> seen = new();
    private readonly HashSet<KeyboardKey> keysHeld = new();
    private readonly Dictionary<int, int> pressedThisPoll = new();
    private readonly GamepadMapping gamepad = new();
    private Vector2 lastPointer = new(float.NaN);
    private bool pointerHeld;

    /// <summary>Whether the X button events are looked at (false: button state only).</summary>
    public bool SeesQuickClicks => watch != null;

    /// <summary>Call right before the frame's event poll.</summary>
    public void BeforePoll() => watch?.Collect(seen);

    /// <summary>Feeds what the last poll brought to <paramref name="input"/>; returns the window's own keys pressed
    /// (F11) through <paramref name="windowKeyPressed"/>.</summary>
    public void Read(InputState input, PixelRect picture, Action<KeyboardKey> windowKeyPressed)
    {
        foreach (var e in seen)
        {
            var at = Letterbox.WindowToCanvas(new Vector2(e.X, e.Y), picture);
            MoveTo(input, at);
            if (e.Down && !pointerHeld) { input.PointerDown(at); pointerHeld = true; }
            else if (!e.Down && pointerHeld) { input.PointerUp(at); pointerHeld = false; }
        }
        seen.Clear();

        var now = Letterbox.WindowToCanvas(RL.GetMousePosition(), picture);
        MoveTo(input, now);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (down && !pointerHeld) { input.PointerDown(now); pointerHeld = true; }
        else if (!down && pointerHeld) { input.PointerUp(now); pointerHeld = false; }

        ReadKeys(input, windowKeyPressed);
        gamepad.Feed(GamepadMapping.Read(), input);
    }

    private void MoveTo(InputState input, Vector2 at)
    {
        if (at == lastPointer) return;
        if (!float.IsNaN(lastPointer.X)) input.PointerMove(at);
        lastPointer = at;
    }

    private void ReadKeys(InputState input, Action<KeyboardKey> windowKeyPressed)
    {
        pressedThisPoll.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            pressedThisPoll[k] = pressedThisPoll.GetValueOrDefault(k) + 1;

        foreach (var (native, key) in KeyMap.Keys) Key(native, key);
        Key(KeyboardKey.F11, Engine.Key.None);

        void Key(KeyboardKey native, Key key)
        {
            int presses = pressedThisPoll.GetValueOrDefault((int)native);
            bool down = RL.IsKeyDown(native);
            bool held = keysHeld.Contains(native);
            if (presses == 0 && held == down) return;
            for (int i = 0; i < presses; i++)
            {
                if (held) Up();
                Down();
            }
            if (held && !down) Up();
            else if (!held && down) Down();

            void Down()
            {
                held = true;
                keysHeld.Add(native);
                if (key != Engine.Key.None) input.KeyDown(key);
                else windowKeyPressed(native);
            }
            void Up()
            {
                held = false;
                keysHeld.Remove(native);
                if (key != Engine.Key.None) input.KeyUp(key);
            }
        }
    }

    public void Dispose() => watch?.Dispose();

    private readonly record struct ButtonEvent(bool Down, int X, int Y);

    /// <summary>Looks at the left button's events on the windowing library's X connection.</summary>
    private sealed class ButtonWatch : IDisposable
    {
        [ThreadStatic] private static List<ButtonEvent>? sink;

        private readonly nint display;
        private nint scratch;

        private ButtonWatch(nint display)
        {
            this.display = display;
            // the look accepts no event, so nothing is copied here; Xlib still wants a place for one
            scratch = Marshal.AllocHGlobal(X11.EventSize);
        }

        /// <summary>Null where there is no X connection to look at (not X11, or the context does not draw through GLX).</summary>
        public static ButtonWatch? TryStart()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            try
            {
                var display = X11.glXGetCurrentDisplay();
                return display == 0 ? null : new ButtonWatch(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        public void Collect(List<ButtonEvent> into)
        {
            if (scratch == 0) return;
            sink = into;
            try { X11.XCheckIfEvent(display, (void*)scratch, &Look, 0); }
            finally { sink = null; }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static int Look(nint display, byte* ev, nint arg)
        {
            int type = *(int*)(ev + X11.TypeOffset);
            if ((type == X11.ButtonPress || type == X11.ButtonRelease) && *(uint*)(ev + X11.ButtonOffset) == 1)
                sink?.Add(new ButtonEvent(type == X11.ButtonPress, *(int*)(ev + X11.XOffset), *(int*)(ev + X11.YOffset)));
            return 0;
        }

        public void Dispose()
        {
            if (scratch != 0) Marshal.FreeHGlobal(scratch);
            scratch = 0;
        }
    }
}
