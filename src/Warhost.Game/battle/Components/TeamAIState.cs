using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Battle.Components;

/// <summary>The team AI's states, as bit values.</summary>

public enum TeamAIStateType
{
    none = 1,
    win_attack = 2,
    lose_attack = 4,
    moveto_target = 8,
    moveto_recruit = 16,
    recruit = 32,
    runawayto_target = 64,
}

/// <summary>The decision state of an AI-driven team and its own copy of its AI row's arguments.</summary>
public struct TeamAIState
{
    public TeamAIStateType state;

    /// <summary>Elapsed time of the recruit state.</summary>
    public float timer;

    /// <summary>Required time of the recruit state.</summary>
    public float time;

    /// <summary>Point the state heads for.</summary>
    public Vector3 targetPos;

    /// <summary>Time since the last decision.</summary>
    public float IntervalTimer;

    public AIArg iArg;

    /// <summary>Set while an attack approaches its target.</summary>
    public bool ControlArg1;
}
