using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>An on/off switch drawn with a slider's handle at one end or the other; a click flips it.</summary>
[FormerName("ToggleButton1")]
public sealed class ToggleSwitch : UiComponent, IPointerClickHandler
{
    private bool _isOn;

    public bool isOn => _isOn;

    /// <summary>The bar whose handle shows the state, found on the same node.</summary>
    public Slider? scrollbar { get; private set; }

    /// <summary>Raised after a click flipped the switch.</summary>
    public event Action<bool>? Changed;

    public void SetIsOn(bool value)
    {
        _isOn = value;
        scrollbar?.SetValueWithoutNotify(value ? 1f : 0f);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        SetIsOn(!_isOn);
        Changed?.Invoke(_isOn);
    }

    protected override void Awake()
    {
        scrollbar = RectTransform.GetComponent<Slider>();
        if (scrollbar is not null)
        {
            // The bar only shows the state: a click flips it, a drag must not move it, and it keeps its normal look.
            scrollbar.Interactable = false;
            scrollbar.DisabledColor = scrollbar.NormalColor;
        }

        SetIsOn(_isOn);
    }
}
