#if DEVTOOLS
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Scenes;
using Warhost.Engine.Timing;
using Warhost.Engine.Ui;
using Warhost.Engine.Ui.Immediate;

namespace Warhost.DevTools;

/// <summary>Lays out a debug window in a virtual screen of the given size (width, height).</summary>
public delegate void ScaleGUIFunc(float width, float height);

/// <summary>
/// Base of the debug windows: lays them out in a virtual screen 450 units wide with the screen's aspect ratio, so
/// they keep their size on every screen, and keeps them on screen while they are dragged.
/// </summary>
public abstract class DebugUISimpleContainer : Component
{
    /// <summary>Width of the virtual screen every window is laid out in.</summary>
    public const float VirtualWidth = 450f;

    private bool _defineRect;

    public int winID;
    public Rect winRect;
    public DebugGuiStyle? style;

    /// <summary>Position limits: x ≤ W − border.X, x ≥ border.Z − window width, y ≤ H − border.Y, y ≥ border.W.</summary>
    public Vector4 border = new(50f, 50f, 120f, 0f);

    /// <summary>The frame clock of the game the window watches.</summary>
    public FrameClock? Clock { get; set; }

    /// <summary>The GUI of the pass being drawn.</summary>
    protected IDebugGui Gui { get; private set; } = null!;

    /// <summary>The virtual screen's height and the scale that maps it onto <paramref name="screen"/> pixels.</summary>
    public static (float Height, Vector2 Scale) VirtualScreen(Vector2 screen, float width)
    {
        var height = screen.Y / screen.X * width;
        return (height, new Vector2(screen.X / width, screen.Y / height));
    }

    /// <summary>The window's rectangle held inside the border limits, in the order x high, x low, y high, y low.</summary>
    public static Rect Clamp(Rect rect, Vector4 border, float width, float height)
    {
        var x = MathF.Min(rect.X, width - border.X);
        x = MathF.Max(x, border.Z - rect.Width);
        var y = MathF.Min(rect.Y, height - border.Y);
        y = MathF.Max(y, border.W);
        return rect with { X = x, Y = y };
    }

    public void ScaleGUI(ScaleGUIFunc? func, float width)
    {
        var (height, scale) = VirtualScreen(Gui.ScreenSize, width);
        Gui.SetScale(scale.X, scale.Y);
        func?.Invoke(width, height);
    }

    protected override void OnEnabled()
    {
        DebugGuiPasses.Add(GuiPass);
        SwitchedOn();
    }

    protected override void OnDisabled() => DebugGuiPasses.Remove(GuiPass);

    protected override void OnDestroyed() => DebugGuiPasses.Remove(GuiPass);

    /// <summary>Switched on: the window takes its place at the next pass, when the screen is known.</summary>
    protected virtual void SwitchedOn() => _defineRect = true;

    /// <summary>Width of the virtual screen this window is laid out in.</summary>
    protected virtual float LayoutWidth => VirtualWidth;

    protected virtual void OnGuiPass() => ScaleGUI(ScaleContent, LayoutWidth);

    protected virtual void DefineWinRect(float width, float height)
    {
    }

    protected virtual void ScaleContent(float width, float height)
    {
        winRect = Clamp(winRect, border, width, height);
        if (winID == 0)
        {
            winID = Gui.GetControlId();
        }

        Gui.Colour = Color4.Black;
        var moved = Gui.Window(winID, winRect, DrawContent, Owner.Name);
        winRect = winRect with { X = moved.X, Y = moved.Y };
        Gui.Colour = Color4.White;
    }

    protected virtual void DrawContent(int id) => style ??= new DebugGuiStyle(20, Color4.White, Centred: true);

    private void GuiPass(IDebugGui gui)
    {
        Gui = gui;
        if (_defineRect)
        {
            _defineRect = false;
            ScaleGUI(DefineWinRect, LayoutWidth);
        }

        OnGuiPass();
    }
}
#endif
