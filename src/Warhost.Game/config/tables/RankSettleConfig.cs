namespace Warhost.Config.Tables;

/// <summary>The rank-score change and gold share of each finishing place.</summary>
public sealed class RankSettleConfig : BConfig<RankSettleConfig, RankSettleConfig.RankSettle>
{
    protected override string ExcelName => "RankSettleConfig";

    protected override string Key => "index";

    public struct RankSettle
    {
        /// <summary>The finishing place, 0 for the winner.</summary>
        public int index;

        public int score;
        public float gold_add_p;
    }

    protected override RankSettle StringToData(TableRow row) => new()
    {
        index = row.Int("index"),
        score = row.Int("score"),
        gold_add_p = row.Float("gold_add_p"),
    };
}
