/*
 * Tests how a used item becomes skills and buffs. The first two tests call SpellRules directly,
 * after adding level rows to the spell level table, and check how a row changes item data or a
 * skill copy. The others go through ActionsFixture: Use creates a request entity and runs the
 * frame that handles it, and the tests read the released skills, the recorded debuffs and
 * Views.Results. A result is item index, success, and whether the item was dragged. Results pile
 * up within a test, so a second use adds a second entry.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Actions;

[Collection(EngineHostCollection.Name)]
public sealed class ItemUseTests
{
    /// <summary>
    /// Item data rows are filed under this spell id and skill copy rows under the next, 9902, so
    /// neither test picks up the other's rows.
    /// </summary>
    private const int TestSpell = 9901;
    private const float Range = 10f;

    /// <summary>
    /// Ids that are not given become 0, which is an empty slot. The item ID of 7 is what released
    /// skills carry back in ReleaserSpell.
    /// </summary>
    private static SpellConfig.ItemData Skill(SpellConfig.LocationType location, params int[] ids) => new()
    {
        ID = 7, Type = SpellConfig.ItemType.skill, targetType = SpellConfig.TargetType.enemyTeam, locationType = location, LocationHelpValue = 1f, nameID = 55,
        TypeID = new Int4(ids.ElementAtOrDefault(0), ids.ElementAtOrDefault(1), ids.ElementAtOrDefault(2), ids.ElementAtOrDefault(3)),
    };

    /// <summary>
    /// The add effects fill only the zero slots: 5|0|0|6 with 7, 8, 9 becomes 5|7|8|6 and the 9 is
    /// dropped. The change effects replace all four ids, so 7.9 and 8 give 7|8|0|0: fractions are
    /// cut off, old ids do not survive, and a fifth value is ignored. A buff effect on a skill
    /// item, a summon effect or an empty value list changes nothing here.
    /// </summary>
    public static TheoryData<SpellLevelDataConfig.EffectType, SpellConfig.ItemType, float[], int, Int4, float> LevelCases => new()
    {
        // Effect, item type, level values, level, expected ids (from ids 5|0|0|6), expected cool time (from 10).
        { SpellLevelDataConfig.EffectType.coolTime, SpellConfig.ItemType.skill, [-2f], 3, new Int4(5, 0, 0, 6), 8f },
        { SpellLevelDataConfig.EffectType.coolTime, SpellConfig.ItemType.skill, [], 3, new Int4(5, 0, 0, 6), 10f },
        { SpellLevelDataConfig.EffectType.coolTime, SpellConfig.ItemType.skill, [-2f], 2, new Int4(5, 0, 0, 6), 110f },
        { SpellLevelDataConfig.EffectType.addBuff, SpellConfig.ItemType.buff, [7f, 8f, 9f], 3, new Int4(5, 7, 8, 6), 10f },
        { SpellLevelDataConfig.EffectType.addBuff, SpellConfig.ItemType.skill, [7f], 3, new Int4(5, 0, 0, 6), 10f },
        { SpellLevelDataConfig.EffectType.changeBuff, SpellConfig.ItemType.buff, [7.9f, 8f], 3, new Int4(7, 8, 0, 0), 10f },
        { SpellLevelDataConfig.EffectType.changeBuff, SpellConfig.ItemType.buff, [7f, 8f, 9f, 10f, 11f], 3, new Int4(7, 8, 9, 10), 10f },
        { SpellLevelDataConfig.EffectType.addSkill, SpellConfig.ItemType.skill, [7f], 3, new Int4(5, 7, 0, 6), 10f },
        { SpellLevelDataConfig.EffectType.changeSkill, SpellConfig.ItemType.skill, [7f], 3, new Int4(7, 0, 0, 0), 10f },
        { SpellLevelDataConfig.EffectType.changeSkill, SpellConfig.ItemType.skill, [7f], 1, new Int4(5, 0, 0, 6), 10f },
        { SpellLevelDataConfig.EffectType.changeSummon, SpellConfig.ItemType.skill, [7f], 3, new Int4(5, 0, 0, 6), 10f },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Level_rows_adjust_item_data_for_exactly_their_level(
        SpellLevelDataConfig.EffectType effect, SpellConfig.ItemType type, float[] values, int level, Int4 expectedIds, float expectedCool)
    {
        using var battle = new BattleFixture();
        var table = SpellLevelDataConfig.It;
        // Level 1 is the spell as it stands: its row never adds to it.
        table.SetData(990001, new SpellLevelDataConfig.SpellLevelData { ID = 990001, SpellID = TestSpell, SpellLevel = 1, EffectType = effect, EffectValue = values, ItemEffectRangeChange = 40 });
        // This row has its own effect whatever the case tests. At level 2 it gives a cool time of
        // 10 + 100 = 110; at level 3 it must not count, so a case with -2 ends at 8 and not at
        // 108. Levels do not add up.
        table.SetData(990002, new SpellLevelDataConfig.SpellLevelData { ID = 990002, SpellID = TestSpell, SpellLevel = 2, EffectType = SpellLevelDataConfig.EffectType.coolTime, EffectValue = [100f], ItemEffectRangeChange = 50 });
        table.SetData(990003, new SpellLevelDataConfig.SpellLevelData { ID = 990003, SpellID = TestSpell, SpellLevel = 3, EffectType = effect, EffectValue = values, ItemEffectRangeChange = 2 });
        var item = new SpellConfig.ItemData { ID = TestSpell, Type = type, TypeID = new Int4(5, 0, 0, 6), cooltime = 10f, EffectRange = 1f };

        SpellRules.ApplyLevelDataToSpellData_SpellData(ref item, level);

        Assert.Equal(expectedIds, item.TypeID);
        Assert.Equal(expectedCool, item.cooltime);
        // The range change applies whatever the effect type: 1 + 50 at level 2, 1 + 2 at level 3,
        // and an untouched 1 at level 1.
        Assert.Equal(level switch { 2 => 51f, 3 => 3f, _ => 1f }, item.EffectRange);
    }

    /// <summary>
    /// changeBuff turns a first debuff of 4 into 7 but leaves 0 alone. changeSummon writes 7 even
    /// though the first summon is 0. addBuff does nothing to a skill copy. The last three cases
    /// show that a row of level 2 works and one of level 1 does not.
    /// </summary>
    [Theory]
    [InlineData(SpellLevelDataConfig.EffectType.changeBuff, 4, 7, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.changeBuff, 0, 0, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.changeSummon, 4, 4, 7)]
    [InlineData(SpellLevelDataConfig.EffectType.addBuff, 4, 4, 0)]
    [InlineData(SpellLevelDataConfig.EffectType.changeSummon, 4, 4, 7, 2)]
    [InlineData(SpellLevelDataConfig.EffectType.changeSummon, 4, 4, 0, 1)]
    [InlineData(SpellLevelDataConfig.EffectType.changeBuff, 4, 4, 0, 1)]
    public void Level_rows_change_a_skill_copy_of_debuffs_only_when_it_has_one_and_of_summons_always(
        SpellLevelDataConfig.EffectType effect, int firstDebuff, int expectedDebuff, int expectedSummon, int level = 3)
    {
        using var battle = new BattleFixture();
        // Each case files its row under the same id, so it relies on replacing the row of the case
        // before.
        SpellLevelDataConfig.It.SetData(990004, new SpellLevelDataConfig.SpellLevelData { ID = 990004, SpellID = TestSpell + 1, SpellLevel = level, EffectType = effect, EffectValue = [7f] });
        var skill = new SkillData { debuffID = new Int3(firstDebuff, 0, 0), SummonID = new Int3(0, 9, 9) };

        SpellRules.ApplyLevelDataToSpellData_Skill(ref skill, TestSpell + 1, level);

        Assert.Equal(new Int3(expectedDebuff, 0, 0), skill.debuffID);
        // An expected summon of 0 stands for "unchanged", the starting 0|9|9. A change replaces
        // the whole triple, so 7 leaves 7|0|0 and the nines are gone.
        Assert.Equal(expectedSummon == 0 ? new Int3(0, 9, 9) : new Int3(expectedSummon, 0, 0), skill.SummonID);
    }

    [Theory]
    [InlineData(SpellConfig.LocationType.TeamCenter)]
    [InlineData(SpellConfig.LocationType.RandomEnemy)]
    [InlineData(SpellConfig.LocationType.RandomEnemyOne)]
    [InlineData(SpellConfig.LocationType.NearestEnemy)]
    [InlineData(SpellConfig.LocationType.NearestEnemy_Or_SelfTeamPos)]
    [InlineData(SpellConfig.LocationType.NearestEnemies)]
    public void Automatic_skills_aim_at_enemy_soldiers_in_range_that_can_be_attacked(SpellConfig.LocationType location)
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        var center = actions.PositionOf(me);
        actions.SetAlertRange(me, Range);
        // Soldiers stand at 2, 3, 4, 5 and on from the team's centre. The one at 2 will be closed
        // to attack, so the nearest valid target is enemies[1] at 3.
        var enemies = actions.PlaceSoldiers(actions.Enemy, center, 2f);
        actions.Battle.RunFrames(1);

        // Only the second and third enemy soldiers can be attacked (set just before the frame's snapshot).
        for (var i = 0; i < enemies.Count; i++)
        {
            var state = actions.Entities.GetComponent<SoldierState>(enemies[i]);
            actions.Entities.SetComponent(enemies[i], state with { CantBeAttack = i is 1 or 2 ? 0 : 1 });
        }

        // Two ids fill two slots, so up to two releases are expected, yet the single request gets
        // a single result.
        actions.Use(me, Skill(location, 1010, 1011));

        var instances = actions.TeamReleases();
        Assert.Equal([(2, true, false)], actions.Views.Results);
        // Random picks try two soldiers per slot, so a slot may miss the attackable ones.
        if (location != SpellConfig.LocationType.RandomEnemy)
        {
            Assert.Equal(2, instances.Count);
        }

        Assert.All(instances, s => Assert.True(s.IsTeamRelease && s.releaserTeam == me && s.ReleaserSpell.itemID == 7 && s.atk_speed == 1f));
        var allowed = new[] { enemies[1], enemies[2] };
        switch (location)
        {
            case SpellConfig.LocationType.TeamCenter:
                // The skill lands on the team itself, so the enemy shows only in the direction.
                // The soldiers were placed along X, hence a unit vector with X close to 1.
                Assert.All(instances, s => Assert.Equal(center, s.targetPos));
                Assert.All(instances, s => Assert.True(s.direction.X > 0.9f && MathF.Abs(s.direction.Length() - 1f) < 1e-3f, "aims at the nearest attackable enemy"));
                Assert.Equal(center, actions.Views.TextEffects.Single().Point);
                break;
            case SpellConfig.LocationType.NearestEnemy:
            case SpellConfig.LocationType.NearestEnemy_Or_SelfTeamPos:
            case SpellConfig.LocationType.RandomEnemyOne:
                Assert.All(instances, s => Assert.Contains(s.target, allowed));
                // These modes choose one target for the whole item, so both slots share it. The
                // random one may take either attackable soldier, while the nearest ones must take
                // the soldier at 3.
                Assert.Single(instances.Select(s => s.target).Distinct());
                if (location != SpellConfig.LocationType.RandomEnemyOne)
                {
                    Assert.All(instances, s => Assert.Equal(enemies[1], s.target));
                }

                break;
            case SpellConfig.LocationType.RandomEnemy:
                Assert.NotEmpty(instances);
                Assert.All(instances, s => Assert.Contains(s.target, allowed));
                // Each slot picks for itself, and no soldier is picked twice.
                Assert.Equal(instances.Count, instances.Select(s => s.target).Distinct().Count());
                break;
            default:
                // The sorted list is walked slot by slot.
                Assert.Equal([enemies[1], enemies[2]], instances.Select(s => s.target));
                break;
        }
    }

    [Fact]
    public void Without_enemies_in_range_nearest_fails_and_its_fallback_aims_at_the_team()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        // The enemy armies stay where the battle put them, so a range of 1 leaves nobody to aim
        // at.
        actions.SetAlertRange(me, 1f);
        actions.Use(me, Skill(SpellConfig.LocationType.NearestEnemy, 1010));
        Assert.Empty(actions.TeamReleases());
        Assert.Empty(actions.Views.TextEffects);

        actions.Use(me, Skill(SpellConfig.LocationType.NearestEnemy_Or_SelfTeamPos, 1010));
        var instance = Assert.Single(actions.TeamReleases());
        // The fallback aims at a place and not at a soldier: no target entity, only the team's
        // position. It counts as a success, where plain NearestEnemy failed.
        Assert.Equal(Entity.Null, instance.target);
        Assert.Equal(actions.PositionOf(me), instance.targetPos);
        Assert.Equal([(2, false, false), (2, true, false)], actions.Views.Results);
    }

    [Fact]
    public void The_selected_team_is_searched_first_and_the_search_falls_back_to_every_enemy()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        var center = actions.PositionOf(me);
        actions.SetAlertRange(me, Range);
        var near = actions.PlaceSoldiers(actions.Enemy, center, 1f);
        var selectedTeam = actions.Battle.Teams(TeamType.AI)[1];
        // The selected team stands farther away, at 5 against 1, so hitting it proves that
        // selection goes before distance.
        var selected = actions.PlaceSoldiers(selectedTeam, center, 5f);
        // The request names a team by its TeamProperty index, not by its place in the list of
        // teams.
        var selectedIndex = actions.Entities.GetComponent<TeamProperty>(selectedTeam).Index;
        actions.Battle.RunFrames(1);

        actions.Use(me, Skill(SpellConfig.LocationType.NearestEnemy, 1010), selected: selectedIndex);
        Assert.Equal(selected[0], Assert.Single(actions.TeamReleases()).target);

        // At 50 the selected team is beyond the range of 10, so the search has to widen to the
        // other enemies.
        actions.PlaceSoldiers(selectedTeam, center, 50f);
        actions.Battle.RunFrames(1);
        // Skills from the first use may still exist, and the Single check below must count only
        // the new one.
        actions.Entities.DestroyEntity(actions.Entities.Query().WithAll<SkillComponent>().Build());
        actions.Use(me, Skill(SpellConfig.LocationType.NearestEnemy, 1010), selected: selectedIndex);
        Assert.Equal(near[0], Assert.Single(actions.TeamReleases()).target);
    }

    [Fact]
    public void Dragged_skills_land_on_the_release_point_and_an_empty_drag_fails()
    {
        using var actions = new ActionsFixture();
        var point = new Vector3(3f, 0f, 4f);
        // A dragged item ignores its location type: NearestEnemy is set, yet both skills land on
        // the point. The 0 between the ids is skipped and does not end the list, so 1012 is
        // released too.
        actions.Use(actions.MyTeam, Skill(SpellConfig.LocationType.NearestEnemy, 1010, 0, 1012), autoPos: false, releasePos: point);
        Assert.All(actions.TeamReleases(), s => Assert.Equal(point, s.targetPos));
        Assert.Equal(2, actions.TeamReleases().Count);

        // No ids at all means nothing to release, so the use fails even with a valid point.
        actions.Use(actions.MyTeam, Skill(SpellConfig.LocationType.NearestEnemy), autoPos: false, releasePos: point);
        Assert.Equal([(2, true, true), (2, false, true)], actions.Views.Results);
    }

    [Fact]
    public void A_skill_missing_from_the_table_is_skipped_and_the_rest_are_released()
    {
        using var actions = new ActionsFixture();
        // The unknown id comes first, to show that it does not stop the slot after it.
        actions.Use(actions.MyTeam, Skill(SpellConfig.LocationType.TeamCenter, 999999, 1010));
        Assert.Equal(1010, Assert.Single(actions.TeamReleases()).skilldata.skillID);

        // With only the unknown id nothing is released, and the use is answered as failed. One
        // released skill is enough for success.
        actions.Use(actions.MyTeam, Skill(SpellConfig.LocationType.TeamCenter, 999999));
        Assert.Equal([(2, true, false), (2, false, false)], actions.Views.Results);
    }

    [Fact]
    public void Buff_items_reach_soldiers_in_range_and_a_buff_that_reaches_no_one_fails()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        actions.SetAlertRange(me, Range);
        // Tops the army up to at least four soldiers and lines them up from 0.5, so they start
        // well inside the range of 10.
        var mine = actions.PlaceSoldiers(me, actions.PositionOf(me), 0.5f);
        actions.Battle.RunFrames(1);
        var item = new SpellConfig.ItemData { ID = 4, Type = SpellConfig.ItemType.buff, targetType = SpellConfig.TargetType.selfTeam, LocationHelpValue = 1f, TypeID = new Int4(1401, 0, 1402, 0) };

        actions.Use(me, item);
        // The item holds two buffs with an empty slot between them, and each soldier gets both:
        // four soldiers would give eight entries.
        Assert.Equal(mine.Count * 2, actions.Debuffs.Count);
        Assert.All(actions.Debuffs, d => Assert.Contains(d.Target, mine));

        // The same item aimed at enemies finds none, since no enemy was moved into range, and a
        // buff without a receiver is a failed use.
        actions.Use(me, item with { targetType = SpellConfig.TargetType.enemyTeam });
        Assert.Equal([(2, true, false), (2, false, false)], actions.Views.Results);
    }

    [Fact]
    public void A_pending_request_of_the_player_is_answered_when_the_battle_is_reset()
    {
        using var actions = new ActionsFixture();
        // Built by hand because Use would run a frame and handle the request before the reset.
        var request = actions.Entities.CreateEntity(ComponentType.Of<ItemUseComponent>());
        actions.Entities.SetComponent(request, new ItemUseComponent { team = actions.MyTeam, ItemData = Skill(SpellConfig.LocationType.TeamCenter, 1010), myItemIndex = 3, isAutoPos = true });

        actions.Battle.Battle.Actions.Reset();

        // The request is answered as failed under its own index, 3, and then removed, so the
        // player's item is not left waiting.
        Assert.Equal([(3, false, false)], actions.Views.Results);
        Assert.Empty(actions.All<ItemUseComponent>());
    }
}
