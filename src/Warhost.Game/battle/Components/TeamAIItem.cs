using System.Numerics;
using Warhost.Config;

namespace Warhost.Battle.Components;

/// <summary>A team's three battle item slots.</summary>
public struct TeamAIItem
{
    public const int SlotCount = 3;

    /// <summary>Seconds before a new team's first item check.</summary>
    public const float InitialTimer = 10f;

    /// <summary>Item ids; 0 is an empty slot.</summary>
    public Int3 items;

    /// <summary>Per-slot cooldown timers.</summary>
    public Vector4 cooltimes;

    /// <summary>Time to the next item check.</summary>
    public float timer;

    public Int3 levels;
}
