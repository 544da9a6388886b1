namespace Sluice.Engine.UI;

/// <summary>
/// A call a button makes when clicked, as written in content: the public method <see cref="Method"/> of a
/// component on <see cref="Target"/> (the button's own object when unset), optionally with one argument
/// given as text and converted to the method's int, float, bool, string, enum or GameObject parameter
/// (a GameObject argument is a name or a path from a root). With no <see cref="Component"/> type name,
/// the first component with a matching method is used, then the object itself (so "SetActive" with
/// "false" hides the target). What a binding may reach is <see cref="BindingMethods"/>' rule; a binding
/// that cannot be made is logged once and skipped.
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
        var problem = Resolve(button, beforePlay: false, out var receiver, out var method, out var args);
        if (problem != null)
        {
            Report(button, problem);
            return false;
        }
        BindingMethods.Call(method!, receiver!, args);
        return true;
    }

    /// <summary>What would stop this binding from being made when <paramref name="button"/> is pressed, or null
    /// when it can be: the same look-up and argument conversion as the press itself, for the validator. A
    /// GameObject argument only has to name an object of the button's scene here, switched on or not.</summary>
    public string? Problem(UIButton button) => Resolve(button, beforePlay: true, out _, out _, out _);

    private string? Resolve(UIButton button, bool beforePlay, out object? receiver, out System.Reflection.MethodInfo? method, out object?[] args)
    {
        receiver = null;
        method = null;
        args = Array.Empty<object?>();
        var target = Target ?? button.GameObject;
        if (target.IsDestroyed) return $"its target {target.Name} was destroyed";
        if (string.IsNullOrWhiteSpace(Method)) return "it names no method";

        bool hasArgument = Argument != null;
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
        if (!componentFound) return $"{target} has no component {Component}";
        if (call == null)
        {
            var wanted = hasArgument ? $"one {BindingMethods.ParameterKinds} parameter (or none)" : "no parameters";
            return $"there is no method '{Method}' taking {wanted} that content may call on {(Component == null ? target.ToString() : Component + " of " + target)} (public, of the component's own classes)";
        }

        // an argument the call would drop is a mistake in the binding, however harmless the call
        if (call.Parameter == null && hasArgument) return $"'{Method}' takes no argument, but the binding gives '{Argument}'";
        method = call.Method;
        if (call.Parameter == null) return null;
        if (!hasArgument) return $"'{Method}' needs a {call.Parameter.Name} argument";
        if (!BindingMethods.TryConvert(Argument, call.Parameter, button, out var value, beforePlay))
            return $"'{Argument}' is not a {call.Parameter.Name} for '{Method}'";
        args = new[] { value };
        return null;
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
