using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// Plays a list of named UI animations one after another on one track, each with its loop flag and delay. The
/// animations are flipbooks of our own sprites (<see cref="FlipbookPlayer"/>).
/// </summary>
public sealed class SpineUISequencer : UiComponent, IUiFrameStep
{
    private bool _started;

    /// <summary>One animation of the sequence.</summary>
    public readonly record struct SpineAnimClip(string name, float delayTime, bool loop);

    public FlipbookPlayer? spineUIPlayer { get; set; }

    public SpineAnimClip[] clips { get; set; } = [];

    public bool playWhenStart { get; set; }

    public FlipbookAnimationState? spineAnimator => spineUIPlayer?.AnimationState;

    /// <summary>The first frame's work: plays the sequence when asked to on start.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (playWhenStart)
        {
            PlaySequence();
        }
    }

    public void PlaySequence()
    {
        foreach (var clip in clips)
        {
            QueueClip(clip);
        }
    }

    public void QueueClip(SpineAnimClip clip) =>
        (spineAnimator ?? throw new InvalidOperationException("SpineUISequencer has no player.")).AddAnimation(clip.name, clip.loop, clip.delayTime);

    // Start runs on the first frame, once the template has set the player and the clips.
    public void FrameStep(float scaledDeltaTime)
    {
        if (!_started && spineUIPlayer is not null)
        {
            Start();
        }
    }
}
