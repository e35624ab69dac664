namespace Warhost.Engine.Ui;

/// <summary>
/// An on/off selectable. A click flips it; <see cref="OnValueChanged"/> runs when the value changes. In a
/// <see cref="ToggleGroup"/> the others turn off first, and the one that is on stays on unless the group
/// allows switching off. <see cref="Graphic"/> (the check mark) is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (_group is null)
            {
                return;
            }

            _group.Register(this);
            if (_isOn)
            {
                _group.NotifyToggleOn(this, true);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value without running the listeners (the group still keeps exclusivity).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    internal void SetOffByGroup()
    {
        _isOn = false;
        UpdateGraphic();
        OnValueChanged.Invoke(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value)
        {
            return;
        }

        // The group keeps its one toggle on when it does not allow switching off.
        if (!value && _group is { AllowSwitchOff: false } && !AnyOtherOn())
        {
            return;
        }

        _isOn = value;
        if (_isOn && _group is not null)
        {
            _group.NotifyToggleOn(this, sendCallback);
        }

        UpdateGraphic();
        if (sendCallback)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    private bool AnyOtherOn()
    {
        foreach (var t in _group!.Toggles)
        {
            if (t != this && t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.FadeAlpha = _isOn ? 1f : 0f;
        }
    }
}
