using System.Globalization;
using Util;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Seasons;
using Warhost.Services;

namespace Warhost.Player;

/// <summary>
/// The player's profile: levels and scores per race, currencies, chests, owned soldiers, equipment, runes and spells,
/// award flags, named timers and flags, settings, season and invite records. Every saved value is a cell keyed by its
/// save path; the key table below is the save format.
/// </summary>
/// <remarks>
/// Every cell is made with its default when the profile is made, so no field is ever missing, even when a
/// <see cref="Load"/> fails half-way; <see cref="Load"/> then makes each cell again in its fixed order, reading the
/// stored value.
/// </remarks>
public sealed partial class PlayerData
{
    public const string LogCategory = "PlayerData";

    /// <summary>Seconds between two rounds of server saves.</summary>
    public const float REMOTE_SAVE_FREQUENCY = 15.0f;

    private const int SelectedSpellSlots = 3;
    private const int ChestSlots = 5;
    private const int RankAwardCount = 100;
    private const int RaceChoices = 3;

    // Far above anything play reaches, and far enough below the types' ends that no later change overflows.
    private const int MaxCount = 999_999_999;
    private const long MaxGold = 999_999_999_999_999;

    private static readonly SaneRange<int[]> SelectedSpells = SaneRange.Entries(SelectedSpellSlots, 0, int.MaxValue);

    // The races owned: each of 1 to 3 once, and at least the first.
    private static readonly SaneRange<int[]> OwnedRaces = new(
        static races => races.Length > 0 && races.Distinct().Count() == races.Length && Array.TrueForAll(races, static r => r is >= 1 and <= RaceChoices)
            ? races
            : [.. races.Where(static r => r is >= 1 and <= RaceChoices).Distinct().DefaultIfEmpty(1)],
        "each race of 1 to 3 once, at least one",
        static races => "[" + string.Join(",", races) + "]");

    // An owned item never has a level or card count below 0.
    private static readonly SaneRange<Dictionary<string, SpellConfig.LocalItemSaveData>> OwnedItems = new(
        static items => items.Values.All(static i => i.level >= 0 && i.chipCount >= 0)
            ? items
            : items.ToDictionary(static p => p.Key, static p => p.Value with { level = Math.Max(0, p.Value.level), chipCount = Math.Max(0, p.Value.chipCount) }, StringComparer.Ordinal),
        "levels and card counts of 0 or more",
        static items => items.Count(static p => p.Value.level < 0 || p.Value.chipCount < 0).ToString(CultureInfo.InvariantCulture) + " items below 0");

    /// <summary>The twelve save collections, in order.</summary>
    public readonly List<string> allCollections =
        ["common", "setting", "levelAward", "soldier", "equip", "enchantment", "spell", "shop", "timer", "rankList", "state", "invites"];

    // Each race's level, score, highest level and spells, in race order.
    private readonly RaceProgress[] _races = [new(1), new(2), new(3)];

    public AutoSaveData<int[]> UnlockRaces = null!;
    public AutoSaveData<int> PlayerRace = null!;
    public AutoSaveData<int> ColorPicked = null!;
    public AutoSaveData<int> GuideCurrentStep = null!;
    public AutoSaveData<int> TheMonthCurrency = null!;
    public AutoSaveData<long> GoldCount = null!;
    public AutoSaveData<int> GemCount = null!;
    [FormerName("EnargyPointCount")]
    public AutoSaveData<int> EnergyPointCount = null!;
    public AutoSaveData<int> PortalPassTicketCount = null!;
    [FormerName("getSoldierDatas")]
    public AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> OwnedSoldiers = null!;
    [FormerName("getedEquipDatas")]
    public AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> OwnedEquipment = null!;
    public AutoSaveData<int[]> ChestBoxCounts = null!;
    public AutoSaveData<int> AwardBattleWinCount = null!;
    [FormerName("getedEnchantmentDatas")]
    public AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> OwnedEnchantments = null!;
    [FormerName("getedSpellDatas")]
    public AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> OwnedSpells = null!;
    public AutoSaveData<int> WinStreak = null!;
    public AutoSaveData<int> SuccessionCount = null!;
    [FormerName("FailionCount")]
    public AutoSaveData<int> FailureCount = null!;
    public AutoSaveData<bool[]> LevelAwardFlags = null!;
    public AutoSaveData<bool[]> LevelAdditionalAwardFlags = null!;
    public AutoSaveData<bool> LevelAdditionalAwardIsOpen = null!;
    public AutoSaveData<bool> starter_pack_elite_purchased = null!;
    public AutoSaveData<bool> RoyalGuardShown = null!;
    public AutoSaveData<bool> PortalPassShown = null!;
    public AutoSaveData<bool> AllGoldAddGift = null!;

    /// <summary>Gold VIP runs (not saved: worked out from its end timer when the profile is loaded).</summary>
    public ObservableData<bool> IsGoldVip = null!;

    /// <summary>Gem VIP runs (not saved: worked out from its end timer when the profile is loaded).</summary>
    public ObservableData<bool> IsGemVip = null!;

    public AutoSaveData<bool[]> RankListAwardFlags = null!;
    public AutoSaveData<Dictionary<string, int>> StateTimers = null!;
    public AutoSaveData<Dictionary<string, bool>> StateValues = null!;
    public AutoSaveData<int> TodayWinGemAwardCount = null!;
    public AutoSaveData<GameSetting> gameSetting = null!;
    public AutoSaveData<bool> newProfileChecked = null!;
    public AutoSaveData<SeasonSaveData> seasonSaveData = null!;
    public AutoSaveData<long> lastLiveOpEventTime = null!;
    public AutoSaveData<string> ref_id = null!;
    public AutoSaveData<int> inviteProgress = null!;
    public AutoSaveData<int> currentInviteTier = null!;

    /// <summary>Whether the application has focus.</summary>
    private bool isFocused = true;

    private int _loadStep;

    // The reloads this profile's cells put on the hook.
    private readonly List<Action> _cellReloads = [];
    private bool _levelObserverAdded;

    /// <summary>
    /// Invoked after a forced reload of every collection: every cell the profile's load made (and every throw-away cell
    /// of the run) has put its reload here, so each reads its key again, raises its event and writes its value back.
    /// </summary>
    public Action? OnReloadData;

    public PlayerData()
    {
        MakeCells(null);
    }

    /// <summary>The three races' progress, in race order.</summary>
    public IReadOnlyList<RaceProgress> Races => _races;

    /// <summary>The progress of a race; anything but race 2 or 3 is the first race's.</summary>
    public RaceProgress ProgressOf(int race) => race is >= 2 and <= RaceChoices ? _races[race - 1] : _races[0];

    /// <summary>The progress of the race the player plays now.</summary>
    public RaceProgress CurrentProgress => ProgressOf(PlayerRace.Value);

    /// <summary>The step the latest <see cref="Load"/> reached (the failing step when it failed).</summary>
    public int LoadStep => _loadStep;

    /// <summary>
    /// Loads the profile: makes every cell from the store in its fixed order, turns an older unlock into a season-pass
    /// ticket, runs the save migrations and the first-login-of-the-day rule, applies the settings and starts the
    /// level observer. A failure ends the load at its step and is logged; the profile stays usable.
    /// </summary>
    public void Load()
    {
        SettingsLoaded = false;
        try
        {
            MakeCells(step => _loadStep = step);

            _loadStep = 901;
            V3ToV5();
            V5ToV6();
            V6ToV7();

            _loadStep = 902;
            CountFirstLoginOfDay();

            _loadStep = 903;
            SettingsLoaded = true;
            gameSetting.Value.Setting();

            _loadStep = 904;
            LocalNotify.CleanLocalNotifyMsg();
            if (!_levelObserverAdded)
            {
                _levelObserverAdded = true;
                AddLevelObserver(OnLevelChangedLoadMap);
            }
        }
        catch (Exception e)
        {
            Log.Info(LogCategory, string.Create(CultureInfo.InvariantCulture,
                $"load player data error exception_message={e.Message} step={_loadStep}"));
        }
    }

    /// <summary>
    /// The settings were read from the store by <see cref="Load"/>; a throwaway profile (a headless battle) keeps the
    /// front ends' own values instead of its made-up defaults.
    /// </summary>
    public bool SettingsLoaded { get; private set; }

    /// <summary>The profile's own part of a reload from the server: VIP states and the day rule again.</summary>
    public void OnDataReloaded()
    {
        IsGoldVip.Value = Now < GetStateTimer(nameof(StateTimerName.GoldVipExpireTime), 0);
        IsGemVip.Value = Now < GetStateTimer(nameof(StateTimerName.GemVipExpireTime), 0);
        CountFirstLoginOfDay();
    }

    /// <summary>Makes every cell in the save format's order; <paramref name="step"/> hears each step first.</summary>
    private void MakeCells(Action<int>? step)
    {
        // Before the load the cells hold their defaults without reading the store, so nothing is written in place
        // of the stored values.
        var load = step is not null;
        AutoSaveData<T> Cell<T>(string key, T defaultValue, bool sync = true, SaneRange<T>? range = null)
        {
            var cell = new AutoSaveData<T>(key, defaultValue, sync, load, range);
            Action reload = cell.ReloadData;
            _cellReloads.Add(reload);
            OnReloadData += reload;
            return cell;
        }

        var level = SaneRange.Between(1, GameConst.LevelCount);
        var count = SaneRange.Between(0, MaxCount);

        // The cells made now replace the earlier ones on the reload hook.
        foreach (var reload in _cellReloads)
        {
            OnReloadData -= reload;
        }

        _cellReloads.Clear();

        // The first race keeps the keys of the time when there was one race.
        var (first, second, third) = (_races[0], _races[1], _races[2]);
        step?.Invoke(1);
        first.Level = Cell("common/GameData-playerLevel", 1, range: level);
        step?.Invoke(2);
        first.Score = Cell("common/GameData-playerScore", 0, range: count);
        step?.Invoke(3);
        first.MaxLevel = Cell("common/GetedMaxLevel", 1, range: level);
        step?.Invoke(4);
        second.Level = Cell("common/PlayerLevel-Race2", 1, range: level);
        third.Level = Cell("common/PlayerLevel-Race3", 1, range: level);
        step?.Invoke(5);
        second.Score = Cell("common/PlayerScore-Race2", 0, range: count);
        third.Score = Cell("common/PlayerScore-Race3", 0, range: count);
        step?.Invoke(6);
        second.MaxLevel = Cell("common/GetedMaxLevel-Race2", 1, range: level);
        third.MaxLevel = Cell("common/GetedMaxLevel-Race3", 1, range: level);
        step?.Invoke(7);
        UnlockRaces = Cell<int[]>("common/UnlockRace", [1], range: OwnedRaces);
        step?.Invoke(8);
        PlayerRace = Cell("common/PlayerRace", 1, range: SaneRange.Between(1, RaceChoices));
        step?.Invoke(9);
        GoldCount = Cell("common/GameData-GoldCount", 3L, range: SaneRange.Between(0L, MaxGold));
        step?.Invoke(10);
        GemCount = Cell("common/GemCount", 25, range: count);
        step?.Invoke(11);
        TodayWinGemAwardCount = Cell("common/TodayWinGemAwardCount", 0, range: count);
        step?.Invoke(12);
        AwardBattleWinCount = Cell("common/AwardBattleWinCount", 0, range: count);
        step?.Invoke(13);
        ChestBoxCounts = Cell("common/ChestBoxCounts", new int[ChestSlots], range: SaneRange.Entries(ChestSlots, 0, MaxCount));
        step?.Invoke(14);
        SuccessionCount = Cell("common/SuccessionCount", 0, range: count);
        WinStreak = Cell("common/WinStreak", 0, range: count);
        step?.Invoke(15);
        FailureCount = Cell("common/FailionCount", 0, range: count);
        step?.Invoke(16);
        EnergyPointCount = Cell("common/EnargyPointCount", 0, range: count);
        step?.Invoke(17);
        ColorPicked = Cell("common/ColorPicked", 0);
        step?.Invoke(18);
        GuideCurrentStep = Cell("common/GuideCurrentStep", 0, range: SaneRange.Between(0, Warhost.Battle.GuideControl.FinishedStep));
        step?.Invoke(19);
        gameSetting = Cell("setting/setting", new GameSetting(), sync: false);

        if (step is not null)
        {
            step(20);
            SettingsRules.BattleUILevel = Warhost.Engine.EngineHost.Current.Preferences.GetInt(GameConst.BattleUILevel, 1);
        }

        step?.Invoke(21);
        LevelAwardFlags = Cell("levelAward/LevelAwardFlagList", new bool[GameConst.LevelCount + 1], range: SaneRange.Flags(GameConst.LevelCount + 1));
        step?.Invoke(22);
        LevelAdditionalAwardFlags = Cell("levelAward/LevelAdditionalAwardFlags", new bool[GameConst.LevelCount + 1], range: SaneRange.Flags(GameConst.LevelCount + 1));
        step?.Invoke(23);
        LevelAdditionalAwardIsOpen = Cell("levelAward/LevelAdditionalAwardIsOpen", false);
        PortalPassTicketCount = Cell("common/PortalPassTicketCount", 0, range: count);
        starter_pack_elite_purchased = Cell("shop/starter_pack_elite_purchased", false);
        if (step is not null && LevelAdditionalAwardIsOpen.Value)
        {
            // An older unlock of the additional level rewards becomes one season-pass ticket.
            PortalPassTicketCount.Value += 1;
            LevelAdditionalAwardIsOpen.Value = false;
        }

        step?.Invoke(24);
        RoyalGuardShown = Cell("common/RoyalGuardShown", false);
        step?.Invoke(25);
        PortalPassShown = Cell("common/PortalPassShown", false);
        step?.Invoke(26);
        var soldiers = step is null ? new Dictionary<string, SpellConfig.LocalItemSaveData>(StringComparer.Ordinal) : DefaultSoldierMap();
        step?.Invoke(27);
        OwnedSoldiers = Cell("soldier/getedSoldierDatas", soldiers, range: OwnedItems);
        step?.Invoke(28);
        OwnedEquipment = Cell<Dictionary<string, SpellConfig.LocalItemSaveData>>("equip/getedEquipDatas", [], range: OwnedItems);
        step?.Invoke(29);
        OwnedEnchantments = Cell<Dictionary<string, SpellConfig.LocalItemSaveData>>("enchantment/getedEnchantmentDatas", [], range: OwnedItems);
        step?.Invoke(30);
        OwnedSpells = Cell<Dictionary<string, SpellConfig.LocalItemSaveData>>("spell/CurrentUnlockSpells", [], range: OwnedItems);
        step?.Invoke(31);
        first.Spells = Cell("spell/CurrentSelectedSpells", new int[SelectedSpellSlots], range: SelectedSpells);
        second.Spells = Cell("spell/CurrentSelectedSpells2", new int[SelectedSpellSlots], range: SelectedSpells);
        third.Spells = Cell("spell/CurrentSelectedSpells3", new int[SelectedSpellSlots], range: SelectedSpells);
        step?.Invoke(32);
        AllGoldAddGift = Cell("shop/AllGoldAddGift", false);
        step?.Invoke(33);
        StateTimers = Cell<Dictionary<string, int>>("timer/StateTimers", []);
        StateValues = Cell<Dictionary<string, bool>>("state/StateValues", []);
        step?.Invoke(34);
        IsGoldVip = new("IsGoldVip");
        if (step is not null)
        {
            IsGoldVip.Value = Now < GetStateTimer(nameof(StateTimerName.GoldVipExpireTime), 0);
        }

        step?.Invoke(35);
        IsGemVip = new("IsGemVip");
        if (step is not null)
        {
            IsGemVip.Value = Now < GetStateTimer(nameof(StateTimerName.GemVipExpireTime), 0);
        }

        step?.Invoke(36);
        RankListAwardFlags = Cell("rankList/RankListAwardFlags", new bool[RankAwardCount], range: SaneRange.Flags(RankAwardCount));
        seasonSaveData = Cell("levelAward/SeasonSaveDataV2", SeasonSaveData.DefaultData(null, "", ""));
        step?.Invoke(37);
        TheMonthCurrency = Cell("common/TheMonthCurrency", 0, range: count);
        step?.Invoke(38);
        newProfileChecked = Cell("common/NewProfileNotification", false);
        step?.Invoke(39);
        lastLiveOpEventTime = Cell("common/LastLiveOpEventTime", 0L);
        step?.Invoke(40);
        inviteProgress = Cell("invites/InviteProgress", 0, range: count);
        step?.Invoke(41);
        currentInviteTier = Cell("invites/InviteProgressRedeemed", 0, range: count);
        step?.Invoke(42);
        ref_id = Cell("invites/Ref_ID", "");
    }

    /// <summary>Every soldier-table row, owned at level 1 with no cards.</summary>
    private static Dictionary<string, SpellConfig.LocalItemSaveData> DefaultSoldierMap()
    {
        var map = new Dictionary<string, SpellConfig.LocalItemSaveData>(StringComparer.Ordinal);
        foreach (var row in SoldierConfig.It.GetAllData())
        {
            map[IdKey(row.ID)] = new SpellConfig.LocalItemSaveData { itemID = row.ID, level = 1, chipCount = 0 };
        }

        return map;
    }

    private static string IdKey(int id) => id.ToString(CultureInfo.InvariantCulture);
}
