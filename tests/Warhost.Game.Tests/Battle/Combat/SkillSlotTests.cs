using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;

namespace Warhost.Game.Tests.Battle.Combat;

public sealed class SkillSlotTests
{
    [Fact]
    public void Every_releasable_slot_cools_down_the_normal_attack_at_attack_speed()
    {
        var state = new SoldierState { skillCoolTimer = new Vector4(2f, 2f, 0f, 2f) };
        TeamFightingSystem.CoolDown(ref state, TeamFightingSystem.SlotCount([1, 2, 3, 4, 5]), attackSpeed: 2f, dt: 0.5f);
        Assert.Equal(new Vector4(1f, 1.5f, 0f, 1.5f), state.skillCoolTimer);

        var twoSkills = new SoldierState { skillCoolTimer = new Vector4(2f, 2f, 2f, 2f) };
        TeamFightingSystem.CoolDown(ref twoSkills, TeamFightingSystem.SlotCount([1, 2]), attackSpeed: 1f, dt: 0.5f);
        Assert.Equal(new Vector4(1.5f, 1.5f, 2f, 2f), twoSkills.skillCoolTimer);
    }

    [Fact]
    public void A_slot_inside_its_release_stops_the_walk_with_its_wind_up_flag()
    {
        // Slot 0 ready, slot 1 cooling down (timer below its cool-down), slot 2 released: timer 1.8 above cool-down 1, wind-up until 1.5.
        var state = new SoldierState
        {
            skillCoolTimer = new Vector4(0f, 0.5f, 1.8f, 0f),
            skillCoolTime = new Vector4(0f, 1f, 1f, 0f),
            skillAttackCoolTime = new Vector4(0f, 0f, 1.5f, 0f),
        };
        Assert.True(TeamFightingSystem.IsReleaseSkilling(state, 4, out var ready, out var windUp));
        Assert.True(windUp);
        Assert.Equal(0b0001, ready);

        state.skillCoolTimer.Z = 0f;
        Assert.False(TeamFightingSystem.IsReleaseSkilling(state, 4, out ready, out windUp));
        Assert.False(windUp);
        Assert.Equal(0b1101, ready);
    }

    // Timer, cool-down and wind-up end of one slot: is a release under way, is it in wind-up, is the slot ready.
    [Theory]
    [InlineData(1.0f, 1.0f, 0.5f, false, false, false)] // at its cool-down exactly the release is over: cooling down
    [InlineData(1.01f, 1.0f, 0.5f, true, true, false)]
    [InlineData(1.2f, 1.0f, 1.2f, true, false, false)] // at the wind-up's end exactly the wind-up is over
    [InlineData(0f, 1.0f, 0.5f, false, false, true)] // run down to 0: ready
    public void The_borders_of_a_release(float timer, float coolTime, float attackCoolTime, bool releasing, bool windUp, bool ready)
    {
        var state = new SoldierState
        {
            skillCoolTimer = new Vector4(timer, 0f, 0f, 0f),
            skillCoolTime = new Vector4(coolTime, 0f, 0f, 0f),
            skillAttackCoolTime = new Vector4(attackCoolTime, 0f, 0f, 0f),
        };
        Assert.Equal(releasing, TeamFightingSystem.IsReleaseSkilling(state, 1, out var slots, out var w));
        Assert.Equal((windUp, ready), (w, (slots & 1) != 0));
    }

    // Slots past the soldier's count neither stop the walk nor count as ready, and a release below a ready slot hides it.
    [Theory]
    [InlineData(2, false, 0b01)] // slot 2 releasing and slot 3 ready lie past the count
    [InlineData(0, false, 0b00)]
    [InlineData(3, true, 0b01)] // slot 2 releasing stops the walk before slot 3
    [InlineData(4, true, 0b01)]
    public void Only_the_soldiers_own_slots_are_walked(int slotCount, bool releasing, int ready)
    {
        var state = new SoldierState
        {
            skillCoolTimer = new Vector4(0f, 0.5f, 1.8f, -1f),
            skillCoolTime = new Vector4(0f, 1f, 1f, 1f),
            skillAttackCoolTime = new Vector4(0f, 0f, 1.5f, 0f),
        };
        Assert.Equal(releasing, TeamFightingSystem.IsReleaseSkilling(state, slotCount, out var slots, out _));
        Assert.Equal(ready, slots);

        // The cool-down steps the same slots only: a timer at or below zero or past the count stays.
        TeamFightingSystem.CoolDown(ref state, slotCount, attackSpeed: 2f, dt: 0.25f);
        var cooled = new Vector4(0f, slotCount > 1 ? 0.25f : 0.5f, slotCount > 2 ? 1.8f - 0.25f : 1.8f, -1f);
        Assert.Equal(cooled, state.skillCoolTimer);
    }
}
