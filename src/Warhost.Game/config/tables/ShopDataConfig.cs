namespace Warhost.Config.Tables;

/// <summary>Reward entries of offers and award lists: a decimal reward code and an amount.</summary>
public sealed class ShopDataConfig : BConfig<ShopDataConfig, ShopDataConfig.ShopData>
{
    protected override string ExcelName => "ShopDataConfig";

    protected override string Key => "ID";

    public sealed class ShopData
    {
        public int ID;

        /// <summary>First digit the reward kind, second digit the quality or slot.</summary>
        public int Type;

        public int Count;
    }

    protected override ShopData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Type = row.Int("Type"),
        Count = row.Int("Count"),
    };
}
