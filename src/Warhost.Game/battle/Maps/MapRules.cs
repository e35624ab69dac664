using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Engine.Maths;

namespace Warhost.Battle.Maps;

public static class MapRules
{
    /// <summary>Height of points drawn on the map.</summary>
    [FormerName("UtinityLogic.MapPointHeight")]
    public const float MapPointHeight = 0.01f;

    /// <summary>True when the point lies strictly inside the current play zone in x and z; y is ignored.</summary>
    [FormerName("UtinityLogic.PointInMap")]
    public static bool PointInMap(Vector3 point, in MapInfo mapInfo)
    {
        var zone = mapInfo.MapSizePoison;
        return point.X > zone.Min.X && point.X < zone.Max.X && point.Z > zone.Min.Z && point.Z < zone.Max.Z;
    }

    /// <summary>The point clamped into the whole map in x and z, with y 0.</summary>
    [FormerName("UtinityLogic.ClampIntoMap")]
    public static Vector3 ClampIntoMap(Vector3 point, in MapInfo mapInfo)
    {
        var map = mapInfo.MapInitSize;
        return new Vector3(Math.Clamp(point.X, map.Min.X, map.Max.X), 0f, Math.Clamp(point.Z, map.Min.Z, map.Max.Z));
    }

    /// <summary>A uniform point of the current play zone at map-point height (the middle draw is spent on y).</summary>
    [FormerName("UtinityLogic.GetMapRandomPoint")]
    public static Vector3 GetMapRandomPoint(in MapInfo mapInfo)
    {
        var zone = mapInfo.MapSizePoison;
        var x = Utility.random.NextFloat(zone.Min.X, zone.Max.X);
        _ = Utility.random.NextFloat();
        var z = Utility.random.NextFloat(zone.Min.Z, zone.Max.Z);
        return new Vector3(x, MapPointHeight, z);
    }

    /// <summary>The zone box around a centre with half-sizes.</summary>
    [FormerName("UtinityLogic.Zone")]
    internal static Aabb Zone(Vector3 center, Vector3 extents) => Aabb.FromCenterExtents(center, extents);
}
