namespace Warhost.Engine.Ui;

/// <summary>
/// Clips the node's subtree to the node's rectangle, for drawing and for hit testing. The clip is the
/// rectangle's screen-aligned bounds, so a rotated mask clips to the box around it.
/// </summary>
public sealed class Mask : UiComponent
{
    /// <summary>Whether the graphic on the mask's own node is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
