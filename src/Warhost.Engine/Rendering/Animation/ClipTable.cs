namespace Warhost.Engine.Rendering.Animation;

/// <summary>What happens when playback runs past a clip's last frame.</summary>
public enum AnimationWrapMode
{
    /// <summary>Starts over from the first frame.</summary>
    Loop,

    /// <summary>Holds the last frame.</summary>
    Once,

    /// <summary>Plays backwards to the start, then forwards again.</summary>
    PingPong,
}

/// <summary>One baked clip: its name hash, length in frames, rate, and where its frames sit in the bone textures.</summary>
public readonly record struct ClipInfo(
    string Name,
    int NameHash,
    int TotalFrames,
    float FramesPerSecond,
    int TextureIndex,
    int FirstRow,
    AnimationWrapMode WrapMode)
{
    /// <summary>Length in seconds at normal speed.</summary>
    public float Duration => FramesPerSecond > 0f ? TotalFrames / FramesPerSecond : 0f;

    /// <summary>The frame shown <paramref name="seconds"/> after the clip started, by its wrap mode.</summary>
    public int FrameAt(float seconds)
    {
        if (TotalFrames <= 1 || !(seconds > 0f))
        {
            return 0;
        }

        var frame = (long)(seconds * FramesPerSecond);
        switch (WrapMode)
        {
            case AnimationWrapMode.Loop:
                return (int)(frame % TotalFrames);
            case AnimationWrapMode.PingPong:
                var period = 2L * (TotalFrames - 1);
                var f = frame % period;
                return (int)(f < TotalFrames ? f : period - f);
            default:
                return (int)Math.Min(frame, TotalFrames - 1);
        }
    }

    /// <summary>True once a non-looping clip has reached its last frame.</summary>
    public bool IsFinishedAt(float seconds) => WrapMode == AnimationWrapMode.Once && seconds * FramesPerSecond >= TotalFrames - 1;
}

/// <summary>The clips of one model in bake order, found by index, name or name hash.</summary>
public sealed class ClipTable
{
    private readonly ClipInfo[] _clips;

    public ClipTable(ClipInfo[] clips)
    {
        _clips = clips;
    }

    public int Count => _clips.Length;

    public ClipInfo this[int index] => _clips[index];

    public ReadOnlySpan<ClipInfo> Clips => _clips;

    /// <summary>The index of the clip with this name hash, or -1.</summary>
    public int IndexOf(int nameHash)
    {
        for (var i = 0; i < _clips.Length; i++)
        {
            if (_clips[i].NameHash == nameHash)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the clip with this name, or -1.</summary>
    public int IndexOf(string name) => IndexOf(NameHash.Of(name));

    public bool Contains(int index) => (uint)index < (uint)_clips.Length;
}
