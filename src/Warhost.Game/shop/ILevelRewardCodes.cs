using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>
/// The shop's reward codes as the level track needs them: a shop-data row as a reward, and a concrete item for a
/// card that names only a quality or slot. <c>ShopDataHelper</c> answers both.
/// </summary>
public interface ILevelRewardCodes
{
    DropData ParseToDropData(ShopDataConfig.ShopData row);

    /// <summary>The reward with its item chosen; with <paramref name="randonRace"/> false, for the player's race.</summary>
    DropData RandomArgs(DropData data, bool randonRace);
}
