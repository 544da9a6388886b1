using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A short message in a strip near the foot of the screen that fades away by itself, for news that needs no
/// answer ("500 coins added"). Presses pass through it. The orchestrator's toasts come here.
/// </summary>
public sealed class ToastHandler : Component
{
    public static ToastHandler? instance { get => GameRun.Current.ToastHandler; set => GameRun.Current.ToastHandler = value; }

    /// <summary>Seconds a message stays, and how long it takes to fade in and out.</summary>
    public const float ShowSeconds = 2.5f, FadeSeconds = 0.25f;

    public UIText? Message;

    private UIGroup? group;
    private Tween? fading;

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this) return;
        instance = this;
        group = GetComponent<UIGroup>();
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsShowing => GameObject.ActiveInHierarchy;

    public string Text => Message.Alive() ? Message.Text : "";

    public void Show(string text)
    {
        if (Message.Alive()) Message.Text = text;
        GameObject.SetActive(true);
        fading?.Kill();
        fading = null;
        if (group == null) return;
        group.Alpha = 0f;
        // a later message replaces the one showing and gets its own full time
        fading = Tween.Value(0f, 1f, ShowSeconds + 2 * FadeSeconds, t =>
        {
            float shown = t * (ShowSeconds + 2 * FadeSeconds);
            group.Alpha = Math.Min(1f, Math.Min(shown, ShowSeconds + 2 * FadeSeconds - shown) / FadeSeconds);
        }).SetLink(GameObject).SetUnscaled().SetEase(Ease.Linear).OnComplete(Hide);
    }

    public void Hide()
    {
        fading?.Kill();
        fading = null;
        GameObject.SetActive(false);
    }
}
