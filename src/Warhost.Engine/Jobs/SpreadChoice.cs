namespace Warhost.Engine.Jobs;

/// <summary>
/// Learns whether work that gives the same result either way runs faster spread over the workers or on the calling
/// thread: it keeps each way's recent cost per unit of work and takes the cheaper one, trying the other way again
/// every so often, since the work's size and the machine's load change, and judging it by that retry alone; a way
/// that keeps losing by far is tried less and less often (small work whose spreading only pays for waking the
/// workers). Used from one thread.
/// </summary>
public sealed class SpreadChoice
{
    /// <summary>Every this many choices the way that lost is tried once more.</summary>
    public const int RetryEvery = 30;

    /// <summary>The longest wait between retries of a way that keeps losing by far.</summary>
    public const int LongestRetryEvery = RetryEvery * 8;

    // A retried way still costing this many times the other's waits twice as long for its next try.
    private const double FarBehind = 3.0;

    // Weight of the past in each way's cost: a few runs make a way's figure, one slow run does not.
    private const double Keep = 0.75;

    private int _retryEvery = RetryEvery;
    private bool _retrying;

    private double _spreadCost = double.NaN;
    private double _inlineCost = double.NaN;
    private int _sinceRetry;

    /// <summary>The way every choice takes, whatever the figures say (a test that must cover one way); null learns.</summary>
    public bool? Pinned { get; set; }

    /// <summary>
    /// True when work of <paramref name="units"/> may spread on <paramref name="jobs"/> at all: there are workers, and
    /// the choice is pinned to spread or, unless pinned not to, the work is at least <paramref name="spreadFrom"/> units.
    /// </summary>
    public bool MaySpread(JobScheduler jobs, int units, int spreadFrom)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        return !jobs.IsInline && (Pinned == true || (units >= spreadFrom && Pinned != false));
    }

    /// <summary>True to spread this time. Each way is tried once before the figures decide.</summary>
    public bool Choose()
    {
        if (Pinned is { } pinned)
        {
            return pinned;
        }

        if (double.IsNaN(_spreadCost))
        {
            return true;
        }

        if (double.IsNaN(_inlineCost))
        {
            return false;
        }

        var spreadIsCheaper = _spreadCost <= _inlineCost;
        if (++_sinceRetry >= _retryEvery)
        {
            _sinceRetry = 0;
            _retrying = true;
            return !spreadIsCheaper;
        }

        return spreadIsCheaper;
    }

    /// <summary>How long the way taken took for <paramref name="units"/> of work (pairs, bodies).</summary>
    public void Record(bool spread, TimeSpan elapsed, int units)
    {
        var cost = elapsed.Ticks / (double)Math.Max(1, units);
        ref var known = ref spread ? ref _spreadCost : ref _inlineCost;
        if (_retrying)
        {
            // A retry judges the losing way afresh: its figure comes from runs long past (often a battle's first
            // frames, with cold caches and sleeping workers), and blending that in would take many retries to mend.
            _retrying = false;
            known = cost;
            var other = spread ? _inlineCost : _spreadCost;
            _retryEvery = cost >= other * FarBehind ? Math.Min(_retryEvery * 2, LongestRetryEvery) : RetryEvery;
        }
        else
        {
            known = double.IsNaN(known) ? cost : (known * Keep) + (cost * (1 - Keep));
        }
    }
}
