using System.Globalization;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// Turns shop-data rows into rewards and gives an open reward a concrete item. A reward code's first digit is the
/// kind (1 equipment card, 2 spell card, 3 gold, 4 gems, 5 rune card, 6 soldier card, 7 chest, 8 energy, any other
/// none), its second digit the quality or slot.
/// </summary>
public static class ShopDataHelper
{
    public const string LogCategory = "Shop";

    /// <summary>The reward of a shop-data row: kind and quality from its code, the row's amount.</summary>
    public static DropData ParseToDropData(ShopDataConfig.ShopData row) => ParseToDropData(row.Type, row.Count);

    /// <summary>The reward of a code and an amount. Chests and energy carry their quality as the item id too.</summary>
    public static DropData ParseToDropData(int code, int count)
    {
        // Integer digits: the same answer as the float arithmetic the tables were written for, and exact for any
        // code length.
        var first = 0;
        var second = 0;
        if (code > 0)
        {
            var text = code.ToString(CultureInfo.InvariantCulture);
            first = text[0] - '0';
            second = text.Length > 1 ? text[1] - '0' : 0;
        }

        var kind = first switch
        {
            1 => ShopConfig.CurrencyType.EquipShip,
            2 => ShopConfig.CurrencyType.SpellShip,
            3 => ShopConfig.CurrencyType.Gold,
            4 => ShopConfig.CurrencyType.Gem,
            5 => ShopConfig.CurrencyType.EnchantmentShip,
            6 => ShopConfig.CurrencyType.SoldierShip,
            7 => ShopConfig.CurrencyType.ChestBox,
            8 => ShopConfig.CurrencyType.Energy,
            _ => ShopConfig.CurrencyType.None,
        };
        var typeId = kind is ShopConfig.CurrencyType.ChestBox or ShopConfig.CurrencyType.Energy ? second : 0;
        return new DropData(kind, second, count, typeId);
    }

    /// <summary>
    /// <see cref="RandomArgs(DropData, bool, PlayerData, XorShiftRandom)"/> for the player's profile and the shared
    /// generator.
    /// </summary>
    public static DropData RandomArgs(DropData data, bool randonRace) =>
        RandomArgs(data, randonRace, ResourceManager.Player, Utility.random);

    /// <summary>
    /// Gives a card that names no item one of the race: a random unlocked race when <paramref name="randonRace"/> is
    /// set, else the current race. An equipment or spell card draws among the race's items of quality PN (any quality
    /// for PN 0); a soldier or rune card takes the PN-th item of the race (a random one for PN 0). A card that already
    /// names its item, and every other kind, keeps it. With no candidate the card is logged and left without an item.
    /// </summary>
    public static DropData RandomArgs(DropData data, bool randonRace, PlayerData player, XorShiftRandom random)
    {
        var race = player.PlayerRace.Value;
        if (randonRace)
        {
            var unlocked = player.UnlockRaces.Value;
            if (unlocked.Length > 0)
            {
                race = unlocked[random.NextInt(unlocked.Length)];
            }
        }

        switch (data.currencyType)
        {
            case ShopConfig.CurrencyType.Gem:
            case ShopConfig.CurrencyType.Gold:
            case ShopConfig.CurrencyType.ChestBox:
            case ShopConfig.CurrencyType.Energy:
                data.typeID = data.PN;
                break;
            case ShopConfig.CurrencyType.EquipShip when data.typeID <= 0:
                {
                    var rows = EquipConfig.GetDatasByRace(race, EquipConfig.It.GetAllData());
                    if (data.PN != 0)
                    {
                        rows = EquipConfig.GetDatasByQuality(data.PN, rows);
                    }

                    if (rows.Count == 0)
                    {
                        Log.Error(LogCategory, string.Create(CultureInfo.InvariantCulture, $"No equipment has quality {data.PN}."));
                        break;
                    }

                    data.typeID = rows[random.NextInt(rows.Count)].ID;
                    break;
                }

            case ShopConfig.CurrencyType.SpellShip when data.typeID <= 0:
                {
                    var rows = SpellConfig.GetDatasByRace(race, SpellConfig.It.GetAllData());
                    if (data.PN != 0)
                    {
                        rows = SpellConfig.GetDatasByQuality(data.PN, rows);
                    }

                    if (rows.Count == 0)
                    {
                        Log.Error(LogCategory, string.Create(CultureInfo.InvariantCulture, $"No spell has quality {data.PN}."));
                        break;
                    }

                    data.typeID = rows[random.NextInt(rows.Count)].ItemData.ID;
                    break;
                }

            case ShopConfig.CurrencyType.SoldierShip when data.typeID == 0:
                data.typeID = BySlot(SoldierConfig.GetDatasByRace(race, SoldierConfig.It.GetAllData()).ConvertAll(r => r.ID),
                    data.PN, random, "soldier", race);
                break;
            case ShopConfig.CurrencyType.EnchantmentShip when data.typeID == 0:
                data.typeID = BySlot(EnchantmentDataConfig.GetDatasByRace(race, EnchantmentDataConfig.It.GetAllData()).ConvertAll(r => r.ID),
                    data.PN, random, "rune", race);
                break;
        }

        return data;
    }

    // Slot PN counts from 1 in table order; 0 draws any.
    private static int BySlot(List<int> ids, int pn, XorShiftRandom random, string what, int race)
    {
        if (pn == 0 && ids.Count > 0)
        {
            return ids[random.NextInt(ids.Count)];
        }

        if (pn >= 1 && pn <= ids.Count)
        {
            return ids[pn - 1];
        }

        Log.Error(LogCategory, string.Create(CultureInfo.InvariantCulture, $"no {what} of slot {pn} in race {race}"));
        return 0;
    }
}
