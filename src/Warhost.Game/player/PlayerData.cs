using Util;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Seasons;

namespace Warhost.Player;

/// <summary>
/// The player's profile: levels per race, streaks, owned soldiers, equipment, runes and spells, named timers and
/// flags. Every value is a cell keyed by its save path.
/// </summary>
public sealed partial class PlayerData
{
    private const int SelectedSpellSlots = 3;

    private static readonly System.Reflection.FieldInfo[] SavableFields = typeof(PlayerData)
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
        .Where(static f => typeof(ISavable).IsAssignableFrom(f.FieldType))
        .ToArray();

    public readonly AutoSaveData<int> playerLevel = new("common/GameData-playerLevel", 1);
    public readonly AutoSaveData<int> getedMaxLevel = new("common/GetedMaxLevel", 1);
    public readonly AutoSaveData<int> playerLevel_2 = new("common/PlayerLevel-Race2", 1);
    public readonly AutoSaveData<int> playerLevel_3 = new("common/PlayerLevel-Race3", 1);
    public readonly AutoSaveData<int> getedMaxLevel_2 = new("common/GetedMaxLevel-Race2", 1);
    public readonly AutoSaveData<int> getedMaxLevel_3 = new("common/GetedMaxLevel-Race3", 1);
    public readonly AutoSaveData<int[]> UnlockRaces = new("common/UnlockRace", [1]);
    public readonly AutoSaveData<int> PlayerRace = new("common/PlayerRace", 1);
    public readonly AutoSaveData<int> SuccessionCount = new("common/SuccessionCount", 0);
    [FormerName("FailionCount")]
    public readonly AutoSaveData<int> FailureCount = new("common/FailionCount", 0);
    public readonly AutoSaveData<bool> RoyalGuardShown = new("common/RoyalGuardShown", false);
    public readonly AutoSaveData<bool> PortalPassShown = new("common/PortalPassShown", false);
    public readonly AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> getSoldierDatas = new("soldier/getedSoldierDatas", []);
    public readonly AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> getedEquipDatas = new("equip/getedEquipDatas", []);
    public readonly AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> getedEnchantmentDatas = new("enchantment/getedEnchantmentDatas", []);
    public readonly AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> getedSpellDatas = new("spell/CurrentUnlockSpells", []);
    public readonly AutoSaveData<int[]> currentUseSpells = new("spell/CurrentSelectedSpells", new int[SelectedSpellSlots]);
    public readonly AutoSaveData<int[]> currentUseSpells2 = new("spell/CurrentSelectedSpells2", new int[SelectedSpellSlots]);
    public readonly AutoSaveData<int[]> currentUseSpells3 = new("spell/CurrentSelectedSpells3", new int[SelectedSpellSlots]);
    public readonly AutoSaveData<Dictionary<string, int>> StateTimers = new("timer/StateTimers", []);
    public readonly AutoSaveData<Dictionary<string, bool>> StateValues = new("state/StateValues", []);
    public readonly AutoSaveData<GameSetting> gameSetting = new("setting/setting", new GameSetting(), false);
    public readonly AutoSaveData<SeasonSaveData> seasonSaveData = new("levelAward/SeasonSaveDataV2", new SeasonSaveData());

    /// <summary>
    /// Raised when the whole profile was reloaded from the server: every cell reads its key again. The profile's own
    /// cells are registered when it is made.
    /// </summary>
    public Action? OnReloadData;

    public PlayerData()
    {
        foreach (var field in SavableFields)
        {
            if (field.GetValue(this) is ISavable cell)
            {
                OnReloadData += cell.Load;
            }
        }
    }

    /// <summary>
    /// The profile's frame step: every collection changed since the last frame is written to its local file (once
    /// start-up has finished), and at most every 15 s the collections marked for the server are sent.
    /// </summary>
    public void Update()
    {
        SaveDataManager.It.SaveChangedCollections();
        // Real seconds the game has run, so the 15 s server cadence holds while the time scale is slowed.
        SaveDataManager.It.SendToServerIfDue((long)(EngineHost.Current.Clock.UnscaledTime * 1000.0));
    }

    /// <summary>The built-in named timers.</summary>
    public enum StateTimerName
    {
        enargyAddTimer = 0,
        LastGetVipAwardTime = 1,
        GemVipExpireTime = 2,
        GoldVipExpireTime = 3,
        TodayFirstUpLineTime = 4,
        NextWinChestAwardTime = 5,
        TotalUpLineDays = 6,
        NextGamingChestCreate = 7,
    }

    /// <summary>The level cell of the current race.</summary>
    public AutoSaveData<int> GetPlayerLevel() => GetPlayerLevel(PlayerRace.Value);

    public AutoSaveData<int> GetPlayerLevel(int race) => race switch
    {
        2 => playerLevel_2,
        3 => playerLevel_3,
        _ => playerLevel,
    };

    /// <summary>The highest-level-reached cell of the current race.</summary>
    public AutoSaveData<int> GetCurrentMaxPlayerLevel() => GetCurrentMaxPlayerLevel(PlayerRace.Value);

    public AutoSaveData<int> GetCurrentMaxPlayerLevel(int race) => race switch
    {
        2 => getedMaxLevel_2,
        3 => getedMaxLevel_3,
        _ => getedMaxLevel,
    };

    /// <summary>The largest of the three races' highest levels.</summary>
    public int GetAllMaxLevel() => Math.Max(getedMaxLevel.Value, Math.Max(getedMaxLevel_2.Value, getedMaxLevel_3.Value));

    /// <summary>The three spell ids chosen for the current race (0 or below is an empty slot).</summary>
    public AutoSaveData<int[]> GetCurrentRaceUseSpells() => PlayerRace.Value switch
    {
        2 => currentUseSpells2,
        3 => currentUseSpells3,
        _ => currentUseSpells,
    };

    /// <summary>The id of the same slot in the given race.</summary>
    public static int ExchangeIdByRace(int id, int race) => id % GameConst.RaceCount + (race - 1) * GameConst.RaceCount;

    /// <summary>The player's level of a soldier slot in the current race; an unknown soldier is recorded at level 1.</summary>
    public int GetSoldierLevel(int soldierType) => GetSoldierLevel(soldierType, PlayerRace.Value);

    public int GetSoldierLevel(int soldierType, int race)
    {
        var id = ExchangeIdByRace(soldierType, race);
        var key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var soldiers = getSoldierDatas.Value;
        if (!soldiers.TryGetValue(key, out var entry))
        {
            entry = new SpellConfig.LocalItemSaveData { itemID = id, level = 1, chipCount = 0 };
            soldiers[key] = entry;
        }

        return entry.level;
    }

    public bool GetStateValue(string key) => StateValues.Value.TryGetValue(key, out var value) && value;

    /// <summary>True stores the flag, false removes it.</summary>
    public void SetStateValue(string key, bool value)
    {
        var values = StateValues.Value;
        if (value)
        {
            values[key] = true;
        }
        else
        {
            values.Remove(key);
        }

        StateValues.Value = values;
    }

    /// <summary>The named timer; a name not stored yet is stored with the default.</summary>
    public int GetStateTimer(string state, int defaultValue)
    {
        var timers = StateTimers.Value;
        if (!timers.TryGetValue(state, out var value))
        {
            timers[state] = defaultValue;
            StateTimers.Value = timers;
            return defaultValue;
        }

        return value;
    }

    /// <summary>Seconds left of a timed state (0 or less when it does not run).</summary>
    public int GetStateDurationTime(string state) => GetStateTimer(state, 0) - ResourceManager.getCurrentTime();
}
