using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>One reward cell of the result screen: kind, amount, item, count prefix, and a troop card's bar.</summary>
public sealed record BattleRewardCell(ShopConfig.CurrencyType CurrencyType, long Count, int ItemId, string Prefix)
{
    /// <summary>The troop card's chips before the grant; null for other rewards.</summary>
    public TroopCardBar? Bar { get; init; }

    /// <summary>The count as shown: the prefix, then the amount.</summary>
    public string CountText => AwardCellText.CountText(CurrencyType, Count, ItemId, Prefix);
}
