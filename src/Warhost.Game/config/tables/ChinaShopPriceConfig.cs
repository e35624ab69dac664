namespace Warhost.Config.Tables;

/// <summary>Prices of the regional store, by product key.</summary>
public sealed class ChinaShopPriceConfig : BConfig<ChinaShopPriceConfig, ChinaShopPriceConfig.ShopPrice>
{
    /// <summary>The row that stands for an unknown product key, when the table has one.</summary>
    public const int UnknownKeyRow = -1;

    protected override string ExcelName => "ChinaShopPrice";

    protected override string Key => "ID";

    public struct ShopPrice
    {
        public int ID;
        public string Key;
        public string Name;
        public string Price;
        public int Type;
    }

    /// <summary>The first row whose key equals the product key exactly, else the row stored under -1.</summary>
    public ShopPrice GetDataByKey(string key)
    {
        for (var i = 0; i < StrMapList.Count; i++)
        {
            var row = StrMapList.GetAt(i).Value;
            if (string.Equals(row.Key, key, StringComparison.Ordinal))
            {
                return row;
            }
        }

        return GetData(UnknownKeyRow);
    }

    protected override ShopPrice StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Key = row.Text("Key"),
        Name = row.Text("Name"),
        Price = row.Text("Price"),
        Type = row.Int("Type"),
    };
}
