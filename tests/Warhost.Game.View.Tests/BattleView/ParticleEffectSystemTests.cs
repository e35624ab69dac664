/*
 * Tests the battle's particle effects, which are asked for through static methods and shown when a
 * frame drains their queues. Whether the game is running and which quality is set are checked when
 * a request is made; whether its position is on screen is checked at the drain. PendingCount
 * therefore shows what was accepted, and the maps, PooledOut and ParticleCount show what the drain
 * did with it. FrontEndFixture provides the live system, the camera and points on and off the
 * screen. SpawnSummon and Move are called on the system itself and skip the queues.
 */
using System.Numerics;
using Warhost.BattleView;
using Warhost.BattleView.Effects;
using Warhost.Engine.Logging;
using Warhost.Engine.Particles;
using Warhost.TestSupport;
using EffectPosition = Warhost.BattleView.Effects.ParticleEffectSystem.BuffEffectConfig.EffectPosition;

namespace Warhost.Game.Tests.BattleView;

/// <summary>
/// The gate, the quality and the queues are static, so these tests must not run beside others that
/// use them; xUnit runs a collection's classes one after another.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class ParticleEffectSystemTests
{
    /// <summary>
    /// Row ids, each valid only in its own table: Arrow for projectiles, Stun for buffs, Synthesis
    /// for flows from source to target, FireMushroom for skills and summons.
    /// </summary>
    private const int Arrow = 101;
    private const int Stun = 22;
    private const int SpeedEffect = 5;
    private const int Synthesis = 1;
    private const int FireMushroom = 106;

    [Fact]
    public void A_closed_gate_refuses_spawns_projectiles_and_skill_bursts_for_good_but_buff_moves_and_removals_pass()
    {
        using var fx = new FrontEndFixture(openGate: false);
        var p = FrontEndFixture.OnScreen;
        ParticleEffectSystem.SpawnAndForget(SpeedEffect, p);
        ParticleEffectSystem.SpawnSource2Target(p, Synthesis, p + Vector3.UnitX, Vector3.Zero, Vector3.Zero);
        ParticleEffectSystem.SpawnBuff(1, Stun, p, Quaternion.Identity, 1.7f);
        ParticleEffectSystem.SpawnProjectile(1, p, Arrow, 0.5f);
        ParticleEffectSystem.MoveProjectile(1, p, Arrow, 0.5f);
        ParticleEffectSystem.HitProjectile(1, p, Arrow, 0.5f);
        ParticleEffectSystem.DestroyProjectile(1, p, Arrow, 0.5f);
        ParticleEffectSystem.SkillAttack(FireMushroom, p, Vector3.UnitZ);
        // All eight requests above were refused on arrival, so nothing waits for the gate to open.
        Assert.Equal(0, ParticleEffectSystem.PendingCount);

        // Moves and removals are accepted even with the gate closed, so a buff that is already
        // shown can still be taken away. View id 1 has no object here, and the drain below must
        // cope with that.
        ParticleEffectSystem.MoveBuff(1, Stun, p, Quaternion.Identity, 1.7f);
        ParticleEffectSystem.DestroyBuff(1);
        Assert.Equal(2, ParticleEffectSystem.PendingCount);

        // Opening the gate afterwards shows nothing of what was refused.
        ParticleEffectSystem.SetGameState(1);
        fx.RunFrames(1);
        Assert.Equal(0, ParticleEffectSystem.PendingCount);
        Assert.Equal(0, fx.PooledOut);
        Assert.Equal(0, fx.Effects.World.LiveParticleCount);
    }

    /// <summary>
    /// Columns are the quality, then whether projectiles, skill bursts and footsteps are shown at
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, true)]
    public void Quality_gates_projectiles_at_1_and_skill_bursts_and_footsteps_at_2(int quality, bool projectile, bool skill, bool footstep)
    {
        using var fx = new FrontEndFixture();
        ParticleEffectSystem.SetQuality(quality);
        var p = FrontEndFixture.OnScreen;

        ParticleEffectSystem.SpawnProjectile(7, p, Arrow, 0.5f);
        Assert.Equal(projectile ? 1 : 0, ParticleEffectSystem.PendingCount);
        ParticleEffectSystem.SkillAttack(FireMushroom, p, Vector3.UnitZ);
        // The count is cumulative: quality 2 gives 1 and then 2, while quality 1 stays at 1
        // because the burst is refused.
        Assert.Equal((projectile ? 1 : 0) + (skill ? 1 : 0), ParticleEffectSystem.PendingCount);

        // Footsteps do not wait in a queue, so their particles can be checked without running a
        // frame.
        fx.Effects.Move(1, p, 0.5f);
        Assert.Equal(footstep, fx.Effects.Tables.Soldiers[1].MoveEffect!.ParticleCount > 0);

        // A refused request stays lost when the quality comes back.
        ParticleEffectSystem.SetQuality(ParticleEffectSystem.HighestQuality);
        fx.RunFrames(1);
        Assert.Equal(projectile, fx.Effects.TrailMap.ContainsKey(7));
        Assert.Equal(skill, fx.Effects.Tables.Skills[FireMushroom].AttackEffect!.ParticleCount > 0);
    }

    [Fact]
    public void Screen_tests_are_made_when_the_queue_drains_not_when_the_request_is_made()
    {
        using var fx = new FrontEndFixture();
        var p = FrontEndFixture.OnScreen;

        // Asked for while the camera looked away, drained once it looks at the battle: shown.
        var looking = fx.Camera.Rotation;
        fx.LookAway();
        ParticleEffectSystem.SpawnProjectile(1, p, Arrow, 0.5f);
        fx.Camera.Rotation = looking;
        fx.RunFrames(1);
        Assert.True(fx.Effects.TrailMap.ContainsKey(1));
    }

    [Fact]
    public void A_projectile_spawned_off_screen_gets_no_trail_and_its_hit_on_screen_only_sparks()
    {
        using var fx = new FrontEndFixture();
        var row = fx.Effects.Tables.Projectiles[Arrow];
        ParticleEffectSystem.SpawnProjectile(3, FrontEndFixture.OffScreen, Arrow, 0.5f);
        fx.RunFrames(1);
        Assert.Empty(fx.Effects.TrailMap);
        Assert.Equal(0, fx.PooledOut);

        // Neither a move nor a hit creates a missing trail. The sparks depend only on the hit's
        // own position, which is on screen.
        ParticleEffectSystem.MoveProjectile(3, FrontEndFixture.OnScreen, Arrow, 0.5f);
        ParticleEffectSystem.HitProjectile(3, FrontEndFixture.OnScreen, Arrow, 0.5f);
        fx.RunFrames(1);
        Assert.Empty(fx.Effects.TrailMap);
        Assert.True(row.HitEffect[0]!.ParticleCount > 0);

        // Off screen at the end: the trail still goes back, but no landing dust is shown.
        ParticleEffectSystem.SpawnProjectile(4, FrontEndFixture.OnScreen, Arrow, 0.5f);
        fx.RunFrames(1);
        Assert.Equal(1, fx.PooledOut);
        // The removal is judged by the position given here, not by where the trail was last seen.
        ParticleEffectSystem.DestroyProjectile(4, FrontEndFixture.OffScreen, Arrow, 0.5f);
        fx.RunFrames(1);
        Assert.Equal(0, fx.PooledOut);
        Assert.Equal(0, row.DiedEffect!.ParticleCount);
    }

    [Fact]
    public void The_drain_runs_spawns_before_moves_before_hits_and_buff_spawns_before_removals()
    {
        using var fx = new FrontEndFixture();
        var p = FrontEndFixture.OnScreen;

        // Asked for backwards within one frame: the fixed queue order still ends with nothing left out.
        ParticleEffectSystem.HitProjectile(9, p, Arrow, 0.5f);
        ParticleEffectSystem.MoveProjectile(9, p + Vector3.UnitX, Arrow, 0.5f);
        ParticleEffectSystem.SpawnProjectile(9, p, Arrow, 0.5f);
        ParticleEffectSystem.DestroyBuff(5);
        ParticleEffectSystem.MoveBuff(5, Stun, p, Quaternion.Identity, 1.7f);
        ParticleEffectSystem.SpawnBuff(5, Stun, p, Quaternion.Identity, 1.7f);
        fx.RunFrames(1);
        // Had the removals run first, the spawns would have left a trail and a buff behind, so
        // empty maps prove the order.
        Assert.Empty(fx.Effects.TrailMap);
        Assert.Empty(fx.Effects.BuffParticleSystemMap);
        Assert.Equal(0, fx.PooledOut);

        // Within one queue, requests keep their order: the later move wins.
        ParticleEffectSystem.SpawnBuff(6, Stun, p, Quaternion.Identity, 1.7f);
        ParticleEffectSystem.MoveBuff(6, Stun, p + Vector3.UnitX, Quaternion.Identity, 1.7f);
        ParticleEffectSystem.MoveBuff(6, Stun, p + Vector3.UnitZ, Quaternion.Identity, 1.7f);
        fx.RunFrames(1);
        // The buff sits 2.21 above the position it was given, the top height for a body of 1.7.
        // The comparer allows for rounding in the sum.
        Assert.Equal(p + Vector3.UnitZ + new Vector3(0f, 2.21f, 0f), fx.Effects.BuffParticleSystemMap[6].Position, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Heights are for a body of 1.7: the middle is half of it, 0.85, and the top is 1.3 times it,
    /// 2.21.
    /// </summary>
    [Theory]
    [InlineData(EffectPosition.Root, 0.2f)]
    [InlineData(EffectPosition.Mid, 0.85f)]
    [InlineData(EffectPosition.Top, 2.21f)]
    public void A_buff_object_sits_at_its_rows_height_on_the_body(EffectPosition place, float height)
    {
        using var fx = new FrontEndFixture();
        // Overrides the place in the loaded row, which must happen before the frame that drains
        // the spawn.
        fx.Effects.Tables.Buffs[Stun].effectPosition = place;
        var p = FrontEndFixture.OnScreen;
        ParticleEffectSystem.SpawnBuff(2, Stun, p, Quaternion.Identity, 1.7f);
        fx.RunFrames(1);
        Assert.Equal(p.Y + height, fx.Effects.BuffParticleSystemMap[2].Position.Y, 4);
    }

    [Fact]
    public void Game_over_returns_summons_and_trails_to_the_pool_while_buffs_wait_for_their_removal()
    {
        using var fx = new FrontEndFixture();
        var p = FrontEndFixture.OnScreen;
        fx.Effects.SpawnSummon(11, FireMushroom, p, Quaternion.Identity, 1.7f);
        ParticleEffectSystem.SpawnProjectile(12, p, Arrow, 0.5f);
        ParticleEffectSystem.SpawnBuff(13, Stun, p, Quaternion.Identity, 1.7f);
        fx.RunFrames(1);
        // One object each for the summon, the trail and the buff.
        Assert.Equal(3, fx.PooledOut);

        // Closing the gate returns the summon and the trail at once, without a frame. The buff is
        // the one object still out, and it needs its own removal request.
        ParticleEffectSystem.SetGameState(0);
        Assert.Empty(fx.Effects.SummonParticleSystemMap);
        Assert.Empty(fx.Effects.TrailMap);
        Assert.Equal(1, fx.PooledOut);

        ParticleEffectSystem.DestroyBuff(13);
        fx.RunFrames(1);
        Assert.Equal(0, fx.PooledOut);

        // With the gate closed no new summon object is made.
        fx.Effects.SpawnSummon(11, FireMushroom, p, Quaternion.Identity, 1.7f);
        Assert.Equal(0, fx.PooledOut);
    }

    [Fact]
    public void A_second_spawn_for_a_live_view_id_is_logged_and_keeps_the_first_object()
    {
        using var fx = new FrontEndFixture();
        using var log = new CapturingLogSink();
        var p = FrontEndFixture.OnScreen;
        ParticleEffectSystem.SpawnBuff(4, Stun, p, Quaternion.Identity, 1.7f);
        fx.RunFrames(1);
        var first = fx.Effects.BuffParticleSystemMap[4];
        // The first object is live by now, because a frame ran in between. The refused spawn must
        // not take another object from the pool, or it would never be returned.
        ParticleEffectSystem.SpawnBuff(4, Stun, p + Vector3.UnitX, Quaternion.Identity, 1.7f);
        fx.RunFrames(1);

        Assert.Same(first, fx.Effects.BuffParticleSystemMap[4]);
        Assert.Equal(1, fx.PooledOut);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == ParticleEffectSystem.DuplicateViewIdError + "4");
    }

    [Fact]
    public void A_flow_from_one_source_shows_one_source_one_mover_and_the_target_and_the_mover_reaches_the_target()
    {
        using var fx = new FrontEndFixture();
        var target = FrontEndFixture.OnScreen;
        var source = target + new Vector3(3f, 0f, 0f);
        ParticleEffectSystem.SpawnSource2Target(target, Synthesis, source, Vector3.Zero, Vector3.Zero);
        // A single tick drains the request and catches the mover on its way; the two frames
        // further down let it arrive.
        fx.Host.Tick(0);

        var row = fx.Effects.Tables.Source2Target[Synthesis];
        // Keeps only the active objects lent by the pool; each is then matched to its role by the
        // template it was made from.
        var shown = fx.Effects.World.ActiveEffects.Where(e => e.IsPooled && e.IsActive).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Single(shown, e => e.Template == row.SourceEffect);
        Assert.Single(shown, e => e.Template == row.TargetPosEffect);
        var mover = Assert.Single(shown, e => e.Template == row.MoveEffect);
        // The flow ends 1.7 above the target's ground point, so the distance is measured to there.
        Assert.True(Vector3.Distance(mover.Position, target + new Vector3(0f, 1.7f, 0f)) > 0.1f, "the mover slides; it does not jump");
        fx.RunFrames(2);
        Assert.Equal(target + new Vector3(0f, 1.7f, 0f), mover.Position, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Each row holds one fault and a fragment its message must contain: an unknown template, a
    /// repeated id, an unknown body position, and one effect with an empty list of counts.
    /// </summary>
    [Theory]
    [InlineData("""{ "spawnAndForgetEffects": [ { "EffectID": 1, "Effect": "no_such_effect" } ] }""", "no_such_effect")]
    [InlineData("""{ "skillEffects": [ { "SkillID": 3, "AttackEffect": "hit_sparks" }, { "SkillID": 3, "AttackEffect": "hit_sparks" } ] }""", "twice")]
    [InlineData("""{ "buffEffects": [ { "BuffOrSummonID": 3, "effectPosition": "Knee", "BuffPartilceSystemPrefab": "buff_burn" } ] }""", "Knee")]
    [InlineData("""{ "gameEffects": [ { "VFXID": 3, "Effect": ["hit_sparks"], "EffectCount": [] } ] }""", "counts")]
    public void Faulty_effect_rows_are_refused_with_a_clear_message(string json, string expected)
    {
        // Loads the game's real templates, so that names such as hit_sparks resolve and only the
        // intended fault is left to report.
        var library = EffectLibrary.Load(Path.Combine(Warhost.Engine.Resources.TextResources.Root, ParticleEffectSystem.TemplatesResource));
        var error = Assert.Throws<EffectDataException>(() => new EffectTablesLoader(library, new ParticleWorld()).Load(json));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Without_a_live_effect_system_requests_are_dropped_not_kept()
    {
        // Creating and disposing a fixture leaves the static side as it is after a battle, with no
        // live system.
        using (new FrontEndFixture())
        {
        }

        // The gate is opened on purpose: otherwise the spawn would be refused by the gate, and the
        // test would show nothing about the missing system.
        ParticleEffectSystem.SetGameState(1);
        try
        {
            ParticleEffectSystem.SpawnAndForget(SpeedEffect, Vector3.Zero);
            ParticleEffectSystem.DestroyBuff(1);
            Assert.Equal(0, ParticleEffectSystem.PendingCount);
        }
        finally
        {
            // The gate is static and no fixture is left to close it, so it is closed here even
            // when the assertion fails.
            ParticleEffectSystem.SetGameState(0);
        }
    }

    /// <summary>
    /// Treats points within the tolerance as equal, for positions that come out of float
    /// arithmetic.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equal values must have equal hashes, and nearby points count as equal, so one constant
        /// serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
