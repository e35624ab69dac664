using System.Collections;
using Warhost.Engine.Scenes;

namespace Warhost.Engine.Routines;

/// <summary>A running timed routine: a step sequence the engine advances once per frame on the main thread.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator steps, Component? owner)
    {
        Stack.Push(steps);
        Owner = owner;
    }

    /// <summary>The component that owns the routine, or null for a free-standing one.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>What the routine waits for before its next step.</summary>
    internal object? Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal Stack<IEnumerator> Stack { get; } = new();
}
