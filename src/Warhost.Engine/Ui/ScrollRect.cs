/*
 * Moves a content rectangle inside a view in answer to dragging, the mouse wheel, inertia and an
 * edge spring. The pointer handlers place the content at once, while UiUpdate, run with the frame
 * time, applies spring and inertia, measures drag speed and raises the change event. They share
 * two cached rectangles, both in the view's space, which UpdateBounds must refresh before
 * CalculateOffset or the normalised position reads them. CalculateOffset tells how far a planned
 * move has to be corrected to leave no gap at an edge, and the movement type decides how that
 * correction is used.
 */
using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this type, so the content can leave the view entirely and
    /// nothing pulls it back.
    /// </summary>
    Unrestricted,

    /// <summary>The content may be pulled past an edge and springs back.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> by dragging and the mouse
/// wheel, along the allowed axes, with elastic edges and inertia stepped on unscaled time. The normalised
/// position is 0 at the left or bottom and 1 at the right or top.
/// </summary>
public sealed class ScrollRect : UiComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiUpdatable
{
    /// <summary>
    /// In UI units per second; a slower speed is set to zero, since exponential decay alone would
    /// never reach it.
    /// </summary>
    private const float StopSpeed = 1f;
    /// <summary>
    /// Gaps up to this size count as none, so rounding errors neither start the spring nor divide
    /// by a nearly zero hidden length.
    /// </summary>
    private const float EdgeTolerance = 0.001f;
    /// <summary>
    /// Lengthens the spring time in an update that follows a wheel step, so the spring fights the
    /// wheel less.
    /// </summary>
    private const float ElasticScrollSlowdown = 3f;
    /// <summary>
    /// Share of the newly measured drag speed taken per second of frame time: a 0.02 s frame blends
    /// in 20%.
    /// </summary>
    private const float VelocityBlend = 10f;

    private Vector2 _velocity;
    /// <summary>
    /// While set, OnDrag owns the position and UiUpdate applies neither spring nor inertia.
    /// </summary>
    private bool _dragging;
    private bool _scrolling;
    /// <summary>
    /// Pointer position in the view's space, which stays put while the content moves under the
    /// pointer.
    /// </summary>
    private Vector2 _pointerStartLocal;
    /// <summary>
    /// Content position when the drag began; OnDrag adds the whole pointer travel to it, so a
    /// position set by other code during a drag is replaced at the next drag event.
    /// </summary>
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// The state at the last recorded change, compared in UiUpdate to decide whether to raise
    /// OnValueChanged.
    /// </summary>
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first UiUpdate with content has stored a state; before that there is nothing
    /// to compare or measure speed against.
    /// </summary>
    private bool _hasPrevious;

    /// <summary>
    /// While null, dragging, wheel, updates and position setters do nothing.
    /// </summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own node when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// Restricts dragging, wheel, spring and inertia, but not the normalised position setters,
    /// which write the content's position directly.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Spring time of elastic edges, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>UI units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>
    /// In UI units per second. A value set here carries the content on if Inertia is on; with it
    /// off, the next update outside a drag clears it unless the edge spring is at work.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Raised with the normalised position whenever the content or the view moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;

    /// <summary>
    /// Not limited to 0 to 1: content pulled past an edge reads outside that range, and a set value
    /// is used as given. Setting it raises no event by itself; the next UiUpdate notices the move.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Clears leftover speed before the drag, so it isn't blended into the speed measured from the
    /// pointer.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();
        _pointerStartLocal = ViewRect.InverseTransformPoint(eventData.Position);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        var local = ViewRect.InverseTransformPoint(eventData.Position);
        UpdateBounds();
        // Worked out from the start of the drag rather than the last event, so the edge resistance
        // below doesn't build up from one event to the next.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts overshooting content exactly on the edge, which is all Clamped needs; Elastic
        // then gives back a damped part of the overshoot.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is kept, so UiUpdate carries on from the speed of the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Turning the wheel up gives a positive Y, which has to move the content down to reveal
        // what lies above.
        delta.Y = -delta.Y;
        // With a single axis allowed, the larger of the two wheel deltas drives it, so a sideways
        // wheel also scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may be wheeled past the edge here; UiUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var dt = unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A positive dt is required because SmoothDamp may divide by it.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? _velocity.X : _velocity.Y;
                var current = axis == 0 ? position.X : position.Y;
                // The spring takes over an axis that is past its edge, starting from the current
                // speed, so a fling runs into the edge smoothly.
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    var smoothTime = Elasticity * (_scrolling ? ElasticScrollSlowdown : 1f);
                    current = SmoothDamp(current, current + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < StopSpeed)
                    {
                        speed = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 is 135 after one second, however many frames that took.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < StopSpeed)
                    {
                        speed = 0f;
                    }

                    current += speed * dt;
                }
                else
                {
                    speed = 0f;
                }

                if (axis == 0)
                {
                    position.X = current;
                    _velocity.X = speed;
                }
                else
                {
                    position.Y = current;
                    _velocity.Y = speed;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        // Follows the speed of the content during a drag, smoothed over frames so that one jerky
        // frame doesn't decide the speed at release. The cap of 1 keeps long frames from
        // overshooting the measured value.
        if (_dragging && Inertia && dt > 0f && _hasPrevious)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * VelocityBlend));
        }

        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // The first pass just records the state. The new state is stored before the event is
            // raised, so a handler that moves the content is noticed in the next update.
            var notify = _hasPrevious;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrevious = true;
            if (notify)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }

        _scrolling = false;
    }

    /// <summary>
    /// Ends a drag in progress; further drag events are ignored until a new OnBeginDrag.
    /// </summary>
    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // Nothing is hidden, so the division below would have no meaning; the answer is one end or
        // the other.
        if (contentSize <= viewSize || MathF.Abs(contentSize - viewSize) < EdgeTolerance)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // With a view from 0 to 100 and content from -50 to 250, 200 units are hidden and the
        // result is 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var hidden = contentSize - viewSize;
        // The inverse of GetNormalizedPosition: for a view starting at 0 with 200 units hidden,
        // 0.25 wants the content to start at -50.
        var contentMinWanted = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        var position = Content.AnchoredPosition;
        var current = axis == 0 ? position.X : position.Y;
        var target = current + contentMinWanted - (axis == 0 ? _contentBounds.XMin : _contentBounds.YMin);
        if (MathF.Abs(current - target) <= 0.01f)
        {
            return;
        }

        // The axis loses its speed, or inertia would carry the content away from the position just
        // set.
        if (axis == 0)
        {
            position.X = target;
            _velocity.X = 0f;
        }
        else
        {
            position.Y = target;
            _velocity.Y = 0f;
        }

        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Requires Content to be set. A disallowed axis keeps its present position, and the bounds are
    /// refreshed after a move because UiUpdate compares them next.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        if (!Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }

        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // The view and content rectangles in the viewport's space; content smaller than the view counts as the view's size.
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        Content.GetWorldCorners(corners);
        Matrix3x2.Invert(view.WorldMatrix, out var toView);
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated against the view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        // The added size grows away from the pivot: content 40 high with pivot Y 1 in a view of
        // 100 has its centre lowered by 30 and its half height raised from 20 to 50, so its top
        // stays put and short content rests at the top.
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }

        _contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>
    /// Returns the correction to add after moving the content by delta. With a view from 0 to 100,
    /// content from -20 to 280 and a delta of 50, the left edge would land at 30, so the result is
    /// -30.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -EdgeTolerance)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > EdgeTolerance)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > EdgeTolerance)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -EdgeTolerance)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view size: 100 units past the
    /// edge of a 200 unit view show as about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target, as springy UI motion is usually done.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power of -x without an exponential call; for x = 0.4 both give
        // about 0.670.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; stopping there with
        // zero speed prevents swinging around the edge.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
