using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sluice.Engine.UI;

/// <summary>
/// Positions the active children of its element. It lays them out again after the updates of any frame in
/// which something it depends on changed: its settings, its own size, which children are active, or their
/// sizes. Between layouts children can be moved freely (tweens); <see cref="LayoutNow"/> forces a layout.
/// </summary>
public abstract class UILayout : Component
{
    [NotCloned] private List<RectTransform>? children;
    [NotCloned] private int signature;
    [NotCloned] private bool laidOut;

    /// <summary>Space kept free inside the element's edges.</summary>
    public UIPadding Padding;

    /// <summary>Lays the children out now.</summary>
    public void LayoutNow()
    {
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        var list = Collect();
        Arrange(self, list);
        signature = Signature(self);
        laidOut = true;
    }

    /// <summary>Width and height the laid-out children take, padding included.</summary>
    public Vector2 GetContentSize() => ContentSize(Collect());

    protected abstract void Arrange(RectTransform self, IReadOnlyList<RectTransform> children);

    protected abstract Vector2 ContentSize(IReadOnlyList<RectTransform> children);

    /// <summary>Adds the settings of the layout to its change signature.</summary>
    protected abstract void AddSettings(ref HashCode hash);

    protected internal override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => laidOut = false;

    protected internal override void OnLateUpdate()
    {
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        if (!laidOut || Signature(self) != signature) LayoutNow();
    }

    private List<RectTransform> Collect()
    {
        var list = children ??= new List<RectTransform>();
        list.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) list.Add(rt);
        }
        return list;
    }

    private int Signature(RectTransform self)
    {
        var hash = new HashCode();
        AddSettings(ref hash);
        hash.Add(Padding);
        hash.Add(self.Size);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            hash.Add(RuntimeHelpers.GetHashCode(rt));
            hash.Add(rt.Size);
            hash.Add(rt.Pivot);
        }
        return hash.ToHashCode();
    }
}
