namespace Sluice.Engine.UI;

/// <summary>
/// A call a button makes when clicked, as written in content: the method <see cref="Method"/> of a
/// component on <see cref="Target"/> (the button's own object when unset), optionally with one argument
/// given as text and converted to the method's int, float, bool, string, enum or GameObject parameter
/// (a GameObject argument is a name or a path from a root). With no <see cref="Component"/> type name,
/// the first component with a matching method is used, then the object itself (so "SetActive" with
/// "false" hides the target). A binding that cannot be made is logged once and skipped.
/// </summary>
public sealed class ButtonBinding
{
    /// <summary>The object that receives the call; the content loader resolves it from a path.</summary>
    public GameObject? Target;

    /// <summary>Type name of the component to call (short or full name); any component when unset.</summary>
    public string? Component;

    public string Method = "";

    /// <summary>The single argument as text; unset for a parameterless method.</summary>
    public string? Argument;

    private bool reported;

    /// <summary>A copy whose target follows <paramref name="map"/> (used when a button is copied with its object).</summary>
    public ButtonBinding CopyFor(CloneMap map) => new()
    {
        Target = Target == null ? null : map.Map(Target),
        Component = Component,
        Method = Method,
        Argument = Argument,
    };

    /// <summary>Makes the call for <paramref name="button"/>. Returns false when the binding could not be made.
    /// Exceptions thrown by the called method reach the caller.</summary>
    public bool Invoke(UIButton button)
    {
        var target = Target ?? button.GameObject;
        if (target.IsDestroyed)
        {
            Report(button, $"its target {target.Name} was destroyed");
            return false;
        }
        if (string.IsNullOrWhiteSpace(Method))
        {
            Report(button, "it names no method");
            return false;
        }

        bool hasArgument = Argument != null;
        object? receiver = null;
        BindingMethods.Candidate? call = null;
        bool componentFound = Component == null;
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || !BindingMethods.NameMatches(c.GetType(), Component)) continue;
            componentFound = true;
            var m = BindingMethods.Find(c.GetType(), Method, hasArgument);
            if (m != null) { receiver = c; call = m; break; }
        }
        if (call == null && (Component == null || Component == nameof(GameObject)))
        {
            componentFound = true;
            var m = BindingMethods.Find(typeof(GameObject), Method, hasArgument);
            if (m != null) { receiver = target; call = m; }
        }
        if (!componentFound)
        {
            Report(button, $"{target} has no component {Component}");
            return false;
        }
        if (call == null)
        {
            var wanted = hasArgument ? "one int, float, bool, string, enum or GameObject parameter (or none)" : "no parameters";
            Report(button, $"there is no method '{Method}' taking {wanted} on {(Component == null ? target.ToString() : Component + " of " + target)}");
            return false;
        }

        object?[] args;
        if (call.Parameter == null) args = Array.Empty<object?>();
        else if (!hasArgument)
        {
            Report(button, $"'{Method}' needs a {call.Parameter.Name} argument");
            return false;
        }
        else if (BindingMethods.TryConvert(Argument, call.Parameter, button, out var value)) args = new[] { value };
        else
        {
            Report(button, $"'{Argument}' is not a {call.Parameter.Name} for '{Method}'");
            return false;
        }

        BindingMethods.Call(call.Method, receiver!, args);
        return true;
    }

    private void Report(UIButton button, string why)
    {
        if (reported) return;
        reported = true;
        Log.Error($"{button}: click binding '{Method}' skipped: {why}");
    }

    public override string ToString() =>
        $"{Target?.Name ?? "(self)"}.{(Component == null ? "" : Component + ".")}{Method}({Argument})";
}
