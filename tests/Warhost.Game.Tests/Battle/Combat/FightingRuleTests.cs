using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>
/// The fighting system alone on one spearman (kind 1) with an enemy beside it. The spearman's normal attack is
/// skill 1010: wind-up 0.35 s, animation 0.8 s, cool-down 0.5 s, reach 1.6, chance 1; its second slot is held
/// cooling so only the normal attack is ready. Target search, skill instances, zone damage and the stat system
/// are off, so every release stays as a skill instance and the test's state is all there is.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class FightingRuleTests : IDisposable
{
    private const float Cycle = 0.8f + 0.5f; // animation plus cool-down of slot 0

    private readonly Skirmish _s = new(soldiersEach: 2, gap: 30f);
    private readonly Entity _attacker;
    private readonly Entity _target;

    public FightingRuleTests()
    {
        foreach (var system in new SystemBase[]
        {
            _s.Fixture.Battle.World.GetSystem<CanAttackCheckSystem>(), _s.Fixture.Battle.World.GetSystem<SkillUpdateSystem>(),
            _s.Fixture.Battle.World.GetSystem<PoisonDamageSystem>(), _s.Fixture.Battle.World.GetSystem<SoldierBattlePComputeSystem>(),
        })
        {
            system.Enabled = false;
        }

        _attacker = _s.SoldiersOf(_s.A).First(e => !_s.Entities.HasComponent<KingComponent>(e));
        _target = _s.SoldiersOf(_s.B).First(e => !_s.Entities.HasComponent<KingComponent>(e));
        var at = _s.Entities.GetComponent<Translation>(_attacker).Value;
        _s.Entities.SetComponent(_target, new Translation { Value = at + new Vector3(1f, 0f, 0f) });

        // Everyone else stands stunned, so nobody but the attacker releases or draws.
        foreach (var soldier in _s.Fixture.All(_s.Entities.Query().WithAll<Soldier, SoldierState>().Build()).Where(e => e != _attacker))
        {
            Mark(soldier, s => s with { IsDizzy = 1 });
        }

        Mark(_attacker, s => s with
        {
            SkillTarget = _target,
            HasAttackTarget = true,
            ToReleaseSkillIndex = 0,
            ReSelectTarget = false,
            skillCoolTimer = new Vector4(0f, 100f, 0f, 0f),
            skillCoolTime = new Vector4(0f, 1000f, 0f, 0f),
        });
        SetAttackSpeed(1f);
    }

    public void Dispose() => _s.Dispose();

    private void Mark(Entity soldier, Func<SoldierState, SoldierState> change) =>
        _s.Entities.SetComponent(soldier, change(_s.Entities.GetComponent<SoldierState>(soldier)));

    private SoldierState State => _s.Entities.GetComponent<SoldierState>(_attacker);

    private void SetAttackSpeed(float speed) =>
        _s.Entities.SetComponent(_attacker, _s.Entities.GetComponent<SoldierBattleProperty>(_attacker) with { atk_speed = speed });

    private void SetPoison(bool inPoison, float affinity)
    {
        Mark(_attacker, s => s with { InPoison = inPoison });
        _s.Entities.SetComponent(_s.A, _s.Entities.GetComponent<TeamData>(_s.A) with { PoisonAffinity = affinity });
    }

    private List<SkillComponent> Releases() =>
        _s.Fixture.All(_s.Entities.Query().WithAll<SkillComponent>().Build())
            .Select(e => _s.Entities.GetComponent<SkillComponent>(e))
            .Where(c => c.releaser == _attacker)
            .ToList();

    [Fact]
    public void A_ready_normal_attack_on_a_target_in_reach_is_released_as_a_normal_attack()
    {
        _s.Fixture.RunFrames(1);

        var release = Assert.Single(Releases());
        Assert.Equal((_target, _s.A, true, 1f), (release.target, release.releaserTeam, release.skilldata.IsNormalAttack, release.atk_speed));
        var state = State;
        Assert.Equal(Cycle, state.skillCoolTimer.X, 5); // the release starts at animation plus cool-down
        Assert.Equal(Cycle - 0.35f, state.skillAttackCoolTime.X, 5); // in wind-up for its first 0.35 s
        Assert.Equal(0.5f, state.skillCoolTime.X, 5);
    }

    [Fact]
    public void The_normal_attack_comes_again_once_its_cycle_has_run_down()
    {
        _s.Fixture.RunFrames(1);
        _s.Fixture.RunSeconds(Cycle - 0.1f);
        Assert.Single(Releases()); // still releasing or cooling down
        _s.Fixture.RunSeconds(0.2f);

        // Ready again: it picks the normal attack anew and asks for a target, as the target search then gives.
        Assert.Equal((0, true), (State.ToReleaseSkillIndex, State.ReSelectTarget));
        Mark(_attacker, s => s with { ReSelectTarget = false });
        _s.Fixture.RunFrames(1);
        Assert.Equal(2, Releases().Count);
    }

    [Theory]
    [InlineData(1, 0, 0)] // stunned
    [InlineData(0, 1, 0)] // thrown
    [InlineData(0, 0, 1)] // attack blocked
    public void A_soldier_that_cannot_act_does_not_fight(int dizzy, int flow, int cantAttack)
    {
        Mark(_attacker, s => s with { IsDizzy = dizzy, BeenFlow = flow, CantAttack = cantAttack });
        _s.Fixture.RunFrames(3);
        Assert.Empty(Releases());
        Assert.Equal(0f, State.skillCoolTimer.X);
    }

    // Skill 1011 in slot 1 (animation 1 s, cool-down 6 s, chance 0.35): the soldier's cool-down factor scales its
    // cool-down, never below a tenth; the normal attack's stays whole.
    [Theory]
    [InlineData(1f, 7f)]
    [InlineData(0.5f, 4f)]
    [InlineData(2f, 13f)]
    [InlineData(0.01f, 1.6f)]
    public void The_cool_down_factor_shortens_a_skills_cool_down_down_to_a_tenth(float factor, float total)
    {
        _s.Entities.SetComponent(_attacker, _s.Entities.GetComponent<SoldierBattleProperty>(_attacker) with { SkillCooltimeP = factor });
        Mark(_attacker, s => s with { skillCoolTimer = new Vector4(100f, 0f, 0f, 0f), skillCoolTime = new Vector4(1000f, 0f, 0f, 0f) });

        // The skill comes up by chance: offer it until it is released.
        for (var frame = 0; frame < 200 && Releases().Count == 0; frame++)
        {
            Mark(_attacker, s => s with { ToReleaseSkillIndex = 1, ReSelectTarget = false });
            _s.Fixture.RunFrames(1);
        }

        Assert.False(Assert.Single(Releases()).skilldata.IsNormalAttack);
        Assert.Equal(total, State.skillCoolTimer.Y, 4);
        Assert.Equal(total - 0.45f, State.skillAttackCoolTime.Y, 4);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_cool_down_factor_leaves_the_normal_attack_alone(float factor)
    {
        _s.Entities.SetComponent(_attacker, _s.Entities.GetComponent<SoldierBattleProperty>(_attacker) with { SkillCooltimeP = factor });
        _s.Fixture.RunFrames(1);
        Assert.Single(Releases());
        Assert.Equal(Cycle, State.skillCoolTimer.X, 5);
    }

    // Attack speed 1 and affinity 1: inside the zone the normal attack runs twice as fast, outside at its own speed.
    [Theory]
    [InlineData(false, 1f, 1f, 1f)]
    [InlineData(true, 1f, 2f, 0.8f / (Cycle / 2f))] // cycle 0.65 s, shorter than the 0.8 s clip: the clip speeds up to fit
    [InlineData(true, 0.5f, 1.5f, 1f)] // cycle 1.3 / 1.5, still longer than the clip
    public void In_the_zone_the_armys_poison_affinity_speeds_up_the_normal_attack(bool inPoison, float affinity, float rate, float clipSpeed)
    {
        SetPoison(inPoison, affinity);
        _s.Fixture.RunFrames(1);
        Assert.Equal(clipSpeed, Assert.Single(Releases()).atk_speed, 4);

        _s.Fixture.RunFrames(3);
        Assert.Equal(Cycle - (3f * BattleFixture.Step * rate), State.skillCoolTimer.X, 4);
    }
}
