using System.Numerics;
using Sluice.Engine.Rendering;

namespace Sluice.Engine.Tweening;

// The ways to make a tween. Each returns the running tween for the fluent options; a tween made for a
// destroyed object is returned already inactive, so call chains never need a null check.
public abstract partial class Tween
{
    /// <summary>Moves the object to a world position (or a local one with <see cref="SetLocal"/>).</summary>
    public static Tween Move(GameObject target, Vector3 to, float duration) => new MoveTween(target, to, duration, Axes.All);

    /// <summary>Moves the object to a position in its parent's space.</summary>
    public static Tween MoveLocal(GameObject target, Vector3 to, float duration) => Move(target, to, duration).SetLocal();

    /// <summary>Moves only the x coordinate; y and z stay free for other tweens or code (a MoveX and a MoveY together make an arc).</summary>
    public static Tween MoveX(GameObject target, float x, float duration) => new MoveTween(target, new Vector3(x, 0, 0), duration, Axes.X);

    /// <summary>Moves only the y coordinate.</summary>
    public static Tween MoveY(GameObject target, float y, float duration) => new MoveTween(target, new Vector3(0, y, 0), duration, Axes.Y);

    /// <summary>
    /// Moves the object from where it is when the tween starts through each of <paramref name="points"/> in
    /// turn at an even speed, in straight segments or along a smooth curve through them. A coin flying
    /// from a pin to the counter over a raised middle point: <c>MovePath(coin, [middle, counter], 0.6f, PathMode.Smooth)</c>.
    /// </summary>
    public static Tween MovePath(GameObject target, ReadOnlySpan<Vector3> points, float duration, PathMode mode = PathMode.Linear) =>
        new PathTween(target, points, duration, mode);

    /// <summary>Scales the object (its local scale) to <paramref name="to"/>.</summary>
    public static Tween Scale(GameObject target, Vector3 to, float duration) => new ScaleTween(target, to, duration, Axes.All);

    /// <summary>Scales x and y to <paramref name="to"/>, leaving the depth scale alone.</summary>
    public static Tween Scale(GameObject target, float to, float duration) => new ScaleTween(target, new Vector3(to, to, 1f), duration, Axes.XY);

    /// <summary>Turns the object to <paramref name="degrees"/> (world rotation, or local with <see cref="SetLocal"/>).</summary>
    public static Tween Rotate(GameObject target, float degrees, float duration) => new RotateTween(target, degrees, duration);

    /// <summary>
    /// Bumps the local scale by up to <paramref name="punch"/> and springs back, ending exactly on the scale it
    /// started from. <paramref name="vibrato"/>: how many swings; <paramref name="elasticity"/> (0–1): how far
    /// the swings go back past the rest scale. Linear unless eased otherwise.
    /// </summary>
    public static Tween PunchScale(GameObject target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(target, PunchTween.Channel.Scale, punch, duration, vibrato, elasticity);

    /// <summary>Knocks the local position by up to <paramref name="punch"/> and springs back to exactly where it started (see <see cref="PunchScale"/>).</summary>
    public static Tween PunchPosition(GameObject target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(target, PunchTween.Channel.Position, punch, duration, vibrato, elasticity);

    /// <summary>Fades the alpha of a colour target (an image, a text, a sprite) to <paramref name="to"/>.</summary>
    public static Tween Fade(IColorTarget target, float to, float duration) => new FadeTween(RuntimeOf(target), target, to, duration);

    /// <summary>
    /// Fades every colour target on <paramref name="root"/> and its children (inactive ones included) to
    /// <paramref name="to"/>, each from its own alpha. <c>FadeGroup(popup, 0, 0.3f).From()</c> fades a popup in,
    /// returning every element to the alpha it had.
    /// </summary>
    public static Tween FadeGroup(GameObject root, float to, float duration) =>
        new FadeGroupTween(root.Runtime, root, root.GetComponentsInChildren<IColorTarget>(true).ToArray(), to, duration);

    /// <summary>Fades the given colour targets together, each from its own alpha to <paramref name="to"/>.</summary>
    public static Tween FadeGroup(IReadOnlyList<IColorTarget> targets, float to, float duration)
    {
        var runtime = targets.Count > 0 ? RuntimeOf(targets[0]) : CurrentRuntime();
        return new FadeGroupTween(runtime, null, targets.ToArray(), to, duration);
    }

    /// <summary>Changes the colour of a colour target to <paramref name="to"/>, alpha included.</summary>
    public static Tween Color(IColorTarget target, Engine.Color to, float duration) => new ColorTween(RuntimeOf(target), target, to, duration);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each frame's value to <paramref name="onUpdate"/>.
    /// Tie it to an object with <see cref="SetLink"/> when the callback touches one.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        new FloatTween(CurrentRuntime(), from, to, duration, onUpdate);

    /// <summary>Counts in whole numbers from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onUpdate"/> hears each new number once.</summary>
    public static Tween ValueInt(int from, int to, float duration, Action<int> onUpdate) =>
        new IntTween(CurrentRuntime(), from, to, duration, onUpdate);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds; with <see cref="SetUnscaled"/> it runs on real time.</summary>
    public static Tween DelayedCall(float delay, Action action) => new CallTween(CurrentRuntime()).SetDelay(delay).OnComplete(action);

    private static Runtime RuntimeOf(IColorTarget target) =>
        target is Component { IsDestroyed: false } c ? c.Runtime : CurrentRuntime();

    private static Runtime CurrentRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("No runtime is running; tweens need one (create a Runtime or a HeadlessHost first).");
}
