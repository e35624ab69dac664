/*
 * Checks that the static request queues for effects, sounds, summons and haptics lose nothing and
 * are emptied within one frame. One test fills them from parallel workers and drains them through
 * a front-end fixture; the other fills them on every tick of a headless battle. Both compare the
 * PendingCount values before or after a frame.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;

namespace Warhost.Game.Tests.BattleView;

[Collection(EngineHostCollection.Name)]
public sealed class PresentationQueueTests
{
    /// <summary>
    /// 8 x 500 = 4000 requests of each kind. The number caps the parallel workers; the thread pool
    /// may use fewer.
    /// </summary>
    private const int Producers = 8;
    private const int RequestsEach = 500;

    [Fact]
    public void Requests_from_many_worker_threads_are_all_kept_and_drained_in_one_frame()
    {
        using var fx = new FrontEndFixture();
        ViberationMgr.SetVibrate(true);
        var p = FrontEndFixture.OnScreen;
        Parallel.For(0, Producers, new ParallelOptions { MaxDegreeOfParallelism = Producers }, producer =>
        {
            for (var i = 0; i < RequestsEach; i++)
            {
                // Ids must not repeat, as the effects map is later counted by id: producer 3 at i
                // = 7 gives 1507.
                var id = producer * RequestsEach + i;
                ParticleEffectSystem.SpawnBuff(id, 22, p, Quaternion.Identity, 1.7f);
                AudioController.PlayGameSFX(AudioController.GameSFXType.buttonClick);
                SummonManager.Attack(new SummomConfig.SummonData { AttackVFXID = 106 }, p, Vector3.UnitX);
            }
        });

        // Buffs and attacks make up the factor 2, 8000 in all; the sounds are counted apart.
        Assert.Equal(Producers * RequestsEach * 2, ParticleEffectSystem.PendingCount + SummonManager.PendingCount);
        Assert.Equal(Producers * RequestsEach, AudioController.PendingCount);
        fx.RunFrames(1);

        Assert.Equal(Producers * RequestsEach, fx.Effects.BuffParticleSystemMap.Count);
        Assert.Equal(0, ParticleEffectSystem.PendingCount + SummonManager.PendingCount + AudioController.PendingCount);
    }

    [Fact]
    public void A_headless_battle_drains_every_front_end_queue_each_frame()
    {
        using var battle = HeadlessBattle.Start(seed: 5, level: 10, gameTime: 20);
        Assert.Equal(1, ParticleEffectSystem.GameState);
        // Checking inside the loop catches a leftover on the frame that caused it.
        for (var frame = 0; frame < 60; frame++)
        {
            ParticleEffectSystem.SpawnAndForget(5, Vector3.Zero);
            ParticleEffectSystem.MoveBuff(frame, 22, Vector3.Zero, Quaternion.Identity, 1.7f);
            AudioController.PlaySoldier(1, AudioController.SoldierSoundType.attack, Vector3.Zero);
            SummonManager.Move(new SummomConfig.SummonData { VFXID = 106, SFXID = 1 }, new Entity(frame + 1, 1), Vector3.Zero, Quaternion.Identity);
            ViberationMgr.Haptic(HapticKind.LightImpact);
            battle.Tick();
            Assert.Equal(0, ParticleEffectSystem.PendingCount + AudioController.PendingCount + SummonManager.PendingCount + ViberationMgr.PendingCount);
        }
    }
}
