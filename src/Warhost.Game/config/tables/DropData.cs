using System.Globalization;

namespace Warhost.Config.Tables;

/// <summary>One reward: its kind, the quality or slot it refers to, the amount and the item id.</summary>
public struct DropData
{
    public ShopConfig.CurrencyType currencyType;
    public int PN;
    public int count;
    public int typeID;

    public DropData(ShopConfig.CurrencyType currencyType, int pn, int count, int typeID)
    {
        this.currencyType = currencyType;
        PN = pn;
        this.count = count;
        this.typeID = typeID;
    }

    public readonly bool CheckEquals(DropData other) =>
        currencyType == other.currencyType && PN == other.PN && count == other.count && typeID == other.typeID;

    /// <summary>The compact JSON form the remote records carry rewards in.</summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"currencyType\":{(int)currencyType},\"PN\":{PN},\"count\":{count},\"typeID\":{typeID}}}");
}
