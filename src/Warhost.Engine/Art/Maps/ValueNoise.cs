/*
 * Gives repeatable smooth noise by hashing the four grid corners around a point and blending them.
 */
namespace Warhost.Engine.Art.Maps;

/// <summary>Smooth 2D value noise in 0..1 from integer hashing, the same for the same input and seed.</summary>
public static class ValueNoise
{
    public static float At(float x, float y, int seed)
    {
        // Floor, not a plain cast, keeps the fraction in range for negatives: -0.3 gives cell -1
        // and fraction 0.7.
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        // Eases the fraction so the slope is zero at cell borders, which hides the grid.
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeping 24 bits fits a float exactly, so the result stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
