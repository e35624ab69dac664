using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>The axis a size or inset is set along.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>A parent edge to measure an inset from.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A node of the UI tree: a rectangle placed in its parent's rectangle by anchors, a pivot, an anchored
/// position and a size delta, with a local scale and a rotation about the pivot, its components and children.
/// UI space is y-up; a root canvas's world space is screen pixels with the origin at the bottom-left.
/// Geometry is computed on demand from the tree, so a query never sees stale values.
/// </summary>
public sealed partial class RectTransform
{
    private readonly List<RectTransform> _children = [];
    private readonly List<UiComponent> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    // Layout controllers (groups, fitters) on this node and below it; layout skips subtrees without any.
    private int _controllersInSubtree;

    public RectTransform(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public RectTransform? Parent { get; private set; }

    public ReadOnlyListView<RectTransform> Children => new(_children);

    public int ChildCount => _children.Count;

    public ReadOnlyListView<UiComponent> Components => new(_components);

    /// <summary>The parent-rectangle point (0..1 on each axis) the min corner is anchored to.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The parent-rectangle point (0..1 on each axis) the max corner is anchored to.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle (0..1 on each axis) that sits at the anchored position and that it turns and scales about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size in addition to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Depth, kept for 3D positions; it does not change what is drawn.</summary>
    public float PositionZ { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the pivot, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    internal bool HasLayoutControllers => _controllersInSubtree > 0;

    /// <summary>The anchored position with <see cref="PositionZ"/>.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, PositionZ);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            PositionZ = value.Z;
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect => ComputeRect(ParentRect);

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference(ParentRect) + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference(ParentRect);
    }

    /// <summary>The pivot's position with <see cref="PositionZ"/>.</summary>
    public Vector3 LocalPosition3D
    {
        get => new(LocalPosition, PositionZ);
        set
        {
            LocalPosition = new Vector2(value.X, value.Y);
            PositionZ = value.Z;
        }
    }

    /// <summary>The pivot's position in world space (screen pixels, y-up, under a root canvas).</summary>
    public Vector2 Position
    {
        get => Parent is null ? LocalPosition : Vector2.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix3x2.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector2.Transform(value, inverse);
        }
    }

    /// <summary>The world position with <see cref="PositionZ"/>.</summary>
    public Vector3 Position3D
    {
        get => new(Position, PositionZ);
        set
        {
            Position = new Vector2(value.X, value.Y);
            PositionZ = value.Z;
        }
    }

    /// <summary>Local space to parent space.</summary>
    public Matrix3x2 LocalMatrix => MakeLocalMatrix(LocalPosition);

    /// <summary>Local space to world space.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The product of the local scales up to the root.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            return Parent is null ? s : s * Parent.LossyScale;
        }
    }

    private Rect ParentRect => Parent?.Rect ?? Rect.Zero;

    // ------------------------------------------------------------------ geometry

    public Vector2 TransformPoint(Vector2 localPoint) => Vector2.Transform(localPoint, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 worldPoint)
    {
        Matrix3x2.Invert(WorldMatrix, out var inverse);
        return Vector2.Transform(worldPoint, inverse);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = WorldMatrix;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var sd = SizeDelta;
        if (axis == Axis.Horizontal)
        {
            sd.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        }
        else
        {
            sd.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
        }

        SizeDelta = sd;
    }

    /// <summary>Anchors this rectangle to one parent edge, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var horizontal = edge is RectEdge.Left or RectEdge.Right;
        var end = edge is RectEdge.Right or RectEdge.Top;
        var anchor = end ? 1f : 0f;
        var aMin = AnchorMin;
        var aMax = AnchorMax;
        var sd = SizeDelta;
        var pos = AnchoredPosition;
        if (horizontal)
        {
            aMin.X = anchor;
            aMax.X = anchor;
            sd.X = size;
            pos.X = end ? -inset - size * (1f - Pivot.X) : inset + size * Pivot.X;
        }
        else
        {
            aMin.Y = anchor;
            aMax.Y = anchor;
            sd.Y = size;
            pos.Y = end ? -inset - size * (1f - Pivot.Y) : inset + size * Pivot.Y;
        }

        AnchorMin = aMin;
        AnchorMax = aMax;
        SizeDelta = sd;
        AnchoredPosition = pos;
    }

    /// <summary>Stretches this rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    internal Rect ComputeRect(Rect parentRect)
    {
        var size = parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 AnchorReference(Rect parentRect)
    {
        var aMin = parentRect.PointAt(AnchorMin);
        var aMax = parentRect.PointAt(AnchorMax);
        return aMin + (aMax - aMin) * Pivot;
    }

    internal Matrix3x2 MakeLocalMatrix(Vector2 localPosition)
    {
        var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
        if (LocalRotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f));
        }

        m.M31 += localPosition.X;
        m.M32 += localPosition.Y;
        return m;
    }

    // ------------------------------------------------------------------ hierarchy

    public RectTransform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this node among its siblings; later siblings are drawn above earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Creates a child node (stretched to nothing in particular: centred, 100 by 100).</summary>
    public RectTransform CreateChild(string name)
    {
        var child = new RectTransform(name);
        child.SetParent(this, false);
        return child;
    }

    /// <summary>
    /// Moves this node under a new parent (null: no parent), as its last child. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(RectTransform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            if (parent is not null)
            {
                SetAsLastSibling();
            }

            return;
        }

        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        if (IsDestroyed || parent?.IsDestroyed == true)
        {
            throw new InvalidOperationException("A destroyed node cannot be re-parented.");
        }

        var world = worldPositionStays ? WorldMatrix : Matrix3x2.Identity;
        Parent?.AdjustControllers(-_controllersInSubtree);
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        parent?.AdjustControllers(_controllersInSubtree);
        if (worldPositionStays)
        {
            KeepWorld(world);
        }

        RefreshActiveInHierarchy();
        foreach (var c in _components.ToArray())
        {
            c.NotifyParentChanged();
        }
    }

    /// <summary>Whether this node lies below <paramref name="ancestor"/>.</summary>
    public bool IsDescendantOf(RectTransform ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The topmost ancestor (this node when it has no parent).</summary>
    public RectTransform Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public RectTransform? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The descendant at a '/'-separated path of child names, or null.</summary>
    public RectTransform? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Shows or hides this node and its subtree; components are enabled and disabled accordingly.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Destroys this node and its subtree at once: components get their disable and destroy callbacks,
    /// the node leaves its parent and can no longer be used.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        Parent?.AdjustControllers(-_controllersInSubtree);
        Parent?._children.Remove(this);
        Parent = null;
        DestroyRecursive();
    }

    private void DestroyRecursive()
    {
        IsDestroyed = true;
        foreach (var child in _children.ToArray())
        {
            child.DestroyRecursive();
        }

        foreach (var c in _components.ToArray())
        {
            c.RefreshLive();
            c.NotifyDestroyed();
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var active = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        foreach (var c in _components.ToArray())
        {
            c.RefreshLive();
        }

        foreach (var child in _children.ToArray())
        {
            child.RefreshActiveInHierarchy();
        }
    }

    private void AdjustControllers(int delta)
    {
        if (delta == 0)
        {
            return;
        }

        for (var n = this; n is not null; n = n.Parent)
        {
            n._controllersInSubtree += delta;
        }
    }

    private void KeepWorld(Matrix3x2 world)
    {
        var parentWorld = Parent?.WorldMatrix ?? Matrix3x2.Identity;
        Matrix3x2.Invert(parentWorld, out var inverse);
        var local = world * inverse;
        var sx = MathF.Sqrt(local.M11 * local.M11 + local.M12 * local.M12);
        var sy = MathF.Sqrt(local.M21 * local.M21 + local.M22 * local.M22);
        if (local.M11 * local.M22 - local.M12 * local.M21 < 0f)
        {
            sy = -sy;
        }

        LocalScale = new Vector3(sx, sy, LocalScale.Z);
        LocalRotation = MathF.Atan2(local.M12, local.M11) * (180f / MathF.PI);
        LocalPosition = new Vector2(local.M31, local.M32);
    }

    public override string ToString() => Name;
}
