using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Summons;
using Warhost.Engine;
using Warhost.Engine.Audio;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.BattleView;

/// <summary>
/// An engine host on a fixed step with the effect, sound, summon and haptic front ends installed headless, a
/// camera high over the origin looking down at it, and the effects gate open. Disposing puts every static back.
/// </summary>
internal sealed class FrontEndFixture : IDisposable
{
    /// <summary>Well inside the camera's view.</summary>
    public static readonly Vector3 OnScreen = new(1f, 0f, 2f);

    /// <summary>Far outside it.</summary>
    public static readonly Vector3 OffScreen = new(400f, 0f, -400f);

    public FrontEndFixture(bool openGate = true)
    {
        Host = TestHost.Create();
        World = BattleWorld.Create(Host, null);
        Presentation = BattlePresentation.Install(Host, World.ViewQueues, Backend, new Warhost.Engine.Haptics.NullHapticsBackend());
        var position = new Vector3(0f, 25f, -20f);
        Camera = new Camera { Position = position, Rotation = QuaternionMath.LookRotation(Vector3.Normalize(-position)) };
        BattleViewCamera.Main = Camera;
        ParticleEffectSystem.SetGameState(openGate ? 1 : 0);
    }

    public EngineHost Host { get; }

    /// <summary>The battle world whose queues (and gates) the front ends drain.</summary>
    public BattleWorld World { get; }

    public SilentAudioBackend Backend { get; } = new();

    public BattlePresentation Presentation { get; }

    public Camera Camera { get; }

    public ParticleEffectSystem Effects => Presentation.Effects;

    public AudioController Audio => Presentation.Audio;

    public SummonManager Summons => Presentation.Summons;

    /// <summary>Pooled effects out of the pool now (trails, buffs, summons, one-shots).</summary>
    public int PooledOut => Effects.World.Pool.SpawnedCount;

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Turns the camera away from the battle, so every position there is off screen.</summary>
    public void LookAway() => Camera.Rotation = QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitZ);

    public void Dispose()
    {
        ParticleEffectSystem.SetGameState(0);
        Presentation.Dispose();
        AudioController.ResetSwitches();
        World.Dispose();
        BattleViewCamera.Main = null;
        Host.Dispose();
    }
}
