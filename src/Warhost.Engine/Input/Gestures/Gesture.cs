using System.Numerics;

namespace Warhost.Engine.Input.Gestures;

/// <summary>Where a gesture is in its life.</summary>
public enum GestureState
{
    /// <summary>Waiting for a pointer, or tracking one that has not been recognised yet.</summary>
    Possible,
    Began,
    Changed,
    Ended,

    /// <summary>The tracked pointer did something that rules this gesture out.</summary>
    Failed,
}

/// <summary>
/// A gesture over one pointer at a time, fed pointer samples by a <see cref="GestureRecognizer"/>. Every change of
/// <see cref="State"/> raises <see cref="StateChanged"/>; other gestures see the same samples, so several are
/// recognised together.
/// </summary>
public abstract class Gesture
{
    private const int NoPointer = int.MinValue;

    private int _pointer = NoPointer;

    /// <summary>How far (screen pixels) the pointer must move before it counts as moved.</summary>
    public float MovementThreshold { get; set; }

    public GestureState State { get; private set; } = GestureState.Possible;

    /// <summary>Where the tracked pointer went down.</summary>
    public Vector2 StartPosition { get; private set; }

    /// <summary>Where the tracked pointer is now.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The pointer's way from where it went down.</summary>
    public Vector2 Translation => Position - StartPosition;

    public bool IsTracking => _pointer != NoPointer;

    public event Action<Gesture>? StateChanged;

    internal void Down(int pointer, Vector2 position)
    {
        if (IsTracking)
        {
            return;
        }

        _pointer = pointer;
        StartPosition = position;
        Position = position;
        if (State is GestureState.Ended or GestureState.Failed)
        {
            State = GestureState.Possible;
        }

        OnDown();
    }

    internal void Move(int pointer, Vector2 position)
    {
        if (pointer != _pointer)
        {
            return;
        }

        Position = position;
        OnMove();
    }

    internal void Up(int pointer, Vector2 position)
    {
        if (pointer != _pointer)
        {
            return;
        }

        Position = position;
        _pointer = NoPointer;
        OnUp();
        if (State is GestureState.Ended or GestureState.Failed)
        {
            State = GestureState.Possible;
        }
    }

    /// <summary>The pointer moved farther from where it went down than the threshold.</summary>
    protected bool MovedBeyondThreshold => Translation.Length() > MovementThreshold;

    protected virtual void OnDown()
    {
    }

    protected abstract void OnMove();

    protected abstract void OnUp();

    protected void SetState(GestureState state)
    {
        State = state;
        StateChanged?.Invoke(this);
    }
}

/// <summary>A drag: begins once the pointer moves past the threshold, changes with every move, ends when it lifts.</summary>
public sealed class PanGesture : Gesture
{
    protected override void OnMove()
    {
        if (State == GestureState.Possible)
        {
            if (MovedBeyondThreshold)
            {
                SetState(GestureState.Began);
            }

            return;
        }

        if (State is GestureState.Began or GestureState.Changed)
        {
            SetState(GestureState.Changed);
        }
    }

    protected override void OnUp()
    {
        if (State is GestureState.Began or GestureState.Changed)
        {
            SetState(GestureState.Ended);
        }
    }
}

/// <summary>A tap: the pointer lifts without having moved past the threshold; moving farther fails it.</summary>
public sealed class TapGesture : Gesture
{
    protected override void OnMove()
    {
        if (State == GestureState.Possible && MovedBeyondThreshold)
        {
            SetState(GestureState.Failed);
        }
    }

    protected override void OnUp()
    {
        if (State == GestureState.Possible)
        {
            SetState(MovedBeyondThreshold ? GestureState.Failed : GestureState.Ended);
        }
    }
}
