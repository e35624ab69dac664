using System.Globalization;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Services;

/// <summary>
/// The game-analytics sender: currency, upgrade, balance and battle events, and its own AI-kill counter reported at
/// battle end. Currency and upgrade events also keep the lifetime counters and ask for the currency sound, whether or
/// not the analytics service runs.
/// </summary>
public static partial class DeltaDNAMgr
{
    private static int _killAICount;

    public enum transaction_type
    {
        earned = 0,
        spent = 1,
        purchase = 2,
    }

    public enum currency_type
    {
        gold = 0,
        gem = 1,
        energy = 2,
        rv = 3,
        rune = 4,
        item = 5,
        spell = 6,
        troops = 7,
    }

#pragma warning disable CS8981 // the analytics names are data and keep their spelling
    /// <summary>Why a currency changed (the members the game books; the numbers between are other screens').</summary>
    public enum context
    {
        offline_reward = 0,
        energy_recover_by_time = 1,
        rewarded_video = 2,
        battle_complete = 3,
        iap = 5,
        open_eqp_chest_return = 6,
        gem_exchange_gold_gold_earned = 7,
        MonthlyCard = 8,
        iap_packs = 9,
        LevelAward = 10,
        gem_exchange_energy = 12,
        mail_get = 15,
        gem_exchange_gold_gem_spent = 17,
        buy_treasure_chest = 18,
        buy_engergy = 19,
        hero_upgrade = 16,
        start_battle = 21,
        upgrade_spell = 24,
        upgrade_item = 25,
        upgrade_rune = 26,
        unlock_fire_faction = 27,
        krel_reward = 28,
        season_reward = 29,
        invite_reward = 30,
    }
#pragma warning restore CS8981

    /// <summary>
    /// Raised for every gold or gem change booked through <see cref="game_economy"/>: the views play the currency
    /// sound for it (spent gold is "sfx_gold_spend").
    /// </summary>
    public static event Action<transaction_type, currency_type>? CurrencySound;

    /// <summary>Whether the analytics service has started; events are only sent once it has.</summary>
    public static bool ServiceStarted { get; set; }

    /// <summary>The experiment group sent with every game-analytics event; set by the start-up table-set choice.</summary>
    public static string experiment_group { get; set; } = "";

    public static int KillAICount => Volatile.Read(ref _killAICount);

    /// <summary>
    /// Books one currency change: gold and gems ask for the currency sound and add to their lifetime counter; then the
    /// event is sent when the service runs (the context's name stands in for an empty detail).
    /// </summary>
    public static void game_economy(transaction_type transactionType, context context, currency_type currencyType, string amount,
        string detail)
    {
        if (currencyType is currency_type.gold or currency_type.gem && transactionType != transaction_type.purchase)
        {
            CurrencySound?.Invoke(transactionType, currencyType);
            var counter = (currencyType, transactionType) switch
            {
                (currency_type.gold, transaction_type.earned) => GameConst.TotalsName.total_gold_earned,
                (currency_type.gold, _) => GameConst.TotalsName.total_gold_spent,
                (currency_type.gem, transaction_type.earned) => GameConst.TotalsName.total_gem_earned,
                _ => GameConst.TotalsName.total_gem_spent,
            };
            GameConst.SaveTotalsADD(counter, ParseAmount(amount));
        }

        if (!ServiceStarted)
        {
            return;
        }

        var shownDetail = string.IsNullOrEmpty(detail) ? context.ToString() : detail;
        AnalyticsMgr.Send($"game_economy {transactionType} {context} {currencyType} {amount} {shownDetail}");
    }

    /// <summary>A spell was collected for the first time, with how many spells are owned now.</summary>
    public static void combat_skill_collection(string combat_skill_name, int combat_skill_collected) =>
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture, $"combat_skill_collection {combat_skill_name} {combat_skill_collected}"));

    public static void item_upgrade(string name, int id, int level, currency_type currencyType, int amount)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_item_upgrades, 1);
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture, $"item_upgrade {name} {id} {level} {currencyType} {amount}"));
    }

    public static void spell_upgrade(string name, int level, currency_type currencyType, int amount)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_spell_upgrades, 1);
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture, $"spell_upgrade {name} {level} {currencyType} {amount}"));
    }

    public static void rune_upgrade(int level, string name, currency_type currencyType, int amount)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_rune_upgrades, 1);
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture, $"rune_upgrade {level} {name} {currencyType} {amount}"));
    }

    /// <summary>A troop kind was levelled: its English name, the new level and the price paid, in decimal.</summary>
    public static void hero_upgrade(string army_type, int army_type_level, string army_type_cost, currency_type currencyType)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_hero_upgrades, 1);
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture, $"hero_upgrade {army_type} {army_type_level} {army_type_cost} {currencyType}"));
    }

    /// <summary>The current race's three chosen spells by English name, "none" for an empty slot.</summary>
    public static void combat_skill_chosen(PlayerData player)
    {
        var names = player.GetCurrentRaceUseSpells().Value.Select(SpellName);
        SendWhenStarted("combat_skill_chosen " + string.Join(' ', names));
    }

    private static string SpellName(int id) => id > 0 && SpellConfig.It.HasKey(id)
        ? LanguageConfig.It.Get(SpellConfig.It.GetData(id).ItemData.nameID, SystemLanguage.English)
        : "none";

    /// <summary>Reports a save-migration outcome.</summary>
    public static void migrate_player_data(string status, string version, bool migrated, int oldPlayerLevel, int autoSavePlayerLevel,
        int step) =>
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture,
            $"migrate_player_data {status} {version} {migrated} {oldPlayerLevel} {autoSavePlayerLevel} {step}"));

    /// <summary>A chest was opened: how it was paid, its place and name, and the card and currency amounts it gave.</summary>
    public static void treasure_chest_open(bool isfree, int freeTime, currency_type currencyType, string currency_amount, int chests_order,
        string chests_name, int troop_cards_quantity, int spell_cards_quantity, int rune_cards_quantity, int item_cards_quantity,
        int gold_quantity) =>
        SendWhenStarted(string.Create(CultureInfo.InvariantCulture,
            $"treasure_chest_open {isfree} {freeTime} {currencyType} {currency_amount} {chests_order} {chests_name} {troop_cards_quantity} {spell_cards_quantity} {rune_cards_quantity} {item_cards_quantity} {gold_quantity}"));

    public static void player_balance() => AnalyticsMgr.Send("player_balance");

    public static void battle_start() => AnalyticsMgr.Send("battle_start");

    public static void KillAI() => Interlocked.Increment(ref _killAICount);

    // Amounts are decimal text; one that is not a whole 32-bit number adds nothing to the counters.
    private static int ParseAmount(string amount) =>
        long.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? (int)Math.Clamp(value, int.MinValue, int.MaxValue)
            : 0;

    private static void SendWhenStarted(string message)
    {
        if (ServiceStarted)
        {
            AnalyticsMgr.Send(message);
        }
    }
}
