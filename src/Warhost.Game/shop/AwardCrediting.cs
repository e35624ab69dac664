using System.Globalization;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// Credits the rewards of every feature but the battle's own and the shop's buys: chests, level and season rewards,
/// mail, gifts, invites, tournament and leaderboard prizes, special offers and monthly cards. Each kind goes to its
/// profile operation and is booked to analytics with the caller's context and detail. The award pop-up's
/// <c>AwardShowPopupPanel.GetAward</c> is this.
/// </summary>
public static class AwardCrediting
{
    public const string LogCategory = "Rewards";

    /// <summary>The named timer that holds the end of unlimited energy (game-clock seconds).</summary>
    public const string UnlimitedEnergyTimer = "Unlimited Energy Timer";

    /// <summary>Energy reward ids: plain points, or hours of unlimited energy.</summary>
    public const int EnergyPointsId = 0;

    public const int UnlimitedEnergyId = 1;

    public const int SecondsPerHour = 3600;

    /// <summary>Chest qualities: the profile keeps one counter for each.</summary>
    public const int LowestChestQuality = 1;

    public const int HighestChestQuality = 5;

    /// <summary>Opens a granted chest; the shop's chest opening registers itself here at start-up.</summary>
    public static IChestOpener? ChestOpener { get; set; }

    /// <summary>Credits each reward in order with the same context, detail and transaction type.</summary>
    public static void GetAward(IEnumerable<DropData> itemDatas, DeltaDNAMgr.context context, string context_detail,
        DeltaDNAMgr.transaction_type transaction_Type)
    {
        foreach (var itemData in itemDatas)
        {
            GetAward(itemData, context, context_detail, transaction_Type);
        }
    }

    /// <summary>Credits one reward by its kind: the amount is <c>count</c>, the item (or chest quality, energy kind) <c>typeID</c>.</summary>
    public static void GetAward(DropData itemData, DeltaDNAMgr.context context, string context_detail,
        DeltaDNAMgr.transaction_type transaction_Type)
    {
        var player = ResourceManager.Player;
        var n = itemData.count;
        var id = itemData.typeID;
        var amount = n.ToString(CultureInfo.InvariantCulture);
        switch (itemData.currencyType)
        {
            case ShopConfig.CurrencyType.Gem:
                player.ChangeGemCount(n, 0f);
                AnalyticsMgr.ChangeGem(context, n, context_detail);
                DeltaDNAMgr.game_economy(n < 1 ? DeltaDNAMgr.transaction_type.spent : transaction_Type, context,
                    DeltaDNAMgr.currency_type.gem, amount, context_detail);
                break;
            case ShopConfig.CurrencyType.Gold:
                player.ChangeGold(n, 0f);
                DeltaDNAMgr.game_economy(n < 1 ? DeltaDNAMgr.transaction_type.spent : transaction_Type, context,
                    DeltaDNAMgr.currency_type.gold, amount, context_detail);
                break;
            case ShopConfig.CurrencyType.ChestBox:
                GrantChests(player, id, n);
                break;
            case ShopConfig.CurrencyType.EquipShip when IsCardItem(itemData):
                player.ChangeEquipDataCount(id, 0, n);
                DeltaDNAMgr.game_economy(transaction_Type, context, DeltaDNAMgr.currency_type.item, amount, context_detail);
                break;
            case ShopConfig.CurrencyType.Energy when id == UnlimitedEnergyId:
                GrantUnlimitedEnergy(player, n);
                break;
            case ShopConfig.CurrencyType.Energy when id == EnergyPointsId:
                player.ChangeEnergyPointCount(n, true);
                if (n >= 1)
                {
                    DeltaDNAMgr.game_economy(transaction_Type, context, DeltaDNAMgr.currency_type.energy, amount, "");
                }

                break;
            case ShopConfig.CurrencyType.SpellShip when IsCardItem(itemData):
                player.ChangeSpellData(id, 0, n);
                DeltaDNAMgr.game_economy(transaction_Type, context, DeltaDNAMgr.currency_type.spell, amount, context_detail);
                break;
            case ShopConfig.CurrencyType.SoldierShip when IsCardItem(itemData):
                player.ChangeSoldierData(id, 0, n);
                break;
            case ShopConfig.CurrencyType.EnchantmentShip when IsCardItem(itemData):
                player.ChangeEnchantmentData(id, 0, n);
                DeltaDNAMgr.game_economy(transaction_Type, context, DeltaDNAMgr.currency_type.rune, amount, context_detail);
                break;
            case ShopConfig.CurrencyType.PortalPassTicket:
                player.PortalPassTicketCount.Value += n;
                break;
        }
    }

    /// <summary>
    /// The item a reward cell shows: a troop or rune card that names only a slot shows that slot of the player's
    /// race (item 0 without a slot); everything else shows its <c>typeID</c>.
    /// </summary>
    public static int DropDataShowId(DropData dropData)
    {
        if (dropData.currencyType is ShopConfig.CurrencyType.SoldierShip or ShopConfig.CurrencyType.EnchantmentShip && dropData.typeID == 0)
        {
            return dropData.PN >= 1 ? PlayerData.ExchangeIdByRace(dropData.PN, ResourceManager.Player.PlayerRace.Value) : 0;
        }

        return dropData.typeID;
    }

    /// <summary>Hours of unlimited energy: the energy is topped up to the cap (never lowered), the time added to what runs.</summary>
    private static void GrantUnlimitedEnergy(PlayerData player, int hours)
    {
        if (hours < 1)
        {
            Log.Warning(LogCategory, string.Create(CultureInfo.InvariantCulture, $"unlimited energy of {hours} h ignored"));
            return;
        }

        var cap = player.Energy.EnergyMax;
        if (player.EnergyPointCount.Value < cap)
        {
            player.ChangeEnergyPointCount(cap - player.EnergyPointCount.Value, true);
        }

        // A second grant while one runs extends it; it never shortens the time already owned.
        var now = ResourceManager.getCurrentTime();
        var start = player.StateTimers.Value.TryGetValue(UnlimitedEnergyTimer, out var end) && end > now ? end : now;
        var until = Math.Min((long)start + (long)hours * SecondsPerHour, int.MaxValue);
        player.SetStateTimer(UnlimitedEnergyTimer, (int)until);
    }

    private static void GrantChests(PlayerData player, int quality, int count)
    {
        if (quality is < LowestChestQuality or > HighestChestQuality)
        {
            Log.Error(LogCategory, string.Create(CultureInfo.InvariantCulture,
                $"a chest reward of quality {quality} was refused: chests run from {LowestChestQuality} to {HighestChestQuality}"));
            return;
        }

        player.ChangeChestBoxCount(quality - 1, count);
        if (count < 1)
        {
            return;
        }

        if (ChestOpener is { } opener)
        {
            opener.OpenChestBox(quality, null);
        }
        else
        {
            Log.Error(LogCategory, string.Create(CultureInfo.InvariantCulture,
                $"no chest opening is registered; the chest of quality {quality} stays stored"));
        }
    }

    // A card is credited to the item it names. One that names only a slot (item 0) must be resolved by the caller;
    // crediting it would give chips to an item that does not exist.
    private static bool IsCardItem(DropData dropData)
    {
        if (dropData.typeID > 0)
        {
            return true;
        }

        Log.Error(LogCategory, $"a card reward without an item was refused: {dropData}");
        return false;
    }
}
