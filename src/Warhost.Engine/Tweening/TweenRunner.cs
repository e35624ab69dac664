using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tweening;

/// <summary>
/// Steps every playing tween once per frame: call <see cref="Update"/> with the frame's scaled and unscaled
/// time. Tweens made during an update start with the next one. <see cref="Default"/> is the runner the
/// shortcut methods use when none is given. Main thread only.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private bool _dirty;

    /// <summary>The runner the game's tweens use unless they name another.</summary>
    public static TweenRunner Default { get; set; } = new();

    /// <summary>The easing new tweens get (sequences excepted, which ease linearly).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens playing or waiting on this runner (nested tweens excluded).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && t.Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Update(float scaledDeltaTime, float unscaledDeltaTime)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.Parent is not null || !tween.IsActive)
            {
                _dirty = true;
                continue;
            }

            if (tween.Step(tween.IsUnscaled ? unscaledDeltaTime : scaledDeltaTime))
            {
                _dirty = true;
            }
        }

        if (_dirty)
        {
            _tweens.RemoveAll(static t => !t.IsActive || t.Parent is not null);
            _dirty = false;
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && t.Parent is null && Equals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray())
        {
            if (t.Parent is null)
            {
                t.Kill(complete);
            }
        }
    }

    /// <summary>Whether a live tween animates this target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Parent is null && Equals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, TweenMath.LerpFloat, TweenMath.AddFloat, TweenMath.SubFloat));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, TweenMath.LerpVector2, TweenMath.AddVector2, TweenMath.SubVector2));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, TweenMath.LerpVector3, TweenMath.AddVector3, TweenMath.SubVector3));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(getter, setter, end, duration, TweenMath.LerpColor, null, null));

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new Tweener<Quaternion>(getter, setter, end, duration, TweenMath.LerpQuaternion, null, null));

    /// <summary>An empty sequence, playing from the next update.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls back after a delay (on unscaled time when asked).</summary>
    public Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var call = Add(new Tweener<float>(static () => 0f, static _ => { }, 0f, 0f, TweenMath.LerpFloat, null, null));
        call.SetDelay(delay).SetUpdate(unscaled).OnComplete(callback);
        return call;
    }

    internal void Detach(Tween tween)
    {
        if (tween.Runner == this)
        {
            _dirty = true;
        }
    }

    internal void MarkDirty() => _dirty = true;

    private T Add<T>(T tween)
        where T : Tween
    {
        tween.Runner = this;
        if (tween is not Tweening.Sequence)
        {
            tween.SetEaseCore(DefaultEase, null);
        }

        _tweens.Add(tween);
        return tween;
    }
}
