/*
 * Plays a battle with its views up to the result screen, goes back to the menu and clears the
 * world, then checks what is left. Entities of the kinds to be removed are planted beforehand, and
 * the number of scene colliders is noted because these must survive. Checks come in two rounds,
 * one frame apart: first the entity queries, then the copied battle data and the lists kept by the
 * views.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Summons;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Shop;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class ClearWorldTests
{
    [Fact]
    public void After_a_battle_the_world_holds_no_team_summon_skill_or_body_and_every_soldier_goes_without_a_body()
    {
        using var battle = new ViewBattleFixture();
        battle.StartBattle();
        battle.RunFrames(2);
        var manager = battle.Entities;
        // Planted by hand, like the skill and the body below, so that the emptiness checks at the
        // end have something to prove.
        var summon = manager.CreateEntity(ComponentType.Of<SummonComponent>());
        var summonData = new SummonConfig.SummonData { VFXID = 106, SFXID = 1 };
        manager.SetComponent(summon, new SummonComponent { data = summonData });
        // The component alone is not relied on for the view side: the spawn is requested
        // separately, and the next frame creates the sound anchor under the entity's index.
        SummonManager.Spawn(summonData, summon, Vector3.Zero, Quaternion.Identity);
        battle.RunFrames(1);
        var anchors = battle.Presentation.Audio.SummonTransformForAudio;
        Assert.True(anchors.ContainsKey(summon.Index));
        manager.CreateEntity(ComponentType.Of<SkillComponent>());
        manager.CreateEntity(ComponentType.Of<DiedBody>());
        // Baseline for the check that clearing leaves the scenery's colliders alone.
        var colliders = manager.Query().WithAll<SceneCollider>().Build().CalculateEntityCount();
        battle.Ui.GamePanel.OnExitBtnClick();
        battle.RunFrames(1);
        Assert.True(battle.BattleResultRules.IsShown);

        battle.BattleResultRules.GoToMainMenu();
        battle.Battle.ClearWorld.Clear();
        battle.RunFrames(1);

        Assert.True(manager.Query().WithAll<Team>().Build().IsEmpty);
        Assert.True(manager.Query().WithAll<SummonComponent>().Build().IsEmpty);
        Assert.True(manager.Query().WithAll<SkillComponent>().Build().IsEmpty);
        Assert.True(manager.Query().WithAll<DiedBody>().Build().IsEmpty);
        using var states = manager.Query().WithAll<Soldier, SoldierState>().Build().ToComponentDataArray<SoldierState>();
        // Soldier entities outlive the clear and are only marked as dead, with no body to be
        // created. Without this check the next one would pass on an empty array.
        Assert.NotEmpty(states.ToArray());
        Assert.All(states.ToArray(), s => Assert.True(s is { DieSign: true, NotCreateDiedBody: true }));
        Assert.Equal(colliders, manager.Query().WithAll<SceneCollider>().Build().CalculateEntityCount());
        Assert.False(anchors.ContainsKey(summon.Index));

        // The copied maps, the head displays and the direction signs get one more frame to follow
        // the emptied entity world.
        battle.RunFrames(1);
        Assert.Equal(0, BattleWorld.Current!.CopyData.teamMaps.Length + BattleWorld.Current!.CopyData.soldierMaps.Length);
        Assert.False(manager.Exists(battle.MyTeam));
        Assert.Empty(TeamUIUpdateSystem.teamHeadUIData);
        Assert.Empty(battle.Hud.SignManager.directionalSignUIs);
    }
}
