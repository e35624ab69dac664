using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Physics;
using Warhost.Engine.Scenes;

namespace Warhost.Battle.Maps;

/// <summary>
/// Puts a map scene's ground and obstacles into the battle world when the scene is built: each becomes an
/// entity with <see cref="SceneCollider"/> and a fixed collider, the obstacles in the environment layer.
/// </summary>
public sealed class SceneColliderProxy : Component
{
    public MapSceneData? Map { get; set; }

    protected override void OnCreated()
    {
        if (Map is null)
        {
            return;
        }

        var manager = BattleWorld.Default.EntityManager;
        var environment = new CollisionFilter(CollisionLayers.Mask(UtilityStruct.EnvironmentLayer), CollisionLayers.All);
        Add(manager, StaticShape.GroundPlane(0f), environment, ground: true);
        foreach (var obstacle in Map.Obstacles)
        {
            Add(manager, obstacle, environment, ground: false);
        }
    }

    private static void Add(EntityManager manager, StaticShape shape, CollisionFilter filter, bool ground)
    {
        var entity = manager.CreateEntity(ComponentType.Of<SceneCollider>(), ComponentType.Of<StaticCollider>());
        manager.SetComponent(entity, new StaticCollider { Shape = shape, Filter = filter });
        if (ground)
        {
            manager.AddComponent<EnvironmentGround>(entity);
        }
    }
}
