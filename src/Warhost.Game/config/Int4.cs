namespace Warhost.Config;

/// <summary>Four 32-bit integers, as list cells of up to four pieces are read.</summary>
public record struct Int4(int x, int y, int z, int w)
{
    public int this[int index] => index switch
    {
        0 => x,
        1 => y,
        2 => z,
        3 => w,
        _ => throw new IndexOutOfRangeException($"Int4 has no component {index}"),
    };

    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";
}
