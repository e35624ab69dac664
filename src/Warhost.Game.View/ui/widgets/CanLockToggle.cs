using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>A tab toggle with a lock picture and a badge; the owning page chains the badge to its own.</summary>
public sealed class CanLockToggle : UiComponent
{
    private Image? _lockImg;

    public Image? lockImg
    {
        get => _lockImg;
        set
        {
            _lockImg = value;
            _lockImg?.RectTransform.SetActive(false);
        }
    }

    public Toggle? toggle { get; set; }

    public RedPoint? redpoint { get; set; }

    /// <summary>Shows the lock when locked; a tab that is not on becomes selectable exactly when unlocked.</summary>
    public void Unlock(bool value)
    {
        _lockImg?.RectTransform.SetActive(!value);
        if (toggle is not null && !toggle.IsOn)
        {
            toggle.Interactable = value;
        }
    }
}
