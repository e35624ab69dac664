using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>What pressing the faction pop-up's price button did.</summary>
public enum FactionPurchaseOutcome
{
    /// <summary>Gems taken, race unlocked with its head start and chosen; the welcome panel opens.</summary>
    Unlocked = 0,

    /// <summary>Too few gems: nothing taken; the pop-up closes and the shop's gem section opens.</summary>
    GemsShort = 1,

    /// <summary>The race was unlocked already: nothing taken, nothing changed; the pop-up closes.</summary>
    AlreadyUnlocked = 2,
}

/// <summary>
/// The faction unlock pop-up's rules: races 2 and 3 are bought for gems (800 and 880). A purchase unlocks the race,
/// gives it a head start (race 2 at level 3 with every soldier 4 levels up, race 3 at level 4 with 5), makes it the
/// current race, and the welcome panel then opens a chest of fixed cards of the new race.
/// </summary>
public sealed class FactionPurchase
{
    public const int FireRace = 2;
    public const int ElfRace = 3;
    public const int FireCost = 800;
    public const int ElfCost = 880;

    /// <summary>The welcome chest's quality.</summary>
    public const int WelcomeChestQuality = 3;

    private readonly PlayerData _player;

    public FactionPurchase(PlayerData player, int thisFactionIndex = FireRace)
    {
        _player = player;
        ThisFactionIndex = thisFactionIndex;
        FactionIndex = thisFactionIndex;
        Cost = thisFactionIndex switch
        {
            FireRace => FireCost,
            ElfRace => ElfCost,
            _ => Cost,
        };
    }

    /// <summary>The gem price of the pop-up shown last (the king page's reopening rule reads it).</summary>
    public static int Cost { get; private set; } = FireCost;

    /// <summary>The race of the pop-up shown last.</summary>
    public static int FactionIndex { get; private set; } = FireRace;

    public int ThisFactionIndex { get; }

    /// <summary>The price caption.</summary>
    public static string CostText => Cost.ToString(CultureInfo.InvariantCulture);

    public bool IsUnlocked => Array.IndexOf(_player.UnlockRaces.Value, ThisFactionIndex) >= 0;

    /// <summary>The price button. A race already unlocked is refused before anything is taken.</summary>
    [FormerName("BuyBtnClick")]
    public FactionPurchaseOutcome Buy()
    {
        if (IsUnlocked)
        {
            return FactionPurchaseOutcome.AlreadyUnlocked;
        }

        var cost = Cost;
        if (_player.GemCount.Value < cost)
        {
            return FactionPurchaseOutcome.GemsShort;
        }

        _player.ChangeGemCount(-cost, 0f);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.unlock_fire_faction, DeltaDNAMgr.currency_type.gem,
            cost.ToString(CultureInfo.InvariantCulture), ShopRewardText.CurrencyToString(0, ShopConfig.CurrencyType.Gem, 0));
        _player.UnlockRaces.Value = [.. _player.UnlockRaces.Value, ThisFactionIndex];
        UnlockFactionInit(_player, ThisFactionIndex);
        _player.PlayerRace.Value = ThisFactionIndex;
        return FactionPurchaseOutcome.Unlocked;
    }

    /// <summary>The player level a bought race starts at and the levels its soldiers gain; (0, 0) for a race not sold.</summary>
    public static (int Level, int SoldierLevels) HeadStart(int race) => race switch
    {
        FireRace => (3, 4),
        ElfRace => (4, 5),
        _ => (0, 0),
    };

    /// <summary>The head start of a newly unlocked race: its level and highest level, and levels for its soldiers.</summary>
    public static void UnlockFactionInit(PlayerData player, int race)
    {
        var (level, soldierLevels) = HeadStart(race);
        if (level == 0)
        {
            return;
        }

        player.GetPlayerLevel(race).Value = level;
        player.GetCurrentMaxPlayerLevel(race).Value = level;
        foreach (var soldier in SoldierConfig.It.GetAllData())
        {
            if (soldier.Race == race)
            {
                player.ChangeSoldierData(soldier.ID, soldierLevels, 0);
            }
        }
    }

    /// <summary>The fixed cards of a race's welcome chest, in order; empty for a race without one.</summary>
    public static IReadOnlyList<DropData> WelcomeDrops(int race) => race switch
    {
        FireRace =>
        [
            new(ShopConfig.CurrencyType.SpellShip, 0, 4, 22), new(ShopConfig.CurrencyType.EnchantmentShip, 0, 1, 26),
            new(ShopConfig.CurrencyType.EquipShip, 0, 1, 22), new(ShopConfig.CurrencyType.Gold, 0, 125, 0),
            new(ShopConfig.CurrencyType.SoldierShip, 0, 9, 21), new(ShopConfig.CurrencyType.SoldierShip, 0, 10, 22),
        ],
        ElfRace =>
        [
            new(ShopConfig.CurrencyType.SpellShip, 0, 4, 10), new(ShopConfig.CurrencyType.EnchantmentShip, 0, 1, 46),
            new(ShopConfig.CurrencyType.EquipShip, 0, 1, 42), new(ShopConfig.CurrencyType.Gold, 0, 125, 0),
            new(ShopConfig.CurrencyType.SoldierShip, 0, 10, 41), new(ShopConfig.CurrencyType.SoldierShip, 0, 10, 42),
        ],
        _ => [],
    };

    /// <summary>
    /// The welcome panel's button: stores a chest of quality 3, gives the race's first spell a level (2 chips less)
    /// and equips it alone, then opens the chest with the fixed cards.
    /// </summary>
    public static void OnOpenChest(PlayerData player, IChestOpener opener, int factionId)
    {
        player.ChangeChestBoxCount(WelcomeChestQuality - 1, 1);
        var drops = WelcomeDrops(factionId);
        if (drops.Count < 3)
        {
            return;
        }

        var spell = drops[0].typeID;
        player.ChangeSpellData(spell, 1, -2);
        var spells = factionId == FireRace ? player.ProgressOf(2).Spells : player.ProgressOf(3).Spells;
        spells.Value = [spell, 0, 0];
        opener.OpenChestBox(WelcomeChestQuality, drops);
    }
}
