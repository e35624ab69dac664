using Warhost.Config;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// Fits the UI root's scaler to the screen's shape: landscape matches the height, tall portrait the width and a
/// nearly square portrait screen sits between them. Chosen on creation and again whenever the screen width changes.
/// </summary>
public sealed class UIRootScalerControl : UiComponent, IUiUpdatable
{
    /// <summary>The screen width in pixels when the choice was last made; -1 before the first.</summary>
    public int lastScreenWidth = -1;

    public CanvasScaler? canvasScaler { get; set; }

    /// <summary>The width-or-height match for the screen's shape now.</summary>
    public static float CurrentMatch()
    {
        if (!Utility.IsScreenVertical())
        {
            return 1f;
        }

        return Utility.IsScreenLikeSquare() ? 0.75f : 0f;
    }

    /// <summary>Applies the match for the current screen.</summary>
    public void ChangeCanvasScaler()
    {
        lastScreenWidth = Utility.Device.ScreenWidth;
        if (canvasScaler is not null)
        {
            canvasScaler.MatchWidthOrHeight = CurrentMatch();
        }
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        if (Utility.Device.ScreenWidth != lastScreenWidth)
        {
            ChangeCanvasScaler();
        }
    }

    protected override void Awake() => canvasScaler ??= RectTransform.GetComponent<CanvasScaler>();
}
