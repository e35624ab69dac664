/*
 * Sets the opacity of a title from the game state. Awake fetches the canvas group and subscribes
 * to state changes; from then on OnGameStateChange hides the title, shows it or starts a tweened
 * fade, and states it does not list leave the title as it is. At most one fade is held at a time,
 * and OnDestroy unsubscribes and stops it.
 */
using Warhost.Battle;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>A title shown through matching that fades out in the first second of the battle; the menu hides it at once.</summary>
public sealed class TitleAnimationCtrl : UiComponent
{
    public const float FadeSeconds = 1f;

    private Action<ResourceManager.GameState>? _listener;
    private Tween? _fade;

    public CanvasGroup CG { get; private set; } = null!;

    public TweenRunner? Runner { get; set; }

    public void OnGameStateChange(ResourceManager.GameState state)
    {
        switch (state)
        {
            case ResourceManager.GameState.MainMenu:
                StopFade();
                CG.Alpha = 0f;
                break;
            case ResourceManager.GameState.Matching:
                // A fade still running would go on changing the alpha after it is set here, so it
                // is killed first.
                StopFade();
                CG.Alpha = 1f;
                break;
            case ResourceManager.GameState.GameStart:
                StopFade();
                _fade = CG.TweenFade(0f, FadeSeconds, Runner).SetEase(Ease.InOutSine);
                break;
        }
    }

    protected override void Awake()
    {
        // Must come before the subscription, because the handler writes to CG.
        CG = RectTransform.GetOrAddComponent<CanvasGroup>();
        _listener = OnGameStateChange;
        ResourceManager.GameStateAddListener(_listener);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null)
        {
            ResourceManager.GameStateRemoveListener(_listener);
            _listener = null;
        }

        StopFade();
    }

    private void StopFade()
    {
        _fade?.Kill();
        _fade = null;
    }
}
