namespace Warhost.Config.Tables;

/// <summary>Chest kinds by quality and player level, and the drop lists they roll.</summary>
public sealed class ChestBoxConfig : BConfig<ChestBoxConfig, ChestBoxConfig.ChestBox>
{
    protected override string ExcelName => "ChestBoxConfig";

    protected override string Key => "ID";

    public sealed class ChestBox
    {
        public int ID;
        public int IconID;
        public int DescID;
        public int Quality;

        /// <summary>The player level from which this chest kind applies.</summary>
        public int Rank;

        /// <summary>Drop lists that all drop.</summary>
        public int[] AllGetDropDataIDs = [];

        /// <summary>Drop lists of which one is chosen.</summary>
        public int[] OrGetDropDataIDs = [];

        public int OrInAllIndex;
        public int ExtraDrop_Faction1;
    }

    /// <summary>
    /// The chest of a quality for a player level: the last row of that quality before the first one whose
    /// rank is above the level (rows of one quality are listed in rising rank); none when even the first is.
    /// </summary>
    public ChestBox? GetBox(int playerlevel, int quality)
    {
        ChestBox? found = null;
        for (var i = 0; i < StrMapList.Count; i++)
        {
            var row = StrMapList.GetAt(i).Value;
            if (row.Quality != quality)
            {
                continue;
            }

            if (row.Rank > playerlevel)
            {
                break;
            }

            found = row;
        }

        return found;
    }

    protected override ChestBox StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        IconID = row.Int("IconID"),
        DescID = row.Int("DescID"),
        Quality = row.Int("Quality"),
        Rank = row.Int("Rank"),
        AllGetDropDataIDs = row.Ints("AllGetDropDataIDs"),
        OrGetDropDataIDs = row.Ints("OrGetDropDataIDs"),
        OrInAllIndex = row.Int("OrInAllIndex"),
        ExtraDrop_Faction1 = row.Int("ExtraDrop_Faction1"),
    };
}
