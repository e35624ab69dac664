namespace Warhost.Config.Tables;

/// <summary>
/// One row per soldier kind: model, size, health, damage, speeds, skills, price and growth. The first 18
/// rows are the six kinds of each race, race 1 first.
/// </summary>
[FormerName("SoldierConfig1")]
public sealed class SoldierConfig : BConfig<SoldierConfig, SoldierConfig.SoldierData>
{
    /// <summary>Level-ups that grow by <c>developP</c>; later ones grow by <c>developP2</c>.</summary>
    public const int FirstGrowthLevels = 30;

    /// <summary>Levels per step of the extra growth factor.</summary>
    public const int GrowthStepLevels = 5;

    protected override string ExcelName => "SoldierConfig";

    protected override string Key => "ID";

    public struct SoldierData
    {
        public int ID;
        public int Race;
        public float ModScale;
        public int ModID;
        public float SkinRadius;
        public float physicRadius;
        public long HP;
        public long Damage;
        public float RotateSpeed;
        public float MoveSpeed;
        public float MoveSpeedBattle;
        public int LineIndexInTeam;
        public bool RandomPosInLine;
        public int MoveType;
        public float PhysicMass;
        public int[] SkillTypes;
        public float[] SkillTypeSP;
        public float developP;
        public float developP2;
        [FormerName("perTenDevelepP")]
        public float perTenDevelopP;
        public float priceP;
        public int price;
        public int nameID;
        public int offlineAward;
        public float offlineAwardP;
        public int[] TalentUnlockLevels;

        // Combat stats: not read from the table, they start at these values on a loaded row.
        public float debuffP_add;
        public float atk_speed;
        public float hp_add_speed;
        public float damage_per;
        public float reduce_fix;
        public float suck_blood;
        public float critP;
        public float critHurt;
        public float bounceP;
        public float wasHitP;
    }

    /// <summary>The row of a kind with health and damage grown to the level; quality does not change it.</summary>
    public SoldierData GetData(int soldierType, int level, int quality)
    {
        var row = GetData(soldierType);
        var a = level <= FirstGrowthLevels
            ? MathF.Pow(row.developP, level - 1)
            : MathF.Pow(row.developP, FirstGrowthLevels) * MathF.Pow(row.developP2, level - FirstGrowthLevels - 1);
        var b = MathF.Pow(row.perTenDevelopP, level / GrowthStepLevels);
        var factor = (double)a * b;
        row.HP = SaturatingTruncate(factor * row.HP);
        row.Damage = SaturatingTruncate(factor * row.Damage);
        return row;
    }

    public static List<SoldierData> GetDatasByRace(int race, List<SoldierData> source) =>
        source.FindAll(r => r.Race == race);

    /// <summary>Truncates toward zero and saturates at the ends of the 64-bit range (NaN gives 0).</summary>
    public static long SaturatingTruncate(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        if (value >= long.MaxValue)
        {
            return long.MaxValue;
        }

        return value <= long.MinValue ? long.MinValue : (long)value;
    }

    protected override SoldierData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Race = row.Int("Race"),
        ModScale = row.Float("ModScale"),
        ModID = row.Int("ModID"),
        SkinRadius = row.Float("SkinRadius"),
        physicRadius = row.Float("physicRadius"),
        HP = row.BigIntAsLong("HP"),
        Damage = row.BigIntAsLong("Damage"),
        RotateSpeed = row.Float("RotateSpeed"),
        MoveSpeed = row.Float("MoveSpeed"),
        MoveSpeedBattle = row.Float("MoveSpeedBattle"),
        LineIndexInTeam = row.Int("LineIndexInTeam"),
        RandomPosInLine = row.FlagIsOne("RandomPosInLine"),
        MoveType = row.Int("MoveType"),
        PhysicMass = row.Float("PhysicMass"),
        SkillTypes = row.Ints("SkillTypes"),
        SkillTypeSP = row.Floats("SkillTypeSP"),
        developP = row.Float("developP"),
        developP2 = row.Float("developP2"),
        perTenDevelopP = row.Float("perTenDevelepP"),
        priceP = row.Float("priceP"),
        price = row.Int("price"),
        nameID = row.Int("nameID"),
        offlineAward = row.Int("offlineAward"),
        offlineAwardP = row.Float("offlineAwardP"),
        TalentUnlockLevels = row.Ints("TalentUnlockLevels"),
        debuffP_add = 0f,
        atk_speed = 1f,
        hp_add_speed = 0f,
        damage_per = 1f,
        reduce_fix = 0f,
        suck_blood = 0f,
        critP = 0f,
        critHurt = 2f,
        bounceP = 0f,
        wasHitP = 1f,
    };
}
