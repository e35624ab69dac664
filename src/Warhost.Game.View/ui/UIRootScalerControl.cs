using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// Fits the UI root's scaler to the screen's shape: landscape matches the height, tall portrait the width and a
/// nearly square portrait screen sits between them. Chosen on creation and again whenever the screen width changes.
/// </summary>
public sealed class UIRootScalerControl : UiComponent, IUiUpdatable
{
    /// <summary>Longer side over shorter side at or below which a screen counts as nearly square.</summary>
    public const float SquareRatio = 1.5f;

    /// <summary>The screen width in pixels when the choice was last made; -1 before the first.</summary>
    public int lastScreenWidth = -1;

    public CanvasScaler? canvasScaler { get; set; }

    /// <summary>Where the screen size in pixels is read; the UI root gives its UI system's.</summary>
    public Func<Vector2>? ScreenSize { get; set; }

    /// <summary>The width-or-height match for a screen of this size in pixels.</summary>
    public static float MatchFor(Vector2 screen)
    {
        if (screen.X >= screen.Y)
        {
            return 1f;
        }

        var likeSquare = screen.X > 0f && screen.Y / screen.X <= SquareRatio;
        return likeSquare ? 0.75f : 0f;
    }

    /// <summary>Applies the match for the current screen.</summary>
    public void ChangeCanvasScaler()
    {
        var screen = ScreenSize?.Invoke() ?? Vector2.Zero;
        lastScreenWidth = (int)screen.X;
        if (canvasScaler is not null && screen.X > 0f && screen.Y > 0f)
        {
            canvasScaler.MatchWidthOrHeight = MatchFor(screen);
        }
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        var screen = ScreenSize?.Invoke() ?? Vector2.Zero;
        if ((int)screen.X != lastScreenWidth)
        {
            ChangeCanvasScaler();
        }
    }

    protected override void Awake() => canvasScaler ??= RectTransform.GetComponent<CanvasScaler>();
}
