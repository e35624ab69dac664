/*
 * Keeps one number inside a range and mirrors it into the anchors of a fill and a handle
 * rectangle. Value writes, range changes and pointer input all end in Set, which clamps, stores,
 * redraws and only then may notify. UpdateVisuals reads the stored number back as a fraction, so
 * it has to run after the store. Changing the direction, rounding or either rectangle only stores
 * the setting, and the picture follows at the next Set or enable.
 */
using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by code or by
/// pressing and dragging inside the slider. <see cref="OnValueChanged"/> runs when the value changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Pulls the current value into the new range silently: with value 0.2, a minimum of
            // 0.5 moves it to 0.5 and no listener runs.
            Set(_value, false);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, false);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0 to 1 between the minimum and maximum.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Inverted bounds work: from 10 to
        // 0, a value of 4 gives -6 / -10 = 0.6.
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void SetFromPointer(Vector2 screenPosition)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the parent of the
        // handle, or else of the fill.
        var area = HandleRect?.Parent ?? FillRect?.Parent ?? RectTransform;
        var rect = area.Rect;
        var local = area.InverseTransformPoint(screenPosition);
        // With XMin -50 and width 200, a local X of 30 gives 0.4, which RightToLeft turns into
        // 0.6. An area without size gives 0.
        var t = IsVertical
            ? (rect.Height > 0f ? (local.Y - rect.YMin) / rect.Height : 0f)
            : (rect.Width > 0f ? (local.X - rect.XMin) / rect.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = IsReversed ? 1f - t : t;
    }

    private void Set(float value, bool sendCallback)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, which can happen while the
        // bounds are set one by one, so they are sorted first.
        var clamped = Math.Clamp(value, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }

        // NaN passes through the clamp and differs even from itself, so it would count as a change
        // on each call.
        if (float.IsNaN(clamped))
        {
            clamped = _minValue;
        }

        var changed = clamped != _value;
        _value = clamped;
        // Needed even for an unchanged value: raising the maximum from 1 to 2 moves 0.5 from the
        // middle to a quarter.
        UpdateVisuals();
        if (changed && sendCallback)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = IsVertical ? 1 : 0;
        if (FillRect is not null)
        {
            var fillImage = FillRect.GetComponent<Image>();
            if (fillImage is { Type: ImageType.Filled })
            {
                fillImage.FillAmount = n;
                FillRect.AnchorMin = Vector2.Zero;
                FillRect.AnchorMax = Vector2.One;
            }
            else
            {
                var min = FillRect.AnchorMin;
                var max = FillRect.AnchorMax;
                // At 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed; the other axis keeps
                // its anchors.
                SetAxis(ref min, axis, IsReversed ? 1f - n : 0f);
                SetAxis(ref max, axis, IsReversed ? 1f : n);
                FillRect.AnchorMin = min;
                FillRect.AnchorMax = max;
            }
        }

        if (HandleRect is not null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            var at = IsReversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
