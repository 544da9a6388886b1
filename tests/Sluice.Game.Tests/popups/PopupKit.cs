using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.popups;

/// <summary>
/// The game started on its menu by a returning player, online, with a wall clock the test sets. The store and
/// the clock outlive the session: <see cref="Restart"/> starts the game again on them, as a player starting it
/// the next day does.
/// </summary>
internal sealed class PopupKit : IDisposable
{
    public static readonly DateTime Start = new(2025, 3, 10, 8, 0, 0, DateTimeKind.Utc);

    public readonly MemoryPreferences Prefs;
    public readonly ManualWallClock Clock;
    public GameSession Session { get; private set; }

    public PopupKit(Action<MemoryPreferences>? store = null, MemoryPreferences? prefs = null, ManualWallClock? clock = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        store?.Invoke(Prefs);
        Clock = clock ?? new ManualWallClock(Start);
        Session = Open();
    }

    private GameSession Open()
    {
        SluiceGame.ResetRun();
        var s = GameSession.Start(prefs: Prefs, setup: r => r.SetService<IWallClock>(Clock));
        s.Device.IsNetworkReachable = true;
        s.UntilMenu();
        return s;
    }

    /// <summary>Ends this run and starts the game again on the same store and clock.</summary>
    public void Restart()
    {
        Session.Dispose();
        Session = Open();
    }

    public HeadlessHost Host => Session.Host;
    public AdManager Ads => AdManager.instance.ShouldNotBeNull();
    public RecordingDevice Device => Session.Device;

    /// <summary>The object at <paramref name="path"/> under the framework's popup canvas, shown or not.</summary>
    public GameObject Popup(string path) =>
        Ads.GameObject.Transform.Find("Popups/" + path)?.GameObject ?? throw new InvalidOperationException($"no popup object {path}");

    public bool Shown(string path) => Popup(path).ActiveInHierarchy;

    /// <summary>Taps a popup's element where the player sees it; it must be on screen and full size.</summary>
    public void Tap(string path)
    {
        var element = Popup(path);
        element.ActiveInHierarchy.ShouldBeTrue($"{path} is not on screen");
        Session.Tap(element);
    }

    public void Back() => Host.TapKey(Key.Escape);

    public int Coins => Prefs.GetInt("STORECOINS");

    public string Text(string path) => Popup(path).GetComponent<UIText>().ShouldNotBeNull($"{path} has no text").Text;

    /// <summary>Whether the button at <paramref name="path"/> takes presses now.</summary>
    public bool Pressable(string path) => Popup(path).GetComponent<UIButton>().ShouldNotBeNull($"{path} is not a button").IsInteractable;

    public void Dispose() => Session.Dispose();
}
