/*
 * Turns the talent cells of a soldier kind into typed changes and applies them to a soldier row.
 * StringToData sends each cell through ParseCell to parse, which yields a ChangeData. ComputeAdd
 * pairs the soldier's TalentUnlockLevels with levelChangeDatas by index and runs Compute for each
 * unlocked entry, feeding every result into the next. GetNextLevel walks the same levels to find
 * what is still locked. The levels come from SoldierConfig, so both tables must use the same
 * soldier IDs.
 */
using System.Numerics;

namespace Warhost.Config.Tables;

/// <summary>Soldier talents: up to nine changes that unlock with the soldier's level, and their unlock costs.</summary>
[FormerName("SoldierSperLevelConfig")]
public sealed class SoldierTalentConfig : BConfig<SoldierTalentConfig, SoldierTalentConfig.SoldierTalents>
{
    /// <summary>
    /// Decides which columns StringToData reads: d1 to d9, icon1 to icon9, and d9_1 for the second
    /// change of the last talent.
    /// </summary>
    public const int TalentCount = 9;

    /// <summary>Numbers a property talent cell needs: type, property, value type, value.</summary>
    private const int PropertyTalentPieces = 4;

    /// <summary>
    /// Compute leaves the soldier unchanged for a property number above this; a number within it
    /// also needs a case in the switch there to have an effect.
    /// </summary>
    private const int HighestSoldierProperty = 20;

    protected override string ExcelName => "SoldierSperLevel";

    protected override string Key => "soldierID";

    public enum ChangeType
    {
        none = 0,
        changeP = 1,
        changeSkill = 2,
    }

    public struct ChangePData
    {
        public BuffConfig.PropertyType PropertyType;
        public BuffConfig.ComputeValueArgs valueArgs;
    }

    public struct ChangeSkillData
    {
        public int[] skills;
    }

    /// <summary>
    /// The type tells which of the two payloads is filled. The other stays at its default, so
    /// skills is null for a property talent.
    /// </summary>
    public struct ChangeData
    {
        public ChangeType type;
        public ChangePData changePData;
        public ChangeSkillData changeSkillData;
    }

    /// <summary>
    /// StringToData fills data1 for the ninth talent only; elsewhere its type is none, which
    /// Compute ignores.
    /// </summary>
    public struct LevelChangeData
    {
        public int iconID;
        public ChangeData data;
        public ChangeData data1;
    }

    [FormerName("NextTelentData")]
    public struct NextTalentData
    {
        public int level;
        public int iconID;
        public float progress;
        public int index;
    }

    [FormerName("SoldierSperLevelConfig.SoldierSperLevel")]
    public struct SoldierTalents
    {
        public int soldierID;
        public LevelChangeData[] levelChangeDatas;
        public int[] unlocktime;
        public BigInteger[] unlockgold;
        public int[] unlockgems;
    }

    /// <summary>Reads one talent cell: "1|property|valueType|value" or "2|skill|skill...".</summary>
    public static ChangeData parse(string text)
    {
        // The numbers arrive as floats and the casts below drop any fraction. A float is exact for
        // whole numbers up to 16,777,216, so skill ids have to stay within that.
        var numbers = ConvertTools.ConvertStringToFLOATs(text);
        var data = new ChangeData { type = (ChangeType)(int)numbers[0] };
        switch (data.type)
        {
            // Everything after the type number is a skill id: "2|101|102" gives the skills 101 and
            // 102, and a lone "2" gives an empty array.
            case ChangeType.changeSkill:
                var skills = new int[numbers.Length - 1];
                for (var i = 1; i < numbers.Length; i++)
                {
                    skills[i - 1] = (int)numbers[i];
                }

                data.changeSkillData = new ChangeSkillData { skills = skills };
                break;
            case ChangeType.changeP:
                // Checked before indexing so that a short cell fails with a FormatException, which
                // ParseCell turns into an error naming the column; an index error would pass
                // through it unwrapped.
                if (numbers.Length < PropertyTalentPieces)
                {
                    throw new FormatException($"a property talent needs {PropertyTalentPieces} numbers, \"{text}\" has {numbers.Length}");
                }

                data.changePData = new ChangePData
                {
                    PropertyType = (BuffConfig.PropertyType)(int)numbers[1],
                    valueArgs = new BuffConfig.ComputeValueArgs
                    {
                        HurtType = (BuffConfig.ValueType)(int)numbers[2],
                        addOrReduce = BuffConfig.AddOrReduceType.add,
                        HurtValue = numbers[3],
                    },
                };
                break;
        }

        // A type other than 1 or 2 gets here with both payloads empty, and Compute then returns
        // the soldier unchanged.
        return data;
    }

    /// <summary>The signed change of one value: the value (or its negation) times base for PER, itself for FIX.</summary>
    [FormerName("SoldierSperLevelConfig.valueCompote")]
    public static double valueCompute(BuffConfig.ComputeValueArgs valueArgs, double baseValue)
    {
        // With a base of 200 and a reducing value of 0.5, PER gives -100 and FIX gives -0.5. Any
        // other value type gives 0.
        double v = SignedValue(valueArgs);
        return valueArgs.HurtType switch
        {
            BuffConfig.ValueType.PER => v * baseValue,
            BuffConfig.ValueType.FIX => v,
            _ => 0,
        };
    }

    /// <summary>Applies one talent change to a copy of a soldier row.</summary>
    [FormerName("Conpute")]
    public static SoldierConfig.SoldierData Compute(SoldierConfig.SoldierData soldierData, ChangeData changeData)
    {
        if (changeData.type == ChangeType.changeSkill)
        {
            // Replaces the whole skill list instead of adding to it. The soldier row then shares
            // the array with the talent row, so its elements must not be written to.
            soldierData.SkillTypes = changeData.changeSkillData.skills;
            return soldierData;
        }

        var property = changeData.changePData.PropertyType;
        if (changeData.type != ChangeType.changeP || property < 0 || (int)property > HighestSoldierProperty)
        {
            return soldierData;
        }

        var args = changeData.changePData.valueArgs;
        var v = SignedValue(args);
        // When the value type is neither PER nor FIX, both flags are false and the helpers below
        // all add 0.
        var per = args.HurtType == BuffConfig.ValueType.PER;
        var fix = args.HurtType == BuffConfig.ValueType.FIX;

        // Only fields whose PER change scales their own value take a PER amount; the rest take FIX only.
        float Scaled(float field) => per ? (float)((double)field * v) : fix ? v : 0f;
        float FixOnly() => fix ? v : 0f;
        // Both paths drop the fraction toward zero, as health and damage are whole numbers: a FIX
        // of 12.9 adds 12, and a PER of 0.25 on 10 adds 2.
        long Whole(long field) => per ? SoldierConfig.SaturatingTruncate((double)field * v) : fix ? (long)v : 0L;

        switch (property)
        {
            case BuffConfig.PropertyType.max_hp:
            case BuffConfig.PropertyType.hp:
                soldierData.HP += Whole(soldierData.HP);
                break;
            case BuffConfig.PropertyType.atk_speed:
                soldierData.atk_speed += Scaled(soldierData.atk_speed);
                break;
            case BuffConfig.PropertyType.hp_add_speed:
                soldierData.hp_add_speed += FixOnly();
                break;
            case BuffConfig.PropertyType.suck_blood:
                soldierData.suck_blood += FixOnly();
                break;
            case BuffConfig.PropertyType.atk:
                soldierData.Damage += Whole(soldierData.Damage);
                break;
            case BuffConfig.PropertyType.damage_per:
                soldierData.damage_per += FixOnly();
                break;
            case BuffConfig.PropertyType.move_speed:
                soldierData.MoveSpeed += Scaled(soldierData.MoveSpeed);
                soldierData.MoveSpeedBattle += Scaled(soldierData.MoveSpeedBattle);
                break;
            case BuffConfig.PropertyType.debuff_p_add:
                soldierData.debuffP_add += FixOnly();
                break;
            case BuffConfig.PropertyType.reduce_fix:
                soldierData.reduce_fix += FixOnly();
                break;
            case BuffConfig.PropertyType.critP:
                soldierData.critP += FixOnly();
                break;
            // Two PER changes of 0.25 therefore take the factor from 2 to 2.5 and then to 3,
            // without compounding.
            case BuffConfig.PropertyType.critHurt:
                // A PER crit change scales the starting crit factor of 2, not the current one.
                soldierData.critHurt += per ? (float)(2.0 * v) : FixOnly();
                break;
            case BuffConfig.PropertyType.bounceP:
                soldierData.bounceP += FixOnly();
                break;
            case BuffConfig.PropertyType.WasHitP:
                soldierData.wasHitP += FixOnly();
                break;
        }

        return soldierData;
    }

    /// <summary>The soldier row with every talent unlocked at the level applied.</summary>
    [FormerName("ConputeAdd")]
    public SoldierConfig.SoldierData ComputeAdd(SoldierConfig.SoldierData soldierData, int level, int quality)
    {
        var talents = GetData(soldierData.ID);
        // An all-zero talent row has a null levelChangeDatas, which the count below would
        // dereference, so this test has to come first.
        if (talents.soldierID == 0 || soldierData.TalentUnlockLevels is null)
        {
            return soldierData;
        }

        var unlock = soldierData.TalentUnlockLevels;
        var count = Math.Min(unlock.Length, talents.levelChangeDatas.Length);
        for (var i = 0; i < count; i++)
        {
            // Skips instead of stopping, so a later entry with a lower unlock level is still
            // applied.
            if (unlock[i] > level)
            {
                continue;
            }

            // Each change works on the result of the earlier ones, so PER changes compound: two of
            // 0.1 on 1000 health give 1100 and then 1210.
            soldierData = Compute(soldierData, talents.levelChangeDatas[i].data);
            // The last unlock level brings the second change too. It has content only when there
            // are nine levels, because data1 is filled for the ninth talent alone.
            if (i == unlock.Length - 1)
            {
                soldierData = Compute(soldierData, talents.levelChangeDatas[i].data1);
            }
        }

        return soldierData;
    }

    /// <summary>The next talent of the kind still locked at the level; all zeros when none is left.</summary>
    public NextTalentData GetNextLevel(int soldierID, int level)
    {
        var unlock = SoldierConfig.It.GetData(soldierID).TalentUnlockLevels;
        if (unlock is null)
        {
            return default;
        }

        var talents = GetData(soldierID).levelChangeDatas;
        // Returns the first match in array order, so the levels must ascend for it to be the
        // nearest one. With levels 5, 10 and 20, a soldier at level 8 gets level 10, progress 0.8
        // and index 1.
        for (var i = 0; i < unlock.Length; i++)
        {
            if (unlock[i] > level)
            {
                return new NextTalentData
                {
                    level = unlock[i],
                    iconID = talents is not null && i < talents.Length ? talents[i].iconID : 0,
                    progress = (float)level / unlock[i],
                    index = i,
                };
            }
        }

        // Tell this result by its level of 0, not by its index, since 0 is also the index of the
        // first talent.
        return default;
    }

    protected override SoldierTalents StringToData(TableRow row)
    {
        var talents = new LevelChangeData[TalentCount];
        for (var n = 1; n <= TalentCount; n++)
        {
            talents[n - 1] = new LevelChangeData
            {
                data = ParseCell(row, $"d{n}"),
                iconID = row.Int($"icon{n}"),
            };
        }

        talents[TalentCount - 1].data1 = ParseCell(row, $"d{TalentCount}_1");
        return new SoldierTalents
        {
            soldierID = row.Int("soldierID"),
            levelChangeDatas = talents,
            unlocktime = row.Ints("unlocktime"),
            unlockgold = row.BigInts("unlockgold"),
            unlockgems = row.Ints("unlockgems"),
        };
    }

    /// <summary>
    /// Any direction other than add negates the value. Since parse always sets add, a talent that
    /// lowers a property needs a negative number in its cell.
    /// </summary>
    private static float SignedValue(BuffConfig.ComputeValueArgs args) =>
        args.addOrReduce == BuffConfig.AddOrReduceType.add ? args.HurtValue : -args.HurtValue;

    /// <summary>
    /// Rethrows a format error with the column name and cell text, keeping the first exception as
    /// its cause. Other exception types pass through unchanged.
    /// </summary>
    private static ChangeData ParseCell(TableRow row, string column)
    {
        var text = row.Text(column);
        try
        {
            return parse(text);
        }
        catch (FormatException e)
        {
            throw new TableCellException(column, $"\"{text}\" is not a talent: {e.Message}", e);
        }
    }
}
