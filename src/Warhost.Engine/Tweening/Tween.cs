using Warhost.Engine.Logging;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tweening;

/// <summary>
/// A timed animation stepped by a <see cref="TweenRunner"/>: an optional start delay, then one or more loops of
/// <see cref="Duration"/> seconds each, on scaled or unscaled time. Tweens play as soon as they are made,
/// from the next runner update; when done they complete and, by default, are killed. Start values are read
/// when the tween starts (after its delay), so a tween placed later in a sequence starts from where the
/// earlier ones left off.
/// </summary>
public abstract class Tween
{
    private int _loops = 1;
    private float _position;
    private float _delayElapsed;
    private bool _started;
    private bool _playedOnce;

    internal TweenRunner? Runner { get; set; }

    /// <summary>The sequence this tween belongs to; a nested tween is driven by its sequence only.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>What the tween animates (a node, a graphic); used to kill tweens by target.</summary>
    public object? Target { get; set; }

    /// <summary>Length of one loop, in seconds.</summary>
    public float Duration { get; protected set; }

    /// <summary>Wait before the first loop, in seconds.</summary>
    public float Delay { get; private set; }

    /// <summary>Loop count; -1 loops without end.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>A custom curve from time progress to value progress, used instead of <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; private set; }

    public float Overshoot { get; private set; } = Easing.DefaultOvershoot;

    /// <summary>Whether the tween runs on unscaled time (on through pauses and slow motion).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Whether the tween is killed when it completes.</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Time played, delay excluded, across loops.</summary>
    public float Elapsed => _position;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Total length without the delay; infinite with endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    /// <summary>Length inside a sequence: delay and every loop (endless loops count once there).</summary>
    internal float SpanInSequence => Delay + Duration * Math.Max(1, _loops);

    internal Action? OnStartCallback { get; set; }
    internal Action? OnUpdateCallback { get; set; }
    internal Action? OnStepCompleteCallback { get; set; }
    internal Action? OnCompleteCallback { get; set; }
    internal Action? OnKillCallback { get; set; }

    internal void SetDelayCore(float delay) => Delay = MathF.Max(0f, delay);

    internal void SetLoopsCore(int loops, LoopType type)
    {
        _loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopType = type;
    }

    internal void SetEaseCore(Ease ease, float? overshoot)
    {
        Ease = ease;
        CustomEase = null;
        if (overshoot is { } o)
        {
            Overshoot = o;
        }
    }

    internal void SetCustomEaseCore(Func<float, float> curve) => CustomEase = curve;

    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end values and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!IsActive)
            {
                return;
            }
        }

        IsActive = false;
        IsPlaying = false;
        Runner?.MarkDirty();
        Invoke(OnKillCallback, "kill");
    }

    /// <summary>Jumps to the end values (the end of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        EnsureStarted();
        var end = _loops < 0 ? (MathF.Floor(_position / MathF.Max(Duration, 1e-6f)) + 1f) * Duration : FullDuration;
        _delayElapsed = Delay;
        SetPosition(end, true, endOfLoop: true);
        Finish();
    }

    /// <summary>Advances by a frame's time; returns whether the tween is done with the runner.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive)
        {
            return true;
        }

        if (IsTargetGone())
        {
            Kill();
            return true;
        }

        if (!IsPlaying || IsComplete)
        {
            return false;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay)
            {
                return false;
            }

            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }

        EnsureStarted();
        SetPosition(_position + dt, true);
        Invoke(OnUpdateCallback, "update");
        if (_loops >= 0 && _position >= FullDuration)
        {
            Finish();
        }

        return !IsActive;
    }

    /// <summary>Puts a nested tween at a time of its span in the sequence (delay included), without firing its start callback twice.</summary>
    internal void GotoInSequence(float time, bool fireCallbacks)
    {
        if (!IsActive)
        {
            return;
        }

        if (time < Delay)
        {
            if (_started)
            {
                SetPosition(0f, false);
                IsComplete = false;
            }

            return;
        }

        EnsureStarted();
        var span = Duration * Math.Max(1, _loops);
        SetPosition(Math.Min(time - Delay, span), fireCallbacks);
        if (_position >= span && !IsComplete)
        {
            IsComplete = true;
            if (fireCallbacks)
            {
                Invoke(OnCompleteCallback, "complete");
            }
        }
        else if (_position < span)
        {
            IsComplete = false;
        }
    }

    internal bool HasStarted => _started;

    /// <summary>Reads the start values; runs once, when the tween first plays.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at a progress of one loop (0 to 1, before easing) of a given loop index.</summary>
    protected abstract void Apply(float loopProgress, int loopIndex, bool backwards);

    /// <summary>Whether the target is gone (a destroyed node or component), which kills the tween quietly.</summary>
    protected virtual bool IsTargetGone() => Target switch
    {
        RectTransform rt => rt.IsDestroyed,
        UiComponent c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>The eased value progress for a time progress.</summary>
    protected float EaseValue(float t) => CustomEase is { } curve ? curve(t) : Easing.Evaluate(Ease, t, Overshoot);

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        try
        {
            Startup();
        }
        catch (Exception e)
        {
            Log.Error("Tween", "A tween could not read its start value", e);
        }

        if (!_playedOnce)
        {
            _playedOnce = true;
            Invoke(OnStartCallback, "start");
        }
    }

    private void SetPosition(float position, bool fireCallbacks, bool endOfLoop = false)
    {
        var previousLoop = Duration > 0f ? (int)(_position / Duration) : 0;
        _position = _loops < 0 ? position : Math.Min(position, FullDuration);
        int loop;
        float progress;
        if (Duration <= 0f)
        {
            loop = Math.Max(0, _loops - 1);
            progress = 1f;
        }
        else if (_loops >= 0 && _position >= FullDuration)
        {
            loop = _loops - 1;
            progress = 1f;
        }
        else
        {
            loop = (int)(_position / Duration);
            progress = _position / Duration - loop;
            if (endOfLoop && progress == 0f && loop > 0)
            {
                // Completing an endless tween shows the end of the loop it was in, not the start of the next.
                loop--;
                progress = 1f;
            }
        }

        var backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        try
        {
            Apply(backwards ? 1f - progress : progress, loop, backwards);
        }
        catch (Exception e)
        {
            Log.Error("Tween", "A tween could not set its value", e);
        }

        if (fireCallbacks && Duration > 0f)
        {
            var reached = (int)(_position / Duration);
            for (var l = previousLoop; l < reached && (_loops < 0 || l < _loops); l++)
            {
                CompletedLoops++;
                Invoke(OnStepCompleteCallback, "step complete");
            }
        }
        else if (fireCallbacks && Duration <= 0f && CompletedLoops == 0)
        {
            CompletedLoops = Math.Max(1, _loops);
            Invoke(OnStepCompleteCallback, "step complete");
        }
    }

    private void Finish()
    {
        IsComplete = true;
        Invoke(OnCompleteCallback, "complete");
        if (AutoKill && Parent is null)
        {
            Kill();
        }
    }

    private static void Invoke(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Tween", $"A tween's {what} callback failed", e);
        }
    }
}
