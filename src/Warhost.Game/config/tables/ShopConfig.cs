namespace Warhost.Config.Tables;

/// <summary>Shop items: what a cell sells and its price buttons.</summary>
public sealed class ShopConfig : BConfig<ShopConfig, ShopConfig.ShopItemData>
{
    protected override string ExcelName => "ShopConfig";

    protected override string Key => "ID";

    /// <summary>The kind of a currency or reward.</summary>
    public enum CurrencyType
    {
        None = 0,
        Money = 1,
        Gem = 2,
        Gold = 3,
        EnchantmentPoint = 4,
        Ads = 5,
        ChestBox = 10,
        EquipShip = 21,
        [FormerName("Enargy")]
        Energy = 31,
        SpellShip = 41,
        SoldierShip = 51,
        EnchantmentShip = 61,
        friendGift = 201,
        PortalPassTicket = 301,
    }

    /// <summary>The shop section of a row.</summary>
    public enum ShopType
    {
        None = 0,
        Gem = 1,
        Gold = 2,
        Chest = 3,
        SperShop = 5,
        Gift1 = 6,
        MonthlyCard = 7,
    }

    public sealed class ShopItemData
    {
        public int ID;
        public int IconID;
        public ShopType ShopType;

        /// <summary>The shop-data row of what the item gives.</summary>
        public int GainDatas;

        /// <summary>The price currency of each button.</summary>
        public List<CurrencyType> ExpandType = [];

        /// <summary>The base price of each button.</summary>
        public int[] ExpandCount = [];

        public int descID;
        public bool ShopIsShow;
    }

    protected override ShopItemData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        IconID = row.Int("IconID"),
        ShopType = (ShopType)row.Int("ShopType"),
        GainDatas = row.Int("GainDatas"),
        ExpandType = [.. row.Ints("ExpandType").Select(t => (CurrencyType)t)],
        ExpandCount = row.Ints("ExpandCount"),
        descID = row.Int("descID"),
        ShopIsShow = row.FlagAboveZero("ShopIsShow"),
    };
}
