#if DEVTOOLS
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Scenes;
using Warhost.Engine.Ui;
using Warhost.Engine.Ui.Immediate;

namespace Warhost.DevTools;

/// <summary>
/// The debug menu: lists its child debug tools and switches them on and off. It starts folded to its title bar
/// with every tool off; opening a tool folds it again.
/// </summary>
public sealed class DebugRoot : DebugUISimpleContainer
{
    public const string OpenTitle = "         DEBUG MENU";

    public Vector2 winPosConst = new(0.45f, 0.02f);
    public bool minimized = true;
    public Vector2 scrollPos;
    [FormerName("currentScreenHight")]
    public float currentScreenHeight;
    public string infoMsg = "";
    public (int Width, int Height) infoWin = (100, 20);

    /// <summary>The first menu made.</summary>
    public static DebugRoot? Inst { get; private set; }

    /// <summary>Takes over its children: each one that is on is switched on and off again, so every tool starts off.</summary>
    public void Init(string version)
    {
        Inst ??= this;
        foreach (var child in Owner.Children)
        {
            if (child.ActiveSelf)
            {
                child.SetActive(true);
                child.SetActive(false);
            }
        }

        infoMsg = "v " + version;
    }

    /// <summary>The children the menu offers: those with a component in themselves or below.</summary>
    public IEnumerable<SceneObject> Tools => Owner.Children.Where(HasBehaviour);

    public void UpdateWinRect(float width, float height)
    {
        if (minimized)
        {
            winRect = winRect with { Width = 70f, Height = 25f };
        }

        winRect = winRect with { X = winPosConst.X * width, Y = winPosConst.Y * height };
        currentScreenHeight = height;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Inst == this)
        {
            Inst = null;
        }
    }

    protected override void SwitchedOn()
    {
    }

    protected override void ScaleContent(float width, float height)
    {
        UpdateWinRect(width, height);
        if (winID == 0)
        {
            winID = Gui.GetControlId();
        }

        Gui.Colour = Color4.Black;
        // The content sizes the window; the GUI hands back where it was dragged.
        var moved = Gui.Window(winID, winRect, DrawContent, minimized ? "" : OpenTitle);
        winRect = winRect with { X = moved.X, Y = moved.Y };
        Gui.Colour = Color4.White;
        winPosConst = new Vector2(winRect.X / width, winRect.Y / height);
        DrawBuildInfo(infoMsg, infoWin);
    }

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        Gui.Colour = Color4.Black;
        if (minimized)
        {
            Gui.Label(new Rect(50f, 0f, winRect.Width - 30f, 20f), ":::", style!);
        }
        else
        {
            Gui.Box(new Rect(2f, 20f, winRect.Width - 4f, winRect.Height - 22f), style!);
        }

        if (Gui.Button(new Rect(0f, 0f, 45f, 20f), minimized ? "OPEN" : "MIN"))
        {
            minimized = !minimized;
        }

        if (minimized)
        {
            Gui.DragWindow(new Rect(0f, 0f, winRect.Width, 25f));
            return;
        }

        var tools = Tools.ToList();
        var w = 0f;
        var h = 0f;
        foreach (var tool in tools)
        {
            var size = Gui.MeasureToggle(tool.Name);
            w = MathF.Max(w, size.X + 25f);
            h += size.Y + 4f;
        }

        var viewHeight = MathF.Min(currentScreenHeight, winRect.Height);
        scrollPos = Gui.BeginScrollView(new Rect(0f, 22f, winRect.Width, viewHeight - 22f), scrollPos, new Rect(0f, 0f, w, h));
        var y = 0f;
        foreach (var tool in tools)
        {
            var size = Gui.MeasureToggle(tool.Name);
            var on = Gui.Toggle(new Rect(10f, y, size.X + 10f, size.Y), tool.ActiveSelf, tool.Name);
            if (on != tool.ActiveSelf)
            {
                tool.SetActive(on);
                if (on)
                {
                    minimized = true;
                }
            }

            y += size.Y + 4f;
        }

        winRect = winRect with { Width = MathF.Max(50f, w + 20f), Height = MathF.Min(currentScreenHeight, h + 25f + 10f) };
        Gui.EndScrollView();
    }

    private void DrawBuildInfo(string msg, (int Width, int Height) win)
    {
        if (!string.IsNullOrEmpty(msg))
        {
            Gui.Label(new Rect(0f, 0f, win.Width, win.Height), msg, new DebugGuiStyle(12, Color4.White, Centred: false));
        }
    }

    private static bool HasBehaviour(SceneObject o) =>
        o.Components.Any(c => c is not null) || o.Children.Any(HasBehaviour);
}
#endif
