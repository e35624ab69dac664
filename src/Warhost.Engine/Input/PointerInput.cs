using System.Numerics;

namespace Warhost.Engine.Input;

/// <summary>
/// The pointers of the current frame, fed by the backend once per frame: call <see cref="BeginFrame"/>, then
/// <see cref="SetMouse"/> and <see cref="SetTouch"/> for each finger down, then <see cref="EndFrame"/>. Presses,
/// releases and deltas come from comparing with the previous frame. Tests feed it the same way.
/// A backend that sees the mouse button more often than once a frame also hands over the button's edges in order
/// (<see cref="AddMouseEdge"/>), so a click shorter than a frame still presses and releases: a frame takes at most
/// one press followed by one release, and later edges wait for the next frames, so every click counts once.
/// </summary>
public sealed class PointerInput
{
    private readonly List<PointerState> _pointers = [];
    private readonly Dictionary<int, (Vector2 Position, bool Down)> _previous = [];
    private readonly Dictionary<int, (Vector2 Position, bool Down)> _current = [];
    private readonly List<int> _ids = [];
    private readonly Queue<(bool Down, Vector2 Position)> _mouseEdges = new();
    private bool _feeding;

    /// <summary>The screen size in pixels this frame.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The pointers of the frame, mouse first, fingers in id order.</summary>
    public ReadOnlySpan<PointerState> Pointers => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pointers);

    /// <summary>Mouse wheel movement this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Whether any pointer went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            foreach (var p in _pointers)
            {
                if (p.PressedThisFrame)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void BeginFrame(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        ScrollDelta = 0f;
        _current.Clear();
        _feeding = true;
    }

    /// <summary>The mouse position (pixels, y up) and whether its primary button is held.</summary>
    public void SetMouse(Vector2 position, bool primaryDown, float scrollDelta = 0f)
    {
        RequireFeeding();
        _current[PointerState.MouseId] = (position, primaryDown);
        ScrollDelta = scrollDelta;
    }

    /// <summary>
    /// A change of the mouse's primary button seen since the last frame, in the order it happened. While edges are
    /// queued they, not the held state given to <see cref="SetMouse"/>, decide the frame's press and release.
    /// </summary>
    public void AddMouseEdge(bool down, Vector2 position)
    {
        RequireFeeding();
        _mouseEdges.Enqueue((down, position));
    }

    /// <summary>Button edges still waiting for a frame of their own (a second click within one frame).</summary>
    public int PendingMouseEdges => _mouseEdges.Count;

    /// <summary>A finger that is on the screen this frame; fingers not set are taken as lifted.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        RequireFeeding();
        if (id < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(id), "Touch ids are zero or more; negative ids belong to the mouse.");
        }

        _current[id] = (position, true);
    }

    /// <summary>Publishes the frame's pointers.</summary>
    public void EndFrame()
    {
        RequireFeeding();
        _feeding = false;
        ApplyMouseEdges();
        _pointers.Clear();
        _ids.Clear();
        _ids.AddRange(_current.Keys);
        foreach (var (id, _) in _previous)
        {
            if (id >= 0 && !_current.ContainsKey(id))
            {
                _ids.Add(id);
            }
        }

        _ids.Sort();
        foreach (var id in _ids)
        {
            var had = _previous.TryGetValue(id, out var before);
            var has = _current.TryGetValue(id, out var now);
            if (!has)
            {
                // A finger lifted: reported once more, released, where it was last seen.
                _pointers.Add(new PointerState(id, PointerKind.Touch, before.Position, Vector2.Zero, false, false, before.Down));
                continue;
            }

            var delta = had ? now.Position - before.Position : Vector2.Zero;
            var wasDown = had && before.Down;
            if (id == PointerState.MouseId && _mouseClick is { } click)
            {
                _pointers.Add(new PointerState(id, PointerKind.Mouse, now.Position, delta, now.Down, click.Pressed, click.Released));
                continue;
            }

            _pointers.Add(new PointerState(id, id < 0 ? PointerKind.Mouse : PointerKind.Touch, now.Position, delta,
                now.Down, now.Down && !wasDown, !now.Down && wasDown));
        }

        _previous.Clear();
        foreach (var (id, value) in _current)
        {
            _previous[id] = value;
        }
    }

    /// <summary>The pointer with this id this frame, if present.</summary>
    public bool TryGet(int id, out PointerState state)
    {
        foreach (var p in _pointers)
        {
            if (p.Id == id)
            {
                state = p;
                return true;
            }
        }

        state = default;
        return false;
    }

    private (bool Pressed, bool Released)? _mouseClick;

    /// <summary>
    /// Turns the queued button edges into this frame's mouse state: a press, a release, or a press and its release
    /// (handled in that order by every reader). A release ends the frame's share; the rest waits.
    /// </summary>
    private void ApplyMouseEdges()
    {
        _mouseClick = null;
        if (_mouseEdges.Count == 0 || !_current.TryGetValue(PointerState.MouseId, out var now))
        {
            return;
        }

        var down = _previous.TryGetValue(PointerState.MouseId, out var before) && before.Down;
        var position = now.Position;
        bool pressed = false, released = false;
        while (_mouseEdges.TryPeek(out var edge))
        {
            if (edge.Down == down)
            {
                _mouseEdges.Dequeue();
                continue;
            }

            if (edge.Down && (pressed || released))
            {
                break;
            }

            _mouseEdges.Dequeue();
            down = edge.Down;
            if (edge.Down)
            {
                pressed = true;
                position = edge.Position;
            }
            else
            {
                released = true;
                if (pressed)
                {
                    position = edge.Position;
                }

                break;
            }
        }

        if (pressed || released)
        {
            _current[PointerState.MouseId] = (position, down);
            _mouseClick = (pressed, released);
        }
    }

    private void RequireFeeding()
    {
        if (!_feeding)
        {
            throw new InvalidOperationException("Feed pointers between BeginFrame and EndFrame.");
        }
    }
}
