using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>What the pointer device says at one moment: mouse position (raylib's top-left, y down), button, wheel.</summary>
public readonly record struct MouseSample(Vector2 Position, bool PrimaryDown, float Wheel = 0f);

/// <summary>
/// Feeds the window's touches, or its mouse when nothing touches the screen, into <see cref="PointerInput"/> once
/// per frame, turning raylib's top-left, y-down coordinates into the engine's bottom-left, y-up screen space.
/// raylib keeps only the button's state at each event poll, so comparing one state per frame loses a click
/// between two frames. The feed samples what the end-of-frame poll left, polls once more itself (after the frame's
/// update, before drawing) and samples again, and hands the button's edges over in order, so each click counts
/// once. A click whose press and release fall into one and the same event poll is still lost; the extra poll
/// halves that window.
/// </summary>
public sealed class RaylibPointerFeed
{
    private readonly Func<MouseSample>? _device;
    private readonly List<(bool Down, Vector2 Position)> _edges = [];
    private bool _down;
    private float _wheel;
    private MouseSample _last;

    /// <param name="device">Where samples come from; null reads raylib. Tests script presses through it.</param>
    public RaylibPointerFeed(Func<MouseSample>? device = null)
    {
        _device = device;
    }

    /// <summary>Button edges seen since the last <see cref="Feed"/>.</summary>
    public int PendingEdges => _edges.Count;

    /// <summary>Notes the device's state now (once per event poll); a change of the button is kept as an edge for the next frame.</summary>
    public void Sample()
    {
        var sample = _device?.Invoke() ?? ReadRaylib();
        _last = sample;
        _wheel += sample.Wheel;
        if (sample.PrimaryDown != _down)
        {
            _down = sample.PrimaryDown;
            _edges.Add((_down, sample.Position));
        }
    }

    /// <summary>Publishes one frame of pointers, with the button edges seen since the last frame.</summary>
    public void Feed(PointerInput input)
    {
        Sample();
        if (_device is null)
        {
            // Every sample follows a poll of its own, so the wheel of each poll is counted once.
            RL.PollInputEvents();
            RaylibKeyboardFeed.Shared.Collect();
            Sample();
        }

        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());

        input.BeginFrame(size);
        var touches = _device is null ? RL.GetTouchPointCount() : 0;
        if (touches > 0)
        {
            for (var i = 0; i < touches; i++)
            {
                var p = RL.GetTouchPosition(i);
                input.SetTouch(RL.GetTouchPointId(i), new Vector2(p.X, size.Y - p.Y));
            }
        }
        else
        {
            foreach (var (down, position) in _edges)
            {
                input.AddMouseEdge(down, Flip(position, size));
            }

            input.SetMouse(Flip(_last.Position, size), _down, _wheel);
        }

        _edges.Clear();
        _wheel = 0f;
        input.EndFrame();
    }

    private static Vector2 Flip(Vector2 position, Vector2 size) => new(position.X, size.Y - position.Y);

    private static MouseSample ReadRaylib()
    {
        var mouse = RL.GetMousePosition();
        return new MouseSample(mouse, RL.IsMouseButtonDown(MouseButton.Left), RL.GetMouseWheelMove());
    }
}
