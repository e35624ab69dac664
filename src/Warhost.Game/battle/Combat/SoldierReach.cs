using System.Numerics;
using LogicSystem;

namespace Warhost.Battle.Combat;

/// <summary>
/// Where a soldier of the frame's snapshot stands, how far its skin reaches and whether it may be attacked: what a
/// fighter aiming at it reads, laid out apart from the records so the checks of a packed battle do not pull in a
/// few hundred bytes each.
/// </summary>
public readonly struct SoldierReach(Vector3 position, float skinRadius, int cantBeAttack)
{
    public readonly Vector3 Position = position;
    public readonly float SkinRadius = skinRadius;

    /// <summary>The record's <c>soldierState.CantBeAttack</c>: above zero while it cannot be attacked.</summary>
    public readonly int CantBeAttack = cantBeAttack;

    /// <summary>The reach as <paramref name="map"/> records it.</summary>
    public static SoldierReach Of(in SoldierMap map) => new(map.translation, map.property.SkinRadius, map.soldierState.CantBeAttack);
}
