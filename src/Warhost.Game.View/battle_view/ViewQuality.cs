using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Hud;

namespace Warhost.BattleView;

/// <summary>
/// The player's one view quality drives effects, sounds and lights as it drives the HUD: the game hands it to the
/// effect and sound queues and the light masks when a battle's views are made, and again whenever the saved
/// setting changes.
/// </summary>
public static class ViewQuality
{
    private static int _setting = -1;
    private static BattleViewQueues? _queues;

    /// <summary>The setting last handed on; -1 before the first time.</summary>
    public static int Applied => _setting;

    /// <summary>Hands a quality to the current battle's queues; from then on they follow the saved setting (<see cref="Follow"/>).</summary>
    public static void Apply(int q)
    {
        _setting = q;
        _queues = BattleViewQueues.Current;
        ParticleEffectSystem.SetQuality(q);
        AudioController.SetQuality(q);
        LightLayerMaskOnRenderSettings.SetQuality(q);
    }

    /// <summary>Each frame: hands the saved setting on when it has changed, for the queues it was applied to.</summary>
    public static void Follow()
    {
        if (_queues is null || _queues != BattleViewQueues.Current)
        {
            return;
        }

        var q = HudSettings.ViewQuality;
        if (q != _setting)
        {
            Apply(q);
        }
    }
}
