using System.Reflection;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// Every button of a scene calls a method that is there: a binding whose target has no public method of
/// that name taking its argument would only be logged when the player presses the button. Scenes are
/// checked as a whole, since a template's targets may lie in the scene that uses it.
/// </summary>
public sealed class ButtonBindingRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        if (context.IsTemplate) return;
        foreach (var obj in context.AllObjects())
        foreach (var button in obj.GetComponents<UIButton>())
        foreach (var binding in button.Bindings)
            if (Problem(button, binding) is { } problem)
                context.Report(button, nameof(UIButton.Bindings), problem);
    }

    /// <summary>What is wrong with <paramref name="binding"/> of <paramref name="button"/>, or null when the call can be made.</summary>
    public static string? Problem(UIButton button, ButtonBinding binding)
    {
        var target = binding.Target ?? button.GameObject;
        if (target.IsDestroyed) return $"its target {target.Name} is gone";
        int args = binding.Argument == null ? 0 : 1;
        bool Has(Type type) => type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Any(m => m.Name == binding.Method && m.GetParameters().Length == args);
        var named = target.Components.Where(c => binding.Component == null || c.GetType().Name == binding.Component || c.GetType().FullName == binding.Component);
        if (named.Any(c => Has(c.GetType())) || binding.Component == null && Has(typeof(GameObject))) return null;
        string call = $"{binding.Method}({(args == 0 ? "" : binding.Argument)})";
        return $"nothing on {target.Name} can take the call {call}";
    }
}
