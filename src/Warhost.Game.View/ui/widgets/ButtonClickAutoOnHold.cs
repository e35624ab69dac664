using Warhost.Engine.Ui;
using Warhost.Widgets;

namespace Warhost.Ui.Widgets;

/// <summary>
/// Repeats a button's action, ever faster, while the button is held (see <see cref="HoldRepeat"/>). The owner also
/// adds the action as the button's ordinary click, so a tap runs it once and a hold runs it repeatedly besides.
/// </summary>
public sealed class ButtonClickAutoOnHold : UiComponent, IUiUpdatable
{
    public HoldRepeat Timing { get; } = new();

    public Action? Action { get; private set; }

    public RectTransform? ButtonGO { get; private set; }

    public void Init(Action action, RectTransform buttonGO)
    {
        ArgumentNullException.ThrowIfNull(buttonGO);
        Action = action;
        ButtonGO = buttonGO;
        UtilityLogic.AddButtonContinueClick(buttonGO, OnDown, OnUp, OnExit);
    }

    public void OnDown() => Timing.Press();

    public void OnUp() => Timing.Reset();

    public void OnExit() => Timing.Reset();

    public void ResetValue() => Timing.Reset();

    /// <summary>One frame of the hold; the owner of a node outside the UI update may call it itself.</summary>
    public void Step(float deltaTime)
    {
        var shown = ButtonGO is { IsDestroyed: false, ActiveInHierarchy: true };
        if (Timing.Step(deltaTime, shown))
        {
            Action?.Invoke();
        }
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Step(unscaledDeltaTime);

    protected override void OnDisable() => Timing.Reset();
}
