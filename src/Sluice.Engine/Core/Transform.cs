using System.Numerics;

namespace Sluice.Engine;

/// <summary>
/// Supplies an extra translation that depends on the parent's layout (UI anchoring).
/// The value is added to the local position before rotation and scale of the parent apply.
/// </summary>
public interface ILayoutShift
{
    Vector2 LayoutShift { get; }
}

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The game is 2D:
/// rotation is an angle in degrees about the depth axis, depth (z) only orders and offsets.
/// World values are cached and recomputed when the object or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    private bool dirty = true;
    private Matrix3x2 world = Matrix3x2.Identity;
    private float worldZ;
    private float worldRotation;
    private Vector3 lossyScale = Vector3.One;
    private int worldVersion;
    private ILayoutShift? layoutShift;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];
    public Transform Root => parent == null ? this : parent.Root;
    public string Name => GameObject.Name;

    /// <summary>Set by a UI layout component so anchoring takes part in the world matrix.</summary>
    public ILayoutShift? Layout
    {
        get => layoutShift;
        set { layoutShift = value; MarkDirty(); }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about the depth axis, degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Increases every time the world matrix is recomputed; the physics uses it to notice moves made by code.</summary>
    public int WorldVersion
    {
        get { Refresh(); return worldVersion; }
    }

    public Matrix3x2 WorldMatrix
    {
        get { Refresh(); return world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(world.M31, world.M32, worldZ); }
        set
        {
            if (parent == null) { LocalPosition = WithoutLayoutShift(value); return; }
            var p = parent.InverseTransformPoint(value);
            LocalPosition = WithoutLayoutShift(p);
        }
    }

    /// <summary>World rotation in degrees: the sum of the rotations up the hierarchy.</summary>
    public float Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>Product of the scales up the hierarchy (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return lossyScale; }
    }

    /// <summary>The object's up direction in the world (its local y axis).</summary>
    public Vector3 Up
    {
        get
        {
            Refresh();
            var v = new Vector2(world.M21, world.M22);
            if (v.LengthSquared() < 1e-12f) return Vector3.UnitY;
            v = Vector2.Normalize(v);
            return new Vector3(v.X, v.Y, 0);
        }
        set
        {
            if (value.X == 0 && value.Y == 0) return;
            Rotation = MathF.Atan2(-value.X, value.Y) * Maths.Rad2Deg;
        }
    }

    /// <summary>The object's right direction in the world (its local x axis).</summary>
    public Vector3 Right
    {
        get
        {
            Refresh();
            var v = new Vector2(world.M11, world.M12);
            if (v.LengthSquared() < 1e-12f) return Vector3.UnitX;
            v = Vector2.Normalize(v);
            return new Vector3(v.X, v.Y, 0);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), world);
        return new Vector3(p.X, p.Y, worldZ + local.Z * lossyScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Refresh();
        if (!Matrix3x2.Invert(world, out var inv)) inv = Matrix3x2.Identity;
        var p = Vector2.Transform(new Vector2(worldPoint.X, worldPoint.Y), inv);
        float sz = lossyScale.Z == 0 ? 1 : lossyScale.Z;
        return new Vector3(p.X, p.Y, (worldPoint.Z - worldZ) / sz);
    }

    public Vector3 TransformDirection(Vector3 local)
    {
        Refresh();
        var d = Vector2.TransformNormal(new Vector2(local.X, local.Y), world);
        return new Vector3(d.X, d.Y, local.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(float degrees) => LocalRotation += degrees;

    /// <summary>Reparents this transform. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent.Name}'.");

        Vector3 pos = default, scale = default;
        float rot = 0;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var oldParent = parent;
        oldParent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        GameObject.OnParentChanged(oldParent?.GameObject, newParent?.GameObject);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = WithoutLayoutShift(pos); localRotation = rot; localScale = scale;
            }
            else
            {
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
                localRotation = rot - newParent.Rotation;
                localPosition = WithoutLayoutShift(newParent.InverseTransformPoint(pos));
            }
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    // A point in the parent's space that the object's origin should reach, as a local position: the layout
    // shift is added back when the world matrix is built, so moving by world position must take it out.
    private Vector3 WithoutLayoutShift(Vector3 p)
    {
        if (layoutShift == null) return p;
        var shift = layoutShift.LayoutShift;
        return new Vector3(p.X - shift.X, p.Y - shift.Y, p.Z);
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = parent; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand"); ".." steps up.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current == null) return null;
            if (part == ".") continue;
            if (part == "..") { current = current.parent; continue; }
            Transform? next = null;
            foreach (var c in current.children)
                if (c.GameObject.Name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the root, "Level1/Pins/Pin2".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    internal void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var shift = layoutShift?.LayoutShift ?? Vector2.Zero;
        var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(localRotation * Maths.Deg2Rad)
                    * Matrix3x2.CreateTranslation(localPosition.X + shift.X, localPosition.Y + shift.Y);
        if (parent == null)
        {
            world = local;
            worldZ = localPosition.Z;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            var pw = parent.WorldMatrix;
            world = local * pw;
            var ps = parent.lossyScale;
            worldZ = parent.worldZ + localPosition.Z * ps.Z;
            worldRotation = parent.worldRotation + localRotation;
            lossyScale = new Vector3(ps.X * localScale.X, ps.Y * localScale.Y, ps.Z * localScale.Z);
        }
        dirty = false;
        worldVersion++;
    }

    public override string ToString() => $"Transform({Path})";
}
