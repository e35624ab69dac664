/*
 * Tests the player's item bar: what its buttons hold, when they may be used, and what a tap or
 * drag requests. HudFixture replaces the static GameItemManager.UseItemRequest with a list, so the
 * tests answer requests themselves by calling ReleaseResult and running a frame. Most tests first
 * start a battle and run 10.1 seconds, because the opening cool-down blocks every button. After
 * that a use must pass the bar's CanUseItem gate, the shared cool-down, the button's own cool-down
 * and its target check.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Game.Tests.Battle;
using Warhost.Ui;

namespace Warhost.Game.Tests.BattleView.Hud;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests depend on that, since
/// the request handler, UIItem.MouseIsThis and WinValue are static.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class ItemBarTests
{
    /// <summary>
    /// Added to a remaining cool-down so that the run ends past it and not just short of it.
    /// </summary>
    private const float Step = BattleFixture.Step;

    [Fact]
    public void A_new_player_gets_three_spells_of_the_race_and_an_empty_slot_keeps_its_key()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        Assert.Equal([7, 1, 4], hud.Bar.uIItems.Select(i => i.ItemData.ID));

        // Id 0 marks an empty slot and gets no button. The index numbers the buttons from 1
        // without gaps, while the key keeps the slot's place, so the spell in slot three has index
        // 2 and key 3.
        hud.Bar.CreateItem([7, 0, 1]);
        Assert.Equal([(1, 1), (2, 3)], hud.Bar.uIItems.Select(i => (i.index, i.key)));
    }

    [Fact]
    public void Nothing_can_be_used_for_the_first_ten_seconds_and_the_cover_stays_full_for_eight()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        var heal = hud.Bar.uIItems[1];
        hud.Battle.RunSeconds(7.9f);
        Assert.Equal(1f, heal.CDImage.FillAmount);
        Assert.True(heal.FGImg.RectTransform.ActiveSelf);
        heal.OnPointerClick();
        Assert.Empty(hud.Requests);

        // At 8.9 seconds about 1.1 of the last 2 seconds remain, so the cover is a little over
        // half full. The next 1.2 seconds bring the total to 10.1, past the end of the cool-down.
        hud.Battle.RunSeconds(1f);
        Assert.InRange(heal.CDImage.FillAmount, 0.4f, 0.6f);
        hud.Battle.RunSeconds(1.2f);
        Assert.True(hud.Bar.PublicCoolFinish);
        heal.OnPointerClick();
        var request = Assert.Single(hud.Requests);
        Assert.Equal((true, Vector3.Zero, 2, 1, hud.Battle.MyTeam), (request.isAutoPos, request.releasePos, request.myItemIndex, request.ItemData.ID, request.team));
        // A request closes the gate until its result arrives, so the second tap below adds
        // nothing.
        Assert.False(hud.Bar.CanUseItem);

        heal.OnPointerClick();
        Assert.Single(hud.Requests);
    }

    [Fact]
    public void A_success_starts_the_shared_and_the_own_cool_down_on_game_time_and_a_paused_world_stops_both()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunSeconds(10.1f);
        var heal = hud.Bar.uIItems[1];
        var other = hud.Bar.uIItems[2];
        heal.OnPointerClick();
        // Results name a button by its index from 1, so 2 means uIItems[1]. The frame that follows
        // lets the result take effect on the bar.
        hud.Bar.ReleaseResult(2, true, false);
        hud.Battle.RunFrames(1);

        Assert.True(hud.Bar.CanUseItem);
        Assert.False(heal.coolFinish);
        Assert.False(hud.Bar.PublicCoolFinish);
        // The gate is open and this button was not used, so only the shared cool-down can refuse
        // the tap.
        other.OnPointerClick();
        Assert.Single(hud.Requests);

        // Half speed: two seconds of frames are one second of game time.
        hud.Battle.Host.Clock.TimeScale = 0.5f;
        // 3.9 seconds of frames are 1.95 of game time, and 0.2 more bring it to 2.05, so the
        // shared cool-down after a use ends at about two seconds.
        hud.Battle.RunSeconds(3.9f);
        Assert.False(hud.Bar.PublicCoolFinish);
        hud.Battle.RunSeconds(0.2f);
        Assert.True(hud.Bar.PublicCoolFinish);
        hud.Battle.Host.Clock.TimeScale = 1f;

        hud.Battle.Ui.GamePanel.PauseGame(true);
        // The timer is read after pausing, so any difference after the 60 seconds could only come
        // from the paused time.
        var left = heal.timer;
        hud.Battle.RunSeconds(60f);
        Assert.Equal(left, heal.timer);
        hud.Battle.Ui.GamePanel.PauseGame(false);

        hud.Battle.RunSeconds(left + Step);
        Assert.True(heal.coolFinish);
    }

    [Fact]
    public void A_refused_use_costs_nothing_and_results_naming_no_button_are_dropped()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunSeconds(10.1f);
        var heal = hud.Bar.uIItems[1];
        heal.OnPointerClick();
        // The three buttons have indices 1 to 3, so 0 and 9 match none. Even though both report
        // success, the gate must stay closed for the request that is still waiting.
        hud.Bar.ReleaseResult(0, true, false);
        hud.Bar.ReleaseResult(9, true, false);
        hud.Battle.RunFrames(1);
        Assert.False(hud.Bar.CanUseItem);

        // A refusal naming the right button opens the gate but starts neither cool-down, so the
        // next tap goes through at once.
        hud.Bar.ReleaseResult(2, false, false);
        hud.Battle.RunFrames(1);
        Assert.True(hud.Bar.CanUseItem);
        Assert.True(heal.coolFinish);
        Assert.True(hud.Bar.PublicCoolFinish);
        heal.OnPointerClick();
        Assert.Equal(2, hud.Requests.Count);
    }

    [Fact]
    public void A_nearest_enemy_spell_with_no_target_in_range_is_refused_by_tap_and_drag_alike()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunSeconds(10.1f);
        var arrows = hud.Bar.uIItems[0];
        Assert.Equal(SpellConfig.LocationType.RandomEnemy, arrows.ItemData.locationType);
        Assert.False(arrows.canUse);
        Assert.True(arrows.CantUseImg.RectTransform.ActiveSelf);
        arrows.OnPointerClick();
        Assert.Empty(hud.Requests);

        // From the screen's centre to its right edge.
        var edge = new Vector2(HudFixture.Screen.X - 1f, HudFixture.Screen.Y / 2f);
        arrows.BeginDrag(HudFixture.Screen / 2f);
        arrows.Drag(edge);
        // No range marker appears while the spell has no target, and ending the drag must still
        // hide the dragged icon and leave the gate open.
        Assert.Null(hud.Bar.ItemEffectRange);
        arrows.EndDrag(edge);
        Assert.Empty(hud.Requests);
        Assert.True(hud.Bar.CanUseItem);
        Assert.False(hud.Bar.DraggingItem.RectTransform.ActiveSelf);

        // An enemy comes into range: the same drag aims and casts, the ground point clamped to the map.
        // The test stands in for the target detection, which would reset the flag every frame.
        hud.Battle.Battle.World.GetSystem<CanAttackCheckSystem>().Enabled = false;
        hud.Battle.SetTeamState(hud.Battle.MyTeam, s => s with { IsAnyEnemyInAlertArea = true });
        hud.Battle.RunFrames(2);
        Assert.True(arrows.canUse);
        Assert.False(arrows.CantUseImg.RectTransform.ActiveSelf);
        arrows.BeginDrag(HudFixture.Screen / 2f);
        arrows.Drag(edge);
        Assert.NotNull(hud.Bar.ItemEffectRange);
        // The marker's scale is a diameter, hence twice the effect range.
        Assert.Equal(2f * arrows.ItemData.EffectRange, hud.Bar.ItemEffectRange!.Value.Scale);
        arrows.EndDrag(edge);

        var request = Assert.Single(hud.Requests);
        // The pointer is at half the screen's height, so z stays 0, and the right edge shows
        // ground beyond the map, so x is cut back to the map's extent.
        var extent = MapSystem.GetMapINFO().MapInitSize.Extents.X;
        Assert.Equal((false, 0, 1), (request.isAutoPos, request.SelectedTeamIndex, request.myItemIndex));
        Assert.Equal(new Vector3(extent, 0f, 0f), request.releasePos);
        Assert.Null(hud.Bar.ItemEffectRange);
        Assert.False(hud.Bar.CanUseItem);
    }

    [Fact]
    public void A_drag_that_ends_over_an_item_button_uses_nothing_and_leaves_the_gate_open()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunSeconds(10.1f);
        var heal = hud.Bar.uIItems[1];
        heal.BeginDrag(Vector2.Zero);
        // Stands in for the pointer resting on a button, which turns the end of the drag into a
        // cancel. The flag is static, and HudFixture clears it on dispose.
        UIItem.MouseIsThis = true;
        heal.Drag(Vector2.One);
        Assert.Null(hud.Bar.ItemEffectRange);
        heal.EndDrag(Vector2.One);

        Assert.Empty(hud.Requests);
        Assert.True(hud.Bar.CanUseItem);
        Assert.False(hud.Bar.DraggingItem.RectTransform.ActiveSelf);
    }

    [Fact]
    public void Phoenix_needs_an_own_dead_body_and_synthesis_an_own_plain_soldier()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        // Replaces the race's starting spells with the two under test, so the buttons are at
        // positions 0 and 1.
        hud.Bar.CreateItem([GameItemManager.PhoenixSpellId, GameItemManager.SynthesisSpellId]);
        hud.Battle.RunFrames(2);
        var (phoenix, synthesis) = (hud.Bar.uIItems[0], hud.Bar.uIItems[1]);
        Assert.False(phoenix.canUse);
        Assert.False(synthesis.canUse);

        var entities = hud.Battle.Entities;
        entities.AddComponent(entities.CreateEntity(), new DiedBody { team = hud.Battle.MyTeam, TimeCount = DiedBody.Lifetime });
        // The soldier is built from bare components with no quality set, which makes it plain.
        // Giving it quality 1 further down must take the synthesis target away again.
        var plain = entities.CreateEntity(
            ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierBattleProperty>(),
            ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>());
        entities.SetComponent(plain, new Soldier { team = hud.Battle.MyTeam, type = 1 });
        hud.Battle.RunFrames(2);
        Assert.True(phoenix.canUse);
        Assert.True(synthesis.canUse);

        entities.SetComponent(plain, new SoldierProperty { quality = 1 });
        hud.Battle.RunFrames(2);
        Assert.False(synthesis.canUse);
    }

    [Fact]
    public void A_tap_makes_one_item_use_request_entity_and_the_next_battle_starts_with_an_open_gate()
    {
        using var hud = new HudFixture();
        // Puts back the game's own request maker, which the fixture had replaced, so the tap has
        // to produce a real entity. One frame must run before the query, because the entity comes
        // through a command buffer.
        GameItemManager.UseItemRequest = hud.OriginalRequest;
        hud.Battle.StartBattle();
        hud.Battle.RunSeconds(10.1f);
        hud.Bar.uIItems[1].OnPointerClick();
        hud.Battle.RunFrames(1);

        using var requests = hud.Battle.Entities.Query().WithAll<ItemUseComponent>().Build().ToComponentDataArray<ItemUseComponent>();
        var request = Assert.Single(requests.ToArray());
        Assert.Equal((hud.Battle.MyTeam, 1, 2), (request.team, request.ItemData.ID, request.myItemIndex));

        // The result never comes back before the battle ends: the next bar must not stay locked.
        Assert.False(hud.Bar.CanUseItem);
        // Reset must open the gate without any result and set the opening cool-down back to its
        // full length.
        hud.Bar.Reset();
        Assert.True(hud.Bar.CanUseItem);
        Assert.Equal(GameItemManager.StartPublicCoolTime, hud.Bar.publicCoolTimer);
    }

    [Fact]
    public void An_upgraded_spell_keeps_its_levels_cool_down_range_and_level_on_the_players_bar()
    {
        const int Spell = 24;
        const int Level = 3;
        using var hud = new HudFixture();
        // The owned level has to be stored before CreateItem builds the button. The dictionary key
        // is the spell id written as text.
        hud.Battle.Player.OwnedSpells.Value["24"] = new SpellConfig.LocalItemSaveData { itemID = Spell, level = Level };
        hud.Battle.StartBattle();
        hud.Bar.CreateItem([Spell, 0, 0]);

        var expected = SpellConfig.It.GetData(Spell).ItemData;
        Warhost.Battle.Actions.SpellRules.ApplyLevelDataToSpellData_SpellData(ref expected, Level);
        // The team's spell modifier is a fraction added to 1: a value of -0.1 would turn 20
        // seconds into 18.
        var rune = ResourceManager.AllEnchantmentManager.GetLocalValue(hud.Battle.MyTeam, (int)AllEnchantmentManager.TeamPropChangeType.SpellCoolTime_Per);
        var button = Assert.Single(hud.Bar.uIItems);
        // Guards the test itself: the level must really change the cool-down, and applying it to
        // the local value must not have altered the table's row.
        Assert.NotEqual(SpellConfig.It.GetData(Spell).ItemData.cooltime, expected.cooltime);
        Assert.Equal((Level, expected.cooltime * (1f + rune), expected.EffectRange), (button.level, button.ItemData.cooltime, button.ItemData.EffectRange));

        hud.Battle.RunSeconds(10.1f);
        button.OnPointerClick();
        var request = Assert.Single(hud.Requests);
        Assert.Equal((Level, button.ItemData.cooltime), (request.level, request.ItemData.cooltime));
        hud.Bar.ReleaseResult(1, true, false);
        hud.Battle.RunFrames(1);
        // One frame has run since the success, so the timer may be slightly below the full
        // cool-down of the upgraded spell.
        Assert.InRange(button.timer, button.ItemData.cooltime - 0.1f, button.ItemData.cooltime);
    }

    [Fact]
    public void A_successful_use_flashes_the_win_look_and_the_exit_button_clicks_before_ending_the_battle()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        using var scene = new Warhost.BattleView.BattleScene(hud.Battle.Battle, hud.Battle.Host.Clock);
        hud.Battle.RunSeconds(10.1f);
        // WinValue is static, so it is cleared first to make sure that the flash comes from this
        // use.
        Warhost.BattleView.CameraPostEffectController.WinValue = 0f;
        hud.Bar.uIItems[1].OnPointerClick();
        hud.Bar.ReleaseResult(2, true, false);
        hud.Battle.RunFrames(1);
        Assert.Equal(Warhost.BattleView.CameraPostEffectController.HighlightWeight, Warhost.BattleView.CameraPostEffectController.WinValue, 0.05f);

        // The queue may already hold sounds, so the click is measured as one more than before.
        var pending = Warhost.BattleView.Audio.AudioController.PendingCount;
        hud.Hud.ExitButton!.OnClick.Invoke();
        Assert.Equal(pending + 1, Warhost.BattleView.Audio.AudioController.PendingCount);
        Assert.True(BattleWorld.Current!.GameOver.GameOver);
        // Lowers the game-over flag again before the scene and the fixture are disposed.
        BattleWorld.Current!.GameOver.GameOver = false;
    }
}
