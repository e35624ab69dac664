using LogicSystem;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>
/// The short-lived entities systems create through command buffers mid-battle (requests, events, skill
/// instances, projectiles), each as its components are added. Their archetypes are made with the world, so
/// the first spell, shrine or death of a battle allocates nothing in its frame.
/// </summary>
public static class BattleEntityKinds
{
    public static void Prepare(EntityManager entities)
    {
        ArgumentNullException.ThrowIfNull(entities);
        entities.PrepareArchetype(ComponentType.Of<ItemUseComponent>());
        entities.PrepareArchetype(ComponentType.Of<SpellTransportComponent>());
        entities.PrepareArchetype(ComponentType.Of<SpellPhoenixComponent>());
        entities.PrepareArchetype(ComponentType.Of<SynthesisTeamComponent>());
        entities.PrepareArchetype(ComponentType.Of<UseSoldierShrine>());
        entities.PrepareArchetype(ComponentType.Of<SkillComponent>());
        entities.PrepareArchetype(ComponentType.Of<CreateDiedBody>());
        entities.PrepareArchetype(ComponentType.Of<SoldierBattleDataChange>());
        entities.PrepareArchetype(ComponentType.Of<SoldierStateChange>());
        entities.PrepareArchetype(ComponentType.Of<TeamStateChange>());
        entities.PrepareArchetype(ComponentType.Of<TeamDataChange>());
        entities.PrepareArchetype(ComponentType.Of<TeamStateChangeSystem.KillMessageData>());
        entities.PrepareArchetype(ComponentType.Of<Projectile>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>());
    }
}
