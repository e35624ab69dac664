#if DEVTOOLS
using System.Numerics;

namespace Warhost.DevTools;

/// <summary>Where the scripted armies of the capture battles stand, and which way each soldier faces.</summary>
public static class VideoFormations
{
    /// <summary>Soldiers stand this high over the ground when placed.</summary>
    public const float Height = 0.1f;

    public readonly record struct Place(Vector3 Position, Vector3 Look);

    /// <summary>
    /// A square ring of 4 × <paramref name="num"/> soldiers around <paramref name="center"/>, side
    /// <paramref name="size"/> (its half rounded down), walked from the lower-left corner up, across, down and back;
    /// each faces the centre.
    /// </summary>
    public static Place[] Ring(Vector3 center, int size, int num)
    {
        var h = size / 2;
        var d = (float)size / num;
        var places = new Place[4 * num];
        for (var i = 0; i < places.Length; i++)
        {
            var side = i / num;
            var k = i - (side * num);
            var (x, z) = side switch
            {
                0 => (center.X - h, center.Z - h + (d * k)),
                1 => (center.X - h + (d * k), center.Z + h),
                2 => (center.X + h, center.Z + h - (d * k)),
                _ => (center.X + h - (d * k), center.Z - h),
            };
            places[i] = new Place(new Vector3(x, Height, z), new Vector3(center.X - x, 0f, center.Z - z));
        }

        return places;
    }

    /// <summary>A column of <paramref name="num"/> soldiers along z through <paramref name="center"/>, all looking along −x of its centre.</summary>
    public static Place[] Column(Vector3 center, int size, int num)
    {
        var h = size / 2;
        var d = (float)size / num;
        var places = new Place[num];
        for (var i = 0; i < num; i++)
        {
            places[i] = new Place(new Vector3(center.X, Height, center.Z - h + (d * i)), new Vector3(-center.X, 0f, 0f));
        }

        return places;
    }
}
#endif
