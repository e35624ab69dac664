namespace Warhost.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a given time. Nested tweens
/// are driven by the sequence only (their endless loops count once); they read their start values when the
/// sequence first reaches them. Sequences ease linearly unless told otherwise.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Time, Tween Tween)> _items = [];
    private readonly List<(float Time, Action Callback)> _callbacks = [];
    private float _lastAppendStart;
    private float _previousTime = -1f;

    internal Sequence()
    {
        SetEaseCore(Ease.Linear, null);
    }

    public IReadOnlyList<(float Time, Tween Tween)> Items => _items;

    /// <summary>Adds a tween after the end of the sequence so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Adds a tween that starts together with the last appended (or inserted) one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds a tween at a time of the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }

        if (tween.Parent is not null || tween == this || !tween.IsActive)
        {
            throw new InvalidOperationException("Only a live tween that is in no other sequence can be added.");
        }

        tween.Parent = this;
        tween.Runner?.Detach(tween);
        time = MathF.Max(0f, time);
        _lastAppendStart = time;
        _items.Add((time, tween));
        Duration = MathF.Max(Duration, time + tween.SpanInSequence);
        return this;
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }

        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls back when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls back when the timeline reaches a time.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        _callbacks.Add((MathF.Max(0f, time), callback));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    protected override void Startup()
    {
    }

    protected override void Apply(float loopProgress, int loopIndex, bool backwards)
    {
        var time = EaseValue(loopProgress) * Duration;
        if (_previousLoop != loopIndex)
        {
            _previousLoop = loopIndex;
            _previousTime = -1f;
        }

        // Tweens not reached yet go back to their start first, last to first, so the reached ones have the final say.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var (start, tween) = _items[i];
            if (start > time && tween.HasStarted)
            {
                tween.GotoInSequence(0f, false);
            }
        }

        foreach (var (start, tween) in _items)
        {
            if (start <= time)
            {
                tween.GotoInSequence(time - start, true);
            }
        }

        if (!backwards)
        {
            foreach (var (at, callback) in _callbacks)
            {
                if (at > _previousTime && at <= time)
                {
                    try
                    {
                        callback();
                    }
                    catch (Exception e)
                    {
                        Logging.Log.Error("Tween", "A sequence callback failed", e);
                    }
                }
            }
        }

        _previousTime = time;
    }

    private int _previousLoop = -1;
}
