using LogicSystem;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>The battle's action systems: item use, the AI's items, team spells and rebirth.</summary>
public sealed class BattleActionSystems
{
    public BattleActionSystems(World world, BattlePhysics physics)
    {
        ItemUse = world.AddSystem(new ItemUseSystem(physics));
        AIUseItem = world.CreateSystem<TeamAIUseItemSystem>();
        world.CreateSystem<Skill_SHIBINGSHENGDIAN_System>();
        world.CreateSystem<SpellPhoenixSystem>();
        world.CreateSystem<SpellTransportTeamSystem>();
        world.CreateSystem<SynthesisTeamSystem>();
        world.CreateSystem<ReBirthTeamSystem>();
    }

    public ItemUseSystem ItemUse { get; }

    public TeamAIUseItemSystem AIUseItem { get; }

    /// <summary>After every battle.</summary>
    public void Reset()
    {
        ItemUse.Reset();
        AIUseItem.Reset();
    }
}
