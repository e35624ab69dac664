/*
 * Pins down XorShiftRandom, a 32-bit xorshift generator whose exact number sequence is part of its
 * contract. The constructor seeds and steps once; NextState then returns the stored state and
 * steps it, and the int and float draws each consume one such state. Step, ToUnitFloat and ToRange
 * are static, so edge draws are fed to them directly instead of hunting for a seed that yields
 * them. The last test checks that a shared instance loses and repeats no state under parallel use.
 */
using System.Numerics;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public class RandomTests
{
    [Fact]
    public void A_seeded_generator_returns_the_state_it_found_and_steps_it_by_13_17_5()
    {
        // Traced from 1: xor with itself shifted left 13 gives 8193, the right shift by 17 adds
        // nothing, and xor with 8193 shifted left 5 (262176) gives 270369.
        var random = new XorShiftRandom(1);

        // The state after one step from seed 1, then the following xorshift32 values.
        Assert.Equal(270369u, random.State);
        Assert.Equal(270369u, random.NextState());
        Assert.Equal(67634689u, random.NextState());
        Assert.Equal(2647435461u, random.NextState());
        Assert.Equal(307599695u, random.State);
    }

    [Fact]
    public void A_zero_seed_does_not_freeze_the_generator()
    {
        var random = new XorShiftRandom(0);

        var first = random.NextState();
        var second = random.NextState();

        // Shifts and xors of zero give zero, so without a replacement every draw would be 0.
        Assert.NotEqual(0u, first);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_zero_seed_or_state_stands_for_one_fixed_seed()
    {
        // Zero is replaced by 0x6C078965 before the first step, so a zero seed gives that seed's sequence.
        Assert.Equal(XorShiftRandom.Step(0x6C078965u), new XorShiftRandom(0).State);
        var reseeded = new XorShiftRandom(5);
        reseeded.Seed(0);
        Assert.Equal(XorShiftRandom.Step(0x6C078965u), reseeded.State);

        // A state set to zero directly would freeze too; it takes the same stand-in.
        reseeded.State = 0;
        Assert.Equal(0x6C078965u, reseeded.NextState());
        Assert.Equal(XorShiftRandom.Step(0x6C078965u), reseeded.State);
    }

    /// <summary>
    /// The low 9 bits are dropped and the rest counts steps of 2^-23: 511 gives 0, 512 gives one
    /// step, and the largest draw gives 8388607 steps, one short of 1.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue, 1f - 1f / (1 << 23))]
    [InlineData(511u, 0f)]
    [InlineData(0u, 0f)]
    [InlineData(512u, 1f / (1 << 23))]
    [InlineData(0x80000000u, 0.5f)]
    public void The_unit_float_takes_the_top_23_bits_and_never_reaches_1(uint draw, float expected)
    {
        Assert.Equal(expected, XorShiftRandom.ToUnitFloat(draw));
    }

    /// <summary>
    /// 0x40000000 is a quarter of 2^32, so over the 16 values from -8 it gives -8 + 4 = -4. The
    /// full int span is 2^32 - 1 wide, which overflows an int, so the width and the product need
    /// wider arithmetic. Max is exclusive, except that an empty range returns min.
    /// </summary>
    [Theory]
    [InlineData(0x80000000u, 0, 10, 5)]
    [InlineData(uint.MaxValue, 0, 10, 9)]
    [InlineData(0u, 0, 10, 0)]
    [InlineData(0x40000000u, -8, 8, -4)]
    [InlineData(uint.MaxValue, 5, 5, 5)]
    [InlineData(uint.MaxValue, int.MinValue, int.MaxValue, int.MaxValue - 1)]
    public void An_integer_is_min_plus_the_high_32_bits_of_range_times_draw(uint draw, int min, int max, int expected)
    {
        Assert.Equal(expected, XorShiftRandom.ToRange(draw, min, max));
    }

    [Fact]
    public void An_empty_range_still_advances_the_state()
    {
        var random = new XorShiftRandom(7);
        var before = random.State;

        Assert.Equal(5, random.NextInt(5, 5));
        Assert.Equal(XorShiftRandom.Step(before), random.State);
    }

    [Fact]
    public void Float_draws_scale_one_draw_each()
    {
        var reference = new XorShiftRandom(99);
        var random = new XorShiftRandom(99);
        // Arguments are evaluated left to right, so u, v and w must be drawn in the order x, y, z.
        var u = XorShiftRandom.ToUnitFloat(reference.NextState());
        var v = XorShiftRandom.ToUnitFloat(reference.NextState());
        var w = XorShiftRandom.ToUnitFloat(reference.NextState());

        var point = new Vector3(random.NextFloat(-1, 1), random.NextFloat(0, 2), random.NextFloat(10, 20));

        Assert.Equal(new Vector3(2 * u - 1, 2 * v, 10 * w + 10), point);
        Assert.Equal(reference.State, random.State);
    }

    [Fact]
    public void Parallel_draws_hand_out_every_state_of_the_sequence_exactly_once()
    {
        const int threads = 8;
        const int drawsPerThread = 20_000;
        var random = new XorShiftRandom(12345);
        var expected = new XorShiftRandom(12345);
        var results = new uint[threads][];
        using var start = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = new uint[drawsPerThread];
            // The barrier releases all threads together so that their draws really overlap.
            start.SignalAndWait();
            for (var i = 0; i < drawsPerThread; i++)
            {
                mine[i] = random.NextState();
            }

            results[t] = mine;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var drawn = results.SelectMany(r => r).ToList();
        var sequence = Enumerable.Range(0, threads * drawsPerThread).Select(_ => expected.NextState()).ToHashSet();
        // The generator's period is 2^32 - 1, so 160,000 draws cannot repeat by themselves; a
        // duplicate means two threads took the same state. SetEquals ignores duplicates, hence
        // this separate check.
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        Assert.True(sequence.SetEquals(drawn));
        Assert.Equal(expected.State, random.State);
    }
}
