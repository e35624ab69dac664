namespace Warhost.Engine.Jobs;

/// <summary>A small, stable number for the current thread, used to give each thread its own buffer without locks.</summary>
public static class ThreadSlot
{
    [ThreadStatic]
    private static int _slotPlusOne;

    private static int _assigned;

    /// <summary>This thread's slot, from 0; assigned on first use and never shared with another thread.</summary>
    public static int Current
    {
        get
        {
            var slot = _slotPlusOne;
            return slot != 0 ? slot - 1 : Assign();
        }
    }

    private static int Assign()
    {
        var slot = Interlocked.Increment(ref _assigned);
        _slotPlusOne = slot;
        return slot - 1;
    }
}
