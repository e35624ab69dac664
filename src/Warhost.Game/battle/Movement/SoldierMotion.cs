using System.Numerics;

namespace Warhost.Battle.Movement;

/// <summary>
/// What a soldier brings to its team's centre whatever the team's anchor: its place, its speed (none while thrown
/// or dizzy) and its facing flattened onto the ground. Worked out once per frame by the snapshot's copy.
/// </summary>
public readonly struct SoldierMotion(Vector3 position, float speed, Vector3 facing)
{
    public readonly Vector3 Position = position;
    public readonly float Speed = speed;
    public readonly Vector3 Facing = facing;
}
