/*
 * Tests the heads drawn over soldiers and teams, from the rule that grants one to the colours and
 * alphas it shows. The battle tests start a battle through HudFixture, change hp with Hurt, run a
 * frame and then read the static head systems, because heads follow the soldiers only when frames
 * run. The remaining tests create a head directly and call its setters, so they need no running
 * battle.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using Message = LogicSystem.SoldierHeadUISystem.Message;

namespace Warhost.Game.Tests.BattleView.Hud;

[Collection(EngineHostCollection.Name)]
public sealed class HeadTests
{
    /// <summary>
    /// Columns are hp, max hp, skill cooling, quality and the expected answer. The last two rows
    /// both have 0 of 0 hp: that does not count as hurt, so only quality 2 earns a head there.
    /// </summary>
    public static TheoryData<float, float, float, int, bool> Soldiers => new()
    {
        { 100f, 100f, 0f, 0, false },
        { 99f, 100f, 0f, 0, true },
        { 100f, 100f, 0.5f, 0, true },
        { 100f, 100f, 0f, 1, true },
        { 0f, 0f, 0f, 2, true },
        { 0f, 0f, 0f, 0, false },
    };

    [Theory]
    [MemberData(nameof(Soldiers))]
    public void A_soldier_gets_a_head_when_hurt_cooling_its_skill_or_of_a_quality(float hp, float maxHp, float cooling, int quality, bool head)
    {
        var message = new Message { currentHp = hp, maxHp = maxHp, quality = quality };
        message.state.skillCoolTimer.Z = cooling;
        Assert.Equal(head, SoldierHeadUISystem.NeedsHead(message));
    }

    /// <summary>
    /// Follows one pooled head through two soldiers. Assert.Same at the second soldier proves
    /// reuse, since an equal but newly created head would fail it.
    /// </summary>
    [Fact]
    public void A_head_goes_back_to_the_pool_the_first_frame_its_soldier_no_longer_needs_it_and_is_reused()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunFrames(1);
        var heads = SoldierHeadUISystem.Self!;
        Assert.Empty(heads.CurrentUseList);

        var kings = Kings(hud.Battle.Entities);
        Hurt(hud.Battle.Entities, kings[0], 1);
        hud.Battle.RunFrames(1);
        var head = Assert.Single(heads.CurrentUseList);
        Assert.Equal(kings[0].Index, head.SoldierEIndex);
        Assert.Equal(1f, head.hp_imageBgCG.Alpha);

        // Zero damage sets hp back to the maximum, so the soldier stops needing its head.
        Hurt(hud.Battle.Entities, kings[0], 0);
        hud.Battle.RunFrames(1);
        Assert.Empty(heads.CurrentUseList);
        Assert.Equal(1, heads.FreeHeadCount);
        Assert.Equal(0f, head.CG.Alpha);

        Hurt(hud.Battle.Entities, kings[1], 1);
        hud.Battle.RunFrames(1);
        Assert.Same(head, Assert.Single(heads.CurrentUseList));
        Assert.Equal(kings[1].Index, head.SoldierEIndex);
        Assert.Equal(0, heads.FreeHeadCount);

        // A fresh head starts with the player's look; the next refresh gives it the soldier's own side.
        hud.Battle.RunFrames(1);
        Assert.Equal(hud.Battle.Entities.GetComponent<Soldier>(kings[1]).team == hud.Battle.MyTeam, head.IsMyTeam);
    }

    [Fact]
    public void At_battle_ui_level_0_there_are_no_army_heads_and_no_soldier_heads_but_wild_groups_keep_theirs()
    {
        using var hud = new HudFixture(uiLevel: 0);
        hud.Battle.StartBattle();
        Hurt(hud.Battle.Entities, Kings(hud.Battle.Entities)[0], 1);
        hud.Battle.RunFrames(2);
        Assert.Empty(TeamUIUpdateSystem.teamHeadUIData);
        Assert.NotEmpty(TeamUIUpdateSystem.WildteamHeadUIData);
        Assert.Empty(SoldierHeadUISystem.Self!.CurrentUseList);
    }

    /// <summary>
    /// Hiding is immediate, while showing adds up over time: 15 calls of 1/30 second give alpha
    /// 0.5, and 30 more make 1.5 seconds in total, which must stop at exactly 1.
    /// </summary>
    [Fact]
    public void A_team_head_vanishes_while_fighting_and_fades_back_in_over_a_second()
    {
        using var hud = new HudFixture();
        var head = TeamHeadUI.Create(hud.Hud.TeamHeads);
        head.Show(true, 1f / 30f);
        Assert.Equal(0f, head.CG.Alpha);
        for (var i = 0; i < 15; i++)
        {
            head.Show(false, 1f / 30f);
        }

        Assert.Equal(0.5f, head.CG.Alpha, 0.01f);
        for (var i = 0; i < 30; i++)
        {
            head.Show(false, 1f / 30f);
        }

        Assert.Equal(1f, head.CG.Alpha);
    }

    [Fact]
    public void Recruit_progress_is_white_for_the_player_and_red_for_others_and_quality_2_shows_both_marks()
    {
        using var hud = new HudFixture();
        var team = TeamHeadUI.Create(hud.Hud.TeamHeads);
        team.SetProgress(0.25f, true);
        Assert.Equal((Color.White, 0.25f, 1f), (team.progressFg.Color, team.progressFg.FillAmount, team.progressBgCG.Alpha));
        team.SetProgress(0.5f, false);
        Assert.Equal(Color.Red, team.progressFg.Color);
        team.SetWildStateImg(TeamHeadUI.wildState.recruit);
        Assert.Equal([false, true, false], new[] { team.wildSleepImg, team.wildRecruitImg, team.wildContendImg }.Select(i => i.RectTransform.ActiveSelf));

        var soldier = SoldierHeadUI.Create(hud.Hud.SoldierHeads);
        soldier.SetQuality(2);
        // With 0 of 0 hp the bar stays hidden while the quality marks remain visible.
        soldier.SetCurrent(0f, 0f, Vector3.Zero);
        Assert.Equal((1f, true, true), (soldier.QualityCG.Alpha, soldier.Quality1image.RectTransform.ActiveSelf, soldier.Quality2image.RectTransform.ActiveSelf));
        Assert.Equal(SoldierHeadUI.Quality2Color, soldier.Quality1image.Color);
        Assert.Equal(0f, soldier.hp_imageBgCG.Alpha);
        // Hp of 10 out of 20 would earn a bar, but the position 400 units along z is far outside
        // the fixture's downward view, so the whole head is hidden.
        soldier.SetCurrent(10f, 20f, new Vector3(0f, 0f, 400f));
        Assert.Equal(0f, soldier.CG.Alpha);
    }

    /// <summary>
    /// Needs a started battle, and callers index the first two results. The returned array is a
    /// managed copy, so it outlives the query result disposed here.
    /// </summary>
    private static Entity[] Kings(EntityManager entities)
    {
        using var all = entities.Query().WithAll<Soldier, SoldierBattleProperty>().Build().ToEntityArray();
        return all.ToArray();
    }

    /// <summary>
    /// Sets hp from the maximum, not from the current hp, so repeated calls do not add up and
    /// damage 0 heals fully. The maximum is raised to at least 100 first: a maximum of 0 becomes
    /// 100, and damage 1 leaves 99.
    /// </summary>
    private static void Hurt(EntityManager entities, Entity soldier, long damage)
    {
        var battle = entities.GetComponent<SoldierBattleProperty>(soldier);
        battle.maxhp = Math.Max(battle.maxhp, 100);
        battle.hp = battle.maxhp - damage;
        entities.SetComponent(soldier, battle);
    }
}
