namespace Warhost.Config.Tables;

/// <summary>Special offers sold for real money.</summary>
[FormerName("SperShopConfig")]
public sealed class SpecialOfferConfig : BConfig<SpecialOfferConfig, SpecialOfferConfig.SpecialOfferData>
{
    protected override string ExcelName => "SperShopConfig";

    protected override string Key => "ID";

    [FormerName("SperShopConfig.SperShopData")]
    public struct SpecialOfferData
    {
        public int ID;

        /// <summary>Shop-data rows of what the offer gives.</summary>
        public int[] GainDatas;

        /// <summary>Hours the offer stays open; 0 for no limit.</summary>
        public int DurationTime;

        public int UnlockRank;
        public bool UnlockPopup;
        public bool OnlyBuyOnce;

        /// <summary>The store product id.</summary>
        public string IapName;

        public string PanelBgName;
        public int UIOrder;
        public string IconName;
        public int OffValue;
    }

    /// <summary>
    /// The offer whose product id is the key, ignoring case; the all-zero row when none is. Only an equal
    /// id counts: a purchase must never grant an offer whose id merely occurs inside another product id.
    /// </summary>
    public SpecialOfferData GetDataByIapkey(string key)
    {
        for (var i = 0; i < StrMapList.Count; i++)
        {
            var row = StrMapList.GetAt(i).Value;
            if (string.Equals(row.IapName, key, StringComparison.OrdinalIgnoreCase))
            {
                return row;
            }
        }

        return default;
    }

    protected override SpecialOfferData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        GainDatas = row.Ints("GainDatas"),
        DurationTime = row.Int("DurationTime"),
        UnlockRank = row.Int("UnlockRank"),
        UnlockPopup = row.FlagAboveZero("UnlockPopup"),
        OnlyBuyOnce = row.FlagAboveZero("OnlyBuyOnce"),
        IapName = row.Text("IapName"),
        PanelBgName = row.Text("PanelBgName"),
        UIOrder = row.Int("UIOrder"),
        IconName = row.Text("IconName"),
        OffValue = row.Int("OffValue"),
    };
}
