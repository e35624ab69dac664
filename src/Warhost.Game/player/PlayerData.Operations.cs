using System.Numerics;
using Util;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Services;

namespace Warhost.Player;

// The operations on currencies, inventory, levels and score. Every change goes through a cell's setter or its
// OnValueChange, so it raises the cell's event and saves at once.
public sealed partial class PlayerData
{
    private static readonly int[] MilestoneLevels = [5, 8, 9, 10, 18, 19, 23];

    private int _levelObserverHolds;
    private bool _levelChangedWhileHeld;

    /// <summary>Loads the map that fits the player's level; tests replace it.</summary>
    internal Action mapLoader = LogicSystem.SceneManager.LoadMap;

    /// <summary>The level cell of the current race.</summary>
    public AutoSaveData<int> GetPlayerLevel() => CurrentProgress.Level;

    public AutoSaveData<int> GetPlayerLevel(int race) => ProgressOf(race).Level;

    /// <summary>The score cell of the current race: score gathered toward the next level.</summary>
    public AutoSaveData<int> GetPlayerScore() => CurrentProgress.Score;

    public AutoSaveData<int> GetPlayerScore(int race) => ProgressOf(race).Score;

    /// <summary>The highest-level-reached cell of the current race.</summary>
    public AutoSaveData<int> GetCurrentMaxPlayerLevel() => CurrentProgress.MaxLevel;

    public AutoSaveData<int> GetCurrentMaxPlayerLevel(int race) => ProgressOf(race).MaxLevel;

    /// <summary>The largest of the three races' highest levels.</summary>
    public int GetAllMaxLevel() => _races.Max(static r => r.MaxLevel.Value);

    /// <summary>The three spell ids chosen for the current race (0 is an empty slot).</summary>
    public AutoSaveData<int[]> GetCurrentRaceUseSpells() => CurrentProgress.Spells;

    /// <summary>Listens to the level of every race and to the race choice (score changes do not notify).</summary>
    [FormerName("Add_PlayerLevelObsever")]
    public void AddLevelObserver(EventHandler handler)
    {
        foreach (var race in _races)
        {
            race.Level.AddObserver(handler);
        }

        PlayerRace.AddObserver(handler);
    }

    [FormerName("Remove_PlayerLevelObsever")]
    public void RemoveLevelObserver(EventHandler handler)
    {
        foreach (var race in _races)
        {
            race.Level.RemoveObserver(handler);
        }

        PlayerRace.RemoveObserver(handler);
    }

    /// <summary>The id of the same slot in the given race.</summary>
    public static int ExchangeIdByRace(int id, int race) => id % GameConst.RaceCount + (race - 1) * GameConst.RaceCount;

    /// <summary>The player's level of a soldier slot in the current race; an unknown soldier is recorded at level 1.</summary>
    public int GetSoldierLevel(int soldierType) => GetSoldierLevel(soldierType, PlayerRace.Value);

    /// <summary>
    /// The player's level of a soldier slot in a race. An unknown soldier is added at level 1 in memory only (no event,
    /// no save): it is saved with the next change of the map.
    /// </summary>
    public int GetSoldierLevel(int soldierType, int race)
    {
        var id = ExchangeIdByRace(soldierType, race);
        var key = IdKey(id);
        var soldiers = OwnedSoldiers.Value;
        if (!soldiers.TryGetValue(key, out var entry))
        {
            entry = new SpellConfig.LocalItemSaveData { itemID = id, level = 1, chipCount = 0 };
            OwnMap(OwnedSoldiers)[key] = entry;
        }

        return entry.level;
    }

    /// <summary>Changes an owned soldier (the id is race-specific); a new one starts at level 0. Returns the new level.</summary>
    public int ChangeSoldierData(int soldierID, int changeLevel, int chipCount) =>
        ChangeItem(OwnedSoldiers, soldierID, changeLevel, chipCount).level;

    /// <summary>Changes an owned equipment item; a new one starts at level 0. Returns 0.</summary>
    public int ChangeEquipDataCount(int equipID, int changeLevel, int chipCount)
    {
        ChangeItem(OwnedEquipment, equipID, changeLevel, chipCount);
        return 0;
    }

    /// <summary>Changes an owned rune; a new one starts at level 0. Returns 0.</summary>
    public int ChangeEnchantmentData(int enchantmentID, int changeLevel, int chipCount)
    {
        ChangeItem(OwnedEnchantments, enchantmentID, changeLevel, chipCount);
        return 0;
    }

    /// <summary>Changes an owned spell; a spell owned for the first time is reported with its English name.</summary>
    public void ChangeSpellData(int itemid, int changeLevel, int chipCount)
    {
        var isNew = !OwnedSpells.Value.ContainsKey(IdKey(itemid));
        ChangeItem(OwnedSpells, itemid, changeLevel, chipCount);
        if (isNew)
        {
            var name = SpellConfig.It.HasKey(itemid)
                ? LanguageConfig.It.Get(SpellConfig.It.GetData(itemid).ItemData.nameID, SystemLanguage.English)
                : IdKey(itemid);
            DeltaDNAMgr.combat_skill_collection(name, OwnedSpells.Value.Count);
        }
    }

    /// <summary>Adds gold (negative spends); the listeners learn the gold before and the delay of the top bar's animation.</summary>
    public void ChangeGold(long num, float delayEffect)
    {
        var args = EventArgsOf(GoldCount);
        args["lastCount"] = GoldCount.Value;
        args["delayEffect"] = delayEffect;
        GoldCount.Value = GoldCount.Value + num;
    }

    /// <summary>Adds gems (negative spends); the listeners learn the gems before and the animation delay.</summary>
    public void ChangeGemCount(int value, float delayEffect)
    {
        var args = EventArgsOf(GemCount);
        args["lastCount"] = GemCount.Value;
        args["delayEffect"] = delayEffect;
        GemCount.Value = GemCount.Value + value;
    }

    /// <summary>
    /// Adds energy. A gain that must respect the cap changes nothing at or above it and is clamped to it; a spend or a
    /// gain allowed over the cap is added as it is.
    /// </summary>
    [FormerName("ChangeEnargyPointCount")]
    public void ChangeEnergyPointCount(int count, bool canOverMax)
    {
        if (canOverMax || count < 0)
        {
            EnergyPointCount.Value += count;
            return;
        }

        var max = Energy.EnergyMax;
        if (EnergyPointCount.Value >= max)
        {
            return;
        }

        EnergyPointCount.Value = Math.Clamp(EnergyPointCount.Value + count, 0, max);
    }

    /// <summary>Whether the player can pay the amount in the currency; real money always can.</summary>
    public bool HasEnoughCurrency(ShopConfig.CurrencyType currencyType, BigInteger count) => currencyType switch
    {
        ShopConfig.CurrencyType.Money => true,
        ShopConfig.CurrencyType.Gem => GemCount.Value >= count,
        ShopConfig.CurrencyType.Gold => GoldCount.Value >= count,
        ShopConfig.CurrencyType.Energy => EnergyPointCount.Value >= count,
        _ => false,
    };

    /// <summary>Adds to the unopened chests of a slot 0 to 4.</summary>
    public void ChangeChestBoxCount(int index, int changeCount)
    {
        CheckIndex(index, ChestSlots, nameof(index));
        OwnArray(ChestBoxCounts)[index] += changeCount;
        ChestBoxCounts.OnValueChange();
    }

#if DEVTOOLS
    /// <summary>The shop's developer button: 9,999 gold. Only in developer builds.</summary>
    public void AddMoneyCheat() => ChangeGold(9999, 0);
#endif

    /// <summary>
    /// Adds score to the current race and climbs (or falls down) the level ladder. A gain of 0 changes nothing but
    /// raises the score event, so the score displays refresh. One gain that crosses several levels reloads the map once.
    /// </summary>
    public void ChangeScore(int score)
    {
        var score_ = GetPlayerScore();
        if (score == 0)
        {
            score_.OnValueChange();
            return;
        }

        var level = GetPlayerLevel();
        var max = GetCurrentMaxPlayerLevel();
        _levelObserverHolds++;
        try
        {
            score_.Value += score;
            if (score > 0)
            {
                while (score_.Value >= Need(level.Value))
                {
                    if (level.Value >= GameConst.LevelCount)
                    {
                        score_.Value = Need(level.Value);
                        break;
                    }

                    score_.Value -= Need(level.Value);
                    var next = level.Value + 1;
                    if (next > max.Value)
                    {
                        if (Array.IndexOf(MilestoneLevels, next) >= 0)
                        {
                            AnalyticsMgr.reach_rank_level(next);
                        }

                        max.Value = next;
                    }

                    level.Value = next;
                }

                return;
            }

            while (score_.Value < 0)
            {
                if (level.Value <= 1)
                {
                    score_.Value = 0;
                    break;
                }

                level.Value -= 1;
                score_.Value += Need(level.Value);
            }
        }
        finally
        {
            ReleaseLevelObserver();
        }
    }

    public void ChangeLevelAwardFlag(int level, bool value) => SetFlag(LevelAwardFlags, level, value);

    public void ChangeAdditionalLevelAwardFlag(int level, bool value) => SetFlag(LevelAdditionalAwardFlags, level, value);

    /// <summary>Unlocks the additional level rewards the older way: one season-pass ticket at the next load.</summary>
    public void ChangeLevelAdditionalAwardIsOpen() => LevelAdditionalAwardIsOpen.Value = true;

    public void ChangeRankListAwardFlag(int rankIndex) => SetFlag(RankListAwardFlags, rankIndex, true);

    /// <summary>The permanent gold bonus was bought.</summary>
    public void ChangeAllGoldAddGift() => AllGoldAddGift.Value = true;

    public void SetSuccessionCount(int successCount, int failCount)
    {
        SuccessionCount.Value = successCount;
        FailureCount.Value = failCount;
    }

    public void AddTodayWinGemAwardCount() => TodayWinGemAwardCount.Value += 1;

    /// <summary>The score needed to leave a level; a table value that is not positive counts as 1, so the ladder always ends.</summary>
    private static int Need(int level)
    {
        var need = LevelConfig.It.GetData(level).up_score;
        return need > 0 ? need : 1;
    }

    private void OnLevelChangedLoadMap(object? sender, EventArgs e)
    {
        if (_levelObserverHolds > 0)
        {
            _levelChangedWhileHeld = true;
            return;
        }

        mapLoader();
    }

    private void ReleaseLevelObserver()
    {
        if (--_levelObserverHolds == 0 && _levelChangedWhileHeld)
        {
            _levelChangedWhileHeld = false;
            if (_levelObserverAdded)
            {
                mapLoader();
            }
        }
    }

    private static SpellConfig.LocalItemSaveData ChangeItem(AutoSaveData<Dictionary<string, SpellConfig.LocalItemSaveData>> cell,
        int id, int changeLevel, int chipCount)
    {
        var map = OwnMap(cell);
        var key = IdKey(id);
        var entry = map.TryGetValue(key, out var found) ? found : new SpellConfig.LocalItemSaveData { itemID = id };
        entry.level += changeLevel;
        entry.chipCount += chipCount;
        map[key] = entry;
        EventArgsOf(cell)["itemId"] = id;
        cell.OnValueChange();
        return entry;
    }

    private static void SetFlag(AutoSaveData<bool[]> cell, int index, bool value)
    {
        CheckIndex(index, cell.Value.Length, nameof(index));
        OwnArray(cell)[index] = value;
        cell.OnValueChange();
    }

    private static void CheckIndex(int index, int length, string name)
    {
        if ((uint)index >= (uint)length)
        {
            throw new ArgumentOutOfRangeException(name, index, $"must be 0 to {length - 1}");
        }
    }

    private static Dictionary<string, object> EventArgsOf<T>(ObservableData<T> cell)
    {
        if (cell.eventArgs is not GameInitEventArgs args)
        {
            args = new GameInitEventArgs();
            cell.eventArgs = args;
        }

        return args.args;
    }

    // A cell that holds its default still shares the default's instance; changing it in place would change the default.
    private static Dictionary<string, TValue> OwnMap<TValue>(AutoSaveData<Dictionary<string, TValue>> cell)
    {
        if (ReferenceEquals(cell.Value, cell.defaultValue))
        {
            cell.SetQuietly(new Dictionary<string, TValue>(cell.defaultValue, StringComparer.Ordinal));
        }

        return cell.Value;
    }

    private static TItem[] OwnArray<TItem>(AutoSaveData<TItem[]> cell)
    {
        if (ReferenceEquals(cell.Value, cell.defaultValue))
        {
            cell.SetQuietly((TItem[])cell.defaultValue.Clone());
        }

        return cell.Value;
    }
}
