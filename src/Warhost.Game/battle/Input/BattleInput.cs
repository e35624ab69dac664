using System.Numerics;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Input;

/// <summary>What the player's stick and taps have chosen in one battle world: the steering and the locked team or soldier.</summary>
public sealed class BattleInput
{
    /// <summary>Steering in the ground plane: x is world x, y is world z; length 0 to 1.</summary>
    public Vector2 Direction;

    public Entity SoldierSelected;

    public Joystick.TeamINFO TeamSelected;

    /// <summary>A drag is in progress and the stick is shown.</summary>
    public bool IsJoyStickShow;

    /// <summary>Weighted time the current drag has lasted; 0 at rest.</summary>
    public float panTime;
}
