using System.Collections;
using System.Globalization;
using LogicSystem;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The end-of-battle result: it places the player in the ranking, computes and pays score, energy, troop cards and
/// the day's first-win gems, reports to the season and the tournament, sets the game state, and on leaving credits
/// the battle gold (doubled after the ad) exactly once and returns to the main menu. The results screen draws what
/// this holds and forwards its buttons and the ad's outcome.
/// </summary>
[FormerName("EndPanel")]
public sealed class BattleResultRules : Component
{
    public const string LogCategory = "EndPanel";

    /// <summary>Named timer of the player's gold-doubling ad boost.</summary>
    public const string GoldenBlessingTimer = "Golden_Blessing";

    /// <summary>Live events the result reads.</summary>
    public const string GoldRushEvent = "GoldRush";

    public const string SpoilsOfWarEvent = "SpoilsOfWar";
    public const string EnergyFrenzyEvent = "EnergyFrenzy";

    /// <summary>Coins of the gold effect on leaving, plain and doubled.</summary>
    public const int GoldEffectCoins = 10;

    public const int DoubledGoldEffectCoins = 20;

    /// <summary>The top bar's gold animation waits this long after leaving.</summary>
    public const float GoldEffectDelay = 0.8f;

    /// <summary>Seconds the screen waits after a watched ad before it leaves (input blocked meanwhile).</summary>
    public const float LeaveAfterAdSeconds = 1f;

    /// <summary>The preference that holds the end of the energy flash sale's cool-down (game-clock seconds).</summary>
    public const string EnergySaleCooldownKey = "EnergySaleCooldown";

    /// <summary>The special offer of a won tournament battle.</summary>
    public const int TournamentOfferId = 42;

    private const int ClockModulus = 1_000_000_000;

    /// <summary>The longest flash-sale cool-down a remote answer may set: a week.</summary>
    public const int MaxFlashSaleCooldownSeconds = 7 * 86_400;

    /// <summary>The energy flash-sale offers a remote answer may open.</summary>
    private static readonly int[] EnergyFlashSaleOffers = [36, 37];
    private const int RuneUnlockLevelRow = 34;
    private const int EquipmentUnlockLevelRow = 35;
    private const int FirstWinsPerDayRow = 45;
    private const int GemsPerFirstWinRow = 46;
    private const int TutorialRuneStep = 28;
    private const int TutorialEquipmentStep = 35;
    private const int TutorialRewardItem = 1;
    private const int DebugLossPlacing = 2;
    private const int NotPurchasedBattlesBeforeHarder = 7;
    private const int DifficultyRecoveryStep = 2;

    private readonly List<BattleRewardCell> _cells = [];
    private List<GameOverSystem.Data> _rows = [];
    private long _currentGamingGetGoldCount;
    private EnergyDropTuning? _energyTuning;

    /// <summary>Developer override of the next result: 1 forces a win, 2 a loss; cleared by each result.</summary>
    public int DebugWin;

    /// <summary>When above 0 as the result shows, the in-battle chest of that quality is offered.</summary>
    public int currentChestIndex;

    /// <summary>The ways the screen can be in: hidden, showing a result, waiting to leave after the ad, left.</summary>
    public enum ExitState
    {
        Hidden = 0,
        Shown = 1,
        LeavingAfterAd = 2,
        Left = 3,
    }

    /// <summary>What follows the result on the main menu when energy is short.</summary>
    public enum AfterBattleOffer
    {
        None = 0,

        /// <summary>The energy purchase pop-up.</summary>
        EnergyPopup = 1,

        /// <summary>The tournament's special offer (row 42), then the energy pop-up.</summary>
        TournamentOfferAndEnergyPopup = 2,

        /// <summary>Ask the analytics engagement "energyPackCheck"; its answer picks an offer or the energy pop-up.</summary>
        EnergyPackCheck = 3,
    }

    /// <summary>The live end panel, if one was made (the battle's end shows on it).</summary>
    public static BattleResultRules? It { get; private set; }

    /// <summary>The season and tournament features the result reports to.</summary>
    public IBattleResultServices Services { get; set; } = new RecordingBattleResultServices();

    /// <summary>Gold the player's army picked up during the battle, credited on leaving.</summary>
    public long CurrentGamingGetGoldCount => Interlocked.Read(ref _currentGamingGetGoldCount);

    /// <summary>Adds battle gold; the battle's team-state job may call this from a worker thread.</summary>
    public void AddGamingGetGoldCount(long number) => Interlocked.Add(ref _currentGamingGetGoldCount, number);

    /// <summary>The ranked rows of the last battle, best first.</summary>
    public IReadOnlyList<GameOverSystem.Data> Rows => _rows;

    public Entity MyTeam { get; private set; }

    /// <summary>The battle clock when the battle ended.</summary>
    public float BattleTime { get; private set; }

    /// <summary>The player's place (0 is a victory). A player without a row is placed after every row.</summary>
    public int PlayerRank { get; private set; } = -1;

    /// <summary>Teams in the ranking the placing is shown against.</summary>
    public int TeamCount { get; private set; }

    /// <summary>The placing text: placing + 1, " / ", the number of teams.</summary>
    public string PlacingText => string.Create(CultureInfo.InvariantCulture, $"{PlayerRank + 1} / {TeamCount}");

    public ExitState State { get; private set; }

    public bool IsShown => State is ExitState.Shown or ExitState.LeavingAfterAd;

    public bool isVictory { get; private set; }

    /// <summary>The gold was doubled by the ad.</summary>
    public bool isDouble { get; private set; }

    /// <summary>Battle gold after the multipliers, before the ad factor.</summary>
    public long add_gold { get; private set; }

    /// <summary>The gold multiplier of the bonuses that ran: 1, 2, 4 or 8.</summary>
    public int GoldMultiplier { get; private set; } = 1;

    /// <summary>The ad factor on the gold: 1, or 2 after the ad.</summary>
    [FormerName("AdsBeilv")]
    public int AdFactor { get; private set; } = 1;

    public int add_score { get; private set; }

    /// <summary>The score change as shown: "+" before a gain.</summary>
    public string ScoreText => BattleRewardFormulas.ScoreText(add_score);

    /// <summary>The ad button's text: "+" and twice the battle gold.</summary>
    public string DoubleCountText => "+" + BattleRewardFormulas.Multiply(add_gold, 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>Gems of the day's first win, credited with the result.</summary>
    public int awardGem { get; private set; }

    /// <summary>The last battle's tournament statistics.</summary>
    public KrelScoreReport? krelReport { get; private set; }

    /// <summary>Level and score before and after the result, for the score bar's animation.</summary>
    public BattleScoreChange ScoreChange { get; private set; }

    /// <summary>The reward cells, in the order they were granted.</summary>
    public IReadOnlyList<BattleRewardCell> AwardCells => _cells;

    /// <summary>The ad offer to double the gold is shown (not in the tutorial).</summary>
    public bool ShowsDoubleOffer { get; private set; }

    /// <summary>Quality of the in-battle chest to offer now (0 for none); the chest offer takes it and sets it to 0.</summary>
    public int PendingChestOffer { get; set; }

    /// <summary>Input is blocked while the screen waits to leave after the ad.</summary>
    public bool InputBlocked { get; private set; }

    /// <summary>Gold credited by the latest leave (0 before it).</summary>
    public long CreditedGold { get; private set; }

    /// <summary>Coins of the gold effect the latest leave asked for.</summary>
    public int GoldEffectCoinCount { get; private set; }

    /// <summary>What the latest leave asked the main menu to open.</summary>
    public AfterBattleOffer OfferAfterLeaving { get; private set; }

    /// <summary>The special offer re-armed for the main menu to open (0 for none); the shop opens it.</summary>
    public int SpecialOfferToOpen { get; private set; }

    /// <summary>Raised once when the player has left the result (gold credited, main menu asked for).</summary>
    public event Action? Left;

    /// <summary>Reads the energy-drop tuning; once at start-up (a result before it reads it itself).</summary>
    public void Init() => _energyTuning = EnergyDropTuning.FromTables();

    /// <summary>Shows a finished battle: places the player, computes and pays its rewards and sets the game state.</summary>
    public void Show(List<GameOverSystem.Data> rows, Entity myTeam, float time)
    {
        var player = ResourceManager.Player;
        _energyTuning ??= EnergyDropTuning.FromTables();
        DifficultyBookkeeping();
        player.SetStateTimer(nameof(PlayerData.StateTimerName.NextGamingChestCreate),
            player.GetStateTimer(nameof(PlayerData.StateTimerName.NextGamingChestCreate), 0) - 1);

        Clear();
        _rows = rows;
        MyTeam = myTeam;
        BattleTime = time;
        State = ExitState.Shown;
        var inGuide = GuideControl.It?.InGuide() ?? false;
        ShowsDoubleOffer = !inGuide;

        var index = rows.FindIndex(r => r.team == myTeam);
        var row = index >= 0 ? rows[index] : default;
        if (index < 0)
        {
            Log.Error(LogCategory, "The player's team is not among the result rows.");
        }

        PlayerRank = index >= 0 ? index : rows.Count;
        TeamCount = index >= 0 ? rows.Count : rows.Count + 1;
        isVictory = PlayerRank == 0;
        if (DebugWin == 1)
        {
            isVictory = true;
            PlayerRank = 0;
        }
        else if (DebugWin == 2)
        {
            isVictory = false;
            PlayerRank = DebugLossPlacing;
        }

        DebugWin = 0;
        if (isVictory)
        {
            AnalyticsMgr.KillAI();
            WinCountChest.AddWinCount(player, 1);
        }

        var teamLevel = index >= 0 ? row.teamlevel : player.GetPlayerLevel().Value;
        var levelBefore = player.GetPlayerLevel().Value;
        var scoreBefore = player.GetPlayerScore().Value;
        add_score = BattleRewardFormulas.ScoreChange(LevelConfig.It.GetData(levelBefore), PlayerRank);
        Streaks(player);
        TournamentReport(player);
        if (add_score >= 1)
        {
            Services.ReportSeasonLeaderboardScore(Math.Clamp(add_score, 0, BattleRewardFormulas.SeasonScoreCap));
            if (PlayerRank <= BattleRewardFormulas.LastCountedWinPlacing)
            {
                GameConst.SaveTotalsADD(GameConst.TotalsName.total_wins, 1);
            }
        }

        player.ChangeScore(add_score);
        if (isVictory)
        {
            Services.OnWonBattle();
        }

        ScoreChange = new BattleScoreChange(teamLevel, scoreBefore, player.GetPlayerLevel().Value, player.GetPlayerScore().Value);
        AnalyticsMgr.GameOver(time, PlayerRank + 1);

        var raceRow = LevelConfig.It.GetData(player.GetCurrentMaxPlayerLevel().Value);
        BattleGold(player, raceRow);
        EnergyDrop(player, time);
        TroopCards(player, raceRow, row.data.KillAiNum);
        TutorialGrants(player);

        if (currentChestIndex >= 1)
        {
            PendingChestOffer = currentChestIndex;
            currentChestIndex = 0;
        }

        DeltaDNAMgr.army_size = row.data.SoldierCount;
        DeltaDNAMgr.battle_duration = (int)time;
        DeltaDNAMgr.battle_experience = add_score;
        DeltaDNAMgr.battle_gold_earned = add_gold.ToString(CultureInfo.InvariantCulture);
        DeltaDNAMgr.battle_outcome = PlayerRank == 0 ? "victory" : "defeat";
        DeltaDNAMgr.ranking = PlayerRank + 1;

        awardGem = 0;
        if (PlayerRank == 0)
        {
            ResourceManager.SetGameState(ResourceManager.GameState.WinGame);
            var world = BattleWorld.Default;
            world.IsLastRoundWin = true;
            world.WinCount++;
            if (!inGuide)
            {
                ResourceManager.It?.DoComment();
            }

            FirstAwardGem(player);
        }
        else
        {
            ResourceManager.SetGameState(ResourceManager.GameState.LoseGame);
            BattleWorld.Default.IsLastRoundWin = false;
        }
    }

    /// <summary>The back button: leaves with the plain gold.</summary>
    public void OnBackStartBtnClick()
    {
        if (State != ExitState.Shown)
        {
            return;
        }

        DeltaDNAMgr.battle_complete(false);
        GoToMainMenu();
    }

    /// <summary>The double-gold ad was watched: the gold doubles and the screen leaves after a second.</summary>
    [FormerName("EndPanel.OnGetDoubleAwardSucces")]
    public void OnGetDoubleAwardSuccess()
    {
        if (State != ExitState.Shown)
        {
            return;
        }

        AdFactor = 2;
        isDouble = true;
        DeltaDNAMgr.battle_complete(true);
        State = ExitState.LeavingAfterAd;
        InputBlocked = true;
        StartRoutine(LeaveAfterAd());
    }

    /// <summary>The double-gold ad failed: the screen leaves with the plain gold.</summary>
    public void OnGetDoubleAwardFail()
    {
        if (State != ExitState.Shown)
        {
            return;
        }

        DeltaDNAMgr.battle_complete(true);
        GoToMainMenu();
    }

    /// <summary>
    /// Leaves the result: counts the battle's end, credits the gold (once, whichever way out was taken first),
    /// returns to the main menu and decides the energy offer.
    /// </summary>
    public void GoToMainMenu()
    {
        if (State is ExitState.Hidden or ExitState.Left)
        {
            return;
        }

        State = ExitState.Left;
        InputBlocked = false;
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_end_count, 1);
        var player = ResourceManager.Player;
        var gold = BattleRewardFormulas.GoldGainThatFits(player.GoldCount.Value, BattleRewardFormulas.Multiply(add_gold, AdFactor));
        CreditedGold = gold;
        player.ChangeGold(gold, GoldEffectDelay);
        GoldEffectCoinCount = isDouble ? DoubledGoldEffectCoins : GoldEffectCoins;
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.battle_complete,
            DeltaDNAMgr.currency_type.gold, gold.ToString(CultureInfo.InvariantCulture), "");
        ResourceManager.It?.GoToMainMenu();
        OfferAfterLeaving = player.HasEnoughCurrency(ShopConfig.CurrencyType.Energy, player.Energy.EnergyPerBattle)
            ? AfterBattleOffer.None
            : EnergyOffer(player);
        if (OfferAfterLeaving == AfterBattleOffer.TournamentOfferAndEnergyPopup)
        {
            ReArmSpecialOffer(player, TournamentOfferId);
            SpecialOfferToOpen = TournamentOfferId;
        }

        Left?.Invoke();
    }

    /// <summary>
    /// The answer of the "energyPackCheck" engagement: with a flash-sale offer and a cool-down (integers as text) the
    /// offer is re-armed and returned for the shop to open, and no other flash sale is asked for until the cool-down
    /// ends; any other answer returns 0 (the energy pop-up opens instead). Only the energy flash sales and the deal packs
    /// may be named, never a buy-once offer already bought, and the cool-down is held between 0 and a week.
    /// </summary>
    public int OnEnergyPackCheckAnswer(IReadOnlyDictionary<string, object>? answer)
    {
        if (answer is null || !answer.TryGetValue("parameters", out var value) || value is not IReadOnlyDictionary<string, object> parameters
            || !TryInt(parameters, "flashSalePackID", out var offerId) || !TryInt(parameters, "flashSaleCooldown", out var cooldown))
        {
            SpecialOfferToOpen = 0;
            return 0;
        }

        var player = ResourceManager.Player;
        if (!IsFlashSaleOffer(offerId) || IsBoughtForGood(player, offerId))
        {
            Log.Warning(LogCategory, "the flash-sale answer names an offer it may not open: " + offerId.ToString(CultureInfo.InvariantCulture));
            SpecialOfferToOpen = 0;
            return 0;
        }

        cooldown = Math.Clamp(cooldown, 0, MaxFlashSaleCooldownSeconds);
        ReArmSpecialOffer(player, offerId);
        var end = ((long)ResourceManager.getCurrentTime() + cooldown) % ClockModulus;
        EngineHost.Current.Preferences.SetInt(EnergySaleCooldownKey, (int)end);
        SpecialOfferToOpen = offerId;
        return offerId;
    }

    /// <summary>Whether a remote answer may choose the offer as a flash sale: the energy flash sales and the deal packs.</summary>
    public static bool IsFlashSaleOffer(int offerId) => Array.IndexOf(EnergyFlashSaleOffers, offerId) >= 0 || DailyDealPacks.IsDealPack(offerId);

    // A buy-once offer already bought stays bought whatever a remote answer says.
    private static bool IsBoughtForGood(PlayerData player, int offerId) =>
        SpecialOfferConfig.It.HasKey(offerId) && SpecialOfferConfig.It.GetData(offerId).OnlyBuyOnce
        && player.GetStateValue("SperShopPackBuy" + offerId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Makes a special offer new again: not opened, not bought, its button timer cleared.</summary>
    public static void ReArmSpecialOffer(PlayerData player, int offerId)
    {
        var id = offerId.ToString(CultureInfo.InvariantCulture);
        player.SetStateValue("SperShopPackOpen" + id, false);
        player.SetStateTimer("SperShopPackTipBtnShowTime" + id, 0);
        player.SetStateValue("SperShopPackBuy" + id, false);
    }

    private static bool TryInt(IReadOnlyDictionary<string, object> parameters, string key, out int value)
    {
        value = 0;
        return parameters.TryGetValue(key, out var raw) && raw?.ToString() is { } text
            && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private AfterBattleOffer EnergyOffer(PlayerData player)
    {
        if (!isVictory)
        {
            return AfterBattleOffer.EnergyPopup;
        }

        if (Services.IsTournamentActive)
        {
            return AfterBattleOffer.TournamentOfferAndEnergyPopup;
        }

        var preferences = EngineHost.Current.Preferences;
        if (preferences.HasKey(EnergySaleCooldownKey) && ResourceManager.getCurrentTime() < preferences.GetInt(EnergySaleCooldownKey, 0))
        {
            return AfterBattleOffer.EnergyPopup;
        }

        if (!DeltaDNAMgr.DeltaDNAStarted)
        {
            Log.Error(LogCategory, "DDNA Disable");
            return AfterBattleOffer.EnergyPopup;
        }

        return AfterBattleOffer.EnergyPackCheck;
    }

    private IEnumerator LeaveAfterAd()
    {
        yield return new WaitSecondsUnscaled(LeaveAfterAdSeconds);
        GoToMainMenu();
    }

    private void Clear()
    {
        isDouble = false;
        AdFactor = 1;
        add_gold = 0;
        GoldMultiplier = 1;
        CreditedGold = 0;
        GoldEffectCoinCount = 0;
        OfferAfterLeaving = AfterBattleOffer.None;
        SpecialOfferToOpen = 0;
        InputBlocked = false;
        _cells.Clear();
    }

    // The next battle's difficulty: a recent purchase eases it and recovers over battles; a buyer who stops buying
    // slowly gets harder enemies again.
    private static void DifficultyBookkeeping()
    {
        if (CreateTeamSystem.EnemiesLevelOffset < 0)
        {
            CreateTeamSystem.EnemiesLevelOffset += DifficultyRecoveryStep;
        }

        if (EngineHost.Current.Preferences.GetInt(GameConst.SomeIAPSuccess, 0) == 1 && !CreateTeamSystem.PurchasedBeforeThisBattle)
        {
            if (CreateTeamSystem.NotPurchasedBattle <= NotPurchasedBattlesBeforeHarder)
            {
                CreateTeamSystem.NotPurchasedBattle += 1;
            }
            else
            {
                CreateTeamSystem.EnemiesLevelOffset += 1;
            }
        }

        CreateTeamSystem.PurchasedBeforeThisBattle = false;
    }

    private void Streaks(PlayerData player)
    {
        if (player.GetCurrentMaxPlayerLevel().Value <= BattleRewardFormulas.StreakMinLevel)
        {
            return;
        }

        if (isVictory)
        {
            player.SetSuccessionCount(BattleWorld.Current?.CreateTeam.IsVictoryEnhanceLevel == true ? 0 : player.SuccessionCount.Value + 1, 0);
        }
        else
        {
            player.SetSuccessionCount(0, player.FailureCount.Value + 1);
        }
    }

    private void TournamentReport(PlayerData player)
    {
        var active = Services.IsTournamentActive;
        player.WinStreak.Value = active && isVictory ? player.WinStreak.Value + 1 : 0;
        var report = new KrelScoreReport
        {
            didWin = isVictory,
            commandersKilled = AnalyticsMgr.KillAICount,
            spellsCast = AnalyticsMgr.CastSpellCount,
            troops_1_Killed = AnalyticsMgr.KillSoldierCount(1),
            troops_2_Killed = AnalyticsMgr.KillSoldierCount(2),
            troops_3_Killed = AnalyticsMgr.KillSoldierCount(3),
            troops_4_Killed = AnalyticsMgr.KillSoldierCount(4),
            troops_5_Killed = AnalyticsMgr.KillSoldierCount(5),
            troops_1_Recruited = AnalyticsMgr.RecruitCompleteCount(1),
            troops_2_Recruited = AnalyticsMgr.RecruitCompleteCount(2),
            troops_3_Recruited = AnalyticsMgr.RecruitCompleteCount(3),
            troops_4_Recruited = AnalyticsMgr.RecruitCompleteCount(4),
            troops_5_Recruited = AnalyticsMgr.RecruitCompleteCount(5),
            winStreak = player.WinStreak.Value,
        };
        krelReport = report;
        Services.ReportKrelScore(report);
    }

    private void BattleGold(PlayerData player, LevelConfig.LevelData raceRow)
    {
        GoldMultiplier = BattleRewardFormulas.GoldMultiplier(
            player.GetStateDurationTime(GoldenBlessingTimer) > 0,
            player.AllGoldAddGift.Value,
            BattleRewardFormulas.IsLiveOpOpen(player, GoldRushEvent));
        var pickups = Interlocked.Exchange(ref _currentGamingGetGoldCount, 0);
        var gold = BattleRewardFormulas.BaseBattleGold(pickups, raceRow.base_gold, raceRow.base_gold_randomizer, Utility.random.NextFloat());
        add_gold = BattleRewardFormulas.Multiply(gold, GoldMultiplier);
        _cells.Add(new BattleRewardCell(ShopConfig.CurrencyType.Gold, gold, 0, BattleRewardFormulas.CountPrefix(GoldMultiplier)));
    }

    private void EnergyDrop(PlayerData player, float time)
    {
        var now = ResourceManager.getCurrentTime();
        var timers = player.StateTimers.Value;
        var unlimitedEnd = timers.TryGetValue(AwardCrediting.UnlimitedEnergyTimer, out var u) ? u : 0;
        var frenzyEnd = timers.TryGetValue(BattleRewardFormulas.LiveOpTimerName(EnergyFrenzyEvent), out var f) ? f : 0;
        if (unlimitedEnd > now || frenzyEnd >= now)
        {
            return;
        }

        var battleNumber = EngineHost.Current.Preferences.GetInt(nameof(GameConst.TotalsName.total_battle_count), 1);
        var amount = BattleRewardFormulas.EnergyDrop(battleNumber, time, _energyTuning!, () => Utility.random.NextFloat());
        if (amount >= 1)
        {
            player.ChangeEnergyPointCount(amount, true);
            _cells.Add(new BattleRewardCell(ShopConfig.CurrencyType.Energy, amount, AwardCrediting.EnergyPointsId, "x"));
        }
    }

    private void TroopCards(PlayerData player, LevelConfig.LevelData raceRow, int enemiesDestroyed)
    {
        var count = BattleRewardFormulas.TroopCardCount(raceRow, enemiesDestroyed, PlayerRank == 0);
        var step = GuideControl.It?.CurrentGuideStep ?? player.GuideCurrentStep.Value;
        var slots = BattleRewardFormulas.DistributeTroopCards(count, raceRow.MaxGetTroopType,
            step < BattleRewardFormulas.FirstSlotOnlyBelowStep, Utility.random);
        var spoils = BattleRewardFormulas.IsLiveOpOpen(player, SpoilsOfWarEvent);
        var factor = spoils ? 2 : 1;
        for (var s = 0; s < slots.Length; s++)
        {
            var n = slots[s];
            if (n < 1)
            {
                continue;
            }

            var troopId = PlayerData.ExchangeIdByRace(s + 1, player.PlayerRace.Value);
            SpellConfig.LocalItemSaveData? owned = player.OwnedSoldiers.Value.TryGetValue(
                troopId.ToString(CultureInfo.InvariantCulture), out var entry) ? entry : null;
            _cells.Add(new BattleRewardCell(ShopConfig.CurrencyType.SoldierShip, n, troopId, BattleRewardFormulas.CountPrefix(factor))
            {
                Bar = BattleRewardFormulas.TroopBar(owned, s),
            });
            player.ChangeSoldierData(troopId, 0, factor * n);
        }
    }

    private void TutorialGrants(PlayerData player)
    {
        var step = GuideControl.It?.CurrentGuideStep ?? player.GuideCurrentStep.Value;
        var level = player.GetPlayerLevel().Value;
        if (step == TutorialRuneStep && level >= Arg(RuneUnlockLevelRow))
        {
            player.ChangeEnchantmentData(TutorialRewardItem, 0, 1);
            _cells.Add(new BattleRewardCell(ShopConfig.CurrencyType.EnchantmentShip, 1, TutorialRewardItem, "x"));
        }

        if (step == TutorialEquipmentStep && level >= Arg(EquipmentUnlockLevelRow))
        {
            player.ChangeEquipDataCount(TutorialRewardItem, 0, 1);
            _cells.Add(new BattleRewardCell(ShopConfig.CurrencyType.EquipShip, 1, TutorialRewardItem, "x"));
        }
    }

    // The day's first wins give gems; they are credited and shown with the other rewards.
    private void FirstAwardGem(PlayerData player)
    {
        if (!BattleRewardFormulas.EarnsFirstWinGems(player.TodayWinGemAwardCount.Value, Arg(FirstWinsPerDayRow)))
        {
            return;
        }

        player.AddTodayWinGemAwardCount();
        var gems = (int)Arg(GemsPerFirstWinRow);
        awardGem = gems;
        if (gems < 1)
        {
            return;
        }

        player.ChangeGemCount(gems, 0f);
        AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.battle_complete, gems, "FirstWinGem");
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.battle_complete,
            DeltaDNAMgr.currency_type.gem, gems.ToString(CultureInfo.InvariantCulture), "FirstWinGem");
        _cells.Add(new BattleRewardCell(ShopConfig.CurrencyType.Gem, gems, 0, "x"));
    }

    private static float Arg(int id) => ArgsConfig.It.HasKey(id) ? ArgsConfig.It.GetData(id)!.BasicP : 0f;

    protected override void OnCreated() => It = this;

    protected override void OnDestroyed()
    {
        if (It == this)
        {
            It = null;
        }
    }
}
