using System.Numerics;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Guide;

/// <summary>The touch marker of the tutorial: shown where it is put, and wherever the primary pointer goes down.</summary>
public sealed class GuidePanel : UiComponent, IUiUpdatable
{
    /// <summary>The marker.</summary>
    public RectTransform CanPPoint { get; set; } = null!;

    /// <summary>The pointers whose presses move the marker; none leaves it where it was put.</summary>
    public PointerInput? Pointers { get; set; }

    public void Show(Vector3 point)
    {
        CanPPoint.Position = new Vector2(point.X, point.Y);
        CanPPoint.SetActive(true);
    }

    public void Hide() => CanPPoint.SetActive(false);

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime)
    {
        if (Pointers is null || Pointers.Pointers.IsEmpty)
        {
            return;
        }

        // The first pointer is the primary one: the mouse, which is always there, or the first finger.
        var pointer = Pointers.Pointers[0];
        if (pointer.PressedThisFrame)
        {
            Show(new Vector3(pointer.Position, 0f));
        }
    }
}
