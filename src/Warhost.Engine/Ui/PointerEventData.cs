using System.Numerics;
using Warhost.Engine.Input;

namespace Warhost.Engine.Ui;

/// <summary>The state of one pointer as the event system tracks it; handlers receive it with each event.</summary>
public sealed class PointerEventData
{
    internal readonly List<RectTransform> Hovered = [];

    internal PointerEventData(UiSystem system, int pointerId, PointerKind kind)
    {
        System = system;
        PointerId = pointerId;
        Kind = kind;
    }

    public UiSystem System { get; }

    public int PointerId { get; }

    public PointerKind Kind { get; }

    /// <summary>Screen position in pixels, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The node the pointer is over (the topmost hit graphic's node).</summary>
    public RectTransform? PointerCurrentRaycast { get; internal set; }

    /// <summary>The node that was hit when the pointer went down.</summary>
    public RectTransform? PointerPressRaycast { get; internal set; }

    /// <summary>The node the pointer last entered.</summary>
    public RectTransform? PointerEnter { get; internal set; }

    /// <summary>The node that handled the press (a down or click handler).</summary>
    public RectTransform? PointerPress { get; internal set; }

    /// <summary>The node that receives the drag events.</summary>
    public RectTransform? PointerDrag { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A release now would click; a drag handled elsewhere cancels it.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the drag threshold applies; a handler may clear it in its potential-drag callback.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Mouse-wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Handlers may mark an event used; the event system does not read it.</summary>
    public bool Used { get; set; }

    /// <summary>The nodes the pointer is currently inside, innermost first.</summary>
    public IReadOnlyList<RectTransform> HoveredNodes => Hovered;
}
