/*
 * Runs the target search inside a real small battle and checks when a soldier picks, keeps or
 * drops a target. xUnit builds the class anew for each test, so the constructor's layout is the
 * starting point every time and Dispose ends that battle. A test changes enemies or armies, lets a
 * frame pass where the change must settle, then calls Search, which writes the attacker's starting
 * state and runs the frames. State then reads what the search left on the attacker.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

/// <summary>
/// The target search's soldier pass on one spearman of army A (normal attack 1010, reach 1.6 plus the target's
/// 0.45 skin) alone with two enemies of army B beside it (everyone else stands away): one at 1 and, the other way, one at 1.5. The fighting system is off, so the
/// skill the test sets stays pending and the chosen target is all the pass leaves behind.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class TargetKeepingTests : IDisposable
{
    /// <summary>
    /// Army B must have at least two soldiers besides its king, because the constructor takes the
    /// first two as near and far.
    /// </summary>
    private readonly Skirmish _s = new(soldiersEach: 2, gap: 30f);
    private readonly Entity _attacker;
    private readonly Entity _near;
    private readonly Entity _far;

    public TargetKeepingTests()
    {
        foreach (var system in new SystemBase[]
        {
            _s.Fixture.Battle.World.GetSystem<TeamFightingSystem>(), _s.Fixture.Battle.World.GetSystem<SkillUpdateSystem>(),
            _s.Fixture.Battle.World.GetSystem<PoisonDamageSystem>(),
        })
        {
            system.Enabled = false;
        }

        _attacker = _s.SoldiersOf(_s.A).First(e => !_s.Entities.HasComponent<KingComponent>(e));
        var enemies = _s.SoldiersOf(_s.B).Where(e => !_s.Entities.HasComponent<KingComponent>(e)).ToList();
        _near = enemies[0];
        _far = enemies[1];
        var at = _s.Entities.GetComponent<Translation>(_attacker).Value;
        // Moving the army takes its soldiers along, so the single placements below must come after
        // it or they would be overwritten.
        _s.Place(_s.B, at + new Vector3(2f, 0f, 0f));
        foreach (var other in _s.SoldiersOf(_s.A).Concat(_s.SoldiersOf(_s.B)).Where(e => e != _attacker && e != _near && e != _far))
        {
            // Nine away is well outside the reach of 1.6 + 0.45 = 2.05, so none of these can be
            // attacked or come out as the nearest.
            _s.Entities.SetComponent(other, new Translation { Value = at + new Vector3(0f, 0f, 9f) });
        }

        // At 1 and 1.5 both enemies are inside the 2.05 reach, so whichever is chosen depends on
        // nearness or on the keeping rule, not on range.
        _s.Entities.SetComponent(_near, new Translation { Value = at + new Vector3(1f, 0f, 0f) });
        _s.Entities.SetComponent(_far, new Translation { Value = at + new Vector3(0f, 0f, -1.5f) });
    }

    public void Dispose() => _s.Dispose();

    private void Mark(Entity soldier, Func<SoldierState, SoldierState> change) =>
        _s.Entities.SetComponent(soldier, change(_s.Entities.GetComponent<SoldierState>(soldier)));

    /// <summary>
    /// Reads the component anew on each use, so it shows the state after the latest frames and not
    /// the one passed to Search.
    /// </summary>
    private SoldierState State => _s.Entities.GetComponent<SoldierState>(_attacker);

    // Two frames: at the lowest quality each soldier searches every other frame.
    private void Search(Func<SoldierState, SoldierState> start)
    {
        Mark(_attacker, start);
        _s.Fixture.RunFrames(2);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)] // stunned
    [InlineData(0, 1, false)] // thrown up
    [InlineData(0, 0, false, true)] // busy releasing a skill
    public void Only_a_soldier_that_can_act_picks_a_target(int dizzy, int flow, bool picks, bool releasing = false)
    {
        // The soldier starts with a pending skill and no target, so a blocked one must end exactly
        // as it began, while a free one must find the nearer enemy by itself.
        Search(s => s with
        {
            IsDizzy = dizzy,
            BeenFlow = flow,
            IsSkillReleasing = releasing,
            ToReleaseSkillIndex = 0,
            HasAttackTarget = false,
            SkillTarget = Entity.Null,
        });
        Assert.Equal(picks ? (true, _near) : (false, Entity.Null), (State.HasAttackTarget, State.SkillTarget));
    }

    [Theory]
    [InlineData(2, true)] // another kind in reach: kept
    [InlineData(1, false)] // the soldier's own kind: the nearest enemy instead
    public void A_held_target_in_reach_is_kept_only_when_it_is_another_kind(int farKind, bool kept)
    {
        // The kind changes one whole frame before the search, so the search does not work on the
        // old one. The held target is set only after that frame, whose own search could otherwise
        // replace it.
        _s.Entities.SetComponent(_far, _s.Entities.GetComponent<Soldier>(_far) with { type = farKind });
        _s.Fixture.RunFrames(1);
        Search(s => s with { ToReleaseSkillIndex = 0, HasAttackTarget = true, SkillTarget = _far });
        Assert.Equal((true, kept ? _far : _near), (State.HasAttackTarget, State.SkillTarget));
    }

    [Fact]
    public void A_held_target_out_of_reach_or_dead_gives_way_to_the_nearest()
    {
        // Another kind would be kept if it were in reach, so only the distance of 2.5 against 2.05
        // can make the soldier let go.
        _s.Entities.SetComponent(_far, _s.Entities.GetComponent<Soldier>(_far) with { type = 2 });
        var at = _s.Entities.GetComponent<Translation>(_attacker).Value;
        _s.Entities.SetComponent(_far, new Translation { Value = at + new Vector3(0f, 0f, -2.5f) });
        _s.Fixture.RunFrames(1);
        Search(s => s with { ToReleaseSkillIndex = 0, HasAttackTarget = true, SkillTarget = _far });
        Assert.Equal((true, _near), (State.HasAttackTarget, State.SkillTarget));

        // A dead target of another kind, in reach, is not kept either.
        _s.Entities.SetComponent(_near, _s.Entities.GetComponent<Soldier>(_near) with { type = 2 });
        // The dead enemy at 1 is still the closest, so expecting the far one, back at 1.5, shows
        // that the dead are neither kept nor chosen again as the nearest.
        Mark(_near, s => s with { DieSign = true });
        _s.Entities.SetComponent(_far, new Translation { Value = at + new Vector3(0f, 0f, -1.5f) });
        _s.Fixture.RunFrames(1);
        Search(s => s with { ToReleaseSkillIndex = 0, HasAttackTarget = true, SkillTarget = _near });
        Assert.Equal((true, _far), (State.HasAttackTarget, State.SkillTarget));
    }

    [Fact]
    public void A_moving_army_lets_go_of_its_targets()
    {
        // The near enemy stays in reach, so without the move the search would end with a target,
        // either kept or picked again. The cleared flag can therefore only come from IsMove.
        _s.Fixture.SetTeamState(_s.A, t => t with { IsMove = true });

        Search(s => s with { ToReleaseSkillIndex = 0, HasAttackTarget = true, SkillTarget = _near });

        Assert.False(State.HasAttackTarget);
    }

    [Fact]
    public void With_no_enemy_left_in_the_alert_range_a_held_target_is_dropped()
    {
        // Measured from the army and not from the attacker, because the alert range belongs to the
        // army. A pending skill and a held target do not help once no enemy is inside it: both the
        // flag and the entity are cleared.
        var at = _s.Entities.GetComponent<Translation>(_s.A).Value;
        _s.Place(_s.B, at + new Vector3(200f, 0f, 0f));
        _s.Fixture.RunFrames(1);

        Search(s => s with { ToReleaseSkillIndex = 0, HasAttackTarget = true, SkillTarget = _far });

        Assert.Equal((false, Entity.Null), (State.HasAttackTarget, State.SkillTarget));
        Assert.False(_s.Entities.GetComponent<TeamState>(_s.A).IsAnyEnemyInAlertArea);
    }

    [Fact]
    public void An_army_sees_enemies_within_its_alert_circle_only_and_a_fallen_army_sees_none()
    {
        _s.Fixture.RunFrames(1);
        Assert.True(_s.Entities.GetComponent<TeamState>(_s.A).IsAnyEnemyInAlertArea);

        // Inside the square around the circle but beyond its radius.
        var at = _s.Entities.GetComponent<Translation>(_s.A).Value;
        var range = _s.Entities.GetComponent<TeamState>(_s.A).AlertRange;
        foreach (var enemy in _s.SoldiersOf(_s.B))
        {
            // At 0.9 of the range on both axes the distance is 0.9 x 1.414, about 1.27 times the
            // range, so a check of the square alone would wrongly see them. The king is moved too,
            // as one soldier left behind would raise the flag.
            _s.Entities.SetComponent(enemy, new Translation { Value = at + new Vector3(range * 0.9f, 0f, range * 0.9f) });
        }

        _s.Fixture.RunFrames(1);
        Assert.False(_s.Entities.GetComponent<TeamState>(_s.A).IsAnyEnemyInAlertArea);

        // This enemy stands 1 from army A, well inside its circle, so only the DieSign can keep A
        // from seeing it. Army B, still standing, must see enemies in the same frame, which shows
        // that the check did run.
        _s.Entities.SetComponent(_near, new Translation { Value = at + new Vector3(1f, 0f, 0f) });
        _s.Fixture.SetTeamState(_s.A, t => t with { DieSign = true });
        _s.Fixture.RunFrames(1);
        Assert.Equal((false, true), (_s.Entities.GetComponent<TeamState>(_s.A).IsAnyEnemyInAlertArea, _s.Entities.GetComponent<TeamState>(_s.B).IsAnyEnemyInAlertArea));
    }

    [Fact]
    public void With_no_skill_pending_a_held_target_is_kept_while_it_stays_within_the_chase_range()
    {
        // The near enemy is closer, yet the far one stays: with no skill pending the search keeps
        // what it holds instead of looking for the nearest.
        Search(s => s with { ToReleaseSkillIndex = SoldierState.NoSkill, HasAttackTarget = true, SkillTarget = _far });
        Assert.Equal((true, _far), (State.HasAttackTarget, State.SkillTarget));

        // The chase range is measured from the army, at one and a half times its alert range.
        var team = _s.Entities.GetComponent<Translation>(_s.A).Value;
        var alert = _s.Entities.GetComponent<TeamState>(_s.A).AlertRange;
        // One unit past the edge: an alert range of 10, for example, gives a chase range of 15 and
        // puts the enemy at 16. The near enemy still stands beside the attacker, so the cleared
        // flag also shows that without a pending skill no new target replaces the dropped one.
        _s.Entities.SetComponent(_far, new Translation { Value = team + new Vector3((alert * 1.5f) + 1f, 0f, 0f) });
        _s.Fixture.RunFrames(1);
        Search(s => s with { ToReleaseSkillIndex = SoldierState.NoSkill, HasAttackTarget = true, SkillTarget = _far });
        Assert.False(State.HasAttackTarget);
    }
}
