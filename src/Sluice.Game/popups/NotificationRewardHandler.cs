using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;

namespace Sluice.Game;

/// <summary>
/// The popup that greets a player who comes back through a reminder: the panel springs down, the claim button pops
/// in, claiming swaps it for the continue button, and continuing closes the popup. It pays nothing, and nothing in
/// the game opens it, since no reminder is ever scheduled.
/// </summary>
public sealed class NotificationRewardHandler : Component
{
    public static NotificationRewardHandler? Instance { get => GameRun.Current.NotificationRewardHandler; set => GameRun.Current.NotificationRewardHandler = value; }

    public const float SlideFrom = 1000f, Seconds = 0.4f, ButtonDelay = 0.4f;

    public GameObject? PopUp;
    public GameObject? ClaimBtn;
    public GameObject? ContinueBtn;

    protected override void OnCreate()
    {
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open()
    {
        GameObject.SetActive(true);
        if (PopUp.Alive())
        {
            Tweens.KillAll(PopUp);
            PopUp.Transform.LocalPosition = Vector3.Zero;
            Tween.MoveY(PopUp, SlideFrom, Seconds).From().SetLocal().SetEase(Ease.Spring);
        }
        if (ContinueBtn.Alive())
        {
            Tweens.KillAll(ContinueBtn);
            ContinueBtn.Transform.LocalScale = Vector3.Zero;
        }
        Pop(ClaimBtn);
    }

    public void ClaimBtnClick()
    {
        if (ClaimBtn.Alive())
        {
            Tweens.KillAll(ClaimBtn);
            Tween.Scale(ClaimBtn, 0f, Seconds).SetDelay(ButtonDelay).SetLocal().SetEase(Ease.InBack);
        }
        Pop(ContinueBtn);
    }

    public void ContinueBtnClick() => GameObject.SetActive(false);

    /// <summary>Does nothing: the popup is left by its continue button.</summary>
    public void Close() { }

    private static void Pop(GameObject? button)
    {
        if (!button.Alive()) return;
        Tweens.KillAll(button);
        button.Transform.LocalScale = Vector3.One;
        Tween.Scale(button, 0f, Seconds).From().SetDelay(ButtonDelay).SetLocal().SetEase(Ease.Spring);
    }
}
