using System.Numerics;

namespace Warhost.Ui.Results;

/// <summary>
/// The count-up of an amount on the results screen, in whole numbers of any size: the shown value grows with the
/// eased time and lands exactly on the amount, without floating-point rounding on large balances.
/// </summary>
public static class GoldCountUp
{
    private const int Resolution = 1_000_000;

    /// <summary>The value shown at <paramref name="elapsed"/> of <paramref name="duration"/> seconds of a count from 0 to <paramref name="target"/>.</summary>
    public static BigInteger ValueAt(BigInteger target, float elapsed, float duration)
    {
        if (duration <= 0f || elapsed >= duration || target.IsZero)
        {
            return target;
        }

        if (elapsed <= 0f)
        {
            return BigInteger.Zero;
        }

        // Out-quad: quick at first, settling on the amount.
        var t = elapsed / duration;
        var eased = 1f - (1f - t) * (1f - t);
        var parts = (int)Math.Clamp(MathF.Round(eased * Resolution), 0, Resolution);
        return target * parts / Resolution;
    }
}
