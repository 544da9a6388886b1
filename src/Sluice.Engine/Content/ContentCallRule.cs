using Sluice.Engine.Animation;
using Sluice.Engine.UI;

namespace Sluice.Engine.Content;

/// <summary>
/// Checks what content calls by name, by the very look-up and argument conversion the game makes the calls
/// with: every button binding, and every animation event of an animator's clips. A call that passes here
/// works when the button is pressed or the clip plays; one that would fail then is an error now. Templates
/// are checked where they are used, since what they call may be on objects of the scene around them.
/// </summary>
internal sealed class ContentCallRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        if (context.IsTemplate) return;
        foreach (var obj in context.AllObjects())
        {
            foreach (var button in obj.GetComponents<UIButton>())
            foreach (var binding in button.Bindings)
                if (binding.Problem(button) is { } problem)
                    context.Report(button, nameof(UIButton.Bindings), $"{binding.Method}: {problem}");

            foreach (var animator in obj.GetComponents<Animator>())
            {
                if (animator.Controller == null) continue;
                foreach (var state in animator.Controller.States)
                {
                    if (state?.Clip is not { } clip) continue;
                    foreach (var e in ClipBinding.Unanswered(clip, obj))
                        context.Report(animator, nameof(Animator.Controller),
                            $"clip '{clip.Name}' calls '{e.Method}' at {e.Time:0.###} s, but no component of {obj.Name} has a public method of that name without parameters");
                }
            }
        }
    }
}
