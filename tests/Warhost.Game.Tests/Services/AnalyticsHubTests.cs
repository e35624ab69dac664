/*
 * Calls the static AnalyticsMgr and DeltaDNAMgr and compares what the fixture's recorder captured:
 * event names in Sent.Channel, attribution tokens in Sent.Tokens and sink records in Sent.Records.
 * The counters, the sink and the started flag are static and so shared by the whole process; xUnit
 * builds this class anew for each test, which gives each one its own ProfileFixture, disposed at
 * the end. The named collection keeps these tests from running in parallel with others of that
 * collection. The economy event leaves only while DeltaDNAStarted is true, so tests that expect
 * game events set it first.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Services;

/// <summary>The hub's counters and one-shot milestones, and the game-analytics sender's parameter orders and economy rules.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class AnalyticsHubTests : IDisposable
{
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    private RecordingAnalyticsSink Sent => _f.Analytics;

    /// <summary>
    /// The bucket is the seconds divided by 18, rounded, then held to the range. The rows 27 (1.5
    /// gives 2) and 45 (2.5 gives 2) together pin rounding half to even; rounding half up would
    /// turn 45 into 3.
    /// </summary>
    [Theory]
    [InlineData(200f, 10)] // 11.1 held to 10
    [InlineData(5f, 1)] // 0.3 held to 1
    [InlineData(0f, 1)]
    [InlineData(120f, 7)] // 6.67 rounds up
    [InlineData(27f, 2)] // exactly half rounds to even
    [InlineData(45f, 2)] // 2.5 rounds to even
    public void Battle_time_goes_in_buckets_of_18_seconds_from_1_to_10(float seconds, int bucket) =>
        Assert.Equal(bucket, AnalyticsMgr.TimeBucket(seconds));

    /// <summary>
    /// The rank is (level - 1) / 9 + 1 and the step (level - 1) % 9 + 1: level 19 gives 18 / 9 + 1
    /// = 3 and 0 + 1 = 1, so reach_rank_3_1. Level 8 goes out under player_level_8, a token that
    /// does not follow the event name, and level 11 has no token but still reaches the channel and
    /// the sink.
    /// </summary>
    [Theory]
    [InlineData(5, "reach_rank_1_5", AdjustTokens.reach_rank_1_5)]
    [InlineData(8, "reach_rank_1_8", AdjustTokens.player_level_8)]
    [InlineData(9, "reach_rank_1_9", AdjustTokens.reach_rank_1_9)]
    [InlineData(10, "reach_rank_2_1", AdjustTokens.reach_rank_2_1)]
    [InlineData(18, "reach_rank_2_9", AdjustTokens.reach_rank_2_9)]
    [InlineData(19, "reach_rank_3_1", AdjustTokens.reach_rank_3_1)]
    [InlineData(23, "reach_rank_3_5", AdjustTokens.reach_rank_3_5)]
    [InlineData(11, "reach_rank_2_2", null)]
    public void A_milestone_level_is_named_nine_levels_to_a_rank_and_sent_once_with_its_token(int level, string name, string? token)
    {
        // Both calls are the same on purpose. The first stores a preference under the event's own
        // name, and that flag silences the second.
        AnalyticsMgr.reach_rank_level(level);
        AnalyticsMgr.reach_rank_level(level);

        Assert.Equal([name], Sent.Channel);
        Assert.Equal([name], Sent.Records.Select(r => r.Name));
        Assert.Empty(Assert.Single(Sent.Records).Parameters);
        Assert.Equal(token is null ? [] : [token], Sent.Tokens);
        Assert.Equal(1, _f.Host.Preferences.GetInt(name, 0));
    }

    /// <summary>
    /// The result is the highest of 1, 3, 7, 14 and 21 that the day count has reached, so 13 gives
    /// 7 and 30 stays at 21. Below 1, negative counts included, there is no bucket.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-3, null)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 7)]
    [InlineData(13, 7)]
    [InlineData(14, 14)]
    [InlineData(20, 14)]
    [InlineData(21, 21)]
    [InlineData(30, 21)]
    public void Days_since_the_first_launch_fall_in_retention_buckets(int days, int? bucket) =>
        Assert.Equal(bucket, AnalyticsMgr.RetentionBucket(days));

    [Fact]
    public void A_player_first_back_on_day_5_gets_d3_and_never_d1_and_each_bucket_goes_once()
    {
        // Day 0 has no bucket, 5 sends d3, 6 falls in d3 again and is silent, 30 sends d21 and 31
        // is silent. Buckets that were jumped over are not filled in later, so d1, d7 and d14 do
        // not appear.
        AnalyticsMgr.dn_day_retained(0);
        AnalyticsMgr.dn_day_retained(5);
        AnalyticsMgr.dn_day_retained(6);
        AnalyticsMgr.dn_day_retained(30);
        AnalyticsMgr.dn_day_retained(31);

        Assert.Equal(["d3_retained", "d21_retained"], Sent.Channel);
        Assert.Equal([AdjustTokens.d3_retained, AdjustTokens.d21_retained], Sent.Tokens);
        Assert.False(_f.Host.Preferences.HasKey("d1_retained"));
    }

    [Fact]
    public void A_milestone_whose_send_fails_keeps_its_flag_and_is_never_sent_again()
    {
        // The sink throws on this send, yet the call returns and the flag is stored. A failing
        // sink therefore costs the milestone its record instead of stopping the caller or causing
        // a second send.
        AnalyticsMgr.Sink = new FailingSink();
        AnalyticsMgr.open_second_chest();
        Assert.Equal(1, _f.Host.Preferences.GetInt("open_second_chest", 0));

        // With the recorder attached again, a repeated send would show up in Records, so the empty
        // list proves that the stored flag held it back.
        Sent.Attach();
        AnalyticsMgr.open_second_chest();
        Assert.Equal(["open_second_chest"], Sent.Channel); // only the first, failed one
        Assert.Empty(Sent.Records);
    }

    /// <summary>
    /// The last digit of the type is its kind when it lies from 1 to 5: 45 counts as kind 5 and 34
    /// as kind 4. Types 13, 33 and 53 are left out although they end in 3. A killKind of 0 marks a
    /// row in which no counter may move.
    /// </summary>
    [Theory]
    [InlineData(21, 1)]
    [InlineData(22, 2)]
    [InlineData(45, 5)]
    [InlineData(13, 0)] // the kings count nothing
    [InlineData(33, 0)]
    [InlineData(53, 0)]
    [InlineData(27, 0)] // remainders 6 .. 9 and 0 count nothing
    [InlineData(30, 0)]
    [InlineData(34, 4)]
    public void Kills_and_recruits_count_by_soldier_kind_and_the_battle_start_zeroes_them(int type, int killKind)
    {
        AnalyticsMgr.KillOneSoldier(type);
        AnalyticsMgr.RecruitComplete(type);
        AnalyticsMgr.KillAI();
        AnalyticsMgr.UseItem(3, drag: true, 40f);

        // All five counters are read, so a count that lands on a wrong kind fails as well as one
        // that is missing.
        for (var kind = 1; kind <= 5; kind++)
        {
            Assert.Equal(kind == killKind ? 1 : 0, AnalyticsMgr.KillSoldierCount(kind));
            Assert.Equal(kind == killKind ? 1 : 0, AnalyticsMgr.RecruitCompleteCount(kind));
        }

        Assert.Equal((1, 1), (AnalyticsMgr.KillAICount, AnalyticsMgr.CastSpellCount));
        // The drag flag is sent as 1, and the 40 seconds go out as their time bucket: 40 / 18 =
        // 2.2, which gives 2.
        Assert.Equal("3 1 2", Assert.Single(Sent.App("UseItem")).Values("itemID", "drag", "gametime"));

        // GameOver raises the battle count and GameStart then clears the per-battle counters. The
        // order matters here, because the last assertion shows that GameStart leaves the battle
        // count alone.
        AnalyticsMgr.GameOver(60f, 2);
        AnalyticsMgr.GameStart();
        // Rows with killKind 0 have no counter of their own to read, so Math.Max makes them look
        // at kind 1 instead.
        Assert.Equal((0, 0, 0, 0), (AnalyticsMgr.KillAICount, AnalyticsMgr.CastSpellCount, AnalyticsMgr.KillSoldierCount(Math.Max(killKind, 1)),
            AnalyticsMgr.RecruitCompleteCount(Math.Max(killKind, 1))));
        Assert.Equal(1, AnalyticsMgr.GameOverCount); // the run's battle count stays
    }

    /// <summary>
    /// The totals must match exactly: a plain increment could lose counts when two threads read the
    /// same old value. Even indices raise type 11 and odd ones type 12, so 20,000 rounds split into
    /// 10,000 for each of kinds 1 and 2, while both managers keep a kill counter of their own.
    /// </summary>
    [Fact]
    public void Kills_raised_from_many_worker_threads_at_once_are_all_counted()
    {
        Parallel.For(0, 20_000, i =>
        {
            AnalyticsMgr.KillAI();
            DeltaDNAMgr.KillAI();
            AnalyticsMgr.KillOneSoldier(i % 2 == 0 ? 11 : 12);
        });

        Assert.Equal((20_000, 20_000), (AnalyticsMgr.KillAICount, DeltaDNAMgr.KillAICount));
        Assert.Equal((10_000, 10_000), (AnalyticsMgr.KillSoldierCount(1), AnalyticsMgr.KillSoldierCount(2)));
    }

    [Fact]
    public void Gems_changed_by_0_send_nothing_and_an_empty_ad_placement_is_named_not_cofig_and_still_counted()
    {
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.iap, 0, "x");
        Assert.Empty(Sent.All);
        // A negative change goes out as CostGem and keeps its sign, so the count is -5 and not 5.
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.buy_engergy, -5, "d");
        Assert.Equal(["CostGem contex=buy_engergy Count=-5 Detail=d"], Sent.GemEvents());

        AnalyticsMgr.RewardADClicked("");
        // The replacement text is compared letter for letter, so its spelling has to stay as it is
        // here and in the sender.
        Assert.Equal("not_cofig", Assert.Single(Sent.App("RewardADClicked"))["ButtonID"]);
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_rv_count));
    }

    [Fact]
    public void Without_the_app_event_log_every_event_still_reaches_the_channel_and_the_attribution()
    {
        // A null sink cuts off only the records. EnergyPopup brings no token, so the milestone
        // alone shows in Tokens while both names reach the channel.
        AnalyticsMgr.Sink = null;
        AnalyticsMgr.EnergyPopup(AnalyticsMgr.HowToClosePopup.RV);
        AnalyticsMgr.watchrewarded_3times();
        Assert.Equal(["EnergyPopup", "watchrewarded_3times"], Sent.Channel);
        Assert.Equal([AdjustTokens.watchrewarded_3times], Sent.Tokens);
        Assert.Empty(Sent.Records);
    }

    [Fact]
    public void An_economy_change_plays_its_sound_then_counts_then_sends_with_the_total_already_in()
    {
        var order = new List<string>();
        // The handler reads the running total at the moment the sound is raised, which is how the
        // test tells whether the sound came before or after the count.
        void OnSound(DeltaDNAMgr.transaction_type t, DeltaDNAMgr.currency_type c) =>
            order.Add($"sound {t} {c} total {GameConst.Get_TotalName(GameConst.TotalsName.total_gold_spent)}");
        DeltaDNAMgr.CurrencySound += OnSound;
        try
        {
            // Before the sender starts: the sound and the total, no event.
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.hero_upgrade, DeltaDNAMgr.currency_type.gold, "250", "1");
            // The call spends 250 but the handler saw 0, so the sound comes before the count. The
            // total then grows even though the sender has not started.
            Assert.Equal(["sound spent gold total 0"], order);
            Assert.Equal(250, GameConst.Get_TotalName(GameConst.TotalsName.total_gold_spent));
            Assert.Empty(Sent.Records);

            DeltaDNAMgr.DeltaDNAStarted = true;
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.hero_upgrade, DeltaDNAMgr.currency_type.gold, "50", "1");
            var sent = Assert.Single(Sent.Game("game_economy"));
            // 250 from the first call plus 50 from this one: the total is raised before the
            // event's parameters are read, so the event includes its own amount.
            Assert.Equal("300", sent["total_gold_spent"]);
            Assert.Equal(
                ["player_level", "gold_balance", "gem_balance", "energy_balance", "total_energy", "offline_gold", "transaction_type", "context",
                    "currency_type", "currency_amount", "context_detail", "hero_type", "total_chests_open", "total_battle_count", "total_wins",
                    "total_hero_upgrades", "total_spell_upgrades", "total_item_upgrades", "total_rune_upgrades", "total_gem_spent",
                    "total_gold_spent", "total_gem_earned", "total_gold_earned", "live_op_1", "live_op_2", "live_op_3"],
                sent.Names);
        }
        finally
        {
            // CurrencySound is static, so a handler left attached would go on being called by
            // later tests in the same process.
            DeltaDNAMgr.CurrencySound -= OnSound;
        }
    }

    /// <summary>
    /// Only earned or spent gold and gems make a sound and count; a purchase and energy do neither.
    /// An empty detail is replaced by the context's name, while a given one such as "gift" is kept.
    /// The amount "lots" is no number: it still sounds and is sent as written, but adds 0.
    /// </summary>
    [Theory]
    [InlineData(DeltaDNAMgr.transaction_type.purchase, DeltaDNAMgr.context.iap, DeltaDNAMgr.currency_type.gem, "100", "", 0, "iap")]
    [InlineData(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.krel_reward, DeltaDNAMgr.currency_type.gem, "7", "", 1, "krel_reward")]
    [InlineData(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.battle_complete, DeltaDNAMgr.currency_type.gold, "5000000000", "", 1, "battle_complete")]
    [InlineData(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.start_battle, DeltaDNAMgr.currency_type.energy, "5", "", 0, "start_battle")]
    [InlineData(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.mail_get, DeltaDNAMgr.currency_type.gold, "lots", "gift", 1, "gift")]
    public void Purchases_and_other_currencies_play_and_count_nothing_and_any_amount_returns_normally(DeltaDNAMgr.transaction_type type,
        DeltaDNAMgr.context context, DeltaDNAMgr.currency_type currency, string amount, string detail, int sounds, string sentDetail)
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        DeltaDNAMgr.game_economy(type, context, currency, amount, detail);

        Assert.Equal(sounds, _f.Sounds.Count);
        Assert.Equal($"game_economy {type} {context} {currency} {amount} {sentDetail}", Assert.Single(Sent.Economy()));
        var expectedTotal = amount switch
        {
            "5000000000" => int.MaxValue, // more than the 32-bit total holds stops at its limit
            "7" => 7,
            _ => 0,
        };
        // Rows that are not gold read the gem counter, so the purchase and energy rows check that
        // it stayed at 0.
        var counter = currency == DeltaDNAMgr.currency_type.gold ? GameConst.TotalsName.total_gold_earned : GameConst.TotalsName.total_gem_earned;
        Assert.Equal(expectedTotal, GameConst.Get_TotalName(counter));
    }

    [Fact]
    public void Each_event_family_sends_its_parameters_in_their_order()
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        // Parameters that many events share: b is the leading player state, b4 its first four
        // names and l the closing live-op slots. Lists are compared in sequence, so a swapped pair
        // fails just like a missing name.
        string[] b = ["player_level", "gold_balance", "gem_balance", "energy_balance", "total_energy", "offline_gold"];
        string[] b4 = b[..4];
        string[] l = ["live_op_1", "live_op_2", "live_op_3"];
        var product = new StoreProduct("gems_1", "t1", 1.99m, "EUR");

        DeltaDNAMgr.gametune_answer("map_prefers1", "1", "groupA");
        // The empty arguments come out as null further down, while "UNKNOWN" is passed on as
        // ordinary text.
        DeltaDNAMgr.adjustAttribution("net", "UNKNOWN", "", "", "", "net", "tracker", "tok");
        DeltaDNAMgr.rewarded_video("BuyEnergy", true);
        DeltaDNAMgr.transaction(product, DeltaDNAMgr.TransactionServer.GOOGLE);
        DeltaDNAMgr.rank_reward(3, "gem", 30, DeltaDNAMgr.resource_category.crusader, true);
        DeltaDNAMgr.treasure_chest_open(true, 10, DeltaDNAMgr.currency_type.rv, "1", 0, "Chest", 1, 2, 3, 4, 5);
        DeltaDNAMgr.ftue_flow(11, "-end game 1", false, "win");
        DeltaDNAMgr.hero_upgrade("Spearman", 2, "25", DeltaDNAMgr.currency_type.gold);

        var answer = Assert.Single(Sent.Game("gametune_answer"));
        // The answer is the second argument of the call but the last parameter sent, after the
        // treatment group.
        Assert.Equal(["question_name", "treatment_group", "answer"], answer.Names);
        Assert.Equal("map_prefers1 groupA 1", answer.Values("question_name", "treatment_group", "answer"));
        var attribution = Assert.Single(Sent.Game("adjustAttribution"));
        Assert.Equal("net UNKNOWN null null null net tracker tok", attribution.Values([.. attribution.Names]));
        Assert.Equal([.. b, "video_location", "is_ad_view_fail", "hero_type", .. l], Sent.Game("rewarded_video")[0].Names);
        var purchase = Assert.Single(Sent.Game("transaction"));
        Assert.Equal(
            ["transactionName", "transactionID", "transactorID", "productID", "transactionServer", "transactionType", "productsReceived",
                "productsSpent", .. b4, "total_energy", "total_chests_open", "total_battle_count", "total_wins", "total_hero_upgrades",
                "total_spell_upgrades", "total_item_upgrades", "total_rune_upgrades", "total_gem_spent", "total_gold_spent", "total_gem_earned",
                "total_gold_earned", "purchase_location", "purchase_reason", "purchase_reason_target", .. l],
            purchase.Names);
        // The purchase event takes b4 and then total_energy instead of the whole of b, which is
        // why offline_gold is missing from it.
        Assert.DoesNotContain("offline_gold", purchase.Names);
        Assert.Equal("0.0.0.0:0000 GOOGLE PURCHASE", purchase.Values("transactorID", "transactionServer", "transactionType"));
        Assert.Equal([.. b, "rank_level", "resource_name", "resource_quantity", "resource_category", "if_crusader_pass", .. l],
            Sent.Game("rank_reward")[0].Names);
        Assert.Equal(
            [.. b, "is_free", "freezing_time", "currency_type", "currency_amount", "chests_order", "chests_name", "troop_cards_quantity",
                "spell_cards_quantity", "rune_cards_quantity", "item_cards_quantity", "gold_quantity", .. l],
            Sent.Game("treasure_chest_open")[0].Names);
        // This event ends without the live-op slots that close the other player-state events
        // checked here.
        Assert.Equal([.. b, "ftue_name", "ftue_version", "ftue_step", "ftue_step_name", "ftue_outcome", "ftue_complete", "ftue_duration"],
            Sent.Game("ftue_flow")[0].Names);
        Assert.Equal([.. b, "army_type", "army_type_level", "army_type_cost", "army_type_cost_currency", "hero_type", .. l],
            Sent.Game("hero_upgrade")[0].Names);
    }

    /// <summary>
    /// Sending the report also clears the kill counter, so two kills give 2 in the first report and
    /// 0 in the second.
    /// </summary>
    [Fact]
    public void The_battle_report_sends_the_kills_and_a_second_report_without_a_battle_sends_none()
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        DeltaDNAMgr.KillAI();
        DeltaDNAMgr.KillAI();
        DeltaDNAMgr.battle_complete(false);
        DeltaDNAMgr.battle_complete(true);

        Assert.Equal([2, 0], Sent.Game("battle_complete").Select(r => r["ai_killed"]));
    }

    /// <summary>
    /// 0 and 4 lie just outside the named range of 1 to 3, so both ends of the fallback are
    /// covered.
    /// </summary>
    [Theory]
    [InlineData(0, "Unknown")]
    [InlineData(1, "Royal")]
    [InlineData(2, "Magma")]
    [InlineData(3, "Elf")]
    [InlineData(4, "Unknown")]
    public void Races_are_named_and_any_other_value_is_unknown(int race, string name) =>
        Assert.Equal(name, DeltaDNAMgr.PlayerRaceToString(race));

    /// <summary>
    /// The result has three slots in each case: a short list is filled up with "None", a longer one
    /// is cut after the third name, and before start-up is done even a running event is hidden.
    /// </summary>
    [Fact]
    public void Live_op_slots_name_the_first_three_running_events_and_none_before_start_up_is_done()
    {
        Assert.Equal(["a", "b", "None"], DeltaDNAMgr.LiveOpSlots(["a", "b"], startUpDone: true));
        Assert.Equal(["a", "b", "c"], DeltaDNAMgr.LiveOpSlots(["a", "b", "c", "d"], startUpDone: true));
        Assert.Equal(["None", "None", "None"], DeltaDNAMgr.LiveOpSlots(["a"], startUpDone: false));
    }

    /// <summary>
    /// Throws on every write, to show what a milestone does when its sink fails.
    /// </summary>
    private sealed class FailingSink : IAnalyticsSink
    {
        public void Write(AnalyticsRecord record) => throw new IOException("disk full");
    }
}
