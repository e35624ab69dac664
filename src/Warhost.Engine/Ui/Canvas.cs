namespace Warhost.Engine.Ui;

/// <summary>
/// Marks a root of drawn UI. A canvas on a node without parent is a screen overlay: it covers the screen,
/// scaled by its <see cref="CanvasScaler"/>, and is drawn and hit-tested by <see cref="SortOrder"/>
/// (higher above), then by the order the roots were added to the <see cref="UiSystem"/>.
/// </summary>
public sealed class Canvas : UiComponent
{
    /// <summary>Drawing order among root canvases; higher is drawn later, above.</summary>
    public int SortOrder { get; set; }

    /// <summary>UI units to screen pixels, as the scaler last set it (1 without a scaler).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Whether this canvas sits on a node without parent.</summary>
    public bool IsRootCanvas => RectTransform.Parent is null;
}
