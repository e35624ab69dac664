using System.Globalization;
using System.Text;

namespace Warhost.Battle.Components;

/// <summary>A soldier's combat values; changed only through <see cref="SoldierBattleDataChange"/> events.</summary>
public struct SoldierBattleProperty
{
    /// <summary>Regeneration tick timer.</summary>
    public float timeTick;
    public long maxhp;
    public long hp;

    /// <summary>Regeneration.</summary>
    public float hp_add_speed;
    public float HurtTimer;
    public long atk;
    public float atk_speed;

    /// <summary>Life steal.</summary>
    public float suck_blood;
    public float critP;
    public float critHurt;

    /// <summary>Added debuff chance.</summary>
    public float Debuff_P_Add;
    public float damage_per;

    /// <summary>Fixed damage reduction.</summary>
    public float reduce_fix;
    public float bounceP;

    /// <summary>Factor on normal-attack damage dealt.</summary>
    public float NormalAttackHurtP;

    /// <summary>Factor on normal damage taken.</summary>
    public float BearNormalHurtP;

    /// <summary>Factor on skill damage taken.</summary>
    public float BearSkillHurtP;
    public float SkillCooltimeP;
    public float ChangeDamagePer;
    public float DieDelayTime;

    /// <summary>Hit-chance factor.</summary>
    public float WasHitP;
    public float AttackDistanceP;

    /// <summary>Summon created on death.</summary>
    [FormerName("DieCreateSummomId")]
    public int DieCreateSummonId;

    /// <summary>Debuff applied when attacking.</summary>
    public int AttackedAddDebuffId;

    /// <summary>Debuff applied when attacked.</summary>
    public int DeAttackedAddDebuffId;
    public float moveSpeed;
    public float moveSpeedBattle;

    /// <summary>The combat values of a fresh soldier: base hit points and attack, the base rates, factors of 1.</summary>
    public static SoldierBattleProperty CreateBase(in SoldierProperty property) => new()
    {
        maxhp = property.health,
        hp = property.health,
        atk = property.attack,
        hp_add_speed = property.hp_add_speed,
        atk_speed = property.atk_speed,
        suck_blood = property.suck_blood,
        critP = property.critP,
        critHurt = property.critHurt,
        damage_per = property.damage_per,
        reduce_fix = property.reduce_fix,
        Debuff_P_Add = property.debuffP_add,
        bounceP = property.bounceP,
        WasHitP = property.wasHitP,
        NormalAttackHurtP = 1f,
        BearNormalHurtP = 1f,
        BearSkillHurtP = 1f,
        SkillCooltimeP = 1f,
        ChangeDamagePer = 1f,
        AttackDistanceP = 1f,
    };

    public override readonly string ToString()
    {
        var text = new StringBuilder();
        Line(text, "maxhp=", maxhp);
        Line(text, "hp=", hp);
        Line(text, "hp_add_speed=", hp_add_speed);
        Line(text, "atk=", atk);
        Line(text, "atk_speed=", atk_speed);
        Line(text, "NormalAttackHurtUpP=", NormalAttackHurtP);
        Line(text, "BearNormalHurtReduceP=", BearNormalHurtP);
        Line(text, "BearSkillHurtReduceP=", BearSkillHurtP);
        Line(text, "SkillCooltimeReduceP=", SkillCooltimeP);
        Line(text, "ChangeDamagePer=", ChangeDamagePer);
        return text.ToString();
    }

    private static void Line<T>(StringBuilder text, string label, T value)
        where T : IFormattable =>
        text.Append(label).Append(value.ToString(null, CultureInfo.InvariantCulture)).Append('\n');
}
