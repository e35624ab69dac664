using System.Globalization;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Scenes;
using Warhost.Player;

namespace Warhost.Services;

/// <summary>
/// The game-analytics sender: balance, economy, progression and battle events with their parameters in a fixed order,
/// to the analytics sink. Events are dropped until the sender has started; the currency sounds and lifetime counters
/// of the economy and upgrade events still happen. One object of it lives in the main scene; its state is static.
/// </summary>
public sealed partial class DeltaDNAMgr : Component
{
    /// <summary>The application identifier "newPlayer" carries.</summary>
    public const string PackageName = "com.pellwick.warhost";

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

    public enum TransactionServer
    {
        APPLE = 0,
        GOOGLE = 1,
    }

#pragma warning disable CS8981 // the analytics names are data and keep their spelling
    /// <summary>Why a currency changed.</summary>
    public enum context
    {
        offline_reward = 0,
        offline_reward_rewarded_video = 1,
        rewarded_video = 2,
        battle_complete = 3,
        battle_complete_reward_video = 4,
        iap = 5,
        open_eqp_chest_return = 6,
        gem_exchange_gold_gold_earned = 7,
        MonthlyCard = 8,
        iap_packs = 9,
        LevelAward = 10,
        gamecenter_rank_get = 11,
        gem_exchange_energy = 12,
        energy_recover_by_time = 13,
        open_chest = 14,
        mail_get = 15,
        hero_upgrade = 16,
        gem_exchange_gold_gem_spent = 17,
        buy_treasure_chest = 18,
        buy_engergy = 19,
        buy_spell = 20,
        start_battle = 21,
        buy_high_morale = 22,
        buy_gold_blessing = 23,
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

    /// <summary>Whether the sender has started; events are only sent once it has.</summary>
    public static bool DeltaDNAStarted { get; set; }

    /// <summary>The install's attribution network and campaign, once the attribution side has them.</summary>
    public static string AdjustChannel { get; set; } = "";

    public static string AdjustCampaign { get; set; } = "";

    /// <summary>The player's experiment group; set by the start-up table-set choice.</summary>
    public static string experiment_group { get; set; } = "";

    public static int KillAICount => Volatile.Read(ref _killAICount);

    public static void KillAI() => Interlocked.Increment(ref _killAICount);

    /// <summary>
    /// Books one currency change: gold and gems earned or spent ask for the currency sound, then add to their lifetime
    /// counter; then the event is sent when the sender runs (the context's name stands in for an empty detail). The
    /// amount is decimal text of any size (battle gold can pass the 32-bit range); what the 32-bit counters cannot
    /// hold is held at their limit, and the call always returns.
    /// </summary>
    public static void game_economy(transaction_type transaction_type, context context, currency_type currency_type, string currency_amount,
        string context_detail)
    {
        if (currency_type is currency_type.gold or currency_type.gem && transaction_type != transaction_type.purchase)
        {
            CurrencySound?.Invoke(transaction_type, currency_type);
            var counter = (currency_type, transaction_type) switch
            {
                (currency_type.gold, transaction_type.earned) => GameConst.TotalsName.total_gold_earned,
                (currency_type.gold, _) => GameConst.TotalsName.total_gold_spent,
                (currency_type.gem, transaction_type.earned) => GameConst.TotalsName.total_gem_earned,
                _ => GameConst.TotalsName.total_gem_spent,
            };
            AddToTotal(counter, currency_amount);
        }

        if (!DeltaDNAStarted)
        {
            return;
        }

        var parameters = Balances()
            .Add("transaction_type", transaction_type.ToString())
            .Add("context", context.ToString())
            .Add("currency_type", currency_type.ToString())
            .Add("currency_amount", currency_amount)
            .Add("context_detail", string.IsNullOrEmpty(context_detail) ? context.ToString() : context_detail);
        Record("game_economy", HeroType(parameters).AddTotals().AddLiveOps());
    }

    /// <summary>A spell was collected for the first time, with how many spells are owned now.</summary>
    public static void combat_skill_collection(string combat_skill_name, int combat_skill_collected)
    {
        if (DeltaDNAStarted)
        {
            Record("combat_skill_collection", Balances()
                .Add("combat_skill_name", combat_skill_name)
                .Add("combat_skill_collected", combat_skill_collected)
                .Add("combat_skill_available", GameConst.AllItemList.Count));
        }
    }

    public static void item_upgrade(string item_name, int item_id, int item_level, currency_type currency_type, int currency_amount)
    {
        _ = item_id;
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_item_upgrades, 1);
        if (DeltaDNAStarted)
        {
            Record("item_upgrade", Balances().Add("item_name", item_name).Add("item_level", item_level)
                .Add("currency_type", currency_type.ToString()).Add("currency_amount", currency_amount).AddLiveOps());
        }
    }

    public static void spell_upgrade(string spell_name, int spell_level, currency_type currency_type, int currency_amount)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_spell_upgrades, 1);
        if (DeltaDNAStarted)
        {
            Record("spell_upgrade", Balances().Add("spell_name", spell_name).Add("spell_level", spell_level)
                .Add("currency_type", currency_type.ToString()).Add("currency_amount", currency_amount).AddLiveOps());
        }
    }

    public static void rune_upgrade(int rune_level, string rune_name, currency_type currency_type, int currency_amount)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_rune_upgrades, 1);
        if (DeltaDNAStarted)
        {
            Record("rune_upgrade", Balances().Add("rune_level", rune_level).Add("rune_name", rune_name)
                .Add("currency_type", currency_type.ToString()).Add("currency_amount", currency_amount).AddLiveOps());
        }
    }

    /// <summary>A troop kind was levelled: its English name, the new level and the price paid, in decimal.</summary>
    public static void hero_upgrade(string army_type, int army_type_level, string army_type_cost, currency_type currency_type)
    {
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_hero_upgrades, 1);
        if (DeltaDNAStarted)
        {
            var parameters = Balances().Add("army_type", army_type).Add("army_type_level", army_type_level)
                .Add("army_type_cost", army_type_cost).Add("army_type_cost_currency", currency_type.ToString());
            Record("hero_upgrade", HeroType(parameters).AddLiveOps());
        }
    }

    /// <summary>The current race's three chosen spells by English name, "none" for an empty slot.</summary>
    public static void combat_skill_chosen(PlayerData player)
    {
        _ = player;
        if (DeltaDNAStarted)
        {
            Record("combat_skill_chosen", Skills(Balances()));
        }
    }

    /// <summary>Reports a save-migration step.</summary>
    public static void migrate_player_data(string status, string version, bool migrated, int oldPlayerLevel, int autoSavePlayerLevel, int step)
    {
        if (DeltaDNAStarted)
        {
            Record("migrate_player_data", Balances().Add("migration_status", status).Add("migrated_version", version)
                .Add("migrated", migrated).Add("old_player_level", oldPlayerLevel).Add("auto_save_player_level", autoSavePlayerLevel)
                .Add("step", step));
        }
    }

    /// <summary>A chest was opened: how it was paid, its place and name, and the card and currency amounts it gave.</summary>
    public static void treasure_chest_open(bool isfree, int freeTime, currency_type currency_type, string currency_amount, int chests_order,
        string chests_name, int troop_cards_quantity, int spell_cards_quantity, int rune_cards_quantity, int item_cards_quantity,
        int gold_quantity)
    {
        if (DeltaDNAStarted)
        {
            Record("treasure_chest_open", Balances().Add("is_free", isfree).Add("freezing_time", freeTime)
                .Add("currency_type", currency_type.ToString()).Add("currency_amount", currency_amount).Add("chests_order", chests_order)
                .Add("chests_name", chests_name).Add("troop_cards_quantity", troop_cards_quantity)
                .Add("spell_cards_quantity", spell_cards_quantity).Add("rune_cards_quantity", rune_cards_quantity)
                .Add("item_cards_quantity", item_cards_quantity).Add("gold_quantity", gold_quantity).AddLiveOps());
        }
    }

    /// <summary>The balances as a battle is created, with the top bar's offline gold per minute times 60.</summary>
    public static void player_balance()
    {
        if (DeltaDNAStarted)
        {
            var perSecond = Player is { } player ? Shop.OfflineGoldRate.BaseRate(player) * 60 : 0;
            Record("player_balance", Identity(Balances()).Add("offline_reward_per_sec", perSecond.ToString(CultureInfo.InvariantCulture)));
        }
    }

    public static void battle_start()
    {
        if (DeltaDNAStarted)
        {
            Record("battle_start", Skills(HeroType(Identity(Balances()))).AddLiveOps());
        }
    }

    /// <summary>The balances and lifetime totals once start-up is done.</summary>
    public static void game_open_balances()
    {
        if (DeltaDNAStarted)
        {
            Record("game_open_balances", Balances().AddTotals().AddLiveOps());
        }
    }

    /// <summary>The experiment group once it is known.</summary>
    public static void ab_test()
    {
        if (DeltaDNAStarted)
        {
            Record("ab_test", new AnalyticsParameters().Add("ab_experiment_group", experiment_group));
        }
    }

    /// <summary>The install's attribution; an empty ad group, campaign or creative is sent as "null".</summary>
    public static void adjustAttribution(string acquisitionChannel, string adjAttrActivityKind, string adjAttrAdgroup, string adjAttrCampaign,
        string adjAttrCreative, string adjAttrNetwork, string adjAttrTrackerName, string adjAttrTrackerToken)
    {
        if (DeltaDNAStarted)
        {
            Record("adjustAttribution", new AnalyticsParameters()
                .Add("acquisitionChannel", acquisitionChannel)
                .Add("adjAttrActivityKind", adjAttrActivityKind)
                .Add("adjAttrAdgroup", NullWhenEmpty(adjAttrAdgroup))
                .Add("adjAttrCampaign", NullWhenEmpty(adjAttrCampaign))
                .Add("adjAttrCreative", NullWhenEmpty(adjAttrCreative))
                .Add("adjAttrNetwork", adjAttrNetwork)
                .Add("adjAttrTrackerName", adjAttrTrackerName)
                .Add("adjAttrTrackerToken", adjAttrTrackerToken));
        }
    }

    /// <summary>A completed store purchase, right after the hub's "IAP" and before the goods are granted.</summary>
    public static void transaction(StoreProduct product, TransactionServer transactionServer)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!DeltaDNAStarted)
        {
            return;
        }

        IReadOnlyList<KeyValuePair<string, object?>> received =
        [
            new("items", new AnalyticsParameters().Add("id", new AnalyticsParameters().Add("type", product.ProductId).Add("amount", 1).Items).Items),
            new("virtualCurrencies", new AnalyticsParameters().Add("Gold", new AnalyticsParameters().Add("type", "GRIND").Add("amount", 0).Items).Items),
        ];
        IReadOnlyList<KeyValuePair<string, object?>> spent =
            new AnalyticsParameters().Add("realCurrency", new AnalyticsParameters().Add("type", product.IsoCurrencyCode).Add("amount", product.LocalizedPrice).Items).Items;
        var parameters = new AnalyticsParameters()
            .Add("transactionName", product.ProductId)
            .Add("transactionID", product.TransactionId)
            .Add("transactorID", "0.0.0.0:0000")
            .Add("productID", product.ProductId)
            .Add("transactionServer", transactionServer.ToString())
            .Add("transactionType", "PURCHASE")
            .Add("productsReceived", received)
            .Add("productsSpent", spent);
        var visit = Player?.ShopVisit;
        Balances(parameters, all: false).Add("total_energy", Player?.Energy.EnergyMax ?? 0).AddTotals()
            .Add("purchase_location", (visit?.Origin ?? GameConst.UI_Location.None).ToString())
            .Add("purchase_reason", (visit?.Section ?? ShopConfig.ShopType.None).ToString())
            .Add("purchase_reason_target", product.ProductId)
            .AddLiveOps();
        Record("transaction", parameters);
    }

    /// <summary>Race 1 to 3 by name; any other "Unknown".</summary>
    public static string PlayerRaceToString(int race) => race switch
    {
        1 => "Royal",
        2 => "Magma",
        3 => "Elf",
        _ => "Unknown",
    };

    /// <summary>The three live-op slots: the first three running events by name, "None" for the rest and before start-up is done.</summary>
    public static IReadOnlyList<string> LiveOpSlots(IReadOnlyList<string> running, bool startUpDone) =>
        [.. Enumerable.Range(0, 3).Select(i => startUpDone && i < running.Count ? running[i] : "None")];

    /// <summary>The running live-op events' type names; the desktop game runs none yet.</summary>
    public static Func<IReadOnlyList<string>> RunningLiveOps { get; set; } = static () => [];

    private static PlayerData? Player => VLMStartup.Instance?.playerData is { PlayerRace: not null } player ? player : null;

    private static string NullWhenEmpty(string text) => string.IsNullOrEmpty(text) ? "null" : text;

    private static void Record(string name, AnalyticsParameters parameters)
    {
        Log.Debug(AnalyticsMgr.LogCategory, name);
        AnalyticsMgr.Write(new AnalyticsRecord(AnalyticsOutlet.GameAnalytics, name, parameters.Items));
    }

    // Totals are 32-bit: a larger amount (battle gold) or a sum past the limit is held at it rather than wrapping.
    private static void AddToTotal(GameConst.TotalsName counter, string amount)
    {
        if (!long.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Warning(AnalyticsMgr.LogCategory, $"An amount that is no whole number adds nothing to {counter}: {amount}");
            return;
        }

        var total = Math.Clamp(GameConst.Get_TotalName(counter) + value, int.MinValue, int.MaxValue);
        GameConst.SaveTotalsADD(counter, (int)(total - GameConst.Get_TotalName(counter)));
    }

    /// <summary>Block B: level, gold, gems and energy, then (all) the energy cap and the last offline gold.</summary>
    internal static AnalyticsParameters Balances(AnalyticsParameters? into = null, bool all = true)
    {
        var parameters = into ?? new AnalyticsParameters();
        var player = Player;
        parameters
            .Add("player_level", player?.GetPlayerLevel().Value ?? 0)
            .Add("gold_balance", (player?.GoldCount.Value ?? 0).ToString(CultureInfo.InvariantCulture))
            .Add("gem_balance", (player?.GemCount.Value ?? 0).ToString(CultureInfo.InvariantCulture))
            .Add("energy_balance", player?.EnergyPointCount.Value ?? 0);
        if (all)
        {
            parameters
                .Add("total_energy", player?.Energy.EnergyMax ?? 0)
                .Add("offline_gold", Shop.OfflineGoldAward.OfflineGoldLasClaimed.ToString(CultureInfo.InvariantCulture));
        }

        return parameters;
    }

    /// <summary>Block I: the account's or the default player name, and the player team's colour code.</summary>
    private static AnalyticsParameters Identity(AnalyticsParameters parameters) => parameters
        .Add("player_name", ResourceManager.It?.GetLocalPlayerName() ?? Pellwick.NakamaController.Account?.User?.Username ?? "")
        .Add("player_color", TeamColorCode());

    private static string TeamColorCode()
    {
        try
        {
            return BattleConfig.GetTeamColorCode(1);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or NullReferenceException)
        {
            return "";
        }
    }

    private static AnalyticsParameters HeroType(AnalyticsParameters parameters) =>
        parameters.Add("hero_type", PlayerRaceToString(Player?.PlayerRace.Value ?? 0));

    /// <summary>Block S: the current race's three spell slots by English name, "none" for an empty one.</summary>
    private static AnalyticsParameters Skills(AnalyticsParameters parameters)
    {
        var slots = Player?.GetCurrentRaceUseSpells().Value ?? [];
        for (var i = 0; i < 3; i++)
        {
            parameters.Add(string.Create(CultureInfo.InvariantCulture, $"combat_skill_{i + 1}"), SpellName(i < slots.Length ? slots[i] : 0));
        }

        return parameters;
    }

    private static string SpellName(int id) => id > 0 && SpellConfig.It.HasKey(id)
        ? LanguageConfig.It.Get(SpellConfig.It.GetData(id).ItemData.nameID, SystemLanguage.English)
        : "none";
}

/// <summary>The parameter blocks that close most game-analytics events.</summary>
internal static class AnalyticsBlocks
{
    private static readonly GameConst.TotalsName[] SentTotals = [.. Enumerable.Range(0, 11).Select(i => (GameConst.TotalsName)i)];

    /// <summary>Block T: the eleven lifetime totals in value order; the gold ones as text.</summary>
    public static AnalyticsParameters AddTotals(this AnalyticsParameters parameters)
    {
        foreach (var total in SentTotals)
        {
            var value = GameConst.Get_TotalName(total);
            parameters.Add(total.ToString(), total is GameConst.TotalsName.total_gold_spent or GameConst.TotalsName.total_gold_earned
                ? value.ToString(CultureInfo.InvariantCulture)
                : value);
        }

        return parameters;
    }

    /// <summary>Block L, always last.</summary>
    public static AnalyticsParameters AddLiveOps(this AnalyticsParameters parameters)
    {
        var slots = DeltaDNAMgr.LiveOpSlots(DeltaDNAMgr.RunningLiveOps(), VLMStartup.Instance?.startUpDone ?? false);
        for (var i = 0; i < slots.Count; i++)
        {
            parameters.Add(string.Create(CultureInfo.InvariantCulture, $"live_op_{i + 1}"), slots[i]);
        }

        return parameters;
    }
}
