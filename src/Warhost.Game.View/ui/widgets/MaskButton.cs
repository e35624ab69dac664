using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>A group of buttons that share one click action and are shown or hidden together.</summary>
public sealed class MaskButton : UiComponent, IUiUpdatable
{
    private bool _started;

    public List<Button> maskBtns { get; } = [];

    public Action? clickEvent { get; set; }

    /// <summary>The first frame: every button gets the shared action.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (clickEvent is not { } action)
        {
            return;
        }

        foreach (var btn in maskBtns)
        {
            btn.OnClick.AddListener(action);
        }
    }

    public void OpenBtns() => SetAll(true);

    public void CloseBtns() => SetAll(false);

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Start();

    private void SetAll(bool active)
    {
        foreach (var btn in maskBtns)
        {
            btn.RectTransform.SetActive(active);
        }
    }
}
