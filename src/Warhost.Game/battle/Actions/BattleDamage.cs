using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Actions;

/// <summary>Deals one skill's damage to a soldier: buffer, releaser, its record, target, its record, skill row, releasing team.</summary>
public delegate void DamageInputHandler(
    EntityCommandBuffer buffer, Entity releaseE, in SoldierBattleProperty releaseRP, Entity targetE, in SoldierBattleProperty targetRP, in SkillData skill, Entity myTeam);

/// <summary>Puts one buff or debuff row on a soldier: releaser, releasing team, target, row.</summary>
public delegate void DebuffHandler(Entity releaser, Entity releaseTeam, Entity target, in BuffConfig.BuffData buff);

/// <summary>
/// Where the battle actions hand their damage and debuffs to the fighting code: its damage input and its debuff
/// queue, unless a test puts its own recorder in. Each battle world has its own (a new world starts with the
/// fighting code's); handlers must accept calls from worker-thread jobs.
/// </summary>
public sealed class BattleDamage
{
    public DamageInputHandler? DamageInput { get; set; } = DamageRules.CreateDamageInput;

    /// <summary>The world's own debuff queue unless a test records instead (set by the battle world).</summary>
    public DebuffHandler? Debuff { get; set; }

    /// <summary>Deals the damage through the current battle world's handler (the fighting code's without a world).</summary>
    public static void CreateDamageInput(
        EntityCommandBuffer buffer, Entity releaseE, in SoldierBattleProperty releaseRP, Entity targetE, in SoldierBattleProperty targetRP, in SkillData skill, Entity myTeam)
    {
        var handler = BattleWorld.Current is { } world ? world.Damage.DamageInput : DamageRules.CreateDamageInput;
        handler?.Invoke(buffer, releaseE, releaseRP, targetE, targetRP, skill, myTeam);
    }

    /// <summary>Puts the buff on through the current battle world's handler (dropped without a world).</summary>
    public static void CreateDebuff(Entity releaser, Entity releaseTeam, Entity target, in BuffConfig.BuffData buff) =>
        BattleWorld.Current?.Damage.Debuff?.Invoke(releaser, releaseTeam, target, buff);
}
