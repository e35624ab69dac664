using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Battle.Combat;

public static class BattleNumbers
{
    /// <summary>The item that strengthens the quality of an AI army's soldiers.</summary>
    private const int QualityItemId = 10;

    /// <summary>
    /// A floating value as a 64-bit integer the way the battle converts every value: truncated toward zero,
    /// held at the ends of the range, and 0 for a value that is not a number.
    /// </summary>
    [FormerName("UtinityLogic.ToLong")]
    public static long ToLong(double value)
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

    /// <summary>The extra quality factor, in percent, that the quality item at a level gives an army's soldiers.</summary>
    [FormerName("UtinityLogic.GetXiShengqiyueAffixAddValue")]
    public static float GetSacrificePactAffixAddValue(int itemlevel)
    {
        var row = SpellLevelDataConfig.It.GetLevelData(QualityItemId, itemlevel);
        return row.EffectType == SpellLevelDataConfig.EffectType.sper1 && row.EffectValue is { Length: > 0 } values ? values[0] : 0f;
    }
}
