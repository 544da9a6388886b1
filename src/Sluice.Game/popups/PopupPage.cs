using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// A page or popup the run has one of: the first copy created becomes it and starts hidden; a copy brought by a
/// second load of its scene goes with that scene and leaves the first in place.
/// </summary>
public abstract class PopupPage<T> : Component where T : PopupPage<T>
{
    /// <summary>The run's slot for this kind of page (each page keeps its public <c>instance</c> in the run).</summary>
    protected abstract T? Current { get; set; }

    /// <summary>This copy has just become the run's page (before it is hidden).</summary>
    protected virtual void Claimed() { }

    /// <summary>The run's page is going away.</summary>
    protected virtual void Released() { }

    protected override void OnCreate()
    {
        if (Current.Alive() && Current != this) return;
        Current = (T)this;
        Claimed();
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Current != this) return;
        Current = null;
        Released();
    }

    public virtual bool IsOpen => GameObject.ActiveInHierarchy;
}
