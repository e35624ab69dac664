using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Battle.Actions;

/// <summary>The area searches and rays the battle actions make in the built physics world, by team layers.</summary>
public sealed class ActionPhysics(PhysicsWorld physics, EntityManager entities)
{
    /// <summary>Layers 0 to 28: the teams' soldiers.</summary>
    public const uint TeamLayers = (1u << 29) - 1u;

    private readonly List<int> _hits = [];

    public PhysicsWorld World { get; } = physics;

    /// <summary>Room for a search that finds <paramref name="bodies"/> bodies.</summary>
    public void Reserve(int bodies) => _hits.EnsureCapacity(bodies);

    /// <summary>Every team layer except the user's own.</summary>
    public static CollisionFilter EnemyFilter(int ownIndex) =>
        new(CollisionLayers.All, (uint)ownIndex < CollisionLayers.Count ? TeamLayers & ~CollisionLayers.Mask(ownIndex) : TeamLayers);

    /// <summary>One layer only; a layer outside 0 to 31 meets nothing.</summary>
    public static CollisionFilter LayerFilter(int layer) =>
        new(CollisionLayers.All, (uint)layer < CollisionLayers.Count ? CollisionLayers.Mask(layer) : 0u);

    public static CollisionFilter AllTeamsFilter => new(CollisionLayers.All, TeamLayers);

    /// <summary>Body indices in the box <paramref name="center"/> ± <paramref name="radius"/>; the list is reused by the next call.</summary>
    public List<int> Overlap(Vector3 center, float radius, CollisionFilter filter)
    {
        _hits.Clear();
        if (radius >= 0f && float.IsFinite(radius))
        {
            World.OverlapAabb(Aabb.FromCenterExtents(center, new Vector3(radius)), filter, _hits);
        }

        return _hits;
    }

    /// <summary>The box searched with the selected team's layer first, then, when that finds nothing, with the enemy filter.</summary>
    public List<int> SearchSelectedThenEnemies(Vector3 center, float radius, int selectedIndex, int ownIndex)
    {
        if (selectedIndex != 0)
        {
            var selected = Overlap(center, radius, LayerFilter(selectedIndex));
            if (selected.Count > 0)
            {
                return selected;
            }
        }

        return Overlap(center, radius, EnemyFilter(ownIndex));
    }

    public Vector3 BodyPosition(int bodyIndex) => World.GetBodyPosition(bodyIndex);

    /// <summary>The soldier a body stands for, when the index is valid and its entity is a live soldier.</summary>
    public bool TryGetSoldier(int bodyIndex, out Entity soldier)
    {
        soldier = Entity.Null;
        if (!World.IsValidBodyIndex(bodyIndex))
        {
            return false;
        }

        var entity = BattlePhysics.EntityOf(World.GetBodyUserValue(bodyIndex));
        if (!entities.Exists(entity) || !entities.HasComponent<Soldier>(entity))
        {
            return false;
        }

        soldier = entity;
        return true;
    }

    /// <summary>A soldier body within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public bool TryGetSoldierWithin(int bodyIndex, Vector3 center, float radius, out Entity soldier) =>
        TryGetSoldier(bodyIndex, out soldier) && Vector3.Distance(BodyPosition(bodyIndex), center) <= radius;
}
