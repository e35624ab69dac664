/*
 * Checks how summon requests turn into effect objects and sounds, and that the config tables hold
 * the rows this needs. The static SummonManager calls only queue work; a frame of the fixture
 * drains it, after which the effect and audio maps, both keyed by entity index, show the outcome.
 * Traps get a pooled effect object that follows them, while soldiers are only tracked for sound.
 * Two of the tests read the shipped tables, so a config edit can break them without any code
 * change.
 */
using System.Numerics;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Summons;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Resources;
using EffectPosition = Warhost.BattleView.Effects.ParticleEffectSystem.BuffEffectConfig.EffectPosition;

namespace Warhost.Game.Tests.BattleView;

[Collection(EngineHostCollection.Name)]
public sealed class SummonManagerTests
{
    /// <summary>
    /// Uses 106 both as the summon's effect and as its attack burst. The two are looked up in
    /// different tables, Buffs for the first and Skills for the second.
    /// </summary>
    private static readonly SummonConfig.SummonData FirePit = new() { VFXID = 106, AttackVFXID = 106, SFXID = 1 };
    /// <summary>
    /// 115 is the soldier row among the view rows checked below, which is why this summon gets no
    /// effect object.
    /// </summary>
    private static readonly SummonConfig.SummonData SummonedSoldier = new() { VFXID = 115, SFXID = 2 };

    [Fact]
    public void The_summon_view_rows_map_every_trap_to_a_pooled_effect_and_soldiers_to_nothing()
    {
        var rows = EffectTablesLoader.LoadSummonViews(File.ReadAllText(Path.Combine(TextResources.Root, ParticleEffectSystem.RowsResource)));
        // Compares the whole sequence, so a row that is added, removed or moved in the file fails
        // here.
        Assert.Equal(
            [(106, SummonManager.SummonType.trap), (112, SummonManager.SummonType.trap), (113, SummonManager.SummonType.trap), (115, SummonManager.SummonType.soldier)],
            rows.Select(r => (r.SummonVFXID, r.summonType)));

        using var fx = new FrontEndFixture();
        foreach (var trap in rows.Where(r => r.summonType == SummonManager.SummonType.trap))
        {
            Assert.NotNull(fx.Effects.GetBuffEffectConfig(trap.SummonVFXID).BuffPartilceSystemPrefab);
        }
    }

    [Fact]
    public void Every_summon_of_the_table_has_a_view_row_and_every_summon_attack_a_burst()
    {
        using var fx = new FrontEndFixture();
        var summons = SummonConfig.It.GetAllData();
        // Without this an empty table would skip the loop and the test would pass having checked
        // nothing.
        Assert.NotEmpty(summons);
        foreach (var row in summons)
        {
            Assert.True(fx.Summons.SummonConfigsMap.ContainsKey(row.data.VFXID), $"summon {row.ResourceName}: no view row for VFX id {row.data.VFXID}");
            // An attack id of 0 or less means the summon has no burst to look for.
            if (row.data.AttackVFXID > 0)
            {
                Assert.True(fx.Effects.Tables.Skills.ContainsKey(row.data.AttackVFXID), $"summon {row.ResourceName}: no burst for attack VFX id {row.data.AttackVFXID}");
            }
        }
    }

    [Theory]
    [InlineData(EffectPosition.Root, 0.2f)]
    [InlineData(EffectPosition.Mid, 0.85f)]
    public void A_trap_summon_gets_an_effect_object_raised_by_its_row_that_follows_it_and_goes_when_it_ends(EffectPosition place, float height)
    {
        using var fx = new FrontEndFixture();
        // Has to be set before the spawn, since the height of the new object comes from this row:
        // 0.2 above the summon for Root, 0.85 for Mid.
        fx.Effects.Tables.Buffs[FirePit.VFXID].effectPosition = place;
        var summon = new Entity(21, 1);
        var p = FrontEndFixture.OnScreen;
        SummonManager.Spawn(FirePit, summon, p, Quaternion.Identity);
        fx.RunFrames(1);
        // This reference is kept across the frames below, so the move must shift this same object
        // and not put a new one in its place.
        var shown = fx.Effects.SummonParticleSystemMap[summon.Index];
        Assert.Equal(p.Y + height, shown.Position.Y, 4);
        Assert.True(fx.Audio.SummonTransformForAudio.ContainsKey(summon.Index));

        SummonManager.Move(FirePit, summon, p + Vector3.UnitX, Quaternion.Identity);
        fx.RunFrames(1);
        Assert.Equal(p.X + 1f, shown.Position.X, 4);

        SummonManager.Destroy(FirePit, summon, p);
        fx.RunFrames(1);
        Assert.Empty(fx.Effects.SummonParticleSystemMap);
        // The object must be back in the pool as well as out of the map, otherwise each ended
        // summon would leak one.
        Assert.Equal(0, fx.PooledOut);
        Assert.False(fx.Audio.SummonTransformForAudio.ContainsKey(summon.Index));

        // A second end for a summon already gone changes nothing.
        SummonManager.Destroy(FirePit, summon, p);
        fx.RunFrames(1);
        Assert.Equal(0, fx.PooledOut);
    }

    [Fact]
    public void A_soldier_summon_queues_its_sounds_but_gets_no_effect_object()
    {
        using var fx = new FrontEndFixture();
        var summon = new Entity(22, 1);
        SummonManager.Spawn(SummonedSoldier, summon, FrontEndFixture.OnScreen, Quaternion.Identity);
        // The sound is queued by the Spawn call itself, before any frame has run.
        Assert.Equal(1, AudioController.PendingCount);
        fx.RunFrames(1);
        Assert.Empty(fx.Effects.SummonParticleSystemMap);
        Assert.True(fx.Audio.SummonTransformForAudio.ContainsKey(summon.Index));
    }

    [Fact]
    public void Removals_drain_after_spawns_and_attack_bursts_show_in_the_same_frame()
    {
        using var fx = new FrontEndFixture();
        var summon = new Entity(23, 1);
        var p = FrontEndFixture.OnScreen;
        // The end is requested before the spawn on purpose. Drained in request order, the removal
        // would find nothing and the spawned effect would stay; with spawns first, the map ends
        // empty.
        SummonManager.Destroy(FirePit, summon, p);
        SummonManager.Spawn(FirePit, summon, p, Quaternion.Identity);
        SummonManager.Attack(FirePit, p, Vector3.UnitX);
        fx.RunFrames(1);

        Assert.Empty(fx.Effects.SummonParticleSystemMap);
        Assert.Equal(0, SummonManager.PendingCount + ParticleEffectSystem.PendingCount);
        // The burst was requested in the same frame, so its particles must exist after that one
        // frame, not a frame later.
        Assert.True(fx.Effects.GetSkillEffect(FirePit.AttackVFXID).AttackEffect!.ParticleCount > 0);
    }
}
