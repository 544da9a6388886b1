using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Something the back key can close. Asked from the highest <see cref="BackKeyOrder"/> down.</summary>
public interface IBackKeyHandler
{
    int BackKeyOrder { get; }

    /// <summary>Closes what this handler has open and returns true; false when it has nothing open.</summary>
    bool OnBackKey();
}

/// <summary>What the back key does when nothing is open to close: the exit handling.</summary>
public interface IBackKeyFallback
{
    void OnNothingToClose();
}

/// <summary>
/// The back key (Esc). One press does one thing: it closes whatever is open on top (the exit confirmation,
/// a popup, a page of the game or of the menu); with nothing open to close, the exit handling runs. Pages
/// and popups register while they are enabled, so a press never reaches two of them, and never both closes
/// a page and asks to leave. While the splash movie plays or a scene loads, the key does nothing here.
/// </summary>
public sealed class BackKey : RuntimeSystem
{
    public const int ExitConfirmationOrder = 400;
    public const int PopupOrder = 300;
    public const int GamePageOrder = 200;
    public const int MenuPageOrder = 100;

    private readonly List<(IBackKeyHandler Handler, Component Owner, long Seq)> handlers = new();
    private IBackKeyFallback? fallback;
    private Component? fallbackOwner;
    private long nextSeq;

    public static void Register<T>(T handler) where T : Component, IBackKeyHandler
    {
        var keys = handler.Runtime.GetSystem<BackKey>();
        keys.handlers.RemoveAll(h => ReferenceEquals(h.Handler, handler));
        keys.handlers.Add((handler, handler, keys.nextSeq++));
    }

    public static void Unregister<T>(T handler) where T : Component, IBackKeyHandler =>
        handler.Runtime.FindSystem<BackKey>()?.handlers.RemoveAll(h => ReferenceEquals(h.Handler, handler));

    public static void SetFallback<T>(T handler) where T : Component, IBackKeyFallback
    {
        var keys = handler.Runtime.GetSystem<BackKey>();
        keys.fallback = handler;
        keys.fallbackOwner = handler;
    }

    public static void ClearFallback<T>(T handler) where T : Component, IBackKeyFallback
    {
        var keys = handler.Runtime.FindSystem<BackKey>();
        if (keys != null && ReferenceEquals(keys.fallback, handler))
        {
            keys.fallback = null;
            keys.fallbackOwner = null;
        }
    }

    protected override void ProcessInput()
    {
        if (Runtime.Input.BackPressed) Press();
    }

    /// <summary>One press of the back key.</summary>
    public void Press()
    {
        var ads = AdManager.instance;
        // the key that skips the splash movie is not a back press as well
        if (ads.Alive() && ads.SplashPlaying) return;
        var loading = LoadingPage.Instance;
        if (loading.Alive() && loading.GameObject.Runtime == Runtime && loading.GameObject.ActiveInHierarchy) return;

        // a handler destroyed with its scene drops out here
        handlers.RemoveAll(h => !h.Owner.Alive());
        foreach (var (handler, owner, _) in handlers.OrderByDescending(h => h.Handler.BackKeyOrder).ThenByDescending(h => h.Seq).ToArray())
        {
            if (!owner.Alive() || !owner.GameObject.ActiveInHierarchy) continue;
            if (handler.OnBackKey()) return;
        }
        if (fallback != null && fallbackOwner.Alive()) fallback.OnNothingToClose();
        else Log.Info("Back: nothing to close");
    }
}
