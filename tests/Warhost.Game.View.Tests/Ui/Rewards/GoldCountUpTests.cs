/*
 * Checks the gold count-up as a plain function of amount, elapsed time and duration, without an
 * engine host.
 */
using System.Numerics;
using Warhost.Ui.Results;

namespace Warhost.Game.Tests.Ui.Rewards;

public sealed class GoldCountUpTests
{
    /// <summary>
    /// The fourth amount is the largest long and the fifth lies beyond it, so the calculation has
    /// to stay exact in BigInteger.
    /// </summary>
    public static TheoryData<string> Amounts => new() { "0", "1", "999", "9223372036854775807", "123456789012345678901234567890" };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_count_starts_at_zero_grows_without_overshooting_and_lands_exactly_on_any_amount(string amount)
    {
        var target = BigInteger.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(target.IsZero ? target : BigInteger.Zero, GoldCountUp.ValueAt(target, 0f, 0.8f));
        var last = BigInteger.Zero;
        for (var t = 0.05f; t < 0.8f; t += 0.05f)
        {
            var v = GoldCountUp.ValueAt(target, t, 0.8f);
            // The previous value is the lower bound, so the count may pause but never fall.
            Assert.InRange(v, last, target);
            last = v;
        }

        Assert.Equal(target, GoldCountUp.ValueAt(target, 0.8f, 0.8f));
        // A duration of zero gives the full amount at once.
        Assert.Equal(target, GoldCountUp.ValueAt(target, 5f, 0f));
    }
}
