/*
 * Checks that requests made through the static effect, sound, summon and vibration front ends wait
 * in queues until a frame runs, and that a frame then empties them. The tests install the front
 * ends through a fixture or a headless battle, make static calls, compare pending counts, run a
 * frame and look at the maps it filled. The effects gate, read through GameState, is part of this:
 * while it is closed a request is dropped instead of queued. As the front ends are reached through
 * static members, what one test installs has to be disposed before the next one starts.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Haptics;
using Warhost.BattleView.Hud;
using Warhost.BattleView.Summons;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;
using Warhost.Game.Tests.Battle;
using Warhost.Shop;

namespace Warhost.Game.Tests.BattleView;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// static front ends from overlapping.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class PresentationQueueTests
{
    /// <summary>
    /// Eight producers with 500 requests each make 4000 requests of each kind.
    /// </summary>
    private const int Producers = 8;
    private const int RequestsEach = 500;

    [Fact]
    public void Requests_from_many_worker_threads_are_all_kept_and_drained_in_one_frame()
    {
        using var fx = new FrontEndFixture();
        VibrationMgr.SetVibrate(true);
        var p = FrontEndFixture.OnScreen;
        // Parallel.For returns only when each producer has finished, so the counts below are read
        // with no writer still running.
        Parallel.For(0, Producers, new ParallelOptions { MaxDegreeOfParallelism = Producers }, producer =>
        {
            for (var i = 0; i < RequestsEach; i++)
            {
                // Gives each request its own id from 0 to 3999, for example producer 3 with i = 7
                // gives 1507. The buff map is keyed by id, so a repeated id would merge two
                // entries and the count after the frame would fall short.
                var id = producer * RequestsEach + i;
                ParticleEffectSystem.SpawnBuff(id, 22, p, Quaternion.Identity, 1.7f);
                AudioController.PlayGameSFX(GameSFXType.buttonClick);
                SummonManager.Attack(new SummonConfig.SummonData { AttackVFXID = 106 }, p, Vector3.UnitX);
            }
        });

        // One buff and one summon attack per iteration: 4000 × 2 = 8000 over both queues.
        Assert.Equal(Producers * RequestsEach * 2, ParticleEffectSystem.PendingCount + SummonManager.PendingCount);
        Assert.Equal(Producers * RequestsEach, AudioController.PendingCount);
        fx.RunFrames(1);

        Assert.Equal(Producers * RequestsEach, fx.Effects.BuffParticleSystemMap.Count);
        Assert.Equal(0, ParticleEffectSystem.PendingCount + SummonManager.PendingCount + AudioController.PendingCount);
    }

    [Fact]
    public void The_effects_gate_opens_with_the_match_and_game_over_takes_back_summons_and_trails()
    {
        using var battle = new ViewBattleFixture();
        var eye = new Vector3(0f, 40f, -30f);
        // The camera looks from (0, 40, -30) towards the origin, where the effects below are
        // spawned.
        BattleViewCamera.Main = new Camera { Position = eye, Rotation = QuaternionMath.LookRotation(Vector3.Normalize(-eye)) };
        try
        {
            var effects = battle.Presentation.Effects;
            ParticleEffectSystem.SpawnProjectile(1, Vector3.Zero, 101, 0.5f);
            // Before the match starts the gate is closed, so the request is refused at the call
            // and not kept for later.
            Assert.Equal(0, ParticleEffectSystem.PendingCount);

            battle.StartBattle();
            Assert.Equal(1, ParticleEffectSystem.GameState);
            ParticleEffectSystem.SpawnProjectile(1, Vector3.Zero, 101, 0.5f);
            SummonManager.Spawn(new SummonConfig.SummonData { VFXID = 106, SFXID = 1 }, new Entity(5000, 1), Vector3.Zero, Quaternion.Identity);
            battle.RunFrames(1);
            Assert.Single(effects.TrailMap);

            // Beside the three crowns over the strongest kings.
            Assert.Single(effects.SummonParticleSystemMap.Keys.Except(RankingListInGameUI.CrownViewIds));

            // Marking the player's own team as dead ends the match; the next frame shows the
            // result and closes the gate.
            battle.SetTeamState(battle.MyTeam, s => s with { DieSign = true });
            battle.RunFrames(1);
            Assert.True(battle.BattleResultRules.IsShown);
            Assert.Equal(0, ParticleEffectSystem.GameState);
            Assert.Empty(effects.TrailMap);
            Assert.Empty(effects.SummonParticleSystemMap);
            // Buffs and one-shots may outlive the match, so they are subtracted. What remains must
            // be 0, meaning that trails and summons went back to the pool and were not just
            // dropped from their maps.
            Assert.Equal(0, effects.World.Pool.SpawnedCount - effects.BuffParticleSystemMap.Count - OneShotsOut(effects));
        }
        finally
        {
            // The camera is static and would otherwise stay set for later tests.
            BattleViewCamera.Main = null;
        }
    }

    [Fact]
    public void Front_ends_swapped_in_mid_match_keep_the_gate_and_their_own_drain()
    {
        using var battle = HeadlessBattle.Start(2, 10, 20, (host, world) => BattlePresentation.InstallHeadless(host, world.ViewQueues));
        var first = BattlePresentation.Current;
        // Replaces the front ends the battle installed at its start. Nothing starts the match
        // again, so a gate still at 1 shows that the swap carries the state over.
        using var second = BattlePresentation.InstallHeadless(battle.Host, battle.World.ViewQueues);
        Assert.Equal(1, ParticleEffectSystem.GameState);
        Assert.NotSame(first, BattlePresentation.Current);

        AudioController.PlayGameSFX(GameSFXType.goldCollect);
        battle.Tick();
        Assert.Equal(0, AudioController.PendingCount);
        // The sound was drained by the battle's own tick, with the second installation as the
        // current audio front end.
        Assert.Same(second.Audio, AudioController.It);
    }

    [Fact]
    public void Combat_requests_in_the_battles_queues_reach_the_effect_and_sound_front_ends_while_they_are_installed()
    {
        // A block is used here so that the front ends are disposed before the last requests of the
        // test are made.
        using (var fx = new FrontEndFixture())
        {
            var queues = BattleViewQueues.Current!;
            queues.Effects.SpawnBuff(3, 22, FrontEndFixture.OnScreen, Quaternion.Identity, 1.7f);
            queues.Effects.SpawnAndForget(5, FrontEndFixture.OnScreen, Quaternion.Identity);
            queues.Sounds.SkillPlay(1, FrontEndFixture.OnScreen);
            Assert.Equal(1, AudioController.PendingCount);
            fx.RunFrames(1);
            Assert.True(fx.Effects.BuffParticleSystemMap.ContainsKey(3));
            // The buff and the one-shot each take an object from the pool; the sound takes none.
            Assert.Equal(2, fx.PooledOut);
        }

        // With the battle and its views gone, requests go nowhere and nothing is kept.
        ParticleEffectSystem.SpawnAndForget(5, FrontEndFixture.OnScreen);
        AudioController.SkillPlay(1, FrontEndFixture.OnScreen);
        Assert.Equal(0, ParticleEffectSystem.PendingCount + AudioController.PendingCount);
    }

    [Fact]
    public void A_headless_battle_drains_every_front_end_queue_each_frame()
    {
        using var battle = HeadlessBattle.Start(5, 10, 20, (host, world) => BattleViews.ComposeHeadless(host, world));
        Assert.Equal(1, ParticleEffectSystem.GameState);
        for (var frame = 0; frame < 60; frame++)
        {
            // One request per front end and frame. The moves name buffs and summons that this test
            // never spawned, and they must leave the queue all the same.
            ParticleEffectSystem.SpawnAndForget(5, Vector3.Zero);
            ParticleEffectSystem.MoveBuff(frame, 22, Vector3.Zero, Quaternion.Identity, 1.7f);
            AudioController.PlaySoldier(1, SoldierSoundType.attack, Vector3.Zero);
            SummonManager.Move(new SummonConfig.SummonData { VFXID = 106, SFXID = 1 }, new Entity(frame + 1, 1), Vector3.Zero, Quaternion.Identity);
            VibrationMgr.Haptic(HapticKind.LightImpact);
            battle.Tick();
            // Checked after each tick and not once at the end, so a queue that is emptied a frame
            // late is noticed.
            Assert.Equal(0, ParticleEffectSystem.PendingCount + AudioController.PendingCount + SummonManager.PendingCount + VibrationMgr.PendingCount);
        }
    }

    // Effects that return to the pool by themselves (one-shots) may still be out at game over.
    private static int OneShotsOut(ParticleEffectSystem effects) =>
        effects.World.ActiveEffects.Count(e => e.IsPooled && e.IsActive && e.GetHook<Warhost.Engine.Particles.DespawnAfterHook>() is not null);
}
