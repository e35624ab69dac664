namespace Warhost.Engine.Jobs;

/// <summary>
/// Learns how many workers a stretch of work (a frame kept warm) runs fastest with. On a machine whose cores are
/// taken by other work, fewer threads that do run beat more threads that wait to be scheduled while holding a
/// share of the work. Each count runs for a few stretches in a row and is judged by their median, so a stretch
/// that pays for waking threads or meets a stall elsewhere does not decide; the fastest count is kept and another
/// tried every so often, since the machine's load changes. Used from one thread.
/// </summary>
internal sealed class JoinChoice
{
    /// <summary>Stretches a count runs for in a row.</summary>
    public const int Block = 3;

    /// <summary>Every this many blocks, a count that lost is tried once more.</summary>
    public const int RetryEvery = 12;

    // Weight of the past in each count's time, as in SpreadChoice.
    private const double Keep = 0.75;

    private readonly int[] _counts;
    private readonly double[] _times;
    private readonly int[] _tries;
    private readonly long[] _block = new long[Block];
    private int _current;
    private int _inBlock;
    private int _sinceRetry;
    private int _nextRetry;
    private bool _retrying;

    /// <summary>
    /// Chooses among all <paramref name="workers"/>, half of them, a quarter of them and none (the calling thread
    /// works every batch, as fast as running inline when every other thread would only wait for a core).
    /// </summary>
    public JoinChoice(int workers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        var counts = new List<int> { workers };
        for (var count = workers / 2; count >= 1 && counts.Count < 3; count /= 2)
        {
            counts.Add(count);
        }

        counts.Add(0);

        _counts = [.. counts];
        _times = new double[_counts.Length];
        _tries = new int[_counts.Length];
    }

    /// <summary>The counts chosen among, most first.</summary>
    public ReadOnlySpan<int> Counts => _counts;

    /// <summary>How many workers may join this time.</summary>
    public int Choose()
    {
        if (_inBlock == 0)
        {
            _current = NextCount();
        }

        return _counts[_current];
    }

    /// <summary>How long the stretch took with <paramref name="count"/> workers (the count <see cref="Choose"/> gave).</summary>
    public void Record(int count, TimeSpan elapsed)
    {
        if (count != _counts[_current])
        {
            return;
        }

        _block[_inBlock++] = elapsed.Ticks;
        if (_inBlock < Block)
        {
            return;
        }

        _inBlock = 0;
        Array.Sort(_block);
        double median = _block[Block / 2];

        // A retried count's figure is from blocks long past (a battle's first frames, or another load on the
        // machine): the retry's own block replaces it, so a count that now runs fastest wins at once.
        _times[_current] = _tries[_current] > 1 && !_retrying ? (_times[_current] * Keep) + (median * (1 - Keep)) : median;
        _tries[_current]++;
        _retrying = false;
    }

    private int NextCount()
    {
        // Each count is tried twice before the times decide, and its first block does not count: the first
        // stretches pay for compiling code and warming caches, the first count most.
        for (var round = 1; round <= 2; round++)
        {
            for (var i = 0; i < _counts.Length; i++)
            {
                if (_tries[i] < round)
                {
                    return i;
                }
            }
        }

        var best = 0;
        for (var i = 1; i < _counts.Length; i++)
        {
            if (_times[i] < _times[best])
            {
                best = i;
            }
        }

        if (++_sinceRetry < RetryEvery || _counts.Length == 1)
        {
            return best;
        }

        _sinceRetry = 0;
        _nextRetry = (_nextRetry + 1) % _counts.Length;
        if (_nextRetry == best)
        {
            _nextRetry = (_nextRetry + 1) % _counts.Length;
        }

        _retrying = true;
        return _nextRetry;
    }
}
