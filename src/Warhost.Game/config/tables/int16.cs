/*
 * Holds sixteen int fields in one value type and lets callers reach them by index; despite its
 * name it is not a 16-bit integer. The indexer maps 0 to 15 onto int0 to int15, and ToArray reads
 * through it. Being a struct, it is copied on assignment, so a write through the indexer changes
 * that copy alone.
 */
#pragma warning disable CS8981 // the lower-case name is the game's own name for this record
namespace Warhost.Config.Tables;

/// <summary>Sixteen 32-bit slots; reads outside 0 to 15 give 0 and writes there are ignored.</summary>
public struct int16
{
    /// <summary>
    /// Length and ToArray follow this number, but the fields and both switches are written out by
    /// hand and must change with it.
    /// </summary>
    public const int SlotCount = 16;

    public int int0, int1, int2, int3, int4, int5, int6, int7, int8, int9, int10, int11, int12, int13, int14, int15;

    public readonly int Length => SlotCount;

    public int this[int i]
    {
        readonly get => i switch
        {
            0 => int0,
            1 => int1,
            2 => int2,
            3 => int3,
            4 => int4,
            5 => int5,
            6 => int6,
            7 => int7,
            8 => int8,
            9 => int9,
            10 => int10,
            11 => int11,
            12 => int12,
            13 => int13,
            14 => int14,
            15 => int15,
            _ => 0,
        };
        // With no default case, an index such as 16 or -1 matches nothing and the value is dropped
        // without an exception.
        set
        {
            switch (i)
            {
                case 0: int0 = value; break;
                case 1: int1 = value; break;
                case 2: int2 = value; break;
                case 3: int3 = value; break;
                case 4: int4 = value; break;
                case 5: int5 = value; break;
                case 6: int6 = value; break;
                case 7: int7 = value; break;
                case 8: int8 = value; break;
                case 9: int9 = value; break;
                case 10: int10 = value; break;
                case 11: int11 = value; break;
                case 12: int12 = value; break;
                case 13: int13 = value; break;
                case 14: int14 = value; break;
                case 15: int15 = value; break;
            }
        }
    }

    public readonly List<int> ToArray()
    {
        // A separate list, so later writes to it or to the struct don't affect each other; zero
        // slots are included, which makes its count 16 each time.
        var slots = new List<int>(SlotCount);
        for (var i = 0; i < SlotCount; i++)
        {
            slots.Add(this[i]);
        }

        return slots;
    }
}
