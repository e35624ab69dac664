using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Portal;

/// <summary>
/// Keeps a pop-up's window inside its screen: each UI frame the window is scaled down (never up) so that its size
/// plus a margin fits the pop-up's root, as on a small or narrow window or after a resize.
/// </summary>
public sealed class WindowFit : UiComponent, IUiUpdatable
{
    public const float Margin = 40f;

    public RectTransform? Window { get; set; }

    public static WindowFit Attach(RectTransform root, RectTransform window)
    {
        var fit = root.AddComponent<WindowFit>();
        fit.Window = window;
        fit.Apply();
        return fit;
    }

    public void Apply()
    {
        if (Window is null)
        {
            return;
        }

        var room = RectTransform.Rect.Size;
        var size = Window.SizeDelta;
        if (room.X <= 0f || room.Y <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var scale = MathF.Min(1f, MathF.Min(room.X / (size.X + Margin), room.Y / (size.Y + Margin)));
        Window.LocalScale = new Vector3(scale, scale, 1f);
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Apply();
}
