using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>Shows the current frame of its animation track on an image, stepped with the frame's scaled time.</summary>
public sealed class FlipbookPlayer : UiComponent, IUiFrameStep
{
    private readonly Dictionary<string, Sprite[]> _frames = new(StringComparer.Ordinal);

    public FlipbookAnimationState AnimationState { get; } = new();

    public Image? Target { get; set; }

    /// <summary>Adds an animation of sprites shown <paramref name="framesPerSecond"/> a second.</summary>
    public void AddAnimation(string name, IReadOnlyList<Sprite> frames, float framesPerSecond)
    {
        _frames[name] = [.. frames];
        AnimationState.AddAnimationData(new FlipbookAnimation(name, frames.Count, framesPerSecond));
    }

    protected override void Awake() => Target ??= RectTransform.GetComponent<Image>();

    public void FrameStep(float scaledDeltaTime)
    {
        AnimationState.Update(scaledDeltaTime);
        if (AnimationState.Current is { } current && Target is not null && _frames.TryGetValue(current.Animation.Name, out var frames) && frames.Length > 0)
        {
            Target.Sprite = frames[current.Frame];
        }
    }
}
