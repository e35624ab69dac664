/*
 * Checks what BattleResultRules does with a finished battle: placing, score, awards, streaks, the
 * way out and the offers after it. A test prepares the profile, calls Show with a made-up ranking
 * and reads the results from the panel, the PlayerData, the recorded services and the analytics.
 * Show credits most awards at once but holds the gold back until one of the exits is taken, so
 * tests on gold or on later offers also call OnBackStartBtnClick or the ad callbacks. Game state,
 * difficulty and win counts live in static members, partly put back in Dispose.
 */
using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Ecs;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class BattleResultRulesTests : IDisposable
{
    /// <summary>
    /// The player's team; the others get ids from 10 up, so none of them can be taken for it.
    /// </summary>
    private static readonly Entity Me = new(1, 1);
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly BattleResultRules _panel;
    private readonly RecordingBattleResultServices _services = new();

    public BattleResultRulesTests()
    {
        _p = _f.Load();
        _panel = _f.Host.Scenes.CreateObject("UIRoot").AddComponent<BattleResultRules>();
        // The services are in place before Init and long before Show, which reports wins, season
        // scores and tournament results to them.
        _panel.Services = _services;
        _panel.Init();
        // Clear of steps 28 and 35, at which the tutorial adds a rune or an equipment chip to the
        // awards.
        _p.GuideCurrentStep.Value = 50;
    }

    public void Dispose()
    {
        // Show leaves the static game state at WinGame or LoseGame; it goes back to the menu so
        // the next test doesn't start in a finished battle.
        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        CreateTeamSystem.EnemiesLevelOffset = 0;
        _f.Dispose();
    }

    /// <summary>Five teams with the player at <paramref name="placing"/> (none when negative).</summary>
    private static List<GameOverSystem.Data> Ranking(int placing, int kills = 0)
    {
        var rows = new List<GameOverSystem.Data>();
        for (var i = 0; i < 5; i++)
        {
            // The position in the list is the placing, counted from 0. A negative placing matches
            // no row, which leaves five strangers.
            var mine = i == placing;
            rows.Add(new GameOverSystem.Data
            {
                team = mine ? Me : new Entity(10 + i, 1),
                teamlevel = 1,
                teamID = i + 1,
                data = new Warhost.Battle.Components.TeamData { KillAiNum = mine ? kills : 0, SoldierCount = 12 },
            });
        }

        return rows;
    }

    /// <summary>
    /// The 120 seconds of battle time come back in the events as battle_duration 120 and as 7
    /// rounds in gameover_time.
    /// </summary>
    private void Show(int placing, int kills = 0) => _panel.Show(Ranking(placing, kills), Me, 120f);

    [Fact]
    public void A_win_pays_score_energy_cards_and_first_win_gems_and_keeps_the_gold_for_leaving()
    {
        _panel.AddGamingGetGoldCount(100);
        // Energy starts at the cap, so the 5 points expected below prove that battle energy may go
        // over it.
        _p.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        var energy = _p.EnergyPointCount.Value;
        var wins = BattleWorld.Default.WinCount;

        Show(0);

        // PlayerRank counts from 0, the text shown to the player from 1.
        Assert.Equal((true, 0, "1 / 5", ResourceManager.GameState.WinGame), (_panel.isVictory, _panel.PlayerRank, _panel.PlacingText, ResourceManager.CurrentState));
        Assert.False(_panel.InputBlocked);
        Assert.Equal((25, "+25"), (_panel.add_score, _panel.ScoreText));
        var change = _panel.ScoreChange;
        Assert.Equal((change.LevelAfter, change.ScoreAfter), (_p.GetPlayerLevel().Value, _p.GetPlayerScore().Value));
        // A level-up may change the score by something other than 25, so the plain sum is asked
        // for only when the level stays.
        Assert.True(change.LevelAfter > change.LevelBefore || change.ScoreAfter == change.ScoreBefore + 25);
        Assert.Equal(1, _p.AwardBattleWinCount.Value);
        Assert.Equal(1, _services.WonBattles);
        Assert.Equal([25], _services.SeasonScores);
        // The gold gathered in the battle has moved into add_gold and the counter is empty for the
        // next battle.
        Assert.Equal(0, _panel.CurrentGamingGetGoldCount);
        // The 100 gathered plus 36 to 44 for the result, which is not a fixed amount.
        Assert.InRange(_panel.add_gold, 100 + 36, 100 + 44);
        // Still the 3 gold of the loaded profile: the gold is credited on leaving.
        Assert.Equal(3L, _p.GoldCount.Value);
        Assert.Equal(energy + 5, _p.EnergyPointCount.Value);
        // 25 gems from the profile plus the 10 for a win, and one more on today's count.
        Assert.Equal((35, 1, 10), (_p.GemCount.Value, _p.TodayWinGemAwardCount.Value, _panel.awardGem));
        Assert.Contains("AddGem contex=battle_complete Count=10 Detail=FirstWinGem", _f.Analytics.GemEvents());
        Assert.Equal("7 1", Assert.Single(_f.Analytics.App("GameOver")).Values("gameover_time", "gameover_ranking")); // 120 s / 18 rounds to 7
        Assert.Equal((true, wins + 1), (ResourceManager.IsLastRoundWin, ResourceManager.WinCount));
        // The order of the cells matters: other tests take the gold from index 0.
        Assert.Equal([Kind.Gold, Kind.Energy, Kind.SoldierShip, Kind.Gem], _panel.AwardCells.Select(c => c.CurrencyType));
        var troops = _panel.AwardCells[2];
        Assert.Equal(3, troops.Count);
        Assert.Equal(troops.Count, _p.OwnedSoldiers.Value[troops.ItemId.ToString(System.Globalization.CultureInfo.InvariantCulture)].chipCount);
    }

    [Fact]
    public void Every_gold_bonus_that_runs_doubles_the_gold_and_the_cell_shows_it_before_the_bonus()
    {
        _p.SetStateTimer(BattleResultRules.GoldenBlessingTimer, ProfileFixture.Now + 600);
        _p.SetStateTimer("LiveOp_" + BattleResultRules.GoldRushEvent, ProfileFixture.Now + 600);
        _p.AllGoldAddGift.Value = true;
        _panel.AddGamingGetGoldCount(1000);

        Show(1);
        var cell = _panel.AwardCells[0];
        _panel.OnBackStartBtnClick();

        // Three bonuses multiply, 2 x 2 x 2 = 8. The cell keeps the amount before them, while
        // add_gold already includes them.
        Assert.Equal((8, 8 * cell.Count), (_panel.GoldMultiplier, _panel.add_gold));
        Assert.StartsWith("<color=#77FF9E>8</color> x ", cell.CountText);
        Assert.Equal(3 + 8 * cell.Count, _p.GoldCount.Value);
    }

    // The blessing counts while time is left on it, not in the second it ends.
    [Theory]
    [InlineData(600, 2)]
    [InlineData(0, 1)]
    public void The_gold_blessing_doubles_the_gold_only_while_it_lasts(int secondsLeft, int multiplier)
    {
        _p.SetStateTimer(BattleResultRules.GoldenBlessingTimer, ProfileFixture.Now + secondsLeft);

        Show(1);

        Assert.Equal(multiplier, _panel.GoldMultiplier);
    }

    [Fact]
    public void Spoils_of_war_doubles_the_troop_cards_credited()
    {
        _p.SetStateTimer("LiveOp_" + BattleResultRules.SpoilsOfWarEvent, ProfileFixture.Now + 600);

        Show(0);

        var troops = Assert.Single(_panel.AwardCells, c => c.CurrencyType == Kind.SoldierShip);
        // The cell shows 3 cards with a factor of 2 in front, and 6 chips reach the profile.
        Assert.Equal("<color=#77FF9E>2</color> x 3", troops.CountText);
        Assert.Equal(6, _p.OwnedSoldiers.Value[troops.ItemId.ToString(System.Globalization.CultureInfo.InvariantCulture)].chipCount);
    }

    [Fact]
    public void A_player_without_a_row_counts_as_last_and_loses()
    {
        // The level before the battle must be reported even though no row of the ranking belongs
        // to the player.
        _p.GetPlayerLevel().Value = 4;
        Show(-1);

        Assert.Equal(4, _panel.ScoreChange.LevelBefore);

        // A missing player is counted as a sixth team behind the five in the list, so rank 5 from
        // 0 reads 6 / 6.
        Assert.Equal((false, 5, "6 / 6", ResourceManager.GameState.LoseGame), (_panel.isVictory, _panel.PlayerRank, _panel.PlacingText, ResourceManager.CurrentState));
        Assert.Equal(0, _panel.add_score);
        Assert.Equal(0, _p.AwardBattleWinCount.Value);
        Assert.False(ResourceManager.IsLastRoundWin);
    }

    /// <summary>
    /// First place gives 3 cards and second 2, with one more for each team destroyed: 3 + 2 = 5 and
    /// 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 0, 2)]
    public void Enemies_destroyed_by_the_players_army_add_troop_cards(int placing, int kills, int cards)
    {
        Show(placing, kills);

        Assert.Equal(cards, Assert.Single(_panel.AwardCells, c => c.CurrencyType == Kind.SoldierShip).Count);
    }

    /// <summary>
    /// The step and the level must both fit: 28 with level 8 gives the rune, 35 with level 12 the
    /// equipment. One level less gives nothing, nor does step 29 at level 20.
    /// </summary>
    [Theory]
    [InlineData(28, 8, Kind.EnchantmentShip)]
    [InlineData(35, 12, Kind.EquipShip)]
    [InlineData(28, 7, null)]
    [InlineData(35, 11, null)]
    [InlineData(29, 20, null)]
    public void The_tutorial_gives_its_first_rune_and_equipment_chip_once_they_unlock(int step, int level, Kind? kind)
    {
        _p.GuideCurrentStep.Value = step;
        _p.GetPlayerLevel().Value = level;
        _p.GetCurrentMaxPlayerLevel().Value = level;

        Show(1);

        var extra = _panel.AwardCells.Where(c => c.CurrencyType is Kind.EnchantmentShip or Kind.EquipShip).Select(c => (Kind?)c.CurrencyType);
        Assert.Equal(kind is null ? [] : [kind], extra);
        // Beyond the cell, the chip must have reached item 1 in the profile; an item without an
        // entry counts as 0.
        Assert.Equal(kind == Kind.EnchantmentShip ? 1 : 0, _p.OwnedEnchantments.Value.TryGetValue("1", out var rune) ? rune.chipCount : 0);
        Assert.Equal(kind == Kind.EquipShip ? 1 : 0, _p.OwnedEquipment.Value.TryGetValue("1", out var equip) ? equip.chipCount : 0);
    }

    [Fact]
    public void In_the_tutorial_the_result_offers_no_gold_ad_and_its_troop_cards_all_go_to_the_first_troop()
    {
        var guide = _f.Host.Scenes.CreateObject("Guide").AddComponent<GuideControl>();
        guide.CurrentGuideStep = 10;

        Show(0, kills: 2);

        Assert.False(_panel.ShowsDoubleOffer);
        var troops = Assert.Single(_panel.AwardCells, c => c.CurrencyType == Kind.SoldierShip);
        // 3 cards for the win and 2 for the kills, all on the first troop of the player's race.
        Assert.Equal((5, PlayerData.ExchangeIdByRace(1, _p.PlayerRace.Value)), (troops.Count, troops.ItemId));

        // The same panel is shown again past the tutorial, so the offer must be decided anew in
        // each Show.
        guide.CurrentGuideStep = 50;
        Show(1);
        Assert.True(_panel.ShowsDoubleOffer);
    }

    // Streaks count once the race has passed level 5; a win against enemies strengthened for a streak restarts it.
    [Theory]
    [InlineData(5, true, false, 2, 1, 2, 1)]
    [InlineData(6, true, false, 2, 1, 3, 0)]
    [InlineData(6, true, true, 2, 1, 0, 0)]
    [InlineData(6, false, false, 2, 1, 0, 2)]
    public void Win_and_loss_streaks_follow_the_result(int maxLevel, bool win, bool enhanced, int wins, int losses, int winsAfter, int lossesAfter)
    {
        _p.GetCurrentMaxPlayerLevel().Value = maxLevel;
        _p.SetSuccessionCount(wins, losses);
        // The flag sits on the shared BattleWorld.Default, so it is switched off again right after
        // Show, before an assertion can end the test.
        BattleWorld.Default.CreateTeam.IsVictoryEnhanceLevel = enhanced;

        // Third place is already a defeat here; victory belongs to the first alone.
        Show(win ? 0 : 2);
        BattleWorld.Default.CreateTeam.IsVictoryEnhanceLevel = false;

        Assert.Equal((winsAfter, lossesAfter), (_p.SuccessionCount.Value, _p.FailureCount.Value));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_chest_taken_in_the_battle_is_offered_once(int quality)
    {
        _panel.currentChestIndex = quality;

        Show(1);

        // Show moves the chest to the pending offer and clears the index, so the next battle
        // doesn't offer it again.
        Assert.Equal((quality, 0), (_panel.PendingChestOffer, _panel.currentChestIndex));
    }

    /// <summary>
    /// 1 turns a fourth place into a win shown as rank 0, and 2 turns a first place into a defeat
    /// shown as rank 2. The override is back at 0 afterwards, so it can't decide another battle.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true, 0)]
    [InlineData(2, 0, false, 2)]
    public void The_developer_override_decides_the_result_once(int debugWin, int placing, bool victory, int shownPlacing)
    {
        _panel.DebugWin = debugWin;

        Show(placing);

        Assert.Equal((victory, shownPlacing, 0), (_panel.isVictory, _panel.PlayerRank, _panel.DebugWin));
    }

    /// <summary>
    /// The lifetime total is wider than isVictory: third place, index 2, is a defeat on the panel
    /// but still counts, while fourth does not.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Only_a_top_three_placing_that_gains_score_counts_as_a_lifetime_win(int placing, int wins)
    {
        Show(placing);

        Assert.Equal(wins, GameConst.Get_TotalName(GameConst.TotalsName.total_wins));
    }

    // Whichever ways out arrive, in any order and any number of times, the gold is credited once: doubled when the
    // ad was watched first, a second after it.
    [Theory]
    [InlineData("back", 1)]
    [InlineData("back back", 1)]
    [InlineData("fail", 1)]
    [InlineData("fail success tick", 1)]
    [InlineData("back success tick", 1)]
    [InlineData("success tick", 2)]
    [InlineData("success fail back tick back", 2)]
    [InlineData("success success tick tick", 2)]
    public void Leaving_credits_the_battle_gold_exactly_once(string exits, int factor)
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        // More than an int can hold (2,147,483,647), so an int anywhere between gathering and
        // crediting the gold would show.
        _panel.AddGamingGetGoldCount(5_000_000_000);
        Show(1);
        var gold = _panel.add_gold;
        var left = 0;
        _panel.Left += () => left++;

        foreach (var exit in exits.Split(' '))
        {
            switch (exit)
            {
                case "back": _panel.OnBackStartBtnClick(); break;
                case "fail": _panel.OnGetDoubleAwardFail(); break;
                case "success":
                    var before = _p.GoldCount.Value;
                    _panel.OnGetDoubleAwardSuccess();
                    // A watched ad doesn't pay at once; the gold waits for the ticks that follow.
                    Assert.Equal(before, _p.GoldCount.Value);
                    // Input is blocked only while that wait runs. After "back" the panel has
                    // already been left, so a late success must not block it.
                    Assert.Equal(_panel.State == BattleResultRules.ExitState.LeavingAfterAd, _panel.InputBlocked);
                    break;
                default:
                    // Enough steps to carry the host past the second between the ad and the
                    // credit.
                    for (var i = 0; i < 40; i++)
                    {
                        _f.Host.Tick(ProfileFixture.Step);
                    }

                    break;
            }
        }

        Assert.Equal(3 + gold * factor, _p.GoldCount.Value);
        Assert.Equal((BattleResultRules.ExitState.Left, false), (_panel.State, _panel.InputBlocked));
        // The doubled gold shows 20 coins instead of 10, and Left is raised once however many
        // exits arrive.
        Assert.Equal((factor == 2 ? 20 : 10, 1), (_panel.GoldEffectCoinCount, left));
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_battle_end_count));
        Assert.Single(_f.Analytics.Economy(), e => e.StartsWith("game_economy earned battle_complete gold", StringComparison.Ordinal));
        // The event tells whether the first exit came from the ad: a failed ad reports True as
        // well, and only leaving by the button reports False.
        var watched = exits.StartsWith("back", StringComparison.Ordinal) ? "False" : "True";
        var complete = Assert.Single(_f.Analytics.Game("battle_complete"));
        // The ranking counts from 1, so index 1 is 2. The gold is the amount before the ad's
        // doubling, even when twice as much is credited.
        Assert.Equal($"defeat 12 2 120 16 {gold} {watched}",
            complete.Values("battle_outcome", "army_size", "ranking", "battle_duration", "battle_experience", "battle_gold_earned", "watched_rv"));
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 0, 0)]
    [InlineData(true, true, 0, 1)]
    [InlineData(true, true, 4, 5)]
    public void The_tournament_win_streak_grows_only_with_wins_in_a_running_tournament(bool active, bool win, int before, int after)
    {
        _services.IsTournamentActive = active;
        _p.WinStreak.Value = before;

        Show(win ? 0 : 3);

        Assert.Equal(after, _p.WinStreak.Value);
        // The report is filled in without a tournament too, but goes to the services only while
        // one is active.
        Assert.Equal((win, after), (_panel.krelReport!.didWin, _panel.krelReport.winStreak));
        Assert.Equal(active ? 1 : 0, _services.TournamentReports.Count);
    }

    // Unlimited energy is over in its last second; the energy frenzy still holds the drop back in its own.
    [Theory]
    [InlineData(AwardCrediting.UnlimitedEnergyTimer, 60, false)]
    [InlineData(AwardCrediting.UnlimitedEnergyTimer, 0, true)]
    [InlineData("LiveOp_EnergyFrenzy", 60, false)]
    [InlineData("LiveOp_EnergyFrenzy", 0, false)]
    [InlineData("LiveOp_EnergyFrenzy", -1, true)]
    public void No_energy_drops_while_energy_is_unlimited(string timer, int secondsLeft, bool drops)
    {
        // Starts from nothing, so any drop at all shows as energy above 0.
        _p.EnergyPointCount.Value = 0;
        _p.SetStateTimer(timer, ProfileFixture.Now + secondsLeft);

        Show(0);

        Assert.Equal(drops, _p.EnergyPointCount.Value > 0);
        Assert.Equal(drops, _panel.AwardCells.Any(c => c.CurrencyType == Kind.Energy));
    }

    [Fact]
    public void The_days_first_win_gems_stop_at_the_daily_number()
    {
        // 3 is the daily number already reached; the win pays no gems and the count stays where it
        // is.
        _p.TodayWinGemAwardCount.Value = 3;

        Show(0);

        Assert.Equal((25, 3, 0), (_p.GemCount.Value, _p.TodayWinGemAwardCount.Value, _panel.awardGem));
    }

    /// <summary>
    /// Energy of 30 asks for nothing. When it is short, a defeat leads to the plain popup, with or
    /// without a tournament. A win leads to the tournament offer as well if one is active, and
    /// otherwise to the pack check, which needs analytics to be started.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3, false, BattleResultRules.AfterBattleOffer.EnergyPopup)]
    [InlineData(false, false, 3, true, BattleResultRules.AfterBattleOffer.EnergyPopup)]
    [InlineData(false, true, 3, false, BattleResultRules.AfterBattleOffer.EnergyPopup)]
    [InlineData(true, true, 3, false, BattleResultRules.AfterBattleOffer.TournamentOfferAndEnergyPopup)]
    [InlineData(true, true, 30, false, BattleResultRules.AfterBattleOffer.None)]
    [InlineData(true, false, 3, true, BattleResultRules.AfterBattleOffer.EnergyPackCheck)]
    [InlineData(true, false, 3, false, BattleResultRules.AfterBattleOffer.EnergyPopup)]
    public void Short_energy_after_leaving_asks_for_an_energy_offer(bool win, bool tournament, int energy, bool analytics, BattleResultRules.AfterBattleOffer offer)
    {
        DeltaDNAMgr.DeltaDNAStarted = analytics;
        _services.IsTournamentActive = tournament;
        Show(win ? 0 : 2);
        // Set after Show, because a win drops energy itself and would change the number under
        // test.
        _p.EnergyPointCount.Value = energy;

        _panel.OnBackStartBtnClick();

        Assert.Equal(offer, _panel.OfferAfterLeaving);
    }

    [Fact]
    public void A_tournament_win_short_of_energy_re_arms_the_tournament_offer()
    {
        _services.IsTournamentActive = true;
        // The offer starts as bought and opened with a tip time in the past, so re-arming has
        // something to clear in all three places.
        _p.SetStateValue("SperShopPackBuy42", true);
        _p.SetStateValue("SperShopPackOpen42", true);
        _p.SetStateTimer("SperShopPackTipBtnShowTime42", 999);
        Show(0);
        _p.EnergyPointCount.Value = 0;

        _panel.OnBackStartBtnClick();

        Assert.Equal(BattleResultRules.TournamentOfferId, _panel.SpecialOfferToOpen);
        Assert.False(_p.GetStateValue("SperShopPackBuy42") || _p.GetStateValue("SperShopPackOpen42"));
        // The default of -1 tells a timer set to 0 from one that was removed.
        Assert.Equal(0, _p.GetStateTimer("SperShopPackTipBtnShowTime42", -1));
    }

    [Fact]
    public void The_flash_sale_answer_opens_its_offer_and_holds_back_the_next_until_its_cooldown_ends()
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        // The numbers arrive as text inside a nested dictionary and have to be parsed.
        var answer = new Dictionary<string, object>
        {
            ["parameters"] = new Dictionary<string, object> { ["flashSalePackID"] = "36", ["flashSaleCooldown"] = "3600" },
        };

        Assert.Equal(0, _panel.OnEnergyPackCheckAnswer(new Dictionary<string, object> { ["parameters"] = new Dictionary<string, object>() }));
        Assert.Equal(36, _panel.OnEnergyPackCheckAnswer(answer));
        // What is stored is the second at which the cool-down ends, not its length.
        Assert.Equal(ProfileFixture.Now + 3600, _f.Host.Preferences.GetInt(BattleResultRules.EnergySaleCooldownKey, 0));

        Show(0);
        _p.EnergyPointCount.Value = 0;
        _panel.OnBackStartBtnClick();

        // With analytics on and a win without a tournament this would be the pack check; the
        // running cool-down turns it into the popup.
        Assert.Equal(BattleResultRules.AfterBattleOffer.EnergyPopup, _panel.OfferAfterLeaving);

        // From the second the cool-down ends a flash sale may be asked for again.
        _f.Pass(TimeSpan.FromSeconds(3600));
        Show(0);
        _p.EnergyPointCount.Value = 0;
        _panel.OnBackStartBtnClick();

        Assert.Equal(BattleResultRules.AfterBattleOffer.EnergyPackCheck, _panel.OfferAfterLeaving);
    }

    [Theory]
    [InlineData("1", "3600", false, 0, -1)] // the starter pack is no flash sale
    [InlineData("39", "3600", false, 0, -1)] // nor the permanent gold offer
    [InlineData("36", "3600", true, 0, -1)] // a buy-once flash sale already bought stays bought
    [InlineData("37", "-500", false, 37, 0)] // a negative cool-down holds nothing back
    [InlineData("23", "2000000000", false, 23, 7 * 86_400)] // a deal pack, its cool-down held to a week
    public void A_flash_sale_answer_opens_only_allowed_unbought_offers_with_a_sane_cooldown(
        string offer, string cooldown, bool bought, int expected, int cooldownFromNow)
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        var id = int.Parse(offer, System.Globalization.CultureInfo.InvariantCulture);
        _p.SetStateValue("SperShopPackBuy" + offer, bought);
        // Starts as opened, so that an accepted offer can be seen to clear the flag and a refused
        // one to leave it alone.
        _p.SetStateValue("SperShopPackOpen" + offer, true);
        var answer = new Dictionary<string, object>
        {
            ["parameters"] = new Dictionary<string, object> { ["flashSalePackID"] = offer, ["flashSaleCooldown"] = cooldown },
        };

        Assert.Equal(expected, _panel.OnEnergyPackCheckAnswer(answer));

        Assert.Equal(bought, _p.GetStateValue("SperShopPackBuy" + offer));
        Assert.Equal(expected == 0, _p.GetStateValue("SperShopPackOpen" + offer));
        Assert.Equal(expected, _panel.SpecialOfferToOpen);
        // The default of -1 stands for no cool-down stored, as after a refused offer. A week is 7
        // x 86,400 = 604,800 seconds, to which the 2,000,000,000 of the last row is cut.
        Assert.Equal(cooldownFromNow < 0 ? -1 : ProfileFixture.Now + cooldownFromNow,
            _f.Host.Preferences.GetInt(BattleResultRules.EnergySaleCooldownKey, -1));
        Assert.True(expected == 0 || id == expected);
    }

    /// <summary>
    /// An offset below 0 moves up by 2 per battle, -10 to -8. At 0, a player who has bought before
    /// has battles without a purchase counted up to 8, and from there the offset rises by 1 while
    /// the count stays at 8. The mark for a purchase before the battle is cleared in either case.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0, false, 0, -8f, 0)]
    [InlineData(0f, 1, false, 3, 0f, 4)]
    [InlineData(0f, 1, false, 7, 0f, 8)]
    [InlineData(0f, 1, false, 8, 1f, 8)]
    [InlineData(-4f, 1, true, 0, -2f, 0)]
    public void The_next_battles_difficulty_follows_purchases(float offset, int boughtEver, bool boughtBefore, int notPurchased, float offsetAfter,
        int notPurchasedAfter)
    {
        CreateTeamSystem.EnemiesLevelOffset = offset;
        CreateTeamSystem.NotPurchasedBattle = notPurchased;
        CreateTeamSystem.PurchasedBeforeThisBattle = boughtBefore;
        _f.Host.Preferences.SetInt(GameConst.SomeIAPSuccess, boughtEver);

        Show(1);

        Assert.Equal((offsetAfter, notPurchasedAfter, false),
            (CreateTeamSystem.EnemiesLevelOffset, CreateTeamSystem.NotPurchasedBattle, CreateTeamSystem.PurchasedBeforeThisBattle));
    }

    [Fact]
    public void Each_battle_counts_the_in_battle_chest_down_past_zero_and_shows_only_its_own_cells()
    {
        Show(1);
        // The number is taken before the second battle, because the panel is reused and its list
        // would otherwise grow.
        var cells = _panel.AwardCells.Count;
        _panel.OnBackStartBtnClick();
        Show(1);

        Assert.Equal(cells, _panel.AwardCells.Count);

        // The timer has no entry at first and is read as 0, so two battles take it to -2; it is
        // not held at 0.
        Assert.Equal(-2, _p.GetStateTimer(nameof(PlayerData.StateTimerName.NextGamingChestCreate), 0));
    }
}
