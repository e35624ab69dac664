using Warhost.Engine.Logging;

namespace Util;

/// <summary>
/// Writes the local save files on a thread of its own, so a frame that saves only serializes its collections and
/// hands the bytes over; enciphering and the flush to disk happen here. Steps are written in the order handed
/// over; steps that queue up while the disk is slow are written as one (the later content of a collection wins),
/// which the journal keeps whole as it does any step. Each collection written is logged here, with its save
/// stamp, so the frame pays no log file writes; outcomes come back to the main thread through
/// <see cref="TryTakeOutcome"/>.
/// </summary>
public sealed class LocalSaveWriter : IDisposable
{
    private const string LogCategory = "Save";

    private readonly LocalSaveFiles _files;
    private readonly object _gate = new();
    private readonly List<Step> _queued = [];
    private readonly Queue<Outcome> _outcomes = new();
    private readonly Thread _thread;
    private bool _writing;
    private bool _stopping;

    public LocalSaveWriter(LocalSaveFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        _files = files;

        // A background thread: a process that ends without its quit flush is cut off as a kill would cut it.
        _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
        _thread.Start();
    }

    /// <summary>What one written step did: the collections it held and each one's failure, null where it was written.</summary>
    public readonly record struct Outcome(string[] Names, Exception?[] Errors);

    /// <summary>The files this writer writes.</summary>
    public LocalSaveFiles Files => _files;

    /// <summary>True while some step handed over is not yet written.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate)
            {
                return _writing || _queued.Count > 0;
            }
        }
    }

    /// <summary>
    /// Hands over one step: the collections' names, their serialized JSON and their save stamps (for the log line
    /// of each once written; none logs nothing), which the writer now owns.
    /// </summary>
    public void Enqueue(string[] names, byte[][] json, int[]? stamps = null)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length != names.Length || (stamps is not null && stamps.Length != names.Length))
        {
            throw new ArgumentException("A step needs the JSON (and stamp) of each collection it names.");
        }

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _queued.Add(new Step(names, json, stamps));
            Monitor.PulseAll(_gate);
        }
    }

    public bool TryTakeOutcome(out Outcome outcome)
    {
        lock (_gate)
        {
            return _outcomes.TryDequeue(out outcome);
        }
    }

    /// <summary>Waits until every step handed over so far is on disk (or has failed).</summary>
    public void WaitUntilWritten()
    {
        lock (_gate)
        {
            while (_writing || _queued.Count > 0)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Writes what is still queued, then stops the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            Step step;
            lock (_gate)
            {
                while (_queued.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_queued.Count == 0)
                {
                    return;
                }

                step = Merge(_queued);
                _queued.Clear();
                _writing = true;
            }

            Exception?[] errors;
            try
            {
                errors = _files.WriteSerialized(step.Names, step.Json);
            }
            catch (Exception e)
            {
                // Nothing may end this thread with the saves unwritten: the step counts as failed and is tried again.
                Log.Error(LogCategory, "Writing the local saves failed unexpectedly", e);
                errors = new Exception?[step.Names.Length];
                Array.Fill(errors, e);
            }

            if (step.Stamps is { } stamps)
            {
                for (var i = 0; i < step.Names.Length; i++)
                {
                    if (errors[i] is null)
                    {
                        Log.Info(LogCategory, "Save Local " + step.Names[i] + " " + stamps[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
            }

            lock (_gate)
            {
                _outcomes.Enqueue(new Outcome(step.Names, errors));
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static Step Merge(List<Step> queued)
    {
        if (queued.Count == 1)
        {
            return queued[0];
        }

        var names = new List<string>();
        var json = new List<byte[]>();
        var stamps = new List<int>();
        var stamped = true;
        foreach (var step in queued)
        {
            stamped &= step.Stamps is not null;
            for (var i = 0; i < step.Names.Length; i++)
            {
                var stamp = step.Stamps?[i] ?? 0;
                var at = names.IndexOf(step.Names[i]);
                if (at >= 0)
                {
                    json[at] = step.Json[i];
                    stamps[at] = stamp;
                }
                else
                {
                    names.Add(step.Names[i]);
                    json.Add(step.Json[i]);
                    stamps.Add(stamp);
                }
            }
        }

        return new Step([.. names], [.. json], stamped ? [.. stamps] : null);
    }

    private readonly record struct Step(string[] Names, byte[][] Json, int[]? Stamps);
}
