using System.Numerics;
using Warhost.Engine.Maths;

namespace Warhost.Battle.Components;

/// <summary>The map singleton: the whole map, the current play zone, where the zone shrinks to, the wild-spawn cell width.</summary>
public struct MapInfo
{
    /// <summary>The whole map.</summary>
    public Aabb MapInitSize;

    /// <summary>The current play zone; outside it teams take zone damage.</summary>
    [FormerName("MapSizePoision")]
    public Aabb MapSizePoison;

    /// <summary>The point the zone shrinks towards in the current phase.</summary>
    public Vector3 center;

    /// <summary>The zone centre's drift per unit of shrink (x and z in [-0.5, 0.5], y 0).</summary>
    public Vector3 centerOffsetSpeed;

    /// <summary>Cell width of the wild-group spawn grid.</summary>
    public float ceilW;
}
