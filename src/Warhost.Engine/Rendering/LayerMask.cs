/*
 * Keeps a set of layers in one uint, where layer n is bit n; edits return a new mask and leave the
 * old one unchanged.
 */
namespace Warhost.Engine.Rendering;

/// <summary>A set of render layers 0 to 31, as one bit per layer.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public const int LayerCount = 32;

    public static readonly LayerMask Everything = new(uint.MaxValue);
    public static readonly LayerMask Nothing = new(0u);

    /// <summary>
    /// Duplicates merge under OR and no layers gives an empty mask; Of(0, 3) yields bits 1 | 8 = 9.
    /// </summary>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var bits = 0u;
        foreach (var layer in layers)
        {
            CheckLayer(layer);
            bits |= 1u << layer;
        }

        return new LayerMask(bits);
    }

    /// <summary>
    /// Out-of-range layers return false here instead of throwing. C# shifts a uint by the count
    /// modulo 32, so unchecked, layer 32 would test layer 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer)
    {
        CheckLayer(layer);
        return new LayerMask(Bits | (1u << layer));
    }

    public LayerMask Without(int layer)
    {
        CheckLayer(layer);
        // Clearing a bit that is not set leaves the mask equal.
        return new LayerMask(Bits & ~(1u << layer));
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Render layers run from 0 to 31.");
        }
    }
}
