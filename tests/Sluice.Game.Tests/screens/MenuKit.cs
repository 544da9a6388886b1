using Sluice.Engine;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>The game started on its menu scene, with ways to reach the menu's objects (hidden ones too) and press them.</summary>
internal sealed class MenuKit : IDisposable
{
    public readonly GameSession Session;
    public readonly MemoryPreferences Prefs;

    public MenuKit(Action<MemoryPreferences>? store = null, string? content = null)
    {
        SluiceGame.ResetRun();
        Prefs = new MemoryPreferences();
        store?.Invoke(Prefs);
        Session = GameSession.Start(content, prefs: Prefs);
        Session.UntilMenu();
    }

    public HeadlessHost Host => Session.Host;

    public GameObject Root => Session.Runtime.AllObjects(includeInactive: true)
        .First(o => o.Name == "MenuScreens" && !o.IsDestroyed && o.Transform.Parent == null);

    /// <summary>An object of the menu by its path under the menu root, shown or not.</summary>
    public GameObject Menu(string path) =>
        Root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"no {path} in the menu");

    public bool Shown(string path) => Menu(path).ActiveInHierarchy;

    public void Tap(string path)
    {
        var element = Menu(path);
        element.ActiveInHierarchy.ShouldBeTrue($"{path} is not on screen");
        Session.Tap(element);
    }

    public void Back() => Host.TapKey(Key.Escape);

    /// <summary>The page the player sees: the one of the four that is shown.</summary>
    public string Page()
    {
        var shown = new[] { "MainMenu", "LevelSelection", "Settings", "Characters" }.Where(Shown).ToArray();
        shown.Length.ShouldBe(1, "exactly one menu page shows: " + string.Join(", ", shown));
        return shown[0];
    }

    public LevelSelectionHandler Grid => Menu("LevelSelection/Grid").GetComponent<LevelSelectionHandler>()!;

    /// <summary>Every button of <paramref name="root"/> (hidden ones too) whose binding names no public method of its target.</summary>
    public static IEnumerable<string> BrokenBindings(GameObject root) =>
        from button in root.GetComponentsInChildren<UIButton>(includeInactive: true)
        from binding in button.Bindings
        let problem = binding.Problem(button)
        where problem != null
        select $"{button.Transform.Path}: {problem}";

    public void Dispose() => Session.Dispose();
}
