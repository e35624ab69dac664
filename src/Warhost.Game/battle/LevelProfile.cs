using System.Globalization;
using Warhost.Battle.Components;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Battle;

/// <summary>
/// The profile a made-up headless player brings to a battle at a level: the soldier levels of the level's first AI
/// army and the spells that level's AI armies may carry, at their levels. Without it the player's army would meet
/// level-60 soldiers with level-1 ones and no spells, and no battle past the first levels could be won.
/// </summary>
public static class LevelProfile
{
    /// <summary>Gives <paramref name="player"/> (of its current race) the soldier and spell levels of a team at <paramref name="level"/>.</summary>
    public static void Apply(PlayerData player, int level)
    {
        var row = LevelConfig.It.GetData(level);
        var race = player.PlayerRace.Value;
        ApplySoldiers(player, race, row);
        ApplySpells(player, race, row);
    }

    private static void ApplySoldiers(PlayerData player, int race, in LevelConfig.LevelData row)
    {
        // The same AI row that gives the player's army its AI arguments.
        var firstAi = row.AI is { Length: > 0 } ai ? ai[0] : 0;
        if (AIArgConfig.It.GetData(firstAi) is not { } aiRow)
        {
            return;
        }

        var soldiers = player.OwnedSoldiers.Value;
        for (var slot = 1; slot <= aiRow.levels.Length; slot++)
        {
            var id = PlayerData.ExchangeIdByRace(slot, race);
            soldiers[Key(id)] = new SpellConfig.LocalItemSaveData { itemID = id, level = Math.Max(1, aiRow.levels[slot - 1]), chipCount = 0 };
        }
    }

    private static void ApplySpells(PlayerData player, int race, in LevelConfig.LevelData row)
    {
        var candidates = row.AICanUseItems ?? [];
        var levels = row.AIItemLevels ?? [];
        var spells = SpellConfig.GetDatasByRace(race, SpellConfig.It.GetAllData());
        var chosen = new int[TeamAIItem.SlotCount];
        var owned = player.OwnedSpells.Value;
        var slot = 0;
        for (var k = 0; k < candidates.Length && k < levels.Length && slot < chosen.Length; k++)
        {
            var index = candidates[k] - 1;
            if (index < 0 || index >= spells.Count || levels[k] <= 0)
            {
                continue;
            }

            var id = spells[index].ItemData.ID;
            chosen[slot++] = id;
            owned[Key(id)] = new SpellConfig.LocalItemSaveData { itemID = id, level = levels[k], chipCount = 0 };
        }

        player.GetCurrentRaceUseSpells().Value = chosen;
    }

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
}
