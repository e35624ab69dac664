using System.Numerics;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Input;
using Warhost.Engine.Ui;
using Warhost.TestSupport;
using Warhost.Ui;

namespace Warhost.Game.Tests.Ui;

/// <summary>The UI root alone on a UI system of a 1280 x 720 screen, with taps delivered as the window's mouse would.</summary>
internal sealed class ShellFixture : IDisposable
{
    /// <summary>A point near the bottom-left corner of the screen, off every pop-up window: the dimmed background.</summary>
    public static readonly Vector2 Corner = new(20f, 20f);

    private readonly PointerInput _input = new();
    private readonly DeviceScreen _device;

    public ShellFixture(float width = 1280f, float height = 720f)
    {
        _device = new DeviceScreen(new Vector2(width, height));
        Host = TestHost.Create();
        Manager = Host.Scenes.CreateObject("UIManager").AddComponent<UIManager>();
        Ui = new UiSystem();
        Manager.Attach(Ui);
        Frame(null, false);
    }

    public EngineHost Host { get; }

    public UIManager Manager { get; }

    public UiSystem Ui { get; }

    public Vector2 Screen
    {
        get => _device.Size;
        set => _device.Size = value;
    }

    /// <summary>One UI frame with the mouse at <paramref name="point"/> (none: off screen).</summary>
    public void Frame(Vector2? point, bool down)
    {
        _input.BeginFrame(Screen);
        _input.SetMouse(point ?? new Vector2(-100f, -100f), down);
        _input.EndFrame();
        Ui.Update(_input, 1f / 30f);
    }

    /// <summary>Presses and releases the mouse on the middle of <paramref name="node"/>.</summary>
    public void Tap(RectTransform node)
    {
        Ui.RebuildLayout();
        var centre = node.TransformPoint(node.Rect.Center);
        Frame(centre, false);
        Frame(centre, true);
        Frame(centre, false);
    }

    /// <summary>Presses and releases the mouse on a screen point in pixels (y up).</summary>
    public void TapAt(Vector2 point)
    {
        Frame(point, false);
        Frame(point, true);
        Frame(point, false);
    }

    public void Dispose()
    {
        Manager.Owner.Destroy();
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        Host.Dispose();
        _device.Dispose();
    }
}
