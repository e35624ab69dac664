/*
 * Runs the combat systems frame by frame in a small battle and checks debuffs, deaths, bodies,
 * skills, events and the poison zone. A test writes components or event entities straight into the
 * entity manager, lets the fixture run a number of frames, then reads back what the systems made
 * of them. Results often need more than one frame, because one system's output is applied by
 * another later on, so the frame counts are part of what is tested. Helpers select soldiers,
 * change their state and build debuffs and skills with known numbers.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>The combat systems inside a running battle, with two armies kept apart unless a test brings them together.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class CombatSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a test gets a fresh skirmish, and the gap of 30
    /// keeps the armies' own fighting from disturbing the numbers.
    /// </summary>
    private readonly Skirmish _s = new(soldiersEach: 3, gap: 30f);
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Leaves out the king, whose death follows other rules. It takes the first match at the time
    /// of the call, so a later call may return another soldier; tests keep the entity in a local
    /// when they need the same one.
    /// </summary>
    private Entity FirstSoldier(Entity team) => _s.SoldiersOf(team).First(e => !_s.Entities.HasComponent<KingComponent>(e));

    private Entity King(Entity team) => _s.SoldiersOf(team).First(e => _s.Entities.HasComponent<KingComponent>(e));

    /// <summary>
    /// Components are values: the state is read as a copy, changed and written back whole, and what
    /// the change leaves out keeps its current value.
    /// </summary>
    private void Mark(Entity soldier, Func<SoldierState, SoldierState> change) =>
        _s.Entities.SetComponent(soldier, change(_s.Entities.GetComponent<SoldierState>(soldier)));

    private int Count<T>()
        where T : unmanaged => _s.Entities.Query().WithAll<T>().Build().CalculateEntityCount();

    private List<TeamDataChange> TeamDataEvents()
    {
        // The events are copied into a list before the using statement releases the native array.
        using var events = _s.Entities.Query().WithAll<TeamDataChange>().Build().ToComponentDataArray<TeamDataChange>();
        return [.. events.ToArray()];
    }

    /// <summary>
    /// Takes the right to attack away for 2 s. The interval of 100 s is far beyond that life, so it
    /// takes effect once and a stack of two leaves CantAttack at 2. The id 900 lets Ours tell it
    /// from debuffs the battle makes itself.
    /// </summary>
    private static BuffConfig.BuffData CantAttackBuff(int layer) => new()
    {
        debuffID = 900,
        actor = BuffConfig.ActorType.target,
        rangeType = BuffConfig.RangeValueType.State,
        rangeValue = (int)BuffConfig.StateType.cantAttack,
        valueArgs = new BuffConfig.ComputeValueArgs { HurtValue = 1f },
        debuffLayer = layer,
        continueTime = 2f,
        updateInterval = 100f,
    };

    private int Ours() =>
        _s.Fixture.All(_s.Entities.Query().WithAll<DebuffComponent>().Build()).Count(d => _s.Entities.GetComponent<DebuffComponent>(d).data.debuffID == 900);

    [Fact]
    public void Debuffs_stack_up_to_their_layer_across_frames_but_not_within_one_and_give_back_at_the_end()
    {
        var soldier = FirstSoldier(_s.A);
        // With a frame after each request, the third one meets two existing debuffs and is refused
        // by the layer of 2.
        for (var i = 0; i < 3; i++)
        {
            BattleWorld.Current!.Debuffs.CreateDebuff(Entity.Null, _s.B, soldier, CantAttackBuff(2));
            _s.Fixture.RunFrames(1);
        }

        Assert.Equal(2, Ours());
        _s.Fixture.RunFrames(2);
        Assert.Equal(2, _s.Entities.GetComponent<SoldierState>(soldier).CantAttack);

        var other = FirstSoldier(_s.B);
        // These three share one frame, so none of them sees the others as existing yet and all
        // land despite the layer of 2. With the two on the first soldier that makes 5.
        for (var i = 0; i < 3; i++)
        {
            BattleWorld.Current!.Debuffs.CreateDebuff(Entity.Null, _s.A, other, CantAttackBuff(2));
        }

        _s.Fixture.RunFrames(1);
        Assert.Equal(5, Ours());

        // Three seconds outlast the life of 2 s, so both stacks end and what they took from
        // CantAttack must be returned in full.
        _s.Fixture.RunSeconds(3f);
        Assert.Equal(0, Ours());
        Assert.Equal(0, _s.Entities.GetComponent<SoldierState>(soldier).CantAttack);
        Assert.Equal(0, _s.Entities.GetComponent<SoldierState>(other).CantAttack);
    }

    [Fact]
    public void Queued_requests_become_debuffs_within_the_frame_budget_of_the_view_quality()
    {
        _s.Fixture.Player.gameSetting.Value.viewOnIndex = 0;
        var soldier = FirstSoldier(_s.A);
        for (var i = 0; i < 12; i++)
        {
            // A layer of 20 is more than the 12 requests, so only the frame budget can hold any of
            // them back.
            BattleWorld.Current!.Debuffs.CreateDebuff(Entity.Null, _s.B, soldier, CantAttackBuff(20));
        }

        _s.Fixture.RunFrames(1);
        Assert.Equal((3, 9), (Ours(), BattleWorld.Current!.Debuffs.PendingCount)); // 12 queued at the lowest quality: a quarter this frame
        _s.Fixture.RunFrames(1);
        Assert.Equal((12, 0), (Ours(), BattleWorld.Current!.Debuffs.PendingCount)); // 9 are under the threshold of 10: all of them
    }

    [Fact]
    public void Each_frame_counts_the_stack_afresh_from_the_debuffs_that_exist()
    {
        // Layer 3: the first three requests, one a frame, all land; a count carried over between frames would stop the third.
        var soldier = FirstSoldier(_s.A);
        // The fourth request meets three existing debuffs and is refused, which shows that the
        // limit still holds when the count is made anew.
        for (var i = 0; i < 4; i++)
        {
            BattleWorld.Current!.Debuffs.CreateDebuff(Entity.Null, _s.B, soldier, CantAttackBuff(3));
            _s.Fixture.RunFrames(1);
        }

        Assert.Equal(3, Ours());
    }

    [Fact]
    public void A_debuff_whose_target_is_gone_ends_at_once()
    {
        // With a life of 100 s, running out of time cannot explain why the debuff goes. Its target
        // is a bare entity with none of a soldier's components.
        var lasting = CantAttackBuff(1) with { continueTime = 100f };
        BattleWorld.Current!.Debuffs.CreateDebuff(Entity.Null, _s.B, _s.Entities.CreateEntity(), lasting);
        _s.Fixture.RunFrames(1);
        Assert.Equal(1, Ours());
        _s.Fixture.RunFrames(2);
        Assert.Equal(0, Ours());
    }

    /// <summary>
    /// Builds a debuff entity directly instead of queuing a request, so its timers can start at any
    /// value and it is there before the next frame. The transform components let it match queries
    /// that ask for a place as well as a debuff.
    /// </summary>
    private Entity PlacedDebuff(Entity target, float lifeTimer, float updateTimer, float updateInterval)
    {
        var debuff = _s.Entities.CreateEntity();
        _s.Entities.AddComponent(debuff, new DebuffComponent
        {
            releaserTeam = _s.B,
            target = target,
            data = CantAttackBuff(1) with { continueTime = 5f, updateInterval = updateInterval },
            lifeTimer = lifeTimer,
            updateTimer = updateTimer,
        });
        _s.Entities.AddComponent(debuff, default(LocalToWorld));
        _s.Entities.AddComponent(debuff, default(Translation));
        _s.Entities.AddComponent(debuff, default(Rotation));
        return debuff;
    }

    [Fact]
    public void A_debuff_ticks_only_past_its_interval_and_ends_when_its_life_reaches_zero()
    {
        var soldier = FirstSoldier(_s.A);
        const float Dt = BattleFixture.Step;
        // One frame adds Dt to the update timer and takes Dt from the life. This one reaches 0.25
        // + Dt, equal to its interval, while the next reaches 0.25 + 2 Dt and passes it. The last
        // two are left with a life of 0 and of Dt.
        var atInterval = PlacedDebuff(soldier, lifeTimer: 1f, updateTimer: 0.25f, updateInterval: 0.25f + Dt);
        var pastInterval = PlacedDebuff(soldier, lifeTimer: 1f, updateTimer: 0.25f + Dt, updateInterval: 0.25f + Dt);
        var lastFrame = PlacedDebuff(soldier, lifeTimer: Dt, updateTimer: 0f, updateInterval: 100f);
        var oneMore = PlacedDebuff(soldier, lifeTimer: 2f * Dt, updateTimer: 0f, updateInterval: 100f);

        _s.Fixture.RunFrames(1);

        Assert.Equal(0.25f + Dt, _s.Entities.GetComponent<DebuffComponent>(atInterval).updateTimer); // reaching the interval is not passing it
        Assert.Equal(0f, _s.Entities.GetComponent<DebuffComponent>(pastInterval).updateTimer); // ticked, and the timer starts again
        Assert.False(_s.Entities.Exists(lastFrame)); // its life ran out to exactly 0
        Assert.True(_s.Entities.Exists(oneMore));
    }

    [Fact]
    public void A_property_debuff_takes_again_every_interval_and_gives_all_of_it_back()
    {
        var soldier = FirstSoldier(_s.A);
        var speed = _s.Entities.GetComponent<SoldierBattleProperty>(soldier).atk_speed;
        // Takes 20 percent of the attack speed at once and again after each second, from what is
        // left: 0.8, then 0.8 x 0.8 = 0.64. The life of 2.5 s leaves room for a third take, and
        // the end must undo the sum of them, not just the last.
        var slow = new BuffConfig.BuffData
        {
            debuffID = 901,
            actor = BuffConfig.ActorType.target,
            rangeType = BuffConfig.RangeValueType.Property,
            rangeValue = (int)BuffConfig.PropertyType.atk_speed,
            valueArgs = new BuffConfig.ComputeValueArgs { HurtType = BuffConfig.ValueType.PER, addOrReduce = BuffConfig.AddOrReduceType.reduce, HurtValue = 0.2f },
            debuffLayer = 1,
            continueTime = 2.5f,
            updateInterval = 1f,
        };
        BattleWorld.Current!.Debuffs.CreateDebuff(Entity.Null, _s.B, soldier, slow);
        _s.Fixture.RunFrames(4);
        Assert.Equal(speed * 0.8f, _s.Entities.GetComponent<SoldierBattleProperty>(soldier).atk_speed, 3);
        _s.Fixture.RunSeconds(1.1f);
        Assert.Equal(speed * 0.64f, _s.Entities.GetComponent<SoldierBattleProperty>(soldier).atk_speed, 3);
        _s.Fixture.RunSeconds(2f);
        Assert.Equal(speed, _s.Entities.GetComponent<SoldierBattleProperty>(soldier).atk_speed, 3);
    }

    [Fact]
    public void A_killer_that_always_recruits_takes_the_soldier_and_leaves_no_body()
    {
        // A chance of 1 takes the luck out of recruiting, so the kill below must turn into a
        // recruit.
        _s.Entities.SetComponent(_s.B, _s.Entities.GetComponent<TeamData>(_s.B) with { ForceRecruitPer = 1f });
        _s.Fixture.RunFrames(1);
        var victim = FirstSoldier(_s.A);
        var before = _s.SoldiersOf(_s.B).Count;
        // Setting the death mark by hand skips the damage and goes straight to what the death
        // systems do with a soldier that has a killer.
        Mark(victim, s => s with { DieSign = true, KillMeTeam = _s.B });
        _s.Fixture.RunFrames(1);

        Assert.False(_s.Entities.Exists(victim));
        var events = TeamDataEvents();
        Assert.Contains(events, e => e.Target == _s.A && e.ChangeSoldierCount && e.data.SoldierCount == -1);
        Assert.Contains(events, e => e.Target == _s.B && e.ChangeKillSoldierNum && e.data.KillSoldierNum == 1);
        _s.Fixture.RunFrames(3);
        Assert.Equal(0, Count<DiedBody>());
        // The count was taken before the death, so exactly one soldier more means that the victim
        // was replaced once and not twice.
        Assert.Equal(before + 1, _s.SoldiersOf(_s.B).Count);
    }

    [Fact]
    public void A_king_leaves_nothing_and_takes_the_team_count_down_by_999()
    {
        var king = King(_s.A);
        Mark(king, s => s with { DieSign = true, KillMeTeam = _s.B });
        _s.Fixture.RunFrames(4);
        Assert.Contains(TeamDataEvents(), e => e.Target == _s.A && e.data.SoldierCount == -999); // a king takes 999 off, so its team counts as wiped out
        Assert.Equal(0, Count<DiedBody>());
        // The king leaves no body, yet the views must still be told of the death, and they are
        // told by entity index.
        Assert.Contains(king.Index, _s.Fixture.Views!.Deaths);
    }

    [Fact]
    public void Bodies_of_a_wiped_team_rise_for_its_killer_unless_the_zone_killed_it()
    {
        var victims = _s.SoldiersOf(_s.A).Where(e => !_s.Entities.HasComponent<KingComponent>(e)).ToList();
        // The king stays alive and the team's own state is untouched, so the bodies at first
        // belong to a team that still counts as living.
        foreach (var victim in victims)
        {
            Mark(victim, s => s with { DieSign = true, KillMeTeam = _s.B });
        }

        _s.Fixture.RunFrames(4);
        Assert.Equal(victims.Count, Count<DiedBody>());
        var body = _s.Fixture.All(_s.Entities.Query().WithAll<DiedBody>().Build())[0];
        Assert.Equal(DiedBodySystem.BodyHeight, _s.Entities.GetComponent<Translation>(body).Value.Y);

        // Alive: bodies stay. Dead, killed by B: they rise for B.
        _s.Fixture.RunFrames(8);
        Assert.Equal(victims.Count, Count<DiedBody>());
        var before = _s.SoldiersOf(_s.B).Count;
        // The team's death is written directly. Its killer decides who gets the bodies, and here
        // one soldier must rise for B from each of them.
        _s.Fixture.SetTeamState(_s.A, s => s with { DieSign = true, KillMeTeam = _s.B });
        _s.Fixture.RunFrames(8);
        Assert.Equal(0, Count<DiedBody>());
        Assert.Equal(before + victims.Count, _s.SoldiersOf(_s.B).Count);
    }

    [Fact]
    public void Bodies_of_a_team_the_zone_wiped_out_vanish()
    {
        var victim = FirstSoldier(_s.B);
        // The zone has an entity of its own that stands in the killer's place, so deaths by poison
        // can be told from kills by a team.
        Mark(victim, s => s with { DieSign = true, KillMeTeam = BattleWorld.Current!.World.GetSystem<PoisonDamageSystem>().PoisonEntity });
        _s.Fixture.RunFrames(4);
        Assert.Equal(1, Count<DiedBody>());
        // Counted over both armies after the victim has left. An equal count later shows that the
        // body vanished without a soldier rising on either side.
        var soldiers = Count<Soldier>();
        _s.Fixture.SetTeamState(_s.B, s => s with { DieSign = true, KillMeTeam = BattleWorld.Current!.World.GetSystem<PoisonDamageSystem>().PoisonEntity });
        _s.Fixture.RunFrames(8);
        Assert.Equal(0, Count<DiedBody>());
        Assert.Equal(soldiers, Count<Soldier>());
    }

    [Fact]
    public void A_soldier_fallen_below_the_map_goes_without_a_body_and_counts_as_a_loss()
    {
        var victim = FirstSoldier(_s.A);
        _s.Entities.SetComponent(victim, new Translation { Value = new Vector3(0f, -6f, 0f) });
        // Without gravity, and with a filter that collides with nothing, the soldier stays at the
        // height of -6 set above, so it is that depth that removes it.
        _s.Entities.AddComponent(victim, new PhysicsGravityFactor { Value = 0f });
        var collider = _s.Entities.GetComponent<PhysicsCollider>(victim);
        _s.Entities.SetComponent(victim, collider with { Filter = new Warhost.Engine.Physics.CollisionFilter(collider.Filter.BelongsTo, 0u) }); // nothing holds it up
        _s.Fixture.RunFrames(3);
        Assert.False(_s.Entities.Exists(victim));
        Assert.Contains(victim.Index, _s.Fixture.Views!.Destructions);
        Assert.Equal(0, Count<DiedBody>());
    }

    /// <summary>
    /// Creates a skill already released, with its timer at 0, so the test does not wait for a
    /// soldier to choose one. The target's position is stored as it is now and does not follow the
    /// target afterwards. The releaser must be a soldier, since its team is read from it.
    /// </summary>
    private Entity Cast(SkillData skill, Entity releaser, Entity target, float speed = 1f)
    {
        var instance = _s.Entities.CreateEntity();
        _s.Entities.AddComponent(instance, new SkillComponent
        {
            releaser = releaser,
            releaserTeam = _s.Entities.GetComponent<Soldier>(releaser).team,
            target = target,
            targetPos = _s.Entities.GetComponent<Translation>(target).Value,
            skilldata = skill,
            atk_speed = speed,
        });
        return instance;
    }

    /// <summary>
    /// A fixed loss of 100 with the hit halfway through a 1 s animation. At speed 1 the hit is due
    /// after 15 frames, at speed 2 after about 8.
    /// </summary>
    private static SkillData Strike(float range = 0f, float offset = 0f) => new()
    {
        skillType = (int)SkillDataConfig.SkillType.normal,
        attackTime = 0.5f,
        animTime = 1f,
        effectRange = range,
        centerOffset = offset,
        targetType = AttackTargetType.enemyNearest,
        valueArgs = new BuffConfig.ComputeValueArgs { HurtType = BuffConfig.ValueType.FIX, addOrReduce = BuffConfig.AddOrReduceType.reduce, HurtValue = 100f },
    };

    private long Hp(Entity soldier) => _s.Entities.GetComponent<SoldierBattleProperty>(soldier).hp;

    [Fact]
    public void A_skill_instance_hits_at_its_attack_moment_and_ends_with_its_animation()
    {
        var caster = FirstSoldier(_s.A);
        var target = FirstSoldier(_s.B);
        Mark(target, s => s with { CantBeAttack = 0 });
        // A hit chance of 1 and no shield make the strike certain, so a missing loss can only come
        // from the timing.
        _s.Entities.SetComponent(target, _s.Entities.GetComponent<SoldierBattleProperty>(target) with { WasHitP = 1f });
        var hp = Hp(target);
        var instance = Cast(Strike(), caster, target, speed: 2f);

        _s.Fixture.RunFrames(7); // timer 7 x 2/30 < 0.5
        Assert.Equal(hp, Hp(target));
        _s.Fixture.RunFrames(3); // the hit at frame 8, applied the next frame
        Assert.True(Hp(target) < hp);
        Assert.True(_s.Entities.Exists(instance));
        // Sixteen frames at speed 2 bring the timer to 16 x 2/30 = 1.07, past the 1 s animation.
        // At frame 10 it stood at 0.67, so the instance was still there.
        _s.Fixture.RunFrames(6);
        Assert.False(_s.Entities.Exists(instance));
    }

    [Fact]
    public void A_stunned_caster_cancels_its_skill()
    {
        var caster = FirstSoldier(_s.A);
        var target = FirstSoldier(_s.B);
        var hp = Hp(target);
        var instance = Cast(Strike(), caster, target);
        Mark(caster, s => s with { IsDizzy = 1 });
        _s.Fixture.RunFrames(2);
        Assert.False(_s.Entities.Exists(instance));
        // The hit would have been due after 15 frames, so 20 more show that it was cancelled and
        // not merely late.
        _s.Fixture.RunFrames(20);
        Assert.Equal(hp, Hp(target));
    }

    [Fact]
    public void An_area_skill_hits_around_its_centre_between_caster_and_target()
    {
        var caster = FirstSoldier(_s.A);
        var target = FirstSoldier(_s.B);
        // Both armies are made certain to be hit, so friends who keep their hit points are spared
        // for their side and not by a lucky miss.
        foreach (var s in _s.SoldiersOf(_s.A).Concat(_s.SoldiersOf(_s.B)))
        {
            _s.Entities.SetComponent(s, _s.Entities.GetComponent<SoldierBattleProperty>(s) with { WasHitP = 1f });
            Mark(s, st => st with { CantBeAttack = 0 });
        }

        var enemies = _s.SoldiersOf(_s.B).ToDictionary(e => e, Hp);
        var friends = _s.SoldiersOf(_s.A).ToDictionary(e => e, Hp);
        var at = _s.Entities.GetComponent<Translation>(target).Value;
        Cast(Strike(range: 2f, offset: 1f), caster, target);
        // Twenty frames at speed 1 are 0.67 s: past the hit at 0.5 s, with some frames left for
        // the damage to be applied.
        _s.Fixture.RunFrames(20);

        foreach (var (enemy, hp) in enemies)
        {
            // The limit lies a little inside the range of 2, so soldiers at the very edge are not
            // judged. Enemies farther away are left unchecked as well.
            var near = Vector3.Distance(_s.Entities.GetComponent<Translation>(enemy).Value, at) <= 1.9f;
            if (near)
            {
                Assert.True(Hp(enemy) < hp);
            }
        }

        // Checked apart from the loop, which would pass without testing anything if no enemy were
        // near enough.
        Assert.True(Hp(target) < enemies[target]);
        Assert.All(friends, f => Assert.Equal(f.Value, Hp(f.Key)));
    }

    [Fact]
    public void State_events_of_a_frame_apply_before_its_damage()
    {
        var target = FirstSoldier(_s.B);
        var hp = Hp(target);
        var buffer = _s.Fixture.Battle.World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        // The damage is sent before the shield on purpose: if events applied in the order sent,
        // the 50 would be lost before the shield stood.
        CombatEvents.Send(buffer, CombatEvents.Health(target, -50));
        var shield = new SoldierStateChange { Target = target, change_CantBeAttack = true };
        shield.data.CantBeAttack = 1;
        CombatEvents.Send(buffer, shield);
        // Playing the buffer back now creates the event entities before the frame starts, so both
        // kinds are waiting when its systems run.
        buffer.Playback();
        _s.Fixture.RunFrames(1);
        Assert.Equal(hp, Hp(target));
        // Both events must be gone after that one frame, or they would be applied again in the
        // next.
        Assert.Equal(0, Count<SoldierBattleDataChange>() + Count<SoldierStateChange>());
    }

    [Fact]
    public void A_soldier_dying_in_a_frame_never_shares_its_index_with_one_made_in_that_frame()
    {
        var victim = FirstSoldier(_s.A);
        var before = _s.SoldiersOf(_s.A).ToHashSet();
        Mark(victim, s => s with { DieSign = true, NotCreateDiedBody = true });
        // Asked for in the same frame as the death, so the freed index could be handed to the new
        // soldier. Views know soldiers by index and would mix up the two.
        _s.Create.CreateSoldierToMainThread(_s.A, 1, Vector3.Zero, Quaternion.Identity, 0);
        _s.Fixture.RunFrames(1);
        Assert.False(_s.Entities.Exists(victim));
        var made = _s.SoldiersOf(_s.A).Where(e => !before.Contains(e)).ToList();
        Assert.NotEmpty(made);
        Assert.DoesNotContain(made, e => e.Index == victim.Index);
    }

    [Fact]
    public void The_zone_poisons_soldiers_outside_it_once_a_second()
    {
        var straggler = FirstSoldier(_s.A);
        // A place 500 units out on both axes is well outside the zone, while the other army stays
        // inside and serves as the comparison below.
        _s.Entities.SetComponent(straggler, new Translation { Value = new Vector3(500f, 0.01f, 500f) });
        BattleWorld.Current!.Map.damage = 0.1f;
        var hp = Hp(straggler);
        // The zone hurts once a second, so 1.2 s holds one tick with some margin.
        _s.Fixture.RunSeconds(1.2f);
        var state = _s.Entities.GetComponent<SoldierState>(straggler);
        Assert.True(state.InPoison);
        Assert.True(Hp(straggler) < hp);
        Assert.False(_s.Entities.GetComponent<SoldierState>(FirstSoldier(_s.B)).InPoison);
    }

    [Fact]
    public void The_zone_takes_its_share_once_a_second_kills_at_exactly_zero_and_spares_the_untouchable()
    {
        var world = _s.Fixture.Battle.World;
        world.GetSystem<SoldierDieSystem>().Enabled = false; // the dead stay to be looked at
        world.GetSystem<SoldierBattlePComputeSystem>().Enabled = false; // no regeneration between ticks
        world.GetSystem<MapSystem>().Enabled = false; // the zone stays whole and its damage as set here
        // With no affinity the zone takes its plain share, so the numbers below can be exact.
        _s.Entities.SetComponent(_s.A, _s.Entities.GetComponent<TeamData>(_s.A) with { PoisonAffinity = 0f });
        var soldiers = _s.SoldiersOf(_s.A).Where(e => !_s.Entities.HasComponent<KingComponent>(e)).ToList();
        // A tick takes 100 from the first two: one falls from 100 to exactly 0 and dies, the other
        // from 101 to 1 and lives. The third has 100 as well, but its shield keeps it whole.
        var (lastHit, survivor, shielded) = (soldiers[0], soldiers[1], soldiers[2]);
        foreach (var (soldier, hp) in new[] { (lastHit, 100L), (survivor, 101L), (shielded, 100L) })
        {
            _s.Entities.SetComponent(soldier, new Translation { Value = new Vector3(500f, 0.01f, 500f) });
            _s.Entities.SetComponent(soldier, _s.Entities.GetComponent<SoldierBattleProperty>(soldier) with { maxhp = 1000, hp = hp });
        }

        Mark(shielded, s => s with { CantBeAttack = 1 });
        BattleWorld.Current!.Map.damage = 0.1f; // a tenth of 1,000 a tick
        // Restarts the zone's second here, after the setup, so the times below count from this
        // point.
        world.GetSystem<PoisonDamageSystem>().timer = 0f;

        _s.Fixture.RunSeconds(0.9f);
        Assert.Equal(101L, Hp(survivor)); // no tick within the first second
        _s.Fixture.RunSeconds(0.3f);

        var dead = _s.Entities.GetComponent<SoldierState>(lastHit);
        Assert.Equal((0L, true, BattleWorld.Current!.World.GetSystem<PoisonDamageSystem>().PoisonEntity), (Hp(lastHit), dead.DieSign, dead.KillMeTeam));
        Assert.Equal((1L, false), (Hp(survivor), _s.Entities.GetComponent<SoldierState>(survivor).DieSign));
        var spared = _s.Entities.GetComponent<SoldierState>(shielded);
        // The shielded soldier is still marked as being in the poison; only the loss and the death
        // are held back.
        Assert.Equal((100L, true, false), (Hp(shielded), spared.InPoison, spared.DieSign));

        // Filled up again because 1 hit point would not survive the next tick. From 1000 the
        // second tick leaves 900.
        _s.Entities.SetComponent(survivor, _s.Entities.GetComponent<SoldierBattleProperty>(survivor) with { hp = 1000 });
        _s.Fixture.RunSeconds(0.7f);
        Assert.Equal(1000L, Hp(survivor)); // 1.9 s in: still the one tick
        _s.Fixture.RunSeconds(0.4f);
        Assert.Equal(900L, Hp(survivor)); // 2.3 s in: the second
    }
}
