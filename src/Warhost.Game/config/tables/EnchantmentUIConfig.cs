namespace Warhost.Config.Tables;

/// <summary>The rune board: rows of three cells with the rank and point cost of each row.</summary>
public sealed class EnchantmentUIConfig : BConfig<EnchantmentUIConfig, EnchantmentUIConfig.RowData>
{
    public static readonly int EnchantmentColNumber = 3;
    public static readonly int EnchantmentRowNumber = 28;

    private static readonly string[] CellColumns = ["BLUE1", "PURPLE1", "RED1"];

    protected override string ExcelName => "EnchantmentUIConfig";

    protected override string Key => "RowID";

    public struct RowData
    {
        public int RowID;
        public int ReqRankLevel;
        public int PointCost;

        /// <summary>Rune ids of the three cells; 0 or less is an empty cell.</summary>
        public int[] Datas;

        public readonly int ValidDataCount() => Datas.Count(d => d > 0);

        /// <summary>How many filled cells come before the cell at the index.</summary>
        public readonly int IndexToValidIndex(int Index)
        {
            if (Index <= 0)
            {
                return 0;
            }

            var valid = 0;
            for (var i = 0; i < Math.Min(Index, Datas.Length); i++)
            {
                if (Datas[i] > 0)
                {
                    valid++;
                }
            }

            return valid;
        }

        /// <summary>The cell of the n-th filled entry (from 0); the last column when there is none.</summary>
        public readonly int ValidIndexToIndex(int validIndex)
        {
            var seen = 0;
            for (var i = 0; i < Datas.Length; i++)
            {
                if (Datas[i] <= 0)
                {
                    continue;
                }

                if (seen == validIndex)
                {
                    return i;
                }

                seen++;
            }

            return EnchantmentColNumber - 1;
        }
    }

    protected override RowData StringToData(TableRow row)
    {
        var cells = new int[CellColumns.Length];
        for (var i = 0; i < CellColumns.Length; i++)
        {
            cells[i] = row.Int(CellColumns[i]);
        }

        return new RowData
        {
            RowID = row.Int("RowID"),
            ReqRankLevel = row.Int("ReqRankLevel"),
            PointCost = row.Int("PointCost"),
            Datas = cells,
        };
    }
}
