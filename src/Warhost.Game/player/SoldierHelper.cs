using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Player;

/// <summary>The soldier property record built from the soldier table, and the soldier power formula.</summary>
public static class SoldierHelper
{
    private const float MinSpeedOffset = 0.95f;
    private const float MaxSpeedOffset = 1f;
    private const int HealthPerPower = 10;

    /// <summary>Power of one soldier: attack plus a tenth of its health.</summary>
    public static long GetSoldierPower(in SoldierProperty soldierProperty) =>
        soldierProperty.attack + soldierProperty.health / HealthPerPower;

    /// <summary>Power of a soldier kind at a level, at quality 0.</summary>
    public static BigInteger GetSoldierPower(int soldierType, int level)
    {
        var row = SoldierConfig.It.GetData(soldierType, level, 0);
        return (BigInteger)row.Damage + row.HP / HealthPerPower;
    }

    /// <summary>The base properties of a soldier kind at a level; callers set the quality themselves.</summary>
    public static SoldierProperty GetSoldierProp(int type, int level, int quality)
    {
        var property = GetSoldierBaseProp(type, level, quality);
        property.MoveSpeedRandomOffset = Utility.GetRandomFloat(MinSpeedOffset, MaxSpeedOffset);
        return property;
    }

    /// <summary>
    /// The same record without the soldier's random speed offset (1): the menus read soldier stats for the power they
    /// show without drawing from the battle's shared generator.
    /// </summary>
    public static SoldierProperty GetSoldierBaseProp(int type, int level, int quality)
    {
        var row = SoldierConfig.It.GetData(type, level, quality);
        return new SoldierProperty
        {
            quality = 0,
            level = level,
            ModScale = row.ModScale,
            ModID = row.ModID,
            moveSpeed = row.MoveSpeed,
            moveSpeedBattle = row.MoveSpeedBattle,
            rotateSpeed = row.RotateSpeed,
            health = row.HP,
            attack = row.Damage,
            physicRadius = row.physicRadius,
            SkinRadius = row.SkinRadius,
            PhysicsMass = row.PhysicMass,
            WatchingDistance = 0f,
            LineIndexInTeam = row.LineIndexInTeam,
            RandomPosInLine = row.RandomPosInLine,
            MoveType = row.MoveType,
            initMoveSpeed = row.MoveSpeed,
            initMoveSpeedBattle = row.MoveSpeedBattle,
            targetPoint = Vector3.Zero,
            debuffP_add = row.debuffP_add,
            atk_speed = row.atk_speed,
            hp_add_speed = row.hp_add_speed,
            damage_per = row.damage_per,
            reduce_fix = row.reduce_fix,
            suck_blood = row.suck_blood,
            critP = row.critP,
            critHurt = row.critHurt,
            bounceP = row.bounceP,
            wasHitP = row.wasHitP,
            MoveSpeedRandomOffset = MaxSpeedOffset,
        };
    }
}
