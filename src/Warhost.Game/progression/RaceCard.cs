using System.Globalization;
using Warhost.Config;
using Warhost.Player;

namespace Warhost.Progression;

/// <summary>The state of a race on the hero selection.</summary>
public enum RaceLock
{
    /// <summary>Not reachable yet; the lock text tells why.</summary>
    Locked = 0,

    /// <summary>Reachable but not bought: the card offers the race purchase.</summary>
    Purchasable = 1,

    /// <summary>Owned, not the race in play: the card offers to select it.</summary>
    Selectable = 2,

    /// <summary>The race in play.</summary>
    Selected = 3,
}

/// <summary>The race purchase pop-up a card offers.</summary>
public enum RacePurchaseOffer
{
    None = 0,

    /// <summary>The second race's purchase pop-up.</summary>
    Fire = 2,

    /// <summary>The third race's purchase pop-up.</summary>
    Elven = 3,
}

/// <summary>
/// One race card of the hero selection: lock state, shown level and king power, and the soldiers' levels. An owned
/// race shows its real levels and power; only the preview card of a race not owned shows the fixed preview levels.
/// </summary>
public sealed class RaceCard
{
    public const int KingSlot = 13;
    public const int Race2LockTextId = 994;
    public const int Race3LockTextId = 1185;
    public const int PowerLabelTextId = 993;

    private const int PreviewLevelsUpTo = 2;
    private const int PreviewSoldierLevelsUpTo = 4;

    private RaceCard(int race, RaceLock state, int shownLevel, long power, IReadOnlyList<int> soldierIds, IReadOnlyList<int> soldierLevels)
    {
        Race = race;
        State = state;
        ShownLevel = shownLevel;
        Power = power;
        SoldierIds = soldierIds;
        SoldierLevels = soldierLevels;
    }

    public int Race { get; }

    public RaceLock State { get; }

    public int ShownLevel { get; }

    public long Power { get; }

    /// <summary>The soldier ids of slots 1 to 5 and the levels shown for them.</summary>
    public IReadOnlyList<int> SoldierIds { get; }

    public IReadOnlyList<int> SoldierLevels { get; }

    /// <summary>The power line shows only on a card whose race is owned or free.</summary>
    public bool ShowsPower => State is RaceLock.Selectable or RaceLock.Selected;

    /// <summary>The lock reason's text id, or none.</summary>
    public int? LockTextId => State != RaceLock.Locked ? null : Race == 3 ? Race3LockTextId : Race2LockTextId;

    /// <summary>The card's button reacts while the race can be bought or selected.</summary>
    public bool Interactable => State is RaceLock.Purchasable or RaceLock.Selectable;

    /// <summary>"lv " and the level shown for slot i (from 0).</summary>
    public string SoldierLevelText(int i) => "lv " + SoldierLevels[i].ToString(CultureInfo.InvariantCulture);

    public string SoldierIconSprite(int i) => string.Create(CultureInfo.InvariantCulture, $"Soldier{SoldierIds[i]}_icon");

    /// <summary>The power line: text 993 then the power's short form.</summary>
    public string PowerText(string label) => label + ConvertTools.NumToString(Power, false);

    /// <summary>The pop-up a press on a purchasable card opens.</summary>
    public RacePurchaseOffer PurchaseOffer => State == RaceLock.Purchasable ? OfferFor(Race) : RacePurchaseOffer.None;

    public static RacePurchaseOffer OfferFor(int race) => race switch
    {
        2 => RacePurchaseOffer.Fire,
        3 => RacePurchaseOffer.Elven,
        _ => RacePurchaseOffer.None,
    };

    /// <summary>Whether a race is reachable: race 2 from level 7 with race 1, race 3 from level 8 with race 1 or 2.</summary>
    public static bool IsReachable(PlayerData player, int race)
    {
        var m1 = player.GetCurrentMaxPlayerLevel(1).Value;
        var m2 = player.GetCurrentMaxPlayerLevel(2).Value;
        return race switch
        {
            1 => true,
            2 => m1 >= GameConst.Race2UnlockLevel,
            3 => m1 >= GameConst.Race3UnlockLevel || m2 >= GameConst.Race3UnlockLevel,
            _ => false,
        };
    }

    public static bool IsOwned(PlayerData player, int race) => race == 1 || player.UnlockRaces.Value.Contains(race);

    /// <summary>The card of a race as the hero selection shows it now.</summary>
    public static RaceCard For(PlayerData player, int race)
    {
        var owned = IsOwned(player, race);
        RaceLock state;
        if (!IsReachable(player, race))
        {
            state = RaceLock.Locked;
        }
        else if (!owned)
        {
            state = RaceLock.Purchasable;
        }
        else
        {
            state = player.PlayerRace.Value == race ? RaceLock.Selected : RaceLock.Selectable;
        }

        var king = PlayerData.ExchangeIdByRace(KingSlot, race);
        var level = player.GetPlayerLevel(race).Value;
        var preview = !owned && level <= PreviewLevelsUpTo && race is 2 or 3;
        var shownLevel = preview ? (race == 2 ? 3 : 4) : level;
        var powerLevel = preview ? shownLevel : player.GetCurrentMaxPlayerLevel(race).Value;
        var power = SoldierUIItem.PowerCompute(player, king, powerLevel);

        var ids = new int[SoldierCard.LastSlot];
        var levels = new int[SoldierCard.LastSlot];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = PlayerData.ExchangeIdByRace(i + 1, race);
            levels[i] = player.GetSoldierLevel(ids[i], race);
            if (!owned && levels[i] <= PreviewSoldierLevelsUpTo && race is 2 or 3)
            {
                levels[i] = race == 2 ? 5 : 6;
            }
        }

        return new RaceCard(race, state, shownLevel, power, ids, levels);
    }

    /// <summary>The three cards in the order the hero selection lays them out: race 3, 2, 1.</summary>
    public static IReadOnlyList<RaceCard> All(PlayerData player) => [For(player, 3), For(player, 2), For(player, 1)];

    /// <summary>Makes an owned race the race in play; a race not owned is refused and nothing changes.</summary>
    public static bool SelectRace(PlayerData player, int race)
    {
        if (race is < 1 or > 3 || !IsOwned(player, race))
        {
            return false;
        }

        player.PlayerRace.Value = race;
        return true;
    }
}
