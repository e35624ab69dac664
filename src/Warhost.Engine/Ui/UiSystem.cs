using System.Numerics;
using Warhost.Engine.Input;

namespace Warhost.Engine.Ui;

/// <summary>A component that wants a step every UI update (scroll inertia and the like).</summary>
public interface IUiUpdatable
{
    void UiUpdate(float unscaledDeltaTime);
}

/// <summary>
/// A component that moves with game time: it gets a step every frame with the frame's scaled time, after the
/// UI update, so effects slow down and pause with the game.
/// </summary>
public interface IUiFrameStep
{
    void FrameStep(float scaledDeltaTime);
}

/// <summary>
/// The UI of one screen: the root canvases, their layout, pointer events, selection and the draw list.
/// Per frame call <see cref="Update"/> with the frame's pointers and unscaled time (before game code reads
/// the UI), then <see cref="BuildDrawList"/> when drawing. Everything runs on the main thread.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Default distance in pixels a pointer moves before a press becomes a drag.</summary>
    public const float DefaultDragThreshold = 10f;

    private readonly List<RectTransform> _roots = [];
    private readonly List<RectTransform> _sortedRoots = [];
    private readonly List<IUiUpdatable> _updatables = [];
    private readonly UiDrawList _drawList = new();
    private readonly UiMeshBuilder _builder = new();
    private readonly PointerEventProcessor _pointerEvents;

    public UiSystem()
    {
        _pointerEvents = new PointerEventProcessor(this);
    }

    /// <summary>The screen size in pixels the roots were last fitted to.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    public IReadOnlyList<RectTransform> Roots => _roots;

    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The selected node (the last pressed selectable), or null.</summary>
    public RectTransform? SelectedNode { get; private set; }

    /// <summary>The pointers the event system is tracking, by id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointerEvents.Pointers;

    /// <summary>Makes a root canvas scaled from a reference resolution, added to this system.</summary>
    public RectTransform CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0f, int sortOrder = 0)
    {
        var root = new RectTransform(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        AddRoot(root);
        return root;
    }

    /// <summary>Adds a parentless node with a <see cref="Canvas"/> as a root.</summary>
    public void AddRoot(RectTransform root)
    {
        if (root.Parent is not null || root.GetComponent<Canvas>() is null)
        {
            throw new ArgumentException("A root must have no parent and carry a Canvas.", nameof(root));
        }

        if (!_roots.Contains(root))
        {
            _roots.Add(root);
            FitRoot(root);
        }
    }

    public void RemoveRoot(RectTransform root) => _roots.Remove(root);

    /// <summary>Fits every root canvas to a screen of this size in pixels.</summary>
    public void SetScreenSize(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        foreach (var root in _roots)
        {
            FitRoot(root);
        }
    }

    /// <summary>One UI step: fit the roots to the screen, lay out, deliver pointer events, step scroll views.</summary>
    public void Update(PointerInput input, float unscaledDeltaTime)
    {
        _roots.RemoveAll(r => r.IsDestroyed);
        if (input.ScreenSize.X > 0f && input.ScreenSize.Y > 0f)
        {
            SetScreenSize(input.ScreenSize);
        }

        RebuildLayout();
        _pointerEvents.Process(input);

        _updatables.Clear();
        foreach (var root in _roots)
        {
            CollectUpdatables(root);
        }

        foreach (var u in _updatables)
        {
            if (u is UiComponent { IsActiveAndEnabled: true })
            {
                u.UiUpdate(unscaledDeltaTime);
            }
        }
    }

    /// <summary>Steps every live <see cref="IUiFrameStep"/> under the roots with the frame's scaled time.</summary>
    public void StepFrame(float scaledDeltaTime)
    {
        foreach (var root in _roots.ToArray())
        {
            StepFrame(root, scaledDeltaTime);
        }
    }

    /// <summary>
    /// Steps every live <see cref="IUiFrameStep"/> under <paramref name="root"/> (a tree with no UI system too).
    /// The components are gathered first, so a step may create or destroy nodes.
    /// </summary>
    public static void StepFrame(RectTransform root, float scaledDeltaTime)
    {
        var steps = new List<IUiFrameStep>();
        CollectSteps(root, steps);
        foreach (var step in steps)
        {
            if (step is UiComponent { IsActiveAndEnabled: true })
            {
                step.FrameStep(scaledDeltaTime);
            }
        }
    }

    private static void CollectSteps(RectTransform node, List<IUiFrameStep> steps)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in node.Components)
        {
            if (c is IUiFrameStep s && c.IsActiveAndEnabled)
            {
                steps.Add(s);
            }
        }

        foreach (var child in node.Children)
        {
            CollectSteps(child, steps);
        }
    }

    /// <summary>Makes a node the selected one (null clears), telling the old and new selection.</summary>
    public void SetSelected(RectTransform? node)
    {
        if (node == SelectedNode)
        {
            return;
        }

        var old = SelectedNode;
        SelectedNode = node;
        ExecuteEvents.Execute<IDeselectHandler, UiSystem>(old, this, static (h, s) => h.OnDeselect(s));
        ExecuteEvents.Execute<ISelectHandler, UiSystem>(node, this, static (h, s) => h.OnSelect(s));
    }

    /// <summary>Runs layout groups and size fitters on every root now.</summary>
    public void RebuildLayout()
    {
        foreach (var root in _roots)
        {
            LayoutRebuilder.Rebuild(root);
        }
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>
    /// The node of the topmost graphic under a screen point (pixels, y up) that takes hits: a raycast target
    /// in an active subtree, under canvas groups that block raycasts, inside every mask above it. Null for none.
    /// </summary>
    public RectTransform? Raycast(Vector2 screenPoint)
    {
        SortRoots();
        for (var i = _sortedRoots.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(_sortedRoots[i], Rect.Zero, Matrix3x2.Identity, GroupState.Default, screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static RectTransform? HitNode(RectTransform node, Rect parentRect, Matrix3x2 parentWorld, GroupState groups, Vector2 point)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        var rect = node.ComputeRect(parentRect);
        var world = node.MakeLocalMatrix(node.AnchorReference(parentRect) + node.AnchoredPosition) * parentWorld;
        if (!Matrix3x2.Invert(world, out var inverse))
        {
            return null;
        }

        var local = Vector2.Transform(point, inverse);
        groups = ApplyGroups(node, groups);
        if (HasLive<Mask>(node) && !rect.Contains(local))
        {
            return null;
        }

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], rect, world, groups, point);
            if (hit is not null)
            {
                return hit;
            }
        }

        if (!groups.BlocksRaycasts)
        {
            return null;
        }

        foreach (var c in node.Components)
        {
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(rect, local))
            {
                return node;
            }
        }

        return null;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Lays out and fills the draw list for the current frame; the list is reused every call.</summary>
    public UiDrawList BuildDrawList()
    {
        RebuildLayout();
        _drawList.Clear();
        _builder.Begin(_drawList, ScreenSize.Y);
        SortRoots();
        foreach (var root in _sortedRoots)
        {
            DrawNode(root, Rect.Zero, Matrix3x2.Identity, GroupState.Default, null);
        }

        return _drawList;
    }

    private void DrawNode(RectTransform node, Rect parentRect, Matrix3x2 parentWorld, GroupState groups, Rect? clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var rect = node.ComputeRect(parentRect);
        var world = node.MakeLocalMatrix(node.AnchorReference(parentRect) + node.AnchoredPosition) * parentWorld;
        groups = ApplyGroups(node, groups);
        if (groups.Alpha <= 0f)
        {
            return;
        }

        var mask = node.GetComponent<Mask>();
        var masking = mask is { IsActiveAndEnabled: true };
        var scissor = ToScissor(clip);
        foreach (var c in node.Components)
        {
            if (c is not Graphic { IsActiveAndEnabled: true } g || (masking && !mask!.ShowMaskGraphic))
            {
                continue;
            }

            _builder.Set(world, scissor, g.Material);
            var color = g.Color * g.Tint;
            g.Populate(_builder, rect, color with { A = color.A * g.FadeAlpha * groups.Alpha });
        }

        if (masking)
        {
            var bounds = WorldBounds(rect, world);
            clip = clip is { } outer ? outer.Intersect(bounds) : bounds;
            if (clip.Value.Width <= 0f || clip.Value.Height <= 0f)
            {
                return;
            }
        }

        foreach (var child in node.Children)
        {
            DrawNode(child, rect, world, groups, clip);
        }
    }

    private ScissorRect? ToScissor(Rect? clip)
    {
        if (clip is not { } c)
        {
            return null;
        }

        var x0 = (int)MathF.Floor(c.XMin);
        var x1 = (int)MathF.Ceiling(c.XMax);
        var y0 = (int)MathF.Floor(ScreenSize.Y - c.YMax);
        var y1 = (int)MathF.Ceiling(ScreenSize.Y - c.YMin);
        return new ScissorRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect WorldBounds(Rect rect, Matrix3x2 world)
    {
        var a = Vector2.Transform(rect.Min, world);
        var b = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world);
        var c = Vector2.Transform(rect.Max, world);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    // ------------------------------------------------------------------ helpers

    private void FitRoot(RectTransform root)
    {
        var canvas = root.GetComponent<Canvas>();
        if (canvas is null)
        {
            return;
        }

        var scaler = root.GetComponent<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(ScreenSize) : 1f;
        if (scale <= 0f || !float.IsFinite(scale))
        {
            scale = 1f;
        }

        canvas.ScaleFactor = scale;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.Zero;
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.SizeDelta = ScreenSize / scale;
        root.AnchoredPosition = ScreenSize * 0.5f;
        root.LocalScale = new Vector3(scale, scale, 1f);
        root.LocalRotation = 0f;
    }

    private void SortRoots()
    {
        _sortedRoots.Clear();
        foreach (var root in _roots)
        {
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                _sortedRoots.Add(root);
            }
        }

        // Insertion sort keeps roots of equal sort order in the order they were added.
        for (var i = 1; i < _sortedRoots.Count; i++)
        {
            var item = _sortedRoots[i];
            var order = item.GetComponent<Canvas>()!.SortOrder;
            var j = i - 1;
            while (j >= 0 && _sortedRoots[j].GetComponent<Canvas>()!.SortOrder > order)
            {
                _sortedRoots[j + 1] = _sortedRoots[j];
                j--;
            }

            _sortedRoots[j + 1] = item;
        }
    }

    private static GroupState ApplyGroups(RectTransform node, GroupState groups)
    {
        foreach (var c in node.Components)
        {
            if (c is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                groups = g.IgnoreParentGroups ? GroupState.Default.Combine(g) : groups.Combine(g);
            }
        }

        return groups;
    }

    private static bool HasLive<T>(RectTransform node)
        where T : UiComponent
    {
        foreach (var c in node.Components)
        {
            if (c is T { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private void CollectUpdatables(RectTransform node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in node.Components)
        {
            if (c is IUiUpdatable u && c.IsActiveAndEnabled)
            {
                _updatables.Add(u);
            }
        }

        foreach (var child in node.Children)
        {
            CollectUpdatables(child);
        }
    }
}
