namespace Warhost.Config;

/// <summary>Three 32-bit integers, as list cells of up to three pieces are read.</summary>
public record struct Int3(int x, int y, int z)
{
    public int this[int index] => index switch
    {
        0 => x,
        1 => y,
        2 => z,
        _ => throw new IndexOutOfRangeException($"Int3 has no component {index}"),
    };

    public override readonly string ToString() => $"({x}, {y}, {z})";
}
