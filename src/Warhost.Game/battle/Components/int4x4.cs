#pragma warning disable CS8981 // the lower-case name is the game's own name for this record
namespace Warhost.Battle.Components;

/// <summary>
/// Sixteen 32-bit counters held as four columns of four (element k is column k / 4, row k % 4). Reads outside
/// 0 to 15 give 0 and writes there are ignored, so a soldier slot past the table's range cannot corrupt a count.
/// </summary>
public unsafe struct int4x4
{
    public const int ElementCount = 16;

    // A fixed buffer keeps the record plain bytes, so whole records compare and copy like any other component.
    private fixed int _elements[ElementCount];

    public int this[int k]
    {
        readonly get => (uint)k < ElementCount ? _elements[k] : 0;
        set
        {
            if ((uint)k < ElementCount)
            {
                _elements[k] = value;
            }
        }
    }

    /// <summary>Adds every element of <paramref name="delta"/> to this one.</summary>
    public void Add(in int4x4 delta)
    {
        for (var k = 0; k < ElementCount; k++)
        {
            _elements[k] += delta[k];
        }
    }

    /// <summary>The sum of all sixteen elements.</summary>
    public readonly int Sum()
    {
        var sum = 0;
        for (var k = 0; k < ElementCount; k++)
        {
            sum += _elements[k];
        }

        return sum;
    }
}
