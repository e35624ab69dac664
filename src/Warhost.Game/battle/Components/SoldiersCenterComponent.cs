using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Battle.Components;

/// <summary>Bounds and common facing of a team's soldiers; zero at creation.</summary>
public struct SoldiersCenterComponent
{
    /// <summary>Box around the anchor and the team's near soldiers.</summary>
    public Aabb AABB;

    /// <summary>Box around the team's near soldiers only.</summary>
    public Aabb SoldierCenter;

    /// <summary>Sum of the horizontal facings of the near soldiers (not normalised).</summary>
    public Vector3 AllSoldiersDirection;
}
