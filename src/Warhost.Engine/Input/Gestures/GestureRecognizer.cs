using System.Numerics;

namespace Warhost.Engine.Input.Gestures;

/// <summary>
/// Feeds pointer samples (down, move, up, from a mouse or a finger) to every registered gesture, so a drag and a
/// tap are recognised together from the same stream: a mouse drag is a pan, a click is a tap.
/// </summary>
public sealed class GestureRecognizer
{
    private readonly List<Gesture> _gestures = [];
    private readonly HashSet<int> _taken = [];

    public IReadOnlyList<Gesture> Gestures => _gestures;

    /// <summary>
    /// Asked when a pointer goes down in <see cref="Feed"/>: true when the point belongs to something above the
    /// gestures (a UI element). Such a pointer is never seen by the gestures, until it lifts.
    /// </summary>
    public Func<Vector2, bool>? IsTaken { get; set; }

    public void Add(Gesture gesture)
    {
        if (!_gestures.Contains(gesture))
        {
            _gestures.Add(gesture);
        }
    }

    public void Remove(Gesture gesture) => _gestures.Remove(gesture);

    public void PointerDown(int pointer, Vector2 position)
    {
        for (var i = 0; i < _gestures.Count; i++)
        {
            _gestures[i].Down(pointer, position);
        }
    }

    public void PointerMove(int pointer, Vector2 position)
    {
        for (var i = 0; i < _gestures.Count; i++)
        {
            _gestures[i].Move(pointer, position);
        }
    }

    public void PointerUp(int pointer, Vector2 position)
    {
        for (var i = 0; i < _gestures.Count; i++)
        {
            _gestures[i].Up(pointer, position);
        }
    }

    /// <summary>Feeds one frame of pointer states: presses, then moves, then releases.</summary>
    public void Feed(ReadOnlySpan<PointerState> pointers)
    {
        foreach (var p in pointers)
        {
            if (p.PressedThisFrame && IsTaken?.Invoke(p.Position) == true)
            {
                _taken.Add(p.Id);
            }

            if (_taken.Contains(p.Id))
            {
                if (p.ReleasedThisFrame || !p.IsDown)
                {
                    _taken.Remove(p.Id);
                }

                continue;
            }

            if (p.PressedThisFrame)
            {
                PointerDown(p.Id, p.Position);
            }
            else if (p.IsDown && p.Delta != Vector2.Zero)
            {
                PointerMove(p.Id, p.Position);
            }

            if (p.ReleasedThisFrame)
            {
                PointerUp(p.Id, p.Position);
            }
        }
    }
}
