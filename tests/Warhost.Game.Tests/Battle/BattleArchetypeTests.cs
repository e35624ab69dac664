using Warhost.Battle;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class BattleArchetypeTests
{
    // A kind of entity first made mid-battle costs its frame an allocation: spells, summons, recruits, deaths and
    // kill messages all use kinds the battle made before its first frame.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_whole_seeded_battle_makes_no_entity_kind_after_its_first_frame(int seed)
    {
        using var battle = HeadlessBattle.Start(seed, 30, 120);
        battle.Tick();
        var entities = battle.World.EntityManager;
        var atStart = entities.ArchetypeCount;
        for (var frame = 0; !battle.IsOver && frame < 150 * 30; frame++)
        {
            battle.Tick();
        }

        Assert.NotEmpty(battle.World.Actions.Stats.ItemUses);
        Assert.True(battle.World.Actions.Stats.SummonsCreated > 0, "no summon was made, so the battle shows less than it should");
        Assert.Equal(atStart, entities.ArchetypeCount);
    }
}
