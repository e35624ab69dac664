using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>The shop's reward codes as the level reward track reads them.</summary>
public sealed class ShopRewardCodes : ILevelRewardCodes
{
    public static readonly ShopRewardCodes Instance = new();

    private ShopRewardCodes()
    {
    }

    public DropData ParseToDropData(ShopDataConfig.ShopData row) => ShopDataHelper.ParseToDropData(row);

    public DropData RandomArgs(DropData data, bool randonRace) => ShopDataHelper.RandomArgs(data, randonRace);
}
