using System.Numerics;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

/// <summary>A UI system on a fixed screen and a mouse driven frame by frame.</summary>
internal sealed class UiTestKit
{
    public static readonly Vector2 Screen = new(1280f, 720f);

    public UiSystem System { get; } = new();

    public PointerInput Input { get; } = new();

    public Vector2 MousePosition { get; private set; }

    public bool MouseDown { get; private set; }

    /// <summary>A canvas whose UI units are screen pixels.</summary>
    public RectTransform Canvas(int sortOrder = 0)
    {
        var canvas = System.CreateCanvas("canvas" + sortOrder, Screen, 0f, sortOrder);
        System.SetScreenSize(Screen);
        return canvas;
    }

    public void Frame(float dt = 1f / 60f)
    {
        Input.BeginFrame(Screen);
        Input.SetMouse(MousePosition, MouseDown);
        Input.EndFrame();
        System.Update(Input, dt);
    }

    public void MoveTo(Vector2 p)
    {
        MousePosition = p;
        Frame();
    }

    public void Press(Vector2 p)
    {
        MousePosition = p;
        MouseDown = true;
        Frame();
    }

    public void Release()
    {
        MouseDown = false;
        Frame();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>A child of <paramref name="parent"/> with a raycast image, placed by its centre in the parent's space.</summary>
    public static RectTransform Box(RectTransform parent, string name, Vector2 center, Vector2 size)
    {
        var rt = parent.CreateChild(name);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        rt.AddComponent<Image>();
        return rt;
    }
}
