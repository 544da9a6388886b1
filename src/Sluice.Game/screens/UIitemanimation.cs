using System.Collections;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>How a UI element comes in when it is shown.</summary>
public enum Animationtype
{
    scale = 0,
    Move = 1,
    Alpha = 2,
}

/// <summary>The side a moving element comes in from.</summary>
public enum Moveanimationdirection
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

/// <summary>
/// Gives a UI element an entrance every time it is shown: it grows from nothing, flies in from a side of the
/// screen, or fades in. The element is put in its start state as soon as it is shown, and the entrance begins a
/// tenth of a second plus <see cref="Delayvalue"/> later and lasts half a second.
///
/// The entrance runs on real time: pages opened over a frozen game (the pause panel's settings) come in too
/// instead of waiting at their start state until the game goes on.
/// </summary>
public sealed class UIitemanimation : Component
{
    /// <summary>Seconds between being shown and the start of <see cref="Animnow"/>.</summary>
    public const float StartDelay = 0.1f;

    /// <summary>Seconds the entrance lasts.</summary>
    public const float Duration = 0.5f;

    /// <summary>How far off the moving element starts, in canvas pixels (world units of the canvas).</summary>
    public const float MoveDistance = 1500f;

    public float Delayvalue = 0.5f;
    public Animationtype Currentanimationtype = Animationtype.scale;
    public Moveanimationdirection Currentanimationmovedirection = Moveanimationdirection.Left;

    // where a moving element belongs: kept in its parent's space, so a parent that grows in at the same time
    // (a page's own entrance) still brings it to the right place
    private Vector3 initialLocal;

    // the colour an element fading in ends at: its own, so a tinted image keeps its tint
    private Color restColor = Color.White;

    private UIGraphic? graphic;
    private Sequence? pending;

    protected override void OnCreate()
    {
        initialLocal = Transform.LocalPosition;
        graphic = GetComponent<UIGraphic>();
        if (graphic != null) restColor = graphic.Color;
    }

    protected override void OnEnable()
    {
        Tweens.KillAll(GameObject);
        StartState();
        StopSequence(pending);
        pending = RunSequence(EnterSoon());
    }

    protected override void OnDisable()
    {
        Transform.LocalScale = Vector3.One;
        StopSequence(pending);
        pending = null;
        Tweens.KillAll(GameObject);
        // an element switched off halfway through its fade or its flight is shown whole next time it is
        // drawn by anything but its own entrance
        if (Currentanimationtype == Animationtype.Alpha && graphic.Alive()) graphic.Color = restColor;
        if (Currentanimationtype == Animationtype.Move) Transform.LocalPosition = initialLocal;
    }

    private IEnumerator EnterSoon()
    {
        yield return Wait.RealSeconds(StartDelay);
        pending = null;
        Animnow();
    }

    /// <summary>Where the element waits for its entrance.</summary>
    private void StartState()
    {
        switch (Currentanimationtype)
        {
            case Animationtype.scale:
                Transform.LocalScale = Vector3.Zero;
                break;
            case Animationtype.Move:
                Transform.LocalPosition = initialLocal;
                var p = Transform.Position;
                Transform.Position = Currentanimationmovedirection switch
                {
                    Moveanimationdirection.Left => p with { X = -MoveDistance },
                    Moveanimationdirection.Right => p with { X = MoveDistance },
                    Moveanimationdirection.Up => p with { Y = MoveDistance },
                    _ => p with { Y = -MoveDistance },
                };
                break;
            case Animationtype.Alpha:
                if (graphic.Alive()) graphic.Color = Color.Clear;
                break;
        }
    }

    /// <summary>Plays the entrance from the start state, after <see cref="Delayvalue"/>.</summary>
    public void Animnow()
    {
        switch (Currentanimationtype)
        {
            case Animationtype.scale:
                Tween.Scale(GameObject, Vector3.One, Duration).SetDelay(Delayvalue).SetEase(Ease.OutBack).SetUnscaled();
                break;
            case Animationtype.Move:
                Tween.MoveLocal(GameObject, initialLocal, Duration).SetDelay(Delayvalue).SetEase(Ease.OutExpo).SetUnscaled();
                break;
            case Animationtype.Alpha:
                if (!graphic.Alive()) return;
                var image = graphic;
                var rest = restColor;
                Tween.Value(0f, 1f, Duration, v => image.Color = new Color(rest.R * v, rest.G * v, rest.B * v, rest.A * v))
                    .SetDelay(Delayvalue).SetLink(GameObject).SetUnscaled();
                break;
        }
    }
}
