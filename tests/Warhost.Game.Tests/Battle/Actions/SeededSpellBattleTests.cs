/*
 * Plays whole AI battles without a display from fixed seeds and compares the items the AI teams
 * start with against the items used. Both sets grow across the seeds, so an item unused in one
 * battle may still be covered by another.
 */
using Warhost.Battle;
using Warhost.Battle.Components;

namespace Warhost.Game.Tests.Battle.Actions;

[Collection(EngineHostCollection.Name)]
public sealed class SeededSpellBattleTests
{
    private const int Level = 30;
    private const int GameSeconds = 120;

    [Fact]
    public void Across_a_few_seeded_battles_every_spell_the_ai_teams_carry_is_used()
    {
        var carried = new SortedSet<int>();
        var used = new SortedSet<int>();
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            using var battle = HeadlessBattle.Start(seed, Level, GameSeconds);
            var entities = battle.World.EntityManager;
            using var teams = entities.Query().WithAll<TeamAIItem>().Build().ToEntityArray();
            foreach (var team in teams)
            {
                // Teams of other types can hold a TeamAIItem too, as the player's does, and must
                // not add to the expected set.
                if (entities.GetComponent<TeamProperty>(team).type != TeamType.AI)
                {
                    continue;
                }

                var items = entities.GetComponent<TeamAIItem>(team).items;
                foreach (var id in new[] { items.x, items.y, items.z })
                {
                    if (id > 0)
                    {
                        carried.Add(id);
                    }
                }
            }

            // The limit of (120 + 30) * 30 = 4500 ticks ends the loop even if a battle never
            // reports that it is over.
            for (var frame = 0; !battle.IsOver && frame < (GameSeconds + 30) * 30; frame++)
            {
                battle.Tick();
            }

            used.UnionWith(battle.World.Actions.Stats.ItemUses.Keys);
        }

        Assert.NotEmpty(carried);
        Assert.True(!carried.Except(used).Any(), $"carried {string.Join(",", carried)} used {string.Join(",", used)}");
    }
}
