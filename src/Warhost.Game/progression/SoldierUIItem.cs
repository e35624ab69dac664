using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Progression;

/// <summary>
/// The soldier formulas the menus share: the power shown for a soldier or king kind at a level with the player's runes
/// and equipment, and a soldier's share of the offline gold.
/// </summary>
public static class SoldierUIItem
{
    private const float BearBase = 4f;
    private const float HealthWeight = 0.05f;
    private const float ChangeDamageBase = 2f;
    private const float RegenWeight = 10f;
    private const float CooldownBase = 2f;
    private const int GrowthChunk = 30;
    private const double GrowthScale = 100d;

    /// <summary>The shown power of a kind at a level for the current player (see <see cref="PowerCompute(PlayerData, int, int)"/>).</summary>
    public static long PowerCompute(int soldierid, int level) => PowerCompute(ResourceManager.Player, soldierid, level);

    /// <summary>
    /// The shown power of a soldier or king kind at a level: attack per second of its first skill plus its toughness,
    /// computed in single precision from its stats with the player's runes and equipment, truncated toward zero. A kind
    /// whose first skill takes no time (or that has no skill) counts its toughness only.
    /// </summary>
    public static long PowerCompute(PlayerData player, int soldierid, int level)
    {
        var bp = ComputeSoldierBattleProperty(player, soldierid, level);
        var cycle = 0f;
        var skills = SoldierConfig.It.GetData(soldierid).SkillTypes;
        if (skills is { Length: > 0 })
        {
            var skill = SkillDataConfig.It.GetData(skills[0]);
            cycle = skill.animTime + skill.coolTime;
        }

        return Power(bp, cycle);
    }

    /// <summary>
    /// The power of a soldier's stats with its first skill's animation-plus-cool time: attack per second (none when
    /// the skill takes no time) plus toughness, scaled by the damage, hurt and cool-down factors.
    /// </summary>
    public static long Power(in SoldierBattleProperty bp, float skillCycle)
    {
        var rate = skillCycle > 0f ? bp.atk_speed * bp.atk / skillCycle : 0f;
        var d = float.IsNaN(bp.ChangeDamagePer) ? 1f : MathF.Min(bp.ChangeDamagePer, 1f);
        var f = d >= 0f ? ChangeDamageBase - d : ChangeDamageBase;
        var body = (BearBase - bp.BearNormalHurtP - bp.BearSkillHurtP) * bp.hp * HealthWeight * f;
        var regen = bp.maxhp > 0 ? 1f + (RegenWeight * bp.hp_add_speed / bp.maxhp) : 1f;
        var power = (CooldownBase - bp.SkillCooltimeP) * ((bp.NormalAttackHurtP * rate) + (regen * body));
        return SoldierConfig.SaturatingTruncate(power);
    }

    /// <summary>
    /// The stats the power reads: the kind's table stats at the level, then the player's runes and equipment of the
    /// kind's race at level 1 or more, the same ones its army takes into battle, at full health.
    /// </summary>
    public static SoldierBattleProperty ComputeSoldierBattleProperty(PlayerData player, int soldierid, int level)
    {
        var property = SoldierHelper.GetSoldierBaseProp(soldierid, level, 0);
        var battle = SoldierBattleProperty.CreateBase(property);
        var race = SoldierConfig.It.GetData(soldierid).Race;

        var runes = new Dictionary<string, SpellConfig.LocalItemSaveData>(StringComparer.Ordinal);
        foreach (var (key, saved) in player.OwnedEnchantments.Value)
        {
            if (saved.level > 0 && EnchantmentDataConfig.It.GetData(saved.itemID).Race == race)
            {
                runes[key] = saved;
            }
        }

        AllEnchantmentManager.ApplySoldierRunes(AllEnchantmentManager.Parse(runes), ref property, ref battle);

        foreach (var saved in player.OwnedEquipment.Value.Values)
        {
            var row = EquipConfig.It.GetData(saved.itemID);
            if (saved.level >= 1 && row.Race == race)
            {
                PropertyRules.ComputeSoldierEquipProp(row, saved.level, ref battle, ref property);
            }
        }

        // At full health, as the soldier enters battle: a health bonus raises the maximum only.
        battle.hp = battle.maxhp;
        return battle;
    }

    /// <summary>
    /// Growth in whole numbers: <paramref name="baseNum"/> × <paramref name="bf"/>^<paramref name="pow"/>, the power
    /// taken in chunks of 30 and each chunk's factor cut to hundredths, so large levels never leave exact integers.
    /// </summary>
    public static BigInteger Compute(long baseNum, double bf, int pow)
    {
        BigInteger r = baseNum;
        var e = 2;
        while (pow >= GrowthChunk)
        {
            r *= new BigInteger(Math.Pow(bf, GrowthChunk) * GrowthScale);
            e += 2;
            pow -= GrowthChunk;
        }

        r *= new BigInteger(Math.Pow(bf, pow) * GrowthScale);
        return r / BigInteger.Pow(10, e);
    }

    /// <summary>A soldier's share of offline gold per minute, times 10: nothing at level 1 or below.</summary>
    public static BigInteger OfflineAward(int soldierId, int level)
    {
        if (level <= 1)
        {
            return BigInteger.Zero;
        }

        var row = SoldierConfig.It.GetData(soldierId, level, 0);
        return Compute(row.offlineAward, row.offlineAwardP, level - 1);
    }
}
