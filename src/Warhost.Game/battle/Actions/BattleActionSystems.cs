/*
 * Registers the battle's action systems in a world once, at construction, and empties them again
 * between battles. The constructor keeps as properties the systems that hold state Reset must
 * clear; the others are only registered. Reset clears those systems and the counters, then
 * destroys the entities that still carry an action's component.
 */
using LogicSystem;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Actions;

/// <summary>The battle's action systems: item use, the AI's items, team spells and rebirth.</summary>
public sealed class BattleActionSystems
{
    private readonly EntityManager _entities;
    /// <summary>
    /// Built once and reused by every Reset. Each query names a single component, so an entity
    /// needs just one of the five to be destroyed.
    /// </summary>
    private readonly EntityQuery[] _leftovers;

    public BattleActionSystems(World world, BattlePhysics physics)
    {
        _entities = world.EntityManager;
        _leftovers =
        [
            _entities.Query().WithAll<Projectile>().Build(),
            _entities.Query().WithAll<UseSoldierShrine>().Build(),
            _entities.Query().WithAll<SpellPhoenixComponent>().Build(),
            _entities.Query().WithAll<SpellTransportComponent>().Build(),
            _entities.Query().WithAll<SynthesisTeamComponent>().Build(),
        ];
        // Systems whose constructor takes the physics are built here and added as instances; the
        // others are created by type alone.
        ItemUse = world.AddSystem(new ItemUseSystem(physics));
        AIUseItem = world.CreateSystem<TeamAIUseItemSystem>();
        world.CreateSystem<SoldierShrineSkillSystem>();
        world.CreateSystem<SpellPhoenixSystem>();
        world.CreateSystem<SpellTransportTeamSystem>();
        world.CreateSystem<SynthesisTeamSystem>();
        world.CreateSystem<ReBirthTeamSystem>();
        Projectiles = world.AddSystem(new SpawnProjectileSystem(physics));
        world.AddSystem(new ProjectileSystem(physics));
        Summons = world.CreateSystem<SummonUpdateSystem>();
        world.CreateSystem<SummonSoldierSystem>();
        world.AddSystem(new MushUpdateSystem(physics));
        world.AddSystem(new WarHornSkillSystem(physics));
        Chests = world.CreateSystem<FreeChestsDuringBattleSystem>();
    }

    /// <summary>What the actions did in the current battle.</summary>
    public BattleActionStats Stats { get; } = new();

    public ItemUseSystem ItemUse { get; }

    public TeamAIUseItemSystem AIUseItem { get; }

    /// <summary>The projectile requests and their launch.</summary>
    public SpawnProjectileSystem Projectiles { get; }

    public SummonUpdateSystem Summons { get; }

    public FreeChestsDuringBattleSystem Chests { get; }

    /// <summary>After every battle.</summary>
    public void Reset()
    {
        ItemUse.Reset();
        Stats.Clear();
        AIUseItem.Reset();
        // Chest entities match none of the leftover queries, so this call is what removes them; it
        // also rereads the battle count that gates the next chest.
        Chests.Reset();
        Projectiles.Clear();
        Summons.Clear();
        foreach (var query in _leftovers)
        {
            _entities.DestroyEntity(query);
        }
    }
}
