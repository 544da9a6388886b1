/*
 * Plays a small screen with keys and pointer and checks where the focus lands, what gets pressed
 * and when the focus ring shows. Page builds the host, five buttons and their click counts, and
 * its Key method taps a key and runs the frames needed. Tests either call Nav.Focus to start from
 * a known button or let the first key choose one, which only shows the focus. KeyPiece stands
 * beside the buttons as a focus target in the world, found by the same navigation through
 * IFocusTarget.
 */
using System.Numerics;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Engine.Tests.UI;

/// <summary>A piece of the world the keys can pick: a square on the screen that counts its presses.</summary>
public sealed class KeyPiece : Component, IFocusTarget
{
    /// <summary>
    /// Taken as screen coordinates, the same space as the button rects on the page, so the two can
    /// be laid out against each other.
    /// </summary>
    public Rect Area;
    public int Presses;
    public bool Preferred = true;

    Rect? IFocusTarget.FocusRect => Area;
    /// <summary>
    /// Leaves the decision to the navigation's own check for world targets, which is what refuses a
    /// piece lying under a button.
    /// </summary>
    bool IFocusTarget.ReachableAt(Vector2 screen) => FocusNavigation.WorldReachable(Runtime, screen);
    bool IFocusTarget.PreferredFocus => Preferred;
    bool IFocusTarget.InWorld => true;
    void IFocusTarget.FocusPress() => Presses++;
}

/// <summary>Pages and pieces played with the keys: what the arrows, Tab, Enter and the pointer do to the focus.</summary>
public class FocusNavigationTests
{
    /// <summary>A page of three buttons in a row at the top and two under them; each counts its clicks.</summary>
    private sealed class Page : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FocusNavigation Nav;
        public readonly Canvas Canvas;
        /// <summary>
        /// Keyed by object name, as is Clicks, so names on a page must be unique: a second Add with
        /// the same name replaces the button and sets its count back to 0.
        /// </summary>
        public readonly Dictionary<string, UIButton> Buttons = new();
        public readonly Dictionary<string, int> Clicks = new();

        public Page()
        {
            Nav = Host.Runtime.GetSystem<FocusNavigation>();
            Canvas = UiKit.NewCanvas();
            // y runs upward: 1500 is the top row and 400 the bottom. Big covers 500 * 300 = 150000
            // against 30000 for each of the others, which makes it the first choice when no
            // default is set. The expected targets in the tests depend on these numbers.
            Add("Left", 100, 1500, 200, 150);
            Add("Middle", 440, 1500, 200, 150);
            Add("Right", 780, 1500, 200, 150);
            Add("Big", 290, 900, 500, 300);
            Add("Low", 440, 400, 200, 150);
            Host.Frame();
        }

        /// <summary>
        /// Without a parent the button goes on the page's own canvas; the popup test passes its
        /// canvas instead, so its buttons share the same name lookup and counters.
        /// </summary>
        public UIButton Add(string name, float x, float y, float w, float h, Component? parent = null)
        {
            var b = UiKit.Image(parent ?? Canvas, name, x, y, w, h).AddComponent<UIButton>();
            Buttons[name] = b;
            Clicks[name] = 0;
            b.OnClick += () => Clicks[name]++;
            return b;
        }

        /// <summary>
        /// Gives null when nothing has the focus, which the pointer test relies on.
        /// </summary>
        public string? Focused => (Nav.Focused as Component)?.GameObject.Name;

        public void Key(Key key, bool shift = false)
        {
            // The full Engine.Key is needed because inside Page the simple name Key.Shift would
            // find this method. Shift goes down before the tap so that it is held when the tap is
            // processed.
            if (shift) Host.Input.KeyDown(Engine.Key.Shift);
            Host.TapKey(key);
            if (shift)
            {
                Host.Input.KeyUp(Engine.Key.Shift);
                // Runs the release through a frame, so that the next key is not still read as
                // shifted.
                Host.Frame();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_key_shows_the_focus_on_the_largest_button_without_moving_or_pressing()
    {
        using var page = new Page();
        page.Nav.RingShown.ShouldBeFalse();
        page.Key(Key.Enter);
        (page.Focused, page.Nav.RingShown).ShouldBe(("Big", true));
        page.Clicks.Values.Sum().ShouldBe(0);
        page.Key(Key.Enter);
        page.Clicks["Big"].ShouldBe(1);
    }

    [Fact]
    public void A_default_button_takes_the_first_key_over_a_larger_one()
    {
        using var page = new Page();
        page.Buttons["Low"].DefaultFocus = true;
        page.Key(Key.Down);
        page.Focused.ShouldBe("Low");
    }

    [Theory]
    [InlineData("Big", Key.Up, "Middle")]
    [InlineData("Big", Key.Down, "Low")]
    [InlineData("Middle", Key.Left, "Left")]
    [InlineData("Middle", Key.Right, "Right")]
    [InlineData("Left", Key.Left, "Left")] // nothing further that way: the focus stays
    [InlineData("Right", Key.Down, "Big")]
    [InlineData("Low", Key.Down, "Low")]
    public void The_arrows_go_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        using var page = new Page();
        // Setting the focus directly uses up the step in which a first key only shows it, so the
        // one key below already moves. Big, Middle and Low share the centre x of 540, so up and
        // down between them are straight moves.
        page.Nav.Focus(page.Buttons[from]);
        page.Key(key);
        page.Focused.ShouldBe(to);
    }

    [Fact]
    public void Tab_goes_through_the_buttons_in_reading_order_and_shift_tab_back_both_around_the_end()
    {
        using var page = new Page();
        page.Nav.Focus(page.Buttons["Left"]);
        var order = new List<string?>();
        // Five Tabs for five buttons: the last one wraps from Low back to Left, where the walk
        // began.
        for (int i = 0; i < 5; i++)
        {
            page.Key(Key.Tab);
            order.Add(page.Focused);
        }
        order.ShouldBe(new[] { "Middle", "Right", "Big", "Low", "Left" });
        page.Key(Key.Tab, shift: true);
        page.Focused.ShouldBe("Low");
        // The shoulder buttons act like Tab and Shift+Tab, here wrapping from Low to Left and back
        // again.
        page.Key(Key.GamepadRightShoulder);
        page.Focused.ShouldBe("Left");
        page.Key(Key.GamepadLeftShoulder);
        page.Focused.ShouldBe("Low");
    }

    [Fact]
    public void Buttons_that_cannot_be_clicked_are_skipped()
    {
        using var page = new Page();
        page.Buttons["Middle"].Interactable = false;
        page.Buttons["Right"].GameObject.SetActive(false);
        page.Nav.Focus(page.Buttons["Left"]);
        page.Key(Key.Tab);
        page.Focused.ShouldBe("Big");
        // With Middle and Right out of play, Left is the only button above Big, so Up takes it
        // although it lies well to the side.
        page.Key(Key.Up);
        page.Focused.ShouldBe("Left");
    }

    [Fact]
    public void A_popup_over_the_page_keeps_the_keys_in_it_and_gives_them_back_when_it_closes()
    {
        using var page = new Page();
        page.Nav.Focus(page.Buttons["Big"]);
        // a popup on a higher canvas with a backdrop over the whole screen and two buttons of its own
        var popup = UiKit.NewCanvas("Popup", sortOrder: 10);
        UiKit.Image(popup, "Backdrop", 0, 0, 1080, 1920, new Color(0, 0, 0, 0.5f));
        var yes = page.Add("Yes", 200, 800, 300, 150, popup);
        page.Add("No", 600, 800, 300, 150, popup);
        // Yes and No are equally large, so size cannot decide between them and the default flag
        // names the one expected.
        yes.DefaultFocus = true;
        // No key is pressed here; the frame alone has to notice that Big is covered and move the
        // focus.
        page.Host.Frame();
        // what had the focus is under the backdrop now: the keys go on with the popup's main button
        page.Focused.ShouldBe("Yes");
        page.Nav.RingShown.ShouldBeTrue();
        foreach (var k in new[] { Key.Up, Key.Down, Key.Tab, Key.Tab, Key.Tab })
        {
            page.Key(k);
            page.Focused.ShouldBeOneOf("Yes", "No");
        }
        // The page's five buttons are missing from the candidates because the backdrop covers
        // them, not because they were disabled.
        page.Nav.Candidates().Select(c => ((Component)c.Target).GameObject.Name).ShouldBe(new[] { "Yes", "No" });

        popup.GameObject.SetActive(false);
        page.Host.Frame();
        page.Focused.ShouldBe("Big");
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_starts_over()
    {
        using var page = new Page();
        page.Nav.Focus(page.Buttons["Left"]);
        // This is the middle of Low, (440 + 100, 400 + 75). The tap clicks it and also clears the
        // focus on Left, which is why the next key begins with Big and not Left.
        page.Host.Tap(new Vector2(540, 475));
        page.Clicks["Low"].ShouldBe(1);
        (page.Nav.Focused, page.Nav.RingShown).ShouldBe((null, false));
        // Enter after the pointer only shows the focus again
        page.Key(Key.Enter);
        page.Focused.ShouldBe("Big");
        page.Clicks["Big"].ShouldBe(0);
    }

    [Fact]
    public void Pieces_of_the_world_take_the_focus_first_and_the_arrows_stay_among_them_before_crossing_to_buttons()
    {
        using var page = new Page();
        var a = new GameObject("PieceA").AddComponent<KeyPiece>();
        a.Area = new Rect(100, 1100, 150, 60);
        var b = new GameObject("PieceB").AddComponent<KeyPiece>();
        b.Area = new Rect(850, 700, 150, 60);
        page.Host.Frame();
        // The direction does not matter for this first key: it only brings up the focus, and a
        // piece gets it ahead of the larger Big button.
        page.Key(Key.Right);
        page.Focused.ShouldBe("PieceA");
        // "Big" lies nearer to the right, but the other piece is the one the arrows go to
        page.Key(Key.Right);
        page.Focused.ShouldBe("PieceB");
        page.Key(Key.Enter);
        (a.Presses, b.Presses).ShouldBe((0, 1));
        // no piece further down: the arrow crosses to the buttons
        page.Key(Key.Down);
        page.Focused.ShouldBe("Low");
    }

    [Fact]
    public void An_arrow_takes_the_piece_within_its_angle_before_a_nearer_one_off_at_a_steeper_one()
    {
        // three pins as a level lays them out: a gate low in the middle, a trap pin up on the left, a pin high on the right
        using var page = new Page();
        KeyPiece Piece(string name, float x, float y, float w, float h)
        {
            var p = new GameObject(name).AddComponent<KeyPiece>();
            p.Area = new Rect(x, y, w, h);
            return p;
        }
        // Measured between middles, Trap lies 209 left of Gate and 279.5 above it, about 349 away.
        // High is 331.5 right and 634.5 up, about 716 away, so Up goes to the nearer Trap.
        var gate = Piece("Gate", 483, 361, 120, 407);
        Piece("Trap", 180, 784, 308, 120);
        Piece("High", 671, 1139, 407, 120);
        page.Host.Frame();
        page.Nav.Focus(gate);
        page.Key(Key.Up);
        page.Focused.ShouldBe("Trap");
        // the gate lies nearer, but more down than right: going right leads on to the high pin, not back round
        page.Key(Key.Right);
        page.Focused.ShouldBe("High");
    }

    [Fact]
    public void A_piece_under_a_button_or_off_the_screen_cannot_be_picked()
    {
        using var page = new Page();
        var covered = new GameObject("Covered").AddComponent<KeyPiece>();
        // Big's rect drawn in by 20 on each side, so the piece is wholly under the button with no
        // edge showing.
        covered.Area = page.Buttons["Big"].GetComponent<RectTransform>()!.GetWorldRect().Inflate(-20);
        var away = new GameObject("Away").AddComponent<KeyPiece>();
        away.Area = new Rect(1200, 500, 100, 100);
        var halfIn = new GameObject("HalfIn").AddComponent<KeyPiece>();
        // Only x 1000 to 1080 is on the screen. The piece's middle, at x 1100, is already past the
        // edge, so a check of the middle alone would wrongly drop it.
        halfIn.Area = new Rect(1000, 1200, 200, 80);
        page.Host.Frame();
        var names = page.Nav.Candidates().Select(c => ((Component)c.Target).GameObject.Name).ToList();
        names.ShouldNotContain("Covered");
        names.ShouldNotContain("Away");
        names.ShouldContain("HalfIn");
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focus_above_every_canvas_only_while_the_keys_are_used()
    {
        using var page = new Page();
        var overlays = page.Host.Runtime.GetSystem<OverlayRegistry>().Drawers;
        // Drawers run from bottom to top, so being last in the list is what puts the ring above
        // the canvases.
        overlays[^1].ShouldBeOfType<FocusNavigation>();
        var draw = new RecordingDrawContext();
        page.Nav.Draw(draw);
        draw.Calls.ShouldBeEmpty();
        page.Key(Key.Tab);
        page.Nav.Draw(draw);
        draw.Calls.Count(c => c.Op == "StrokeRoundedRect").ShouldBe(2);
        var focus = page.Buttons["Big"].GetComponent<RectTransform>()!.GetWorldRect();
        // Both strokes must lie strictly outside the button on all four sides. Local can be
        // compared with the world rect because the ring is drawn in screen coordinates.
        draw.Calls.Where(c => c.Op == "StrokeRoundedRect").ShouldAllBe(c => c.Local.X < focus.X && c.Local.XMax > focus.XMax && c.Local.Y < focus.Y && c.Local.YMax > focus.YMax);
    }

    [Theory]
    [InlineData(Key.Escape, NavigationKey.Back)]
    [InlineData(Key.GamepadB, NavigationKey.Back)]
    [InlineData(Key.Enter, NavigationKey.Press)]
    [InlineData(Key.Space, NavigationKey.Press)]
    [InlineData(Key.GamepadA, NavigationKey.Press)]
    [InlineData(Key.Up, NavigationKey.Up)]
    [InlineData(Key.GamepadUp, NavigationKey.Up)]
    [InlineData(Key.GamepadLeft, NavigationKey.Left)]
    [InlineData(Key.Tab, NavigationKey.Next)]
    public void Keyboard_and_gamepad_keys_mean_the_same(Key key, NavigationKey meaning)
    {
        using var host = new HeadlessHost();
        host.TapKey(key);
        host.Input.Pressed(meaning).ShouldBeTrue();
        // Also rules out a key carrying a second meaning in the same frame, such as Space counting
        // as both Press and Next.
        Enum.GetValues<NavigationKey>().Where(k => k != meaning && host.Input.Pressed(k)).ShouldBeEmpty();
    }
}
