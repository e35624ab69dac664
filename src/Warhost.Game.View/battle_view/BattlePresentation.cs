using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Haptics;
using Warhost.BattleView.Summons;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Audio;
using Warhost.Engine.Haptics;
using Warhost.Engine.Particles;
using Warhost.Engine.Resources;
using Warhost.Engine.Timing;

namespace Warhost.BattleView;

/// <summary>
/// The effect, sound, summon and haptic front ends of one engine host, made together and drained together once
/// per frame at the end of the frame: summons first (they hand work to the effects), then effects, sound and
/// haptics. Headless runs install it with the silent audio and null haptic backends, so every queue drains.
/// Installed, they answer the soldier view's effects and sounds and follow the post effects' sound states.
/// </summary>
public sealed class BattlePresentation : IDisposable
{
    public const string SoundBankResource = "Audio/sounds.json";

    private readonly EngineHost _host;
    private readonly Action<FrameClock> _frame;
    private bool _disposed;

    private BattlePresentation(EngineHost host, ParticleEffectSystem effects, AudioController audio, SummonManager summons, VibrationMgr haptics)
    {
        _host = host;
        Effects = effects;
        Audio = audio;
        Summons = summons;
        Haptics = haptics;
        _frame = Frame;
        host.EndOfFrame += _frame;
        Current = this;
        Crowdmesh.CrowdmeshController.It.Effects = CrowdmeshEffects.Instance;
        CameraPostEffectController.SoundState = AudioController.SetState;
    }

    /// <summary>The installed front ends, or null.</summary>
    public static BattlePresentation? Current { get; private set; }

    public ParticleEffectSystem Effects { get; }

    public AudioController Audio { get; }

    public SummonManager Summons { get; }

    public VibrationMgr Haptics { get; }

    public ParticleWorld Particles => Effects.World;

    /// <summary>
    /// Makes the four front ends from the shipped data for <paramref name="host"/>, replacing any installed ones;
    /// the audio backend is theirs from then on and is disposed with them. Disposing closes the effects gate.
    /// </summary>
    public static BattlePresentation Install(EngineHost host, IAudioBackend audioBackend, IHapticsBackend hapticsBackend, uint particleSeed = 1) =>
        Install(host, BattleWorld.Default.ViewQueues, audioBackend, hapticsBackend, particleSeed);

    /// <summary>
    /// Makes the four front ends over the battle's <paramref name="queues"/> and drains them at the end of every frame
    /// of <paramref name="host"/>, after the soldier view (which it attaches to the same queues first).
    /// </summary>
    public static BattlePresentation Install(EngineHost host, BattleViewQueues queues, IAudioBackend audioBackend, IHapticsBackend hapticsBackend, uint particleSeed = 1)
    {
        Current?.Dispose();
        Crowdmesh.CrowdmeshController.It.Attach(host, queues.Soldiers);
        ParticleEffectSystem? effects = null;
        AudioSystem? mixer = null;
        AudioController? audio = null;
        SummonManager? summons = null;
        try
        {
            effects = ParticleEffectSystem.LoadDefault(new ParticleWorld(particleSeed), queues.Effects);
            mixer = new AudioSystem(audioBackend, SoundBank.Load(Path.Combine(TextResources.Root, SoundBankResource)));
            mixer.PreloadAll();
            audio = new AudioController(mixer, queues.Sounds);
            var rows = File.ReadAllText(Path.Combine(TextResources.Root, ParticleEffectSystem.RowsResource));
            summons = new SummonManager(EffectTablesLoader.LoadSummonViews(rows), queues.Summons);
            var haptics = new VibrationMgr(new HapticsPlayer(hapticsBackend), host.Preferences, Utility.GetDeviceLevel(), queues.Haptics);
            var presentation = new BattlePresentation(host, effects, audio, summons, haptics);

            // The settings drive these front ends from now on; a profile loaded before them is applied at once.
            Warhost.Ui.Settings.GameSettingOutputs.Install();
            if (Warhost.Backend.VLMStartup.Instance?.playerData is { SettingsLoaded: true } loaded)
            {
                loaded.gameSetting.Value.Setting();
            }
            return presentation;
        }
        catch
        {
            summons?.Dispose();
            audio?.Dispose();
            mixer?.Dispose();
            effects?.Dispose();
            throw;
        }
    }

    /// <summary>The front ends of a run without a window or sound device.</summary>
    public static BattlePresentation InstallHeadless(EngineHost host) =>
        Install(host, new SilentAudioBackend(), new NullHapticsBackend());

    public static BattlePresentation InstallHeadless(EngineHost host, BattleViewQueues queues) =>
        Install(host, queues, new SilentAudioBackend(), new NullHapticsBackend());

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.EndOfFrame -= _frame;

        Haptics.Dispose();
        Summons.Dispose();
        Audio.Dispose();
        Audio.Audio.Dispose();
        Audio.Audio.Backend.Dispose();
        Effects.Dispose();
        if (Current == this)
        {
            Current = null;
            Crowdmesh.CrowdmeshController.It.Effects = Crowdmesh.NoCrowdmeshEffects.Instance;
            Crowdmesh.CrowdmeshController.It.Release();
            CameraPostEffectController.SoundState = null;
        }
    }

    private void Frame(FrameClock clock)
    {
        ViewQuality.Follow();
        Summons.Drain();
        Effects.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        Audio.Update(clock.UnscaledDeltaTime);
        Haptics.Update(clock.UnscaledDeltaTime);
    }
}
