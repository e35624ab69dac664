using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Player;

/// <summary>
/// Technology bonuses by kind, worked out from the technology table. No screen or rule creates one at present; the
/// store is kept for the technology rows that still ship with the tables.
/// </summary>
public sealed class TechnologyAddDataManager
{
    private const int FirstBonusId = 101;
    private const int AffixLevel = 10;
    private const int AffixRangeAbove = 100;

    public enum TechnologyType
    {
        RecruitRangeAdd = 101,
        RecruitTimeReduce = 102,
        GoldGetAdd = 103,
        AdsGetAdd = 104,
    }

    public Dictionary<TechnologyType, double> TechnologyValues = [];

    public void Init() => TechnologyValues = [];

    /// <summary>The bonus of a kind; 0 when none is stored.</summary>
    public double GetTechnologyValue(TechnologyType type) => TechnologyValues.TryGetValue(type, out var value) ? value : 0;

    /// <summary>Stores the bonuses of the technology row at an index for a level (below 1: none).</summary>
    public void ChangeTechnologyLevel(int techonologyIndex, int level)
    {
        var row = TechnologyNewConfig.It.GetDataByIndex(techonologyIndex);
        if (row is null || row.PropID.Length == 0 || row.PropID[0] < FirstBonusId)
        {
            return;
        }

        foreach (var id in row.PropID)
        {
            var value = level < 1 ? 0.0 : row.UnlockValue + (double)row.AddLevelValue * (level - 1);
            if (row.addOrReduce != BuffConfig.AddOrReduceType.add)
            {
                value = -value;
            }

            TechnologyValues[(TechnologyType)id] = value;
            ApplyTechnology((TechnologyType)id, value);
        }

        AddAffix(row, level);
    }

    /// <summary>At level 10 a row without a target soldier adds its buff's fixed value to the bonus of its kind.</summary>
    public void AddAffix(TechnologyNewConfig.Technology row, int level)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (level != AffixLevel || row.AffixTargetSoldierID >= 0)
        {
            return;
        }

        var buff = BuffConfig.It.GetData(row.AffixBuffID);
        if (buff.rangeValue <= AffixRangeAbove)
        {
            return;
        }

        var id = (TechnologyType)buff.rangeValue;
        var add = buff.valueArgs.HurtType == BuffConfig.ValueType.FIX
            ? (buff.valueArgs.addOrReduce == BuffConfig.AddOrReduceType.add ? buff.valueArgs.HurtValue : -buff.valueArgs.HurtValue)
            : 0.0;
        TechnologyValues[id] = GetTechnologyValue(id) + add;
    }

    /// <summary>Nothing reads the bonuses yet.</summary>
    public static void ApplyTechnology(TechnologyType type, double value)
    {
        _ = type;
        _ = value;
    }
}
