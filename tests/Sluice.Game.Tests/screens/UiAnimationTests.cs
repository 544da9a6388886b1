/*
 * Tests the entrance, button and coin helpers by building small objects in code and stepping a
 * headless host. The constructor sets up the canvas and sound that the tests share; Element and
 * Entering build elements that stay switched off until a test shows them, since showing is what
 * starts an entrance. Time is then advanced in measured amounts, and position, scale, colour or
 * active state is compared just before and after the moment a change is due.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.screens;

/// <summary>
/// The screens' motion helpers on a small canvas: entrances each time an element is shown, the punch and click
/// of a pressed button, and a row of coins hopping to a target, all on the clock the player sees.
/// </summary>
public class UiAnimationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameObject canvas;
    /// <summary>
    /// 441 empty samples at 44100 a second give a hundredth of a second of silence. The tests only
    /// ask whether this very object is the source's clip.
    /// </summary>
    private readonly AudioClip click = new("Button", new float[441], 44100);
    private readonly SoundManager sound;

    /// <summary>
    /// Runs before each test. The preferences service is set before the SoundManager is added, and
    /// one frame is run so that the test starts from a settled scene.
    /// </summary>
    public UiAnimationTests()
    {
        SluiceGame.ResetRun();
        SluiceGame.RegisterTypes();
        host.Runtime.SetService<IPreferences>(new MemoryPreferences());
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var audio = new GameObject("Sound");
        sound = audio.AddComponent<SoundManager>();
        sound.OtherSource = audio.AddComponent<AudioSource>();
        sound.Button = click;
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A 200-pixel element on the canvas at <paramref name="at"/>, switched off until the test shows it.</summary>
    private GameObject Element(string name, Vector2 at, Action<GameObject>? setUp = null)
    {
        var e = new GameObject(name);
        e.Transform.SetParent(canvas.Transform, false);
        // Switched off before any component is added, so that setUp can fill in their fields
        // before the element is first shown.
        e.SetActive(false);
        var rt = e.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 200);
        rt.AnchoredPosition = at;
        e.AddComponent<UIImage>().Color = Color.Hex("#FFE27A");
        setUp?.Invoke(e);
        return e;
    }

    /// <summary>
    /// The type, delay and side are set while the element is off; the place (100, -50) is where a
    /// moving element has to end up.
    /// </summary>
    private GameObject Entering(Animationtype type, float delay = 0.5f, Moveanimationdirection from = Moveanimationdirection.Left) =>
        Element("Item", new Vector2(100, -50), e =>
        {
            var a = e.AddComponent<UIitemanimation>();
            a.Currentanimationtype = type;
            a.Delayvalue = delay;
            a.Currentanimationmovedirection = from;
        });

    [Fact]
    public void An_element_moving_in_from_the_right_waits_off_screen_and_then_flies_back_in_half_a_second()
    {
        var item = Entering(Animationtype.Move, from: Moveanimationdirection.Right);
        // Read before the element is shown, because showing it moves it off the screen at once.
        var home = item.Transform.LocalPosition;
        item.SetActive(true);
        // The start lies at MoveDistance itself; the element's own 100 is not added to it.
        item.Transform.Position.X.ShouldBe(UIitemanimation.MoveDistance, 1e-3f);
        float y = item.Transform.Position.Y;
        // With a delay of 0.5 the flight starts at 0.6 seconds and ends at 1.1. The checks come at
        // 0.58, still waiting, at 0.68, on its way, and at 1.13, home again.
        host.Seconds(0.58);
        item.Transform.Position.X.ShouldBe(UIitemanimation.MoveDistance, 1e-3f, "nothing moves before 0.1 s + the delay");
        item.Transform.Position.Y.ShouldBe(y, 1e-3f);
        host.Seconds(0.1);
        item.Transform.Position.X.ShouldBeLessThan(UIitemanimation.MoveDistance - 100f, "the flight has begun");
        host.Seconds(0.45);
        item.Transform.LocalPosition.ShouldBe(home);
    }

    /// <summary>
    /// NaN marks the axis that a case leaves unchecked. Left and down start at negative values, up
    /// at a positive one.
    /// </summary>
    [Theory]
    [InlineData(Moveanimationdirection.Left, -1500f, float.NaN)]
    [InlineData(Moveanimationdirection.Up, float.NaN, 1500f)]
    [InlineData(Moveanimationdirection.Down, float.NaN, -1500f)]
    public void Each_side_starts_the_element_on_that_side(Moveanimationdirection from, float x, float y)
    {
        var item = Entering(Animationtype.Move, from: from);
        item.SetActive(true);
        var p = item.Transform.Position;
        if (!float.IsNaN(x)) p.X.ShouldBe(x, 1e-3f);
        if (!float.IsNaN(y)) p.Y.ShouldBe(y, 1e-3f);
    }

    [Fact]
    public void An_element_hidden_during_its_wait_never_enters_and_starts_over_when_shown_again()
    {
        var item = Entering(Animationtype.scale);
        item.SetActive(true);
        item.Transform.LocalScale.ShouldBe(Vector3.Zero);
        // Halfway through the wait of 0.6 seconds, so the entrance is pending when the element is
        // put away.
        host.Seconds(0.3);
        item.SetActive(false);
        item.Transform.LocalScale.ShouldBe(Vector3.One, "an element put away is whole");
        host.Seconds(2);
        item.Transform.LocalScale.ShouldBe(Vector3.One, "no entrance ran while it was away");

        item.SetActive(true);
        item.Transform.LocalScale.ShouldBe(Vector3.Zero, "the start state is applied anew");
        // The second showing must wait its full 0.6 seconds: had the first 0.3 counted, the
        // element would already be growing at 0.55. At 0.85 it is growing, and at 1.25 it is at
        // rest.
        host.Seconds(0.55);
        item.Transform.LocalScale.ShouldBe(Vector3.Zero);
        host.Seconds(0.3);
        item.Transform.LocalScale.X.ShouldBeGreaterThan(0.5f, "growing, with an overshoot to come");
        host.Seconds(0.4);
        item.Transform.LocalScale.ShouldBe(Vector3.One);
    }

    [Fact]
    public void A_fading_element_comes_in_to_its_own_colour()
    {
        // Even with no delay the fixed 0.1 second comes first. At 0.35 seconds the fade is under
        // way, and by 0.75 it is over.
        var item = Entering(Animationtype.Alpha, delay: 0);
        var image = item.GetComponent<UIImage>()!;
        var own = image.Color;
        item.SetActive(true);
        image.Color.A.ShouldBe(0f);
        host.Seconds(0.35);
        image.Color.A.ShouldBeInRange(0.05f, 0.95f);
        host.Seconds(0.4);
        image.Color.ShouldBe(own, "the tint is kept");
    }

    [Fact]
    public void An_element_shown_over_a_frozen_game_still_enters()
    {
        var item = Entering(Animationtype.scale, delay: 0);
        // Game time stands still from here, so the entrance can only finish if it runs on unscaled
        // time.
        host.Clock.TimeScale = 0f;
        item.SetActive(true);
        host.Seconds(0.8);
        item.Transform.LocalScale.ShouldBe(Vector3.One);
        host.Clock.TimeScale = 1f;
    }

    [Fact]
    public void Every_press_punches_the_button_and_only_the_first_clicks()
    {
        var button = Element("Button", Vector2.Zero, e =>
        {
            e.AddComponent<UIButton>();
            e.AddComponent<Buttoninteractionscript>().Scalevaluenew = 0.2f;
        });
        button.SetActive(true);
        host.Frame();
        var centre = button.GetComponent<RectTransform>()!.GetWorldRect().Center;
        var plays = new List<int>();

        for (int press = 0; press < 2; press++)
        {
            host.Press(centre);
            host.Frame();
            var scales = new List<float>();
            // The scale is sampled over four frames while the button is held, and only the largest
            // value is judged, so the test does not depend on which frame the punch peaks in.
            for (int i = 0; i < 4; i++)
            {
                scales.Add(button.Transform.LocalScale.X);
                host.Frame();
            }
            host.Release(centre);
            host.Frames(4);
            scales.Max().ShouldBeGreaterThan(1.02f, $"press {press + 1} punches");
            button.Transform.LocalScale.ShouldBe(Vector3.One, "the punch ends at rest");
            // A click shows as the clip left on the source. Clearing it after each press keeps the
            // first click from being counted again for the second.
            plays.Add(sound.OtherSource!.Clip == click ? 1 : 0);
            sound.OtherSource.Clip = null;
        }
        plays.ShouldBe(new[] { 1, 0 }, ignoreOrder: false, customMessage: "one click in the button's life");
    }

    [Fact]
    public void A_button_put_away_mid_punch_comes_back_at_rest()
    {
        // Built without a UIButton: the script answers the press by itself.
        var button = Element("Button", Vector2.Zero, e => e.AddComponent<Buttoninteractionscript>());
        button.SetActive(true);
        host.Frame();
        host.Press(button.GetComponent<RectTransform>()!.GetWorldRect().Center);
        // Two frames leave the punch unfinished. Hiding must put the scale back at once, and the
        // ten frames spent hidden must not let the rest of the punch show up later.
        host.Frames(2);
        button.SetActive(false);
        button.Transform.LocalScale.ShouldBe(Vector3.One);
        host.Frames(10);
        button.SetActive(true);
        button.Transform.LocalScale.ShouldBe(Vector3.One);
    }

    [Fact]
    public void A_row_of_three_coins_hops_to_its_target_one_after_another_and_then_the_row_hides()
    {
        var target = Element("Counter", new Vector2(0, 800));
        target.SetActive(true);
        var row = new GameObject("Row");
        row.Transform.SetParent(canvas.Transform, false);
        row.SetActive(false);
        row.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, -300);
        // The coins stand at -120, 0 and 120 across the row. They start inactive, so the first
        // time one is seen active is the moment it sets off.
        var coins = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("Coin" + i);
            c.Transform.SetParent(row.Transform, false);
            c.AddComponent<RectTransform>().AnchoredPosition = new Vector2(-120 + 120 * i, 0);
            c.SetActive(false);
            return c;
        }).ToArray();
        var anim = row.AddComponent<CoinsAnimate>();
        anim.Coins = coins;
        anim.EndPos = target;
        // Chooses the row of coins; the test of the coin panel leaves this unset and gets the
        // other path.
        anim.Showanim = true;
        row.SetActive(true);

        // which coin shows, sampled every frame for a second and a half
        var shownAt = new Dictionary<int, double>();
        var hiddenAt = new Dictionary<int, double>();
        double start = host.Clock.Time, rowGone = double.NaN;
        float closest = float.MaxValue;
        while (host.Clock.Time - start < 1.5)
        {
            host.Frame();
            double t = host.Clock.Time - start;
            for (int i = 0; i < 3; i++)
            {
                if (coins[i].ActiveSelf && !shownAt.ContainsKey(i)) shownAt[i] = t;
                // A coin counts as put away only after it has been seen, as all three are inactive
                // to begin with. Only the first time of each event is kept.
                if (!coins[i].ActiveSelf && shownAt.ContainsKey(i) && !hiddenAt.ContainsKey(i)) hiddenAt[i] = t;
                if (coins[i].ActiveSelf) closest = MathF.Min(closest, (coins[i].Transform.Position - target.Transform.Position).Length());
            }
            // NaN means not yet seen, so later frames do not overwrite the time.
            if (!row.ActiveSelf && double.IsNaN(rowGone)) rowGone = t;
        }
        // Each coin is out for 0.2 seconds and the next sets off as it goes: 0.75 to 0.95, 0.95 to
        // 1.15, 1.15 to 1.35. The row hides with the last one, at 1.35, and the loop's 1.5 seconds
        // cover it all.
        double[] expected = { 0.75, 0.95, 1.15 };
        for (int i = 0; i < 3; i++)
        {
            shownAt[i].ShouldBe(expected[i], 0.02, $"coin {i} sets off");
            hiddenAt[i].ShouldBe(expected[i] + 0.2, 0.02, $"coin {i} is put away");
        }
        rowGone.ShouldBe(1.35, 0.02);
        // The row is laid out at -300 and the target at 800, some 1100 apart, so a coin within 250
        // must have flown most of the way.
        closest.ShouldBeLessThan(250f, "the coins fly at the target where it is on the screen");
    }

    [Fact]
    public void Without_the_row_the_coin_panel_opens_after_a_moment_and_its_coins_a_second_later()
    {
        var panel = Element("Panel", Vector2.Zero);
        var glint = Element("Glint", Vector2.Zero);
        var owner = new GameObject("Owner");
        owner.Transform.SetParent(canvas.Transform, false);
        owner.SetActive(false);
        var anim = owner.AddComponent<CoinsAnimate>();
        anim.CoinPanel = panel;
        anim.CoinAnim = glint;
        owner.SetActive(true);
        // The checks close in on each opening: the panel is shut at 1.45 seconds and open at 1.55,
        // while the glint is still off at 1.55 and on at 2.55.
        host.Seconds(1.45);
        (panel.ActiveSelf, glint.ActiveSelf).ShouldBe((false, false));
        host.Seconds(0.1);
        (panel.ActiveSelf, glint.ActiveSelf).ShouldBe((true, false));
        host.Seconds(1.0);
        (panel.ActiveSelf, glint.ActiveSelf).ShouldBe((true, true));

        // it runs on the first showing only
        panel.SetActive(false);
        owner.SetActive(false);
        owner.SetActive(true);
        // Three seconds outlast the 1.55 in which the panel had opened the first time, so a second
        // run would be seen.
        host.Seconds(3);
        panel.ActiveSelf.ShouldBeFalse();
    }
}
