using System.Numerics;

namespace Warhost.Battle.Components;

/// <summary>A team's steering: from the touch joystick for the player, from the team AI otherwise.</summary>
public struct PlayerMove
{
    /// <summary>The move speed of a new team.</summary>
    public const float InitialSpeed = 5f;

    public float speed;

    /// <summary>Speed factor lost through the team's size.</summary>
    public float LoseSpeedRatio;

    /// <summary>The steering input is held still.</summary>
    public bool IsHolding;

    /// <summary>Steering direction in the ground plane.</summary>
    public Vector3 input;
}
