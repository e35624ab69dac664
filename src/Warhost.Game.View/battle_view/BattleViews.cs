using Warhost.Battle;
using Warhost.BattleView.Hud;
using Warhost.Engine;
using Warhost.Engine.Audio;
using Warhost.Engine.Haptics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.BattleView;

/// <summary>
/// Everything the player sees and hears of one battle world, made once over its queues: the menus' UI manager, the
/// soldier view and the effect, sound, summon and haptic front ends, and (with a UI system) the HUD. Made after the
/// battle world and before the battle starts, so the views drain the battle's queues from its first frame.
/// </summary>
public sealed class BattleViews : IDisposable
{
    private readonly bool _ownsUi;
    private bool _disposed;

    private BattleViews(UIManager ui, bool ownsUi, BattlePresentation presentation, BattleHud? hud)
    {
        Ui = ui;
        _ownsUi = ownsUi;
        Presentation = presentation;
        Hud = hud;
    }

    public UIManager Ui { get; }

    public BattlePresentation Presentation { get; }

    public BattleHud? Hud { get; }

    /// <summary>
    /// Composes the views of <paramref name="world"/> on <paramref name="host"/>. With a <paramref name="hudUi"/>, the
    /// HUD is made on it (its fog hole follows <paramref name="fog"/>) and follows the world's update. A
    /// <paramref name="presentation"/> installed ahead over the world's queues is taken over instead of a new one.
    /// </summary>
    public static BattleViews Compose(
        EngineHost host, BattleWorld world, IAudioBackend audio, IHapticsBackend haptics, UiSystem? hudUi = null, TweenRunner? tweens = null, FogSettings? fog = null,
        BattlePresentation? presentation = null)
    {
        var ownsUi = UIManager.It is null;
        var ui = UIManager.It ?? host.Scenes.CreateObject("UIManager").AddComponent<UIManager>();
        ui.Tweens ??= tweens;
        try
        {
            presentation ??= BattlePresentation.Install(host, world.ViewQueues, audio, haptics);
            BattleHud? hud = null;
            if (hudUi is not null)
            {
                hud = new BattleHud(hudUi, tweens ?? new TweenRunner(), fog);
                hud.Attach(host);
            }

            return new BattleViews(ui, ownsUi, presentation, hud);
        }
        catch
        {
            presentation?.Dispose();
            if (ownsUi)
            {
                ui.Owner.Destroy();
            }

            throw;
        }
    }

    /// <summary>The views without sound or rumble: headless runs and tests that look at what the views made.</summary>
    public static BattleViews ComposeHeadless(EngineHost host, BattleWorld world, UiSystem? hudUi = null, TweenRunner? tweens = null) =>
        Compose(host, world, new SilentAudioBackend(), new NullHapticsBackend(), hudUi, tweens);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Hud?.Dispose();
        Presentation.Dispose();
        if (_ownsUi)
        {
            Ui.Owner.Destroy();
        }
    }
}
