using System.Numerics;

namespace Warhost.Battle.Guide;

/// <summary>
/// The highlight frame placed over one control, with its button and the pointing hand. The rules name the control
/// (<see cref="Target"/>, a name of <see cref="GuideTargets"/>); the view finds it, sizes the frame with
/// <see cref="Place"/> and keeps it over the control while it moves or scrolls.
/// </summary>
public sealed class GuideHighlight : GuideButton
{
    /// <summary>The margin the frame adds around its control, in UI units.</summary>
    public static readonly Vector2 Margin = new(40f, 40f);

    /// <summary>The control the frame follows; none leaves the frame without size.</summary>
    [FormerName("MaskBtnFollowTarget")]
    public string? Target { get; private set; }

    public int LeftOffset { get; private set; }

    public int UpOffset { get; private set; }

    public int RightOffset { get; private set; }

    public int BottomOffset { get; private set; }

    /// <summary>Grows on every placement, so the view measures again.</summary>
    public int Version { get; private set; }

    /// <summary>The pointing hand is shown (it is hidden only by the card lesson's last step).</summary>
    public bool HandShown { get; set; } = true;

    /// <summary>The hand sits under the frame, mirrored, pointing up (the soldier upgrade lesson).</summary>
    public bool HandBelow { get; set; }

    [FormerName("SetrectMaskBtnContent")]
    public void SetTarget(string? target, int leftOffset = 0, int upOffset = 0, int rightOffset = 0, int bottomOffset = 0)
    {
        Target = target;
        LeftOffset = leftOffset;
        UpOffset = upOffset;
        RightOffset = rightOffset;
        BottomOffset = bottomOffset;
        Version++;
    }

    /// <summary>
    /// The frame over a control of <paramref name="targetSize"/>: its size (the control's, the four offsets and the
    /// margin) and the world offset of its pivot from the control's, scaled by the UI root's world scale.
    /// </summary>
    public static (Vector2 Size, Vector3 Offset) Place(Vector2 targetSize, int left, int up, int right, int bottom, Vector3 rootScale) =>
        (targetSize + new Vector2(left + right, up + bottom) + Margin,
         new Vector3((right - left) * rootScale.X, (up - bottom) * rootScale.Y, 0f));

    /// <summary>This frame's placement over a control of <paramref name="targetSize"/>; zero size with no target.</summary>
    public (Vector2 Size, Vector3 Offset) Place(Vector2 targetSize, Vector3 rootScale) =>
        Target is null ? (Vector2.Zero, Vector3.Zero) : Place(targetSize, LeftOffset, UpOffset, RightOffset, BottomOffset, rootScale);
}
