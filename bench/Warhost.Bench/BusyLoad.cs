namespace Warhost.Bench;

/// <summary>
/// Threads that keep cores busy beside a benchmark (the <c>--load N</c> option), so what the game's workers do on
/// a loaded machine is measured rather than waited out. Each thread computes without pause until disposed.
/// </summary>
public sealed class BusyLoad : IDisposable
{
    /// <summary>The start of every busy thread's name (the native name too, so a benchmark can leave them out).</summary>
    public const string ThreadNamePrefix = "Busy load";

    private readonly Thread[] _threads;
    private volatile bool _stopping;

    public BusyLoad(int threads)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(threads);
        _threads = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = $"{ThreadNamePrefix} {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>How many busy threads run beside the benchmarks (0 on a plain run).</summary>
    public static int Threads { get; set; }

    public void Dispose()
    {
        _stopping = true;
        foreach (var thread in _threads)
        {
            thread.Join();
        }
    }

    private void Spin()
    {
        var x = 1.0;
        while (!_stopping)
        {
            for (var i = 0; i < 10_000; i++)
            {
                x = (x * 1.000001) + 0.5;
                x = x > 1e9 ? 1.0 : x;
            }
        }

        GC.KeepAlive(x);
    }
}
