using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class LevelProfileTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(30, true)]
    [InlineData(100, true)]
    public void A_headless_players_army_has_the_soldier_and_spell_levels_of_its_level(int level, bool rowHasSpells)
    {
        using var battle = HeadlessBattle.Start(4, level);
        battle.Tick();
        var row = LevelConfig.It.GetData(level);
        var aiLevels = AIArgConfig.It.GetData(row.AI[0])!.levels;
        var player = ResourceManager.Player;

        Assert.Equal(aiLevels.Select(l => Math.Max(1, l)), Enumerable.Range(1, aiLevels.Length).Select(slot => player.GetSoldierLevel(slot)));

        // The first spells the level's AI armies may carry, each at its level; a level whose armies carry none leaves
        // the choice empty, and the army carries the race's starting spells the item bar shows, at level 1.
        var spells = SpellConfig.GetDatasByRace(player.PlayerRace.Value, SpellConfig.It.GetAllData());
        var fromRow = row.AICanUseItems.Zip(row.AIItemLevels).Where(p => p.Second > 0).Take(TeamAIItem.SlotCount)
            .Select(p => (spells[p.First - 1].ItemData.ID, p.Second)).ToList();
        Assert.Equal(rowHasSpells, fromRow.Count > 0);
        var expected = rowHasSpells ? fromRow : ItemBarLoadout.ForRace(player.PlayerRace.Value, null).Select(id => (id, 1)).ToList();
        var items = battle.World.EntityManager.GetComponent<TeamAIItem>(BattleWorld.Current!.CreateTeam.MyTeam);
        var carried = new[] { (items.items.x, items.levels.x), (items.items.y, items.levels.y), (items.items.z, items.levels.z) }.Where(s => s.Item1 > 0).ToList();
        Assert.Equal(expected, carried);
    }
}
