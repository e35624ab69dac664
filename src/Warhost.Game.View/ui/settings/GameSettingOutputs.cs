using Warhost.Battle;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Haptics;
using Warhost.Engine;
using Warhost.Player;

namespace Warhost.Ui.Settings;

/// <summary>
/// What the settings record drives on the desktop: the music playlists and sound buses, the haptics switch, the
/// quality readers of the view level (sounds, effects, render settings, engine level, scene light), the camera's
/// post effects and the scene's render height.
/// </summary>
public sealed class GameSettingOutputs : IGameSettingOutputs
{
    /// <summary>Makes the settings drive the front ends from now on (the engine's current host for its own switches).</summary>
    public static void Install() => GameSetting.Outputs ??= new GameSettingOutputs();

    public void SetMusic(bool on) => AudioController.It?.SettingMusic(on);

    public void SetSoundBuses(bool on) => AudioController.It?.SettingBus(on);

    public void SetQuality(int viewLevel)
    {
        AudioController.SetQuality(viewLevel);
        ResourceManager.It?.RenderSetting(viewLevel);
        ParticleEffectSystem.SetQuality(viewLevel);
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.Quality.Level = viewLevel;
        }

        LightLayerMaskOnRenderSettings.SetQuality(viewLevel);
    }

    public void SetHaptics(bool on) => VibrationMgr.Enable = on;

    public void SetPostEffects(bool on) => CameraPostEffectController.It?.SetPostEffectOnOFF(on);

    public void SetRenderHeight(int height)
    {
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.Quality.MaxRenderHeight = height;
        }
    }
}
