namespace Warhost.Engine.Physics;

/// <summary>The tasks of an <see cref="OwnedPhases"/> program and the joins between its phases.</summary>
internal interface IOwnedPhaseWork
{
    void RunTask(int phase, int task);

    /// <summary>
    /// Runs once, on the thread that finished the phase's last task, before the next phase opens; it may set the
    /// task counts of the phases after.
    /// </summary>
    void AfterPhase(int phase);
}

/// <summary>
/// A short program of phases that every thread joining one job runs in turn, so the workers are handed out to once
/// for the whole program instead of once a phase. Each thread owns the same share of every phase's tasks (the same
/// bodies from phase to phase stay in its cache), takes its own first, then others' unclaimed ones, so a thread
/// that is late or off its core holds nothing up; the last one through a phase runs the join after it, while the
/// others wait for the next phase or work on the side phase, whose tasks may run any time from its opening to the
/// join it must be done by. What a task finds never depends on which thread ran it.
/// </summary>
internal sealed class OwnedPhases
{
    public const int MaxPhases = 12;
    public const int MaxOwners = 16;

    // Counters sit a cache line or more apart, so the threads claiming one do not slow the others.
    private const int Stride = 16;

    // About a tenth of a millisecond of spinning before a wait yields.
    private const int SpinsBeforeYield = 2000;

    private readonly int[] _tasks = new int[MaxPhases];
    private readonly int[] _finished = new int[(MaxPhases + 1) * Stride];
    private readonly int[] _opened = new int[(MaxPhases + 2) * Stride];
    private readonly int[] _claims = new int[MaxOwners * (MaxPhases + Stride)];
    private int _phaseCount;
    private int _owners = 1;
    private int _serial;
    private int _side = -1;
    private int _sideOpensAfter = -1;
    private int _sideDoneBefore = -1;

    public int Owners => _owners;

    // A thread's seat among the owners, given once, so the same thread owns the same tasks each time.
    [ThreadStatic]
    private static int t_seat;
    private static int s_seats;

    /// <summary>This thread's seat: the same number every time it asks, another for each thread.</summary>
    public static int ThreadSeat()
    {
        if (t_seat == 0)
        {
            t_seat = Interlocked.Increment(ref s_seats);
        }

        return t_seat - 1;
    }

    /// <summary>
    /// Lays out a program of <paramref name="phases"/> for <paramref name="owners"/> threads; phase 0 opens with it.
    /// A side phase (or -1) opens after <paramref name="sideOpensAfter"/> and is done before the join after
    /// <paramref name="sideDoneBefore"/> runs. Task counts are set with <see cref="SetTasks"/>.
    /// </summary>
    public void Start(int phases, int owners, int side = -1, int sideOpensAfter = -1, int sideDoneBefore = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(phases, MaxPhases);
        _phaseCount = phases;
        _owners = Math.Clamp(owners, 1, MaxOwners);
        _side = side;
        _sideOpensAfter = sideOpensAfter;
        _sideDoneBefore = sideDoneBefore;
        _serial++;
        Array.Clear(_tasks);
        for (var p = 0; p < phases; p++)
        {
            _finished[p * Stride] = 0;
        }

        Array.Clear(_claims, 0, _owners * (MaxPhases + Stride));
        Volatile.Write(ref _opened[0], _serial);
    }

    /// <summary>Sets a phase's task count; only before the phase opens.</summary>
    public void SetTasks(int phase, int tasks) => _tasks[phase] = tasks;

    /// <summary>Runs the program on this thread as the owner of <paramref name="seat"/> (any number; the same one keeps the same tasks).</summary>
    public void Run<TWork>(ref TWork work, int seat)
        where TWork : struct, IOwnedPhaseWork
    {
        var own = seat % _owners;
        for (var p = 0; p < _phaseCount; p++)
        {
            if (p == _side)
            {
                continue;
            }

            WaitOpened(ref work, p, own);
            RunPhase(ref work, p, own);
        }

        if (_side >= 0)
        {
            RunSide(ref work, own);
        }
    }

    private void RunPhase<TWork>(ref TWork work, int p, int own)
        where TWork : struct, IOwnedPhaseWork
    {
        var tasks = _tasks[p];
        ref var finished = ref _finished[p * Stride];
        if (tasks == 0 || Volatile.Read(ref finished) >= tasks)
        {
            return;
        }

        // Its own tasks count as finished before it looks at the others', so the last one through lets the rest go at
        // once. A task that throws still counts, so no one waits for it for ever.
        for (var k = 0; k < _owners; k++)
        {
            var ran = 0;
            try
            {
                RunOwnerTasks(ref work, p, (own + k) % _owners, ref ran);
            }
            finally
            {
                if (ran > 0 && Interlocked.Add(ref finished, ran) == tasks)
                {
                    Close(ref work, p, own);
                }
            }

            if (Volatile.Read(ref finished) >= tasks)
            {
                return;
            }
        }
    }

    // The join after phase p, then the phases after it open (a phase with no tasks closes at once, with its join).
    private void Close<TWork>(ref TWork work, int p, int own)
        where TWork : struct, IOwnedPhaseWork
    {
        while (true)
        {
            try
            {
                if (p == _sideDoneBefore)
                {
                    FinishSide(ref work, own);
                }

                work.AfterPhase(p);
            }
            finally
            {
                if (p == _sideOpensAfter)
                {
                    Volatile.Write(ref _opened[_side * Stride], _serial);
                }

                var next = p + 1 == _side ? p + 2 : p + 1;
                Volatile.Write(ref _opened[next * Stride], _serial);
                p = next;
            }

            if (p >= _phaseCount || _tasks[p] > 0)
            {
                return;
            }
        }
    }

    private bool IsOpen(int p) => Volatile.Read(ref _opened[p * Stride]) == _serial;

    // Waits for phase p to open, working on the side phase meanwhile.
    private void WaitOpened<TWork>(ref TWork work, int p, int own)
        where TWork : struct, IOwnedPhaseWork
    {
        var spins = 0;
        var sideLeft = _side >= 0;
        while (!IsOpen(p))
        {
            if (sideLeft && IsOpen(_side))
            {
                RunSide(ref work, own);
                sideLeft = false;
                continue;
            }

            Spin(ref spins);
        }
    }

    private void RunSide<TWork>(ref TWork work, int own)
        where TWork : struct, IOwnedPhaseWork
    {
        if (!IsOpen(_side))
        {
            return;
        }

        ref var finished = ref _finished[_side * Stride];
        for (var k = 0; k < _owners && Volatile.Read(ref finished) < _tasks[_side]; k++)
        {
            var ran = 0;
            try
            {
                RunOwnerTasks(ref work, _side, (own + k) % _owners, ref ran);
            }
            finally
            {
                if (ran > 0)
                {
                    Interlocked.Add(ref finished, ran);
                }
            }
        }
    }

    // The side phase done: what no one claimed runs here, then what others claimed is waited for.
    private void FinishSide<TWork>(ref TWork work, int own)
        where TWork : struct, IOwnedPhaseWork
    {
        if (!IsOpen(_side))
        {
            return;
        }

        RunSide(ref work, own);
        var spins = 0;
        while (Volatile.Read(ref _finished[_side * Stride]) < _tasks[_side])
        {
            Spin(ref spins);
        }
    }

    // Claims and runs the tasks of one owner's share of phase p that no one has claimed yet.
    private void RunOwnerTasks<TWork>(ref TWork work, int p, int owner, ref int ran)
        where TWork : struct, IOwnedPhaseWork
    {
        var tasks = _tasks[p];
        var start = (int)((long)tasks * owner / _owners);
        var count = (int)((long)tasks * (owner + 1) / _owners) - start;
        ref var claimed = ref _claims[(owner * (MaxPhases + Stride)) + p];
        while (Volatile.Read(ref claimed) < count)
        {
            var task = Interlocked.Increment(ref claimed) - 1;
            if (task >= count)
            {
                return;
            }

            ran++;
            work.RunTask(p, start + task);
        }
    }

    // Phases are short: spin without yielding, since a yield can hand the core to another process for a whole time
    // slice; only a wait long enough to mean a stalled thread yields.
    private static void Spin(ref int spins)
    {
        Thread.SpinWait(8);
        if (++spins >= SpinsBeforeYield)
        {
            spins = 0;
            Thread.Yield();
        }
    }
}
