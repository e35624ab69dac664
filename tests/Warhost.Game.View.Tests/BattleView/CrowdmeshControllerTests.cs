/*
 * Checks soldier views by queuing events through the static methods of `CrowdmeshController` and
 * then running frames that drain them. `ViewFixture` builds a host, a battle world that owns the
 * queues and the controller attached to them, so an event has no visible result until `Frame` has
 * run. Kinds of event drain in a fixed order within a frame, which decides what happens when
 * several concern the same id. The controller is reached through a static instance, so the test
 * classes share a collection. The last class checks the views against a whole running battle
 * instead.
 */
using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Rendering;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.BattleView;

/// <summary>A fresh soldier view driven frame by frame at 30 frames a second, without an engine host.</summary>
internal sealed class ViewFixture : IDisposable
{
    public const float Step = 1f / 30f;
    public const int Spearman = 1;
    public const int Archer = 2;
    public const int HumanKing = 13;
    public const int Team = 3;

    private long _frame;

    /// <summary>
    /// Data is loaded before the world is built. A controller left by an earlier test is disposed
    /// so that its views do not carry over into this one.
    /// </summary>
    public ViewFixture()
    {
        HeadlessBattle.LoadData();
        if (CrowdmeshController.Exists)
        {
            CrowdmeshController.It.Dispose();
        }

        // The battle world owns the soldier-view queues the controller drains.
        Host = TestHost.Create();
        Battle = BattleWorld.Create(Host, null);
        Controller = CrowdmeshController.It;
        Controller.Attach(Host, Battle.ViewQueues.Soldiers);
    }

    public EngineHost Host { get; }

    public BattleWorld Battle { get; }

    public SoldierViewQueues Queues => Battle.ViewQueues.Soldiers;

    public CrowdmeshController Controller { get; }

    /// <summary>
    /// Finds live soldiers: an id must have been spawned and drained by a frame, and a soldier that
    /// has died is found in `DyingViews` instead.
    /// </summary>
    public Crowdmesh.Crowdmesh View(int id) => Controller.SoldierInstancingMap[id];

    /// <summary>
    /// Puts a spawn record in the queue; the view exists after the next `Frame`. The same type
    /// serves for both type arguments.
    /// </summary>
    public static void Spawn(int id, int type = Spearman, Vector3 at = default, TeamEquipData equipment = default) =>
        CrowdmeshController.Spawn(id, type, type, 1f, Team, at, Quaternion.Identity, equipment);

    /// <summary>
    /// One frame is `Update` followed by `LateUpdate`. The frame number starts at 1 and keeps
    /// counting across calls, so no two frames of a fixture share a number.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Controller.Update(Step, Step);
            Controller.LateUpdate(Step, Step, ++_frame);
        }
    }

    /// <summary>Frames in which the soldier stands at <paramref name="at"/> (a pose record each frame).</summary>
    public void Stand(int id, Vector3 at, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            CrowdmeshController.MoveUpdate(id, at, Quaternion.Identity);
            Frame();
        }
    }

    /// <summary>Frames in which the soldier's target moves along x at <paramref name="speed"/> per second.</summary>
    public void Walk(int id, float speed, int frames)
    {
        // Starts from the last target, not the drawn position, which lags behind it. Y and Z are
        // sent as 0, so the soldier should already stand on the x axis. A speed of 3 moves the
        // target by 0.1 a frame.
        var x = View(id).lastPos.X;
        for (var i = 0; i < frames; i++)
        {
            x += speed * Step;
            CrowdmeshController.MoveUpdate(id, new Vector3(x, 0f, 0f), Quaternion.Identity);
            Frame();
        }
    }

    /// <summary>
    /// Runs against the order of creation: the controller drains queues owned by the battle, and
    /// the battle was built on the host.
    /// </summary>
    public void Dispose()
    {
        Controller.Dispose();
        Battle.Dispose();
        Host.Dispose();
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class CrowdmeshControllerTests
{
    private static readonly Color32 Poison = new(40, 220, 40, 255);
    private static readonly Color32 Frost = new(60, 120, 255, 255);

    [Fact]
    public void Events_for_an_id_act_in_drain_order_and_unknown_ids_are_dropped()
    {
        using var v = new ViewFixture();

        // Culling drains before spawns: a culling record for a soldier spawned in the same frame finds no view.
        CrowdmeshController.SetCullingState(1, false);
        ViewFixture.Spawn(1);
        // No view has id 99 or 98, so these records must be consumed without creating a view or
        // failing.
        CrowdmeshController.GetHurt(99);
        CrowdmeshController.Die(98);
        v.Frame();
        Assert.True(v.View(1).visible);
        Assert.Single(v.Controller.SoldierInstancingMap);

        // A model change drains before the death of the same frame: the new model is the one that dies.
        v.Controller.ChangeSoldierType(1, ViewFixture.Archer, ViewFixture.Archer, 1f, ViewFixture.Team);
        CrowdmeshController.Die(1);
        v.Frame();
        Assert.Empty(v.Controller.SoldierInstancingMap);
        var dying = Assert.Single(v.Controller.DyingViews);
        Assert.Equal(ViewFixture.Archer, dying.SoldierType);
        Assert.Equal(0, v.Queues.SpawnQueue.Count + v.Queues.DieQueue.Count + v.Queues.GetHurtQueue.Count);
    }

    [Fact]
    public void A_death_then_destroy_in_one_frame_plays_the_death_sinks_and_goes_after_two_seconds()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(4, at: new Vector3(2f, 0f, 3f));
        v.Frame();
        var view = v.View(4);
        // Kept from before the death, so that the test can still count the instances in the batch
        // once the view is destroyed.
        var batch = view.Batch;

        CrowdmeshController.Die(4);
        // Destroying a soldier that died in the same frame must not cut its death short: the view
        // stays until the sinking is over.
        CrowdmeshController.DestroySoldier(4);
        v.Frame();
        Assert.False(view.IsDestroyed);
        Assert.Equal(Crowdmesh.Crowdmesh.AnimationState.Dying, view.State);
        Assert.Equal(view.DyingClip, view.CurrentClip);

        v.Frame(29);
        // With the frame above this makes 30 frames, one second of sinking, so the sinking begins
        // in the very frame that drains the death.
        Assert.Equal(-Crowdmesh.Crowdmesh.SinkSpeed * 30 * ViewFixture.Step, view.Position.Y, 4);
        Assert.Equal(1, batch.Count);

        // 61 frames in total, about 2.03 s, just past the two-second lifetime. Its place in the
        // batch must be given back as well.
        v.Frame(31);
        Assert.True(view.IsDestroyed);
        Assert.Equal(0, batch.Count);
        Assert.Empty(v.Controller.DyingViews);
    }

    [Fact]
    public void A_reused_entity_index_gets_a_new_view_while_the_old_one_still_dies()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(7);
        v.Frame();
        var old = v.View(7);
        CrowdmeshController.Die(7);
        v.Frame();

        ViewFixture.Spawn(7, ViewFixture.Archer);
        // Hits drain after spawns, so this one lands on the new view. The dying view has left the
        // map and can no longer be reached by id.
        CrowdmeshController.GetHurt(7);
        v.Frame();
        var fresh = v.View(7);
        Assert.NotSame(old, fresh);
        Assert.Contains(old, v.Controller.DyingViews);
        Assert.True(fresh.hurtState > 0f);
        Assert.Equal(0f, old.hurtState);

        // A spawn for a live id replaces the view rather than keeping two.
        ViewFixture.Spawn(7);
        v.Frame();
        // The replaced view is destroyed at once and does not go through a death.
        Assert.True(fresh.IsDestroyed);
        Assert.Equal(ViewFixture.Spearman, v.View(7).SoldierType);
    }

    [Fact]
    public void Running_cross_fades_to_run_and_standing_still_fades_to_idle_once()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(2);
        v.Frame();
        var view = v.View(2);
        Assert.True(view.configMoveSpeed > 0f);

        // A new view first fades into idle (0.3 s) before it may start running.
        v.Walk(2, view.configMoveSpeed * 4f, 20);
        Assert.True(view.running);
        Assert.Equal(view.RunClip, view.CurrentClip);
        Assert.Equal(Crowdmesh.Crowdmesh.AnimationState.Run, view.State);
        Assert.True(view.playSpeed > Crowdmesh.Crowdmesh.MinPlaySpeed);

        v.Stand(2, view.lastPos, 3);
        Assert.True(view.idling);
        Assert.False(view.running);
        Assert.Equal(view.IdleClip, view.CurrentClip);
        Assert.Equal(Crowdmesh.Crowdmesh.MinPlaySpeed, view.playSpeed);

        // Still standing: the idle clip keeps running instead of starting over every frame.
        var before = view.Batch.ClipTime(view.Handle);
        // A clip restarted in each frame would stay near its beginning, so a later clip time shows
        // that idle was entered once. The 20 frames also outlast the cross-fade.
        v.Stand(2, view.lastPos, 20);
        Assert.True(view.Batch.ClipTime(view.Handle) > before);
        Assert.False(view.crossFading);
    }

    [Fact]
    public void Poses_follow_smoothly_ignore_bad_records_and_keep_only_the_heading()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(3);
        v.Frame();
        var view = v.View(3);
        var tilted = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        // A record with a NaN coordinate is dropped whole; if it got through, the NaN would spread
        // into each later position.
        CrowdmeshController.MoveUpdate(3, new Vector3(float.NaN, 0f, 0f), tilted);
        v.Frame();
        Assert.Equal(Vector3.Zero, view.Position);

        CrowdmeshController.MoveUpdate(3, new Vector3(3f, 0f, 0f), tilted);
        v.Frame();
        // In one frame the view covers this fraction of the gap to its target, so from 0 towards 3
        // it reaches 3 * follow.
        var follow = ViewFixture.Step * Crowdmesh.Crowdmesh.PositionFollow;
        Assert.Equal(3f * follow, view.Position.X, 4);
        var flat = Crowdmesh.Crowdmesh.FlatLookRotation(tilted);
        // An up vector that still points along Y means pitch and roll are gone and just the turn
        // about Y is left.
        var up = Vector3.Transform(Vector3.UnitY, flat);
        Assert.Equal(1f, up.Y, 4);
    }

    [Fact]
    public void A_hit_flashes_the_hurt_colour_and_is_gone_after_a_third_of_a_second()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(5);
        v.Frame();
        var view = v.View(5);
        CrowdmeshController.GetHurt(5);
        v.Frame();
        // The hit sets the state to 1 and the same frame already fades it by one step, so the full
        // colour is not what is seen here.
        var expected = 1f - Crowdmesh.Crowdmesh.HurtFadePerSecond * ViewFixture.Step;
        Assert.Equal(Color4.Lerp(Color4.Clear, view.hurtColor, expected), view.m_StateColor);

        // 11 frames since the hit, about 0.37 s. The state must stop at exactly 0 and not run
        // below it.
        v.Frame(10);
        Assert.Equal(0f, view.hurtState);
        Assert.Equal(Color4.Clear, view.m_StateColor);
    }

    [Fact]
    public void The_last_added_tint_shows_and_tints_come_on_faster_than_they_fade()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(6);
        v.Frame();
        var view = v.View(6);
        CrowdmeshController.SetStateAndRim(6, 100, Poison, 0f, default);
        CrowdmeshController.SetStateAndRim(6, 101, Frost, 2f, Frost);
        // Adding key 100 again changes nothing: it does not become the last tint, as the rim power
        // stays 2, and it keeps its first colour, as Poison shows once 101 is removed.
        CrowdmeshController.SetStateAndRim(6, 100, Frost, 0f, default);
        v.Frame();
        Assert.Equal(2, view.buffsOnMe.Count);
        Assert.Equal(Color4.FromBytes(Frost.r, Frost.g, Frost.b), view.m_BuffStateColor_Target);
        Assert.Equal((2f, 3f), (view.m_RimPower_Target, view.m_RimPower_Target_Speed));

        CrowdmeshController.RemoveStateAndRim(6, 101);
        // No tint has the key 555, so this removal is ignored.
        CrowdmeshController.RemoveStateAndRim(6, 555);
        v.Frame();
        Assert.Equal(Color4.FromBytes(Poison.r, Poison.g, Poison.b), view.m_BuffStateColor_Target);
        Assert.Equal(3f, view.m_BuffStateColor_Target_Speed);
        // Poison was added with rim power 0, so the rim fades at speed 1 while the colour, which
        // still has a tint to show, moves at 3.
        Assert.Equal((0f, 1f), (view.m_RimPower_Target, view.m_RimPower_Target_Speed));

        CrowdmeshController.RemoveStateAndRim(6, 100);
        v.Frame();
        Assert.Equal((Color4.Clear, 1f), (view.m_BuffStateColor_Target, view.m_BuffStateColor_Target_Speed));
        var start = view.m_BuffStateColor;
        v.Frame();
        // At speed 1 a frame removes 1/30 of what is left, so green keeps about 0.967 of its
        // value.
        Assert.Equal(start.G * (1f - ViewFixture.Step), view.m_BuffStateColor.G, 4);
    }

    [Fact]
    public void A_king_wears_the_gear_of_its_equipment_levels_in_its_own_batch()
    {
        using var v = new ViewFixture();
        var equipment = new TeamEquipData();
        equipment.EquipLevels[0] = 5;
        equipment.EquipLevels[2] = 3;
        ViewFixture.Spawn(8, ViewFixture.HumanKing, equipment: equipment);
        ViewFixture.Spawn(9, ViewFixture.HumanKing);
        v.Frame();

        var king = v.View(8);
        // The string holds the levels in slot order: slot 0 is 5, slot 1 is unset and slot 2 is 3.
        // The gear call takes 3, 0, 5 and yields the ids 1, 0, 2, which also select the material
        // set.
        Assert.Equal("503", king.protoTypeNameData.equipmentIds);
        Assert.Equal(new UpgradeInBattleController(gauntletID: 1, armorID: 0, swordID: 2), UpgradeInBattleController.SetGearVisibilityByUpgradeIndex(3, 0, 5));
        var (_, key) = CharacterArt.KingMaterialSet(king.Batch.Model, 1, 0, 2);
        Assert.Equal(key, king.Batch.MaterialSetKey);
        // Soldiers in a batch share its material set, so two kings with different gear cannot be
        // in the same one.
        Assert.NotSame(king.Batch, v.View(9).Batch);
        Assert.Equal("000", v.View(9).protoTypeNameData.equipmentIds);
    }

    [Fact]
    public void A_model_change_keeps_the_pose_but_drops_gear_and_tints()
    {
        using var v = new ViewFixture();
        var equipment = new TeamEquipData();
        equipment.EquipLevels[0] = 5;
        ViewFixture.Spawn(10, ViewFixture.HumanKing, new Vector3(4f, 0f, -2f), equipment);
        CrowdmeshController.SetStateAndRim(10, 1, Poison, 1f, Poison);
        v.Frame();
        var before = v.View(10);

        v.Controller.ChangeSoldierType(10, ViewFixture.Spearman, ViewFixture.Spearman, 1f, ViewFixture.Team);
        v.Frame();
        var after = v.View(10);
        // The old view is destroyed at once, without a death, and its successor takes over the
        // position although no pose record was sent.
        Assert.True(before.IsDestroyed);
        Assert.Equal(before.Position, after.Position);
        Assert.Empty(after.buffsOnMe);
        Assert.Equal("000", after.protoTypeNameData.equipmentIds);
    }

    [Fact]
    public void Attacks_play_their_clip_for_the_skill_time_and_culled_soldiers_do_not_attack()
    {
        using var v = new ViewFixture();
        ViewFixture.Spawn(11);
        ViewFixture.Spawn(12);
        v.Frame();
        // Culling needs a frame of its own after the spawn, because it drains first and would
        // otherwise find no view.
        CrowdmeshController.SetCullingState(12, false);
        v.Frame();
        var skill = new SkillData { anim = 1, animTime = 0.5f, attackTime = 0.2f };
        CrowdmeshController.Attack(11, skill, 2f);
        CrowdmeshController.Attack(12, skill, 2f);
        v.Frame();

        var seen = v.View(11);
        Assert.Equal(Crowdmesh.Crowdmesh.AnimationState.Attack, seen.State);
        Assert.Equal(seen.AttackClip, seen.CurrentClip);
        // The clip is fitted into `animTime` and then sped up by the attack speed: a clip of 1 s
        // would play at 1 / 0.5 * 2 = 4.
        Assert.Equal(seen.Batch.Model.Clips[seen.AttackClip].Duration / 0.5f * 2f, seen.playSpeed, 4);
        Assert.False(v.View(12).attacking);
        Assert.NotEqual(v.View(12).AttackClip, v.View(12).CurrentClip);

        // 17 frames since the attack, about 0.57 s, which is longer than the 0.5 s of `animTime`.
        v.Frame(16);
        Assert.False(seen.attacking);
        Assert.True(seen.attackingEffected);
    }

    /// <summary>
    /// Records the sound ids in the order they are played; the other effects have no part in these
    /// tests and do nothing.
    /// </summary>
    private sealed class HeardSkills : ICrowdmeshEffects
    {
        public List<int> Sounds { get; } = [];

        public void SpawnSoldier(Vector3 position, int teamId, int soldierType)
        {
        }

        public void Move(int soldierType, Vector3 position, float radius)
        {
        }

        public void Dying(int soldierType, int teamId, Vector3 position, float radius)
        {
        }

        public void SkillSound(int sfxId, Vector3 position) => Sounds.Add(sfxId);
    }

    [Fact]
    public void A_spell_sounds_the_last_attacks_skill_and_nothing_before_any_attack()
    {
        using var v = new ViewFixture();
        var heard = new HeardSkills();
        v.Controller.Effects = heard;
        ViewFixture.Spawn(20, ViewFixture.HumanKing);
        v.Stand(20, Vector3.Zero, 2);

        CrowdmeshController.Spell(20);
        v.Stand(20, Vector3.Zero, 60);
        // The spell did reach its effect moment, so the empty list means there was no skill to
        // sound, not that the spell was still under way.
        Assert.True(v.View(20).attackingEffected);
        Assert.Empty(heard.Sounds);

        CrowdmeshController.Attack(20, new SkillData { anim = 1, animTime = 0.5f, attackTime = 0.2f, SFXID = 3 }, 1f);
        v.Stand(20, Vector3.Zero, 60);
        CrowdmeshController.Spell(20);
        v.Stand(20, Vector3.Zero, 60);
        // The first 3 comes from the attack, the second from the spell, which has no skill of its
        // own and reuses that of the attack.
        Assert.Equal([3, 3], heard.Sounds);
    }

    [Fact]
    public void Enqueues_from_many_threads_at_once_are_all_drained()
    {
        using var v = new ViewFixture();
        const int Soldiers = 64;
        for (var i = 0; i < Soldiers; i++)
        {
            ViewFixture.Spawn(i);
        }

        v.Frame();
        // 3200 hits from up to 8 threads, 50 for each of the 64 soldiers. The exact count below
        // would expose an enqueue lost to a race.
        Parallel.For(0, Soldiers * 50, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n => CrowdmeshController.GetHurt(n % Soldiers));
        Assert.Equal(Soldiers * 50, v.Queues.GetHurtQueue.Count);
        v.Frame();
        Assert.Equal(0, v.Queues.GetHurtQueue.Count);
        Assert.All(v.Controller.SoldierInstancingMap.Values, view => Assert.True(view.hurtState > 0f));
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class SoldierViewInBattleTests
{
    [Fact]
    public void Every_soldier_of_a_running_battle_has_a_view_that_follows_it()
    {
        using var battle = new Warhost.Game.Tests.Battle.ViewBattleFixture();
        battle.StartBattle();
        battle.RunSeconds(3f);

        // Equal counts also show that soldiers who have fallen are no longer in the map. Views are
        // keyed by entity index, and the comparison uses `lastPos`, the target, because the drawn
        // position trails behind it.
        var views = CrowdmeshController.It.SoldierInstancingMap;
        var soldiers = battle.All(battle.Entities.Query().WithAll<Soldier, Translation>().Build());
        Assert.NotEmpty(soldiers);
        Assert.Equal(soldiers.Count, views.Count);
        foreach (var soldier in soldiers)
        {
            var view = views[soldier.Index];
            var at = battle.Entities.GetComponent<Translation>(soldier).Value;
            Assert.True(Vector3.Distance(at, view.lastPos) < 0.5f, $"soldier {soldier.Index} at {at}, its view aims at {view.lastPos}");
        }

        // Nothing piles up: every queue is drained each frame.
        Assert.Equal(0, battle.Battle.ViewQueues.Soldiers.PendingCount);
    }
}
