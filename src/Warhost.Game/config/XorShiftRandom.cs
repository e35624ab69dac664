namespace Warhost.Config;

/// <summary>
/// A 32-bit xorshift generator (shifts 13, 17, 5). A draw returns the state it found and stores the next one.
/// Draws are lock-free: the main thread and parallel battle jobs may draw at the same time, and every draw
/// still takes exactly one step of the one sequence (no state is handed out twice, none is skipped).
/// </summary>
public sealed class XorShiftRandom
{
    // xorshift never leaves 0, so a zero seed would freeze the generator; this odd constant stands in for it.
    private const uint ZeroSeedReplacement = 0x6C078965u;

    private const uint OneAsFloatBits = 0x3F800000u;
    private const int MantissaShift = 9;

    private uint _state;

    /// <summary>A generator whose first draw returns the state after one step from <paramref name="seed"/>.</summary>
    public XorShiftRandom(uint seed)
    {
        Seed(seed);
    }

    /// <summary>The state the next draw will return.</summary>
    public uint State
    {
        get => Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, value == 0 ? ZeroSeedReplacement : value);
    }

    /// <summary>Restarts the sequence: the state becomes one step after the seed (a zero seed is replaced).</summary>
    public void Seed(uint seed)
    {
        State = Step(seed == 0 ? ZeroSeedReplacement : seed);
    }

    /// <summary>One xorshift32 step.</summary>
    public static uint Step(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>One draw: the state found, after storing its successor.</summary>
    public uint NextState()
    {
        var found = Volatile.Read(ref _state);
        while (true)
        {
            var seen = Interlocked.CompareExchange(ref _state, Step(found), found);
            if (seen == found)
            {
                return found;
            }

            // Another thread drew in between; retry from the state it left.
            found = seen;
        }
    }

    /// <summary>A unit float in [0, 1) from one draw.</summary>
    public float NextFloat() => ToUnitFloat(NextState());

    /// <summary>A float in [min, max) from one draw.</summary>
    public float NextFloat(float min, float max) => (max - min) * NextFloat() + min;

    /// <summary>An integer in [min, max) from one draw; min itself when the range is empty.</summary>
    public int NextInt(int min, int max) => ToRange(NextState(), min, max);

    /// <summary>An index in [0, count) from one draw.</summary>
    public int NextInt(int count) => ToRange(NextState(), 0, count);

    /// <summary>The unit float of a draw value: its top 23 bits as the mantissa of a number in [1, 2), minus 1.</summary>
    public static float ToUnitFloat(uint draw) => BitConverter.UInt32BitsToSingle(OneAsFloatBits | (draw >> MantissaShift)) - 1f;

    /// <summary>The integer of a draw value: min plus the high 32 bits of (max - min) times the draw.</summary>
    public static int ToRange(uint draw, int min, int max) => min + (int)(((ulong)(uint)(max - min) * draw) >> 32);
}
