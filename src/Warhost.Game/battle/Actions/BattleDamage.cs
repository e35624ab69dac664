using Warhost.Config;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>Deals one skill's damage to a soldier: buffer, releaser, its record, target, its record, skill row, releasing team.</summary>
public delegate void DamageInputHandler(
    EntityCommandBuffer buffer, Entity releaseE, in SoldierBattleProperty releaseRP, Entity targetE, in SoldierBattleProperty targetRP, in SkillData skill, Entity myTeam);

/// <summary>Puts one buff or debuff row on a soldier: releaser, releasing team, target, row.</summary>
public delegate void DebuffHandler(Entity releaser, Entity releaseTeam, Entity target, in BuffConfig.BuffData buff);

/// <summary>
/// Where the battle actions hand their damage and debuffs to the fighting code: its damage input and its debuff
/// queue, unless a test puts its own recorder in. Handlers must accept calls from worker-thread jobs.
/// </summary>
public static class BattleDamage
{
    public static DamageInputHandler? DamageInput { get; set; } = UtinityLogic.CreateDamageInput;

    public static DebuffHandler? Debuff { get; set; } = LogicSystem.DebuffUpdateSystem.CreateDebuff;

    /// <summary>Back to the fighting code's own entry points.</summary>
    public static void Reset()
    {
        DamageInput = UtinityLogic.CreateDamageInput;
        Debuff = LogicSystem.DebuffUpdateSystem.CreateDebuff;
    }

    public static void CreateDamageInput(
        EntityCommandBuffer buffer, Entity releaseE, in SoldierBattleProperty releaseRP, Entity targetE, in SoldierBattleProperty targetRP, in SkillData skill, Entity myTeam) =>
        DamageInput?.Invoke(buffer, releaseE, releaseRP, targetE, targetRP, skill, myTeam);

    public static void CreateDebuff(Entity releaser, Entity releaseTeam, Entity target, in BuffConfig.BuffData buff) =>
        Debuff?.Invoke(releaser, releaseTeam, target, buff);
}
