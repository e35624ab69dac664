namespace Warhost.Ui.Effects;

/// <summary>A named frame-by-frame animation: its frames shown at a fixed rate.</summary>
public sealed record FlipbookAnimation(string Name, int FrameCount, float FramesPerSecond)
{
    public float Duration => FramesPerSecond > 0f ? FrameCount / FramesPerSecond : 0f;
}

/// <summary>One animation on the track: playing now, or waiting behind the one before it.</summary>
public sealed class FlipbookTrackEntry
{
    internal FlipbookTrackEntry(FlipbookAnimation animation, bool loop, float delay)
    {
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public FlipbookAnimation Animation { get; }

    public bool Loop { get; }

    /// <summary>Queued: time from the start of the animation before it to when this one takes over. Current: time left before it starts moving.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds this animation has played.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The frame to show: wrapping while looping, held on the last frame otherwise.</summary>
    public int Frame
    {
        get
        {
            var n = Animation.FrameCount;
            if (n <= 0)
            {
                return 0;
            }

            var f = (int)MathF.Floor(TrackTime * Animation.FramesPerSecond);
            return Loop ? ((f % n) + n) % n : Math.Clamp(f, 0, n - 1);
        }
    }

    /// <summary>The end of the pass under way: the duration, or for a loop the next completed loop.</summary>
    internal float NextCompletion()
    {
        var d = Animation.Duration;
        if (!Loop || d <= 0f)
        {
            return d;
        }

        return MathF.Max(1f, MathF.Ceiling(TrackTime / d)) * d;
    }
}

/// <summary>
/// The animation queue of one track. An animation added to an empty track plays at once, after its delay; one
/// added behind another takes over when the one before has played for the delay (a delay of 0 or less counts
/// from the end of the one before, or from its next completed loop, plus the delay).
/// </summary>
public sealed class FlipbookAnimationState
{
    private readonly Dictionary<string, FlipbookAnimation> _animations = new(StringComparer.Ordinal);
    private readonly List<FlipbookTrackEntry> _queue = [];

    public FlipbookTrackEntry? Current { get; private set; }

    public IReadOnlyList<FlipbookTrackEntry> Queue => _queue;

    /// <summary>Every animation that has started, in order: what the player has seen.</summary>
    public List<string> Started { get; } = [];

    public void AddAnimationData(FlipbookAnimation animation) => _animations[animation.Name] = animation;

    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    /// <summary>Appends an animation to the track; an unknown name is an error rather than a silent gap.</summary>
    public FlipbookTrackEntry AddAnimation(string name, bool loop, float delay)
    {
        if (!_animations.TryGetValue(name, out var animation))
        {
            throw new ArgumentException($"No animation named '{name}'.", nameof(name));
        }

        var entry = new FlipbookTrackEntry(animation, loop, delay);
        if (Current is null)
        {
            Start(entry);
        }
        else
        {
            _queue.Add(entry);
        }

        return entry;
    }

    public void Update(float deltaTime)
    {
        var current = Current;
        if (current is null || deltaTime <= 0f)
        {
            return;
        }

        var left = deltaTime;
        if (current.Delay > 0f)
        {
            var waited = MathF.Min(current.Delay, left);
            current.Delay -= waited;
            left -= waited;
        }

        current.TrackTime += left;
        while (_queue.Count > 0)
        {
            var next = _queue[0];
            var switchAt = next.Delay > 0f ? next.Delay : current.NextCompletion() + next.Delay;
            if (current.TrackTime < switchAt)
            {
                break;
            }

            var carry = current.TrackTime - switchAt;
            _queue.RemoveAt(0);
            next.Delay = 0f;
            Start(next);
            next.TrackTime = carry;
            current = next;
        }
    }

    private void Start(FlipbookTrackEntry entry)
    {
        Current = entry;
        Started.Add(entry.Animation.Name);
    }
}
