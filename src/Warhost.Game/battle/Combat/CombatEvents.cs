using Warhost.Battle.Events;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Combat;

/// <summary>Records one-frame combat events through a command buffer; they are applied in the next frame.</summary>
public static class CombatEvents
{
    public static void Send(EntityCommandBuffer buffer, in SoldierBattleDataChange change)
    {
        var e = buffer.CreateEntity();
        buffer.AddComponent(e, change);
    }

    public static void Send(EntityCommandBuffer buffer, in SoldierStateChange change)
    {
        var e = buffer.CreateEntity();
        buffer.AddComponent(e, change);
    }

    public static void Send(EntityCommandBuffer buffer, in TeamStateChange change)
    {
        var e = buffer.CreateEntity();
        buffer.AddComponent(e, change);
    }

    public static void Send(EntityCommandBuffer buffer, in TeamDataChange change)
    {
        var e = buffer.CreateEntity();
        buffer.AddComponent(e, change);
    }

    /// <summary>A health change of <paramref name="hp"/> (negative: damage) for <paramref name="target"/>, without attacker.</summary>
    public static SoldierBattleDataChange Health(Entity target, long hp)
    {
        var change = new SoldierBattleDataChange { Target = target, currentHealth_change = true };
        change.ChangeData.hp = hp;
        return change;
    }
}
