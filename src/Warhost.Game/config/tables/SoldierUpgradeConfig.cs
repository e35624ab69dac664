namespace Warhost.Config.Tables;

/// <summary>Card and gold costs of raising a soldier from a level to the next, by soldier slot.</summary>
public sealed class SoldierUpgradeConfig : BConfig<SoldierUpgradeConfig, SoldierUpgradeConfig.SoldierUpgradeData>
{
    public const int SlotCount = 5;

    protected override string ExcelName => "TroopUpgrade";

    protected override string Key => "level";

    public struct SoldierUpgradeData
    {
        public int level;

        /// <summary>Cards by slot; entry i is soldier slot i + 1.</summary>
        public int[] NeedShips;

        /// <summary>Gold by slot; entry i is soldier slot i + 1.</summary>
        public int[] NeedGolds;
    }

    protected override SoldierUpgradeData StringToData(TableRow row)
    {
        var ships = new int[SlotCount];
        var golds = new int[SlotCount];
        for (var i = 0; i < SlotCount; i++)
        {
            ships[i] = row.Int($"NeedShip{i + 1}");
            golds[i] = row.Int($"NeedGold{i + 1}");
        }

        return new SoldierUpgradeData { level = row.Int("level"), NeedShips = ships, NeedGolds = golds };
    }
}
