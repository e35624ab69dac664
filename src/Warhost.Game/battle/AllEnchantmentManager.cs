using System.Globalization;
using Warhost.Backend;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Battle;

/// <summary>
/// The runes of every army of the current battle, by team entity: soldier bonuses applied to each new soldier,
/// team values applied once to the team, and queries for gold and cool-down shares.
/// </summary>
public sealed class AllEnchantmentManager
{
    /// <summary>Rune ids up to this are soldier property types; above it, team values.</summary>
    public const int LastSoldierPropId = 100;

    private readonly Dictionary<Entity, Dictionary<int, EnchantmentDataConfig.EnchantmentData>> _allDatas = [];

    /// <summary>Team values a rune can change.</summary>
    public enum TeamPropChangeType
    {
        RecruitRange_Per = 101,
        RecruitTime_Fix = 102,
        FightingGold_Per = 103,
        OfflineGold_Per = 104,
        AdsGet_Per = 105,
        SpellCoolTime_Per = 111,
        RecruitCrit = 121,
        ForceRecruitPer = 122,
        PoisonAffinity = 123,
    }

    public IReadOnlyDictionary<Entity, Dictionary<int, EnchantmentDataConfig.EnchantmentData>> AllDatas => _allDatas;

    /// <summary>A rune's value at a level: nothing below level 1, its start value at level 1, then its step per level.</summary>
    public static float RuneValue(in EnchantmentDataConfig.EnchantmentData row, int level) =>
        level <= 0 ? 0f : row.StartValue + (row.AddValue * (level - 1));

    public void Init()
    {
    }

    public void Reset() => _allDatas.Clear();

    /// <summary>A computer-run army's runes: level i belongs to rune slot i + 1 of the race.</summary>
    public void Add(Entity entity, int race, int[] dataLevels)
    {
        var runes = new Dictionary<int, EnchantmentDataConfig.EnchantmentData>();
        for (var i = 0; i < dataLevels.Length; i++)
        {
            if (dataLevels[i] > 0)
            {
                Store(runes, EnchantmentDataConfig.It.GetData(PlayerData.ExchangeIdByRace(i + 1, race)), dataLevels[i]);
            }
        }

        Register(entity, runes);
    }

    /// <summary>The player's army: its saved runes of the player's race.</summary>
    public void AddLocalTeam(Entity entity)
    {
        var player = VLMStartup.Instance?.playerData;
        var local = new Dictionary<string, SpellConfig.LocalItemSaveData>();
        if (player is not null)
        {
            foreach (var saved in player.OwnedEnchantments.Value.Values)
            {
                if (saved.level > 0 && EnchantmentDataConfig.It.GetData(saved.itemID).Race == player.PlayerRace.Value)
                {
                    local[saved.itemID.ToString(CultureInfo.InvariantCulture)] = saved;
                }
            }
        }

        Register(entity, Parse(local));
    }

    public static Dictionary<int, EnchantmentDataConfig.EnchantmentData> Parse(Dictionary<string, SpellConfig.LocalItemSaveData> localData)
    {
        var runes = new Dictionary<int, EnchantmentDataConfig.EnchantmentData>();
        foreach (var saved in localData.Values)
        {
            Store(runes, EnchantmentDataConfig.It.GetData(saved.itemID), saved.level);
        }

        return runes;
    }

    /// <summary>Applies the army's team runes to its team values, once when the team is made.</summary>
    public void ComputeTeamProp(Entity entity, ref TeamData teamData)
    {
        if (!_allDatas.TryGetValue(entity, out var runes))
        {
            return;
        }

        foreach (var (id, rune) in runes)
        {
            var value = Signed(rune);
            switch ((TeamPropChangeType)id)
            {
                case TeamPropChangeType.RecruitRange_Per: teamData.RecruitRangePer += value; break;
                case TeamPropChangeType.RecruitTime_Fix: teamData.RecruitTimeChangeValue += value; break;
                case TeamPropChangeType.SpellCoolTime_Per: teamData.SpellCoolTime_Per += value; break;
                case TeamPropChangeType.RecruitCrit: teamData.RecruitCritPer += value; break;
                case TeamPropChangeType.ForceRecruitPer: teamData.ForceRecruitPer += value; break;
                case TeamPropChangeType.PoisonAffinity: teamData.PoisonAffinity += value; break;
            }
        }
    }

    /// <summary>Applies every soldier rune of the army to one of its soldiers (every soldier gets every one).</summary>
    public void ComputeSoldierProp(Entity team, int soldierID, ref SoldierProperty soldierProperty, ref SoldierBattleProperty battleProperty)
    {
        if (_allDatas.TryGetValue(team, out var runes))
        {
            ApplySoldierRunes(runes, ref soldierProperty, ref battleProperty);
        }
    }

    /// <summary>Applies every soldier rune of a parsed rune set (see <see cref="Parse"/>) to one soldier's records.</summary>
    public static void ApplySoldierRunes(Dictionary<int, EnchantmentDataConfig.EnchantmentData> runes, ref SoldierProperty soldierProperty,
        ref SoldierBattleProperty battleProperty)
    {
        foreach (var (id, rune) in runes)
        {
            if (id <= LastSoldierPropId)
            {
                var args = new BuffConfig.ComputeValueArgs { HurtType = rune.ValueType, addOrReduce = rune.addOrReduce, HurtValue = rune.AddValue };
                PropertyRules.PropAdd(ref soldierProperty, ref battleProperty, (BuffConfig.PropertyType)id, args);
            }
        }
    }

    /// <summary>The signed value of the army's rune of <paramref name="type"/>; 0 when it has none.</summary>
    public float GetLocalValue(Entity targetE, int type) =>
        _allDatas.TryGetValue(targetE, out var runes) && runes.TryGetValue(type, out var rune) ? Signed(rune) : 0f;

    private static float Signed(in EnchantmentDataConfig.EnchantmentData rune) =>
        rune.addOrReduce == BuffConfig.AddOrReduceType.add ? rune.AddValue : -rune.AddValue;

    /// <summary>
    /// A level held to the rune table's last level (one upgrade cost per level): an AI army's rune level plus its
    /// jitter may pass it, and past it a value is no row of the table (a death summon that does not exist).
    /// </summary>
    public static int ClampLevel(in EnchantmentDataConfig.EnchantmentData row, int level) =>
        row.UpgradeChipCounts is { Length: > 0 } costs ? Math.Min(level, costs.Length) : level;

    private static void Store(Dictionary<int, EnchantmentDataConfig.EnchantmentData> runes, EnchantmentDataConfig.EnchantmentData row, int level)
    {
        row.AddValue = RuneValue(row, ClampLevel(row, level));
        runes[row.PropID] = row;
    }

    private void Register(Entity entity, Dictionary<int, EnchantmentDataConfig.EnchantmentData> runes)
    {
        if (!_allDatas.TryAdd(entity, runes))
        {
            Log.Error(ResourceManager.LogCategory, "AllEnchantmentManager: team registered twice " + entity);
        }
    }
}
