/*
 * Keeps one PointerEventData per pointer id from frame to frame and advances it as a small state
 * machine. Process runs once per frame's input: it refreshes the data, raycasts once, and passes
 * that single hit to Press, Release and Hover, while Drag works from the nodes Press stored. Press
 * chooses the nodes that own the press and the drag, Drag may take the press away from its owner,
 * and Release reads what is left to choose between click and drop before it clears both. Because
 * the steps share this state, their order decides which events fire.
 */
using System.Numerics;
using Warhost.Engine.Input;

namespace Warhost.Engine.Ui;

/// <summary>
/// Turns the frame's pointers into UI events: press and release (down, up, click), hover (enter, exit),
/// drags (potential, begin, drag, end, drop) and the mouse wheel. Each pointer is handled on its own,
/// in the order: press, release, hover, drag.
/// </summary>
internal sealed class PointerEventProcessor
{
    private readonly UiSystem _system;
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// Scratch list of pointer ids to drop, cleared and refilled by each Process call so that no
    /// new list is allocated per frame.
    /// </summary>
    private readonly List<int> _gone = [];

    public PointerEventProcessor(UiSystem system)
    {
        _system = system;
    }

    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    public void Process(PointerInput input)
    {
        foreach (var p in input.Pointers)
        {
            if (!_pointers.TryGetValue(p.Id, out var data))
            {
                data = new PointerEventData(_system, p.Id, p.Kind);
                _pointers[p.Id] = data;
            }

            // Must come before the steps below, which would otherwise send events to nodes
            // destroyed since the last frame.
            ForgetDestroyed(data);
            data.Position = p.Position;
            data.Delta = p.Delta;
            // Only the mouse gets the wheel value, as Y; with touch pointers left at zero, the
            // scroll step below skips them.
            data.ScrollDelta = p.Kind == PointerKind.Mouse ? new Vector2(0f, input.ScrollDelta) : Vector2.Zero;
            var hit = _system.Raycast(p.Position);
            data.PointerCurrentRaycast = hit;

            // Press and release are tested separately, so a tap that starts and ends within one
            // frame runs both, in that order.
            if (p.PressedThisFrame)
            {
                Press(data, hit);
            }

            if (p.ReleasedThisFrame)
            {
                Release(data, hit);
            }

            // A finger only hovers while it touches; the mouse hovers all the time.
            var hoverTarget = p.Kind == PointerKind.Touch && !p.IsDown ? null : hit;
            // For a lifted finger the null target sends exit to the nodes it was over, which has
            // to happen before its data is removed below.
            Hover(data, hoverTarget);

            if (p.IsDown)
            {
                Drag(data);
            }

            if (data.ScrollDelta != Vector2.Zero && hit is not null)
            {
                ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(hit, data, static (h, d) => h.OnScroll(d));
            }
        }

        // A lifted finger is forgotten once its release has been handled.
        _gone.Clear();
        foreach (var p in input.Pointers)
        {
            if (p.Kind == PointerKind.Touch && !p.IsDown)
            {
                _gone.Add(p.Id);
            }
        }

        // Catches touches that are absent from this frame's input and so were not seen by the loop
        // above. Mouse entries are kept.
        foreach (var (id, data) in _pointers)
        {
            if (data.Kind == PointerKind.Touch && !input.TryGet(id, out _))
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _pointers.Remove(id);
        }
    }

    private void Press(PointerEventData data, RectTransform? hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        // Restored for each press, so a handler that clears it in the potential-drag callback
        // affects that press only.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        // Pressing somewhere that cannot be selected clears the selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        // Pressing inside the selected node finds the same handler and keeps the selection; this
        // step only clears and never selects the new node.
        if (selectable != _system.SelectedNode)
        {
            _system.SetSelected(null);
        }

        if (data.Kind == PointerKind.Touch)
        {
            // A finger has no hover before it lands, so enter is sent here to precede down. The
            // later Hover call in Process then returns early if the target is unchanged.
            Hover(data, hit);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, d) => h.OnPointerDown(d));
        // The node that took the down event owns the press; the nearest click handler is used only
        // when none did. Release compares this node with the click handler under the pointer.
        data.PointerPress = pressed ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private static void Release(PointerEventData data, RectTransform? hit)
    {
        data.IsPressed = false;
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A click needs the release to land on the same handler that owns the press. A drag by
        // that same node leaves it eligible, so releasing over it clicks, and the drop branch is
        // not reached.
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(hit, data, static (h, d) => h.OnDrop(d));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        // End-drag comes after the drop, and its handler still sees PointerDrag and Dragging set
        // but PointerPress already null.
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        // A pointer held still sends no drag events, even in the middle of a drag.
        if (data.PointerDrag is null || data.Delta == Vector2.Zero)
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = data.Position - data.PressPosition;
            // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 7) gives
            // 85 < 100 and waits, while (6, 8) gives 100 and starts the drag.
            if (data.UseDragThreshold && moved.LengthSquared() < _system.DragThreshold * _system.DragThreshold)
            {
                return;
            }

            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            // Set after the callback, so OnBeginDrag still sees Dragging as false; the first
            // OnDrag follows in the same frame.
            data.Dragging = true;
        }

        // A drag taken by another node (a list under a button) cancels the press.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
        }

        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private static void Hover(PointerEventData data, RectTransform? target)
    {
        if (target == data.PointerEnter)
        {
            return;
        }

        // Nodes from the common ancestor upwards contain both the old and new target, so they get
        // neither exit nor enter. Moving from button A to button B in one panel exits A and enters
        // B, leaving the panel alone.
        var common = CommonAncestor(data.PointerEnter, target);
        for (var n = data.PointerEnter; n is not null && n != common; n = n.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(n, data, static (h, d) => h.OnPointerExit(d));
            data.Hovered.Remove(n);
        }

        data.PointerEnter = target;
        for (var n = target; n is not null && n != common; n = n.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(n, data, static (h, d) => h.OnPointerEnter(d));
            data.Hovered.Add(n);
        }
    }

    /// <summary>
    /// Returns the deepest node on both parent chains, counting a and b themselves, so moving from
    /// a node to its child exits nothing. Null when either is null or they share no root, which
    /// makes Hover walk both chains to the top.
    /// </summary>
    private static RectTransform? CommonAncestor(RectTransform? a, RectTransform? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }

        return null;
    }

    // A destroyed node gets no more events: exits and releases aimed at it are dropped.
    private static void ForgetDestroyed(PointerEventData data)
    {
        if (data.PointerEnter?.IsDestroyed == true)
        {
            data.PointerEnter = null;
        }

        data.Hovered.RemoveAll(n => n.IsDestroyed);
        if (data.PointerPress?.IsDestroyed == true)
        {
            data.PointerPress = null;
            // Without its press owner the coming release must not click.
            data.EligibleForClick = false;
        }

        if (data.PointerDrag?.IsDestroyed == true)
        {
            data.PointerDrag = null;
            // Ends the drag silently: with Dragging false, Release sends neither drop nor
            // end-drag.
            data.Dragging = false;
        }
    }
}
