namespace Warhost.Engine.Physics;

/// <summary>Bit masks of collision layers 0 to 31.</summary>
public static class CollisionLayers
{
    public const int Count = 32;

    public const uint All = uint.MaxValue;

    /// <summary>The mask of one layer.</summary>
    public static uint Mask(int layer)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "collision layers run from 0 to 31");
        }

        return 1u << layer;
    }

    /// <summary>Every layer of <paramref name="mask"/> except <paramref name="layer"/>.</summary>
    public static uint Except(uint mask, int layer) => mask & ~Mask(layer);
}
