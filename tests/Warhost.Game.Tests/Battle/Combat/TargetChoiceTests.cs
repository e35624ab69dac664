/*
 * Checks how a soldier's target search picks, keeps and drops targets, mostly without a running
 * battle. The Choose helpers build a snapshot, index it, run one search from the map's origin and
 * hand back the state it wrote, so a test only describes who stands where. The remaining tests
 * call the search's smaller rules directly: the rough distance scan, the held-target test, the
 * pending skill lookup, the army mask and the frame spread. Random draws come from the static
 * Utility.random, so a test that depends on which enemy is drawn must seed it just before it
 * chooses.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Body = LogicSystem.CanAttackCheckSystem.EnemyBody;

namespace Warhost.Game.Tests.Battle.Combat;

[Collection(EngineHostCollection.Name)]
public sealed class TargetChoiceTests
{
    /// <summary>
    /// These handles have no world behind them. Me has no row in the snapshots built here, so a
    /// search that answers Me took it from its argument and not from the index.
    /// </summary>
    private static readonly Entity Team = new(50, 1);
    private static readonly Entity Other = new(51, 1);
    private static readonly Entity Me = new(1, 1);

    /// <summary>
    /// The skin of 0.5 adds to a skill's distance: with distance 1 an enemy is in reach up to 1.5
    /// from the origin. Full health is 100 throughout, so an hp below that makes the soldier a hurt
    /// one.
    /// </summary>
    private static SoldierMap Map(int index, Entity team, Vector3 at, long hp = 100, int cantBeAttack = 0) => new()
    {
        entity = new Entity(index, 1),
        soldier = new Soldier { type = 1, team = team },
        translation = at,
        property = new SoldierProperty { SkinRadius = 0.5f },
        battleProperty = new SoldierBattleProperty { hp = hp, maxhp = 100 },
        soldierState = new SoldierState { CantBeAttack = cantBeAttack },
    };

    private static SoldierState Choose(AttackTargetType aim, float distance, SoldierMap[] enemies, params SoldierMap[] snapshot) =>
        Choose(aim, distance, enemies, [], snapshot);

    /// <summary>
    /// Enemies go both into the snapshot and into the body list the search walks, while soldiers
    /// passed as snapshot are known to the index alone. That is how own-team soldiers, or one who
    /// must not be found as an enemy, are set up. The maps are disposed only on return, after the
    /// search has read through the index.
    /// </summary>
    private static SoldierState Choose(AttackTargetType aim, float distance, SoldierMap[] enemies, List<Body> drawn, params SoldierMap[] snapshot)
    {
        var index = new SoldierSnapshotIndex();
        using var maps = Draws.Snapshot([.. snapshot, .. enemies]);
        index.Rebuild(maps);
        var bodies = enemies.Select(e => new Body(e.entity, e.translation)).ToArray();
        // The search starts with a held target that exists nowhere, so an Entity.Null in the
        // result proves that the search cleared it rather than left it alone.
        var state = new SoldierState { SkillTarget = new Entity(99, 1) };
        var skill = new SkillData { targetType = aim, distance = distance };
        CanAttackCheckSystem.CatchSomeone2Fight(skill, bodies, ref state, Vector3.Zero, Me, new Soldier { type = 1, team = Team }, index, drawn);
        return state;
    }

    [Fact]
    public void Nearest_enemy_skips_untouchables_and_still_flags_a_target_when_none_qualifies()
    {
        // The near enemy at 2 lies beyond distance 1 plus skin 0.5 and is still expected, so this
        // aim does not limit its choice to the skill's reach. The shielded one at 1 is closer and
        // loses only through CantBeAttack.
        var far = Map(10, Other, new Vector3(5f, 0f, 0f));
        var near = Map(11, Other, new Vector3(2f, 0f, 0f));
        var shielded = Map(12, Other, new Vector3(1f, 0f, 0f), cantBeAttack: 1);
        var state = Choose(AttackTargetType.enemyNearest, 1f, [far, near, shielded]);
        Assert.Equal((true, near.entity), (state.HasAttackTarget, state.SkillTarget));

        // The flag and the target can disagree: a list holding only untouchable enemies raises
        // HasAttackTarget with a null SkillTarget. Only the empty list below leaves both unset.
        var none = Choose(AttackTargetType.enemyNearest, 1f, [shielded]);
        Assert.Equal((true, Entity.Null), (none.HasAttackTarget, none.SkillTarget));

        var empty = Choose(AttackTargetType.enemyNearest, 1f, []);
        Assert.Equal((false, Entity.Null), (empty.HasAttackTarget, empty.SkillTarget));
    }

    [Fact]
    public void Nearest_in_list_takes_the_first_enemy_in_reach_else_the_nearest_of_a_random_draw()
    {
        // The enemy at 3 comes first in the list but is out of reach, and the one at 1.2 is within
        // 1 + 0.5, so list order counts only among enemies in reach.
        var first = Map(10, Other, new Vector3(3f, 0f, 0f));
        var inReach = Map(11, Other, new Vector3(1.2f, 0f, 0f));
        var state = Choose(AttackTargetType.enemyNearestArray, 1f, [first, inReach]);
        Assert.Equal((true, inReach.entity), (state.HasAttackTarget, state.SkillTarget));

        // Nobody within reach: one draw (2 / 5 + 1) picks one of the two.
        Utility.random.Seed(11);
        var drawn = Choose(AttackTargetType.enemyNearestArray, 0.1f, [first, Map(12, Other, new Vector3(8f, 0f, 0f))]);
        Assert.True(drawn.HasAttackTarget);
        Assert.Contains(drawn.SkillTarget, new[] { first.entity, new Entity(12, 1) });

        // The draw starts afresh: a body left in the list from another soldier's search is never picked.
        var stale = Map(13, Other, new Vector3(0.5f, 0f, 0f));
        // The stale soldier at 0.5 would be within 0.1 + 0.5 and has a snapshot row, so it would
        // win if the search trusted the list it was handed.
        var fresh = Choose(AttackTargetType.enemyNearestArray, 0.1f, [first], [new Body(stale.entity, stale.translation)], stale);
        Assert.Equal(first.entity, fresh.SkillTarget);
    }

    [Theory]
    [InlineData(1.4f, true)] // inside the skill's reach plus the target's skin
    [InlineData(1.6f, false)] // within the slack but beyond the skin: left to the draw
    public void Nearest_in_list_takes_at_once_only_an_enemy_within_reach_and_skin(float at, bool atOnce)
    {
        // With this seed the draw lands only on far enemies, so only the at-once rule can pick the near one.
        var far = Enumerable.Range(0, 4).Select(i => Map(20 + i, Other, new Vector3(3f, 0f, i * 0.1f))).ToArray();
        // The near enemy goes last in the list, at index 4. Changing the seed, the number of far
        // enemies or this order can let the draw hit it, and the 1.6 case would then fail though
        // the rule still holds.
        var near = Map(11, Other, new Vector3(at, 0f, 0f));
        Utility.random.Seed(3);
        var state = Choose(AttackTargetType.enemyNearestArray, 1f, [.. far, near]);

        Assert.Equal(atOnce, state.SkillTarget == near.entity);
    }

    // The scan that skips far enemies eight at a time may stop at too many, never pass one the exact distance puts
    // within reach: enemies on the rim of the reach (on each axis and far from the map's origin), a list whose length
    // is no multiple of eight, and a place that is not a number (never skipped, left to the exact test).
    [Theory]
    [InlineData(0f, 0f, 0f, 2.5f)]
    [InlineData(4000f, 0f, -3000f, 3.1f)]
    [InlineData(-12345.5f, 7f, 9876.25f, 0.75f)]
    public void The_rough_scan_never_skips_an_enemy_the_exact_distance_puts_within_reach(float x, float y, float z, float reach)
    {
        // Far from the origin rounding matters more than the rim's spread: at x = 4000
        // neighbouring floats lie about 0.00024 apart, while 3.1 x 0.000005 is about 0.000016.
        // Rounding then decides on which side of the reach an enemy lands.
        var from = new Vector3(x, y, z);
        var random = new Random(7);
        var places = new List<Vector3>();
        for (var i = 0; i < 203; i++)
        {
            // Every third enemy on the rim (about half just within), the others scattered well outside it.
            var direction = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            var rim = reach * (1f + (((float)random.NextDouble() - 0.5f) * 1e-5f));
            places.Add(from + (direction * (i % 3 == 0 ? rim : reach * (2f + (i % 7)))));
        }

        // Index 57 is a multiple of three, so this replaces an enemy on the rim and leaves the
        // scattered ones as they were.
        places[57] = new Vector3(float.NaN, y, z);
        var xs = places.Select(p => p.X).ToArray();
        var ys = places.Select(p => p.Y).ToArray();
        var zs = places.Select(p => p.Z).ToArray();
        var visited = new HashSet<int>();
        var bound = CanAttackCheckSystem.RoughBound(reach);
        // Each call resumes one past the last hit, and a result at or beyond the list's length
        // ends the scan. Resuming at i itself would return the same enemy forever.
        for (var i = CanAttackCheckSystem.NextNotFarther(xs, ys, zs, 0, from, bound); i < xs.Length; i = CanAttackCheckSystem.NextNotFarther(xs, ys, zs, i + 1, from, bound))
        {
            visited.Add(i);
        }

        // The negated comparison matters: a distance that is not a number fails >= and so counts
        // as within, where a plain < would drop index 57.
        var within = Enumerable.Range(0, places.Count).Where(i => !(Vector3.Distance(from, places[i]) >= reach)).ToArray();
        Assert.Contains(57, within);
        Assert.True(within.Length > 20, "about half of the rim lies within reach");
        Assert.All(within, i => Assert.Contains(i, visited));
        // 68 of the 203 places are on the rim, so the limit of 101 leaves room for some needless
        // stops but fails a scan that stops everywhere.
        Assert.True(visited.Count < places.Count / 2, "the far enemies are skipped");
    }

    /// <summary>
    /// The enemy has the lowest hp and stands first in the snapshot, so hurt or whole is picked
    /// only if the team is checked before anything else. With nobody hurt, the hurt aim yields null
    /// instead of falling back to a healthy soldier.
    /// </summary>
    [Fact]
    public void Friendly_aims_pick_from_the_own_team_without_an_attack_flag()
    {
        var hurt = Map(20, Team, new Vector3(1f, 0f, 0f), hp: 40);
        var whole = Map(21, Team, new Vector3(1f, 0f, 0f));
        var enemy = Map(22, Other, new Vector3(1f, 0f, 0f), hp: 10);

        var self = Choose(AttackTargetType.self, 1f, [], whole);
        Assert.Equal((false, Me), (self.HasAttackTarget, self.SkillTarget));
        Assert.False(Choose(AttackTargetType.myTeamSoldier, 1f, [], whole).HasAttackTarget);
        Assert.Equal(hurt.entity, Choose(AttackTargetType.myTeamHurtSoldier, 1f, [], enemy, whole, hurt).SkillTarget);
        Assert.Equal(hurt.entity, Choose(AttackTargetType.myTeamDebuffSoldier, 1f, [], enemy, whole, hurt).SkillTarget);
        Assert.Equal(Entity.Null, Choose(AttackTargetType.myTeamHurtSoldier, 1f, [], enemy, whole).SkillTarget);
        Assert.Equal(whole.entity, Choose(AttackTargetType.myTeamSoldier, 1f, [], enemy, whole, hurt).SkillTarget);
        Assert.Equal(Entity.Null, Choose((AttackTargetType)0, 1f, [enemy]).SkillTarget);
    }

    /// <summary>
    /// Both conditions must hold: an enemy aim and a differing soldier type. Each of the two
    /// refusals breaks just one of them.
    /// </summary>
    [Fact]
    public void A_held_target_is_kept_only_by_an_enemy_skill_and_only_when_it_is_another_kind()
    {
        var soldier = new Soldier { type = 1 };
        var other = new SoldierMap { soldier = new Soldier { type = 2 } };
        var same = new SoldierMap { soldier = new Soldier { type = 1 } };
        Assert.True(CanAttackCheckSystem.TargetIsCanUse(other, new SkillData { targetType = AttackTargetType.enemyNearest }, soldier));
        Assert.False(CanAttackCheckSystem.TargetIsCanUse(same, new SkillData { targetType = AttackTargetType.enemyNearest }, soldier));
        Assert.False(CanAttackCheckSystem.TargetIsCanUse(other, new SkillData { targetType = AttackTargetType.myTeamSoldier }, soldier));
    }

    [Fact]
    public void A_skill_index_outside_the_soldiers_skills_is_no_pending_skill()
    {
        // Valid indices run from 0 to Length - 1, so the two refused values are the closest ones
        // outside on either side.
        var skills = SoldierConfig.It.GetData(1).SkillTypes!;

        Assert.NotEqual(default, CanAttackCheckSystem.PendingSkill(1, 0));
        Assert.Equal(default, CanAttackCheckSystem.PendingSkill(1, skills.Length));
        Assert.Equal(default, CanAttackCheckSystem.PendingSkill(1, -1));
    }

    /// <summary>
    /// Bit n stands for army n, over bits 0 to 28. 0x1FFFFFF7 is all 29 bits without bit 3, the
    /// searcher's own. A tapped 5 narrows type 1 to bit 5 alone, while 0, 29 and 32 fall back to
    /// everyone. The 32 needs a range check, since C# shifts a uint by the count modulo 32 and
    /// would give bit 0. Type 2 ignores the tap.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3, 0x1FFFFFF7u)]
    [InlineData(1, 5, 3, 1u << 5)]
    [InlineData(1, 29, 3, 0x1FFFFFF7u)]
    [InlineData(1, 32, 3, 0x1FFFFFF7u)]
    [InlineData(2, 5, 4, 0x1FFFFFEFu)]
    public void Teams_search_every_other_army_or_the_players_tapped_one(int type, int selected, int index, uint mask)
    {
        using var battle = new BattleFixture();
        battle.Battle.Input.TeamSelected = new Joystick.TeamINFO { TeamProperty = new TeamProperty { Index = selected } };
        Assert.Equal(mask, CanAttackCheckSystem.EnemyMask(new TeamProperty { type = type, Index = index }));
    }

    /// <summary>
    /// The rows sit on both sides of the steps at 80, 300 and 500. The answer also climbs from 3 to
    /// 6 between 80 and 299, and where it does so is not pinned here.
    /// </summary>
    [Theory]
    [InlineData(79, 2)]
    [InlineData(80, 3)]
    [InlineData(299, 6)]
    [InlineData(300, 8)]
    [InlineData(499, 8)]
    [InlineData(500, 10)]
    public void Low_quality_spreads_the_search_over_more_frames_with_more_soldiers(int soldiers, int classes) =>
        Assert.Equal(classes, CanAttackCheckSystem.DivideFor(soldiers));
}
