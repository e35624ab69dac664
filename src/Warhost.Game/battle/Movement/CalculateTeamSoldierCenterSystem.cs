using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// Each frame, per team: the box around the anchor and its near soldiers, the box of the near soldiers alone,
/// their summed facing, and the team's move speed (mean soldier speed plus one).
/// </summary>
public sealed class CalculateTeamSoldierCenterSystem : SystemBase
{
    /// <summary>Soldiers this far from the anchor or farther count for the speed only.</summary>
    public const float NearDistance = 16f;

    private EntityQuery _teams = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierBattlePComputeSystem>();

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<SoldiersCenterComponent>(), ComponentType.Of<TeamState>(),
                ComponentType.Of<TeamData>(), ComponentType.Of<Translation>(), ComponentType.Of<PlayerMove>())
            .Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate() =>
        Dependency = new CalculateJob { Soldiers = CopyDataSystem.soldierMaps }.ScheduleParallel(_teams, Dependency);

    /// <summary>One team's boxes, facing and speed from the soldier snapshot.</summary>
    public static void Calculate(Entity team, Vector3 anchor, ReadOnlySpan<SoldierMap> soldiers, ref SoldiersCenterComponent center, ref PlayerMove move)
    {
        var aabb = Aabb.FromCenterExtents(anchor, new Vector3(1f, 0f, 1f));
        var soldierBox = default(Aabb);
        var hasSoldierBox = false;
        var direction = Vector3.Zero;
        var speedSum = 0f;
        var count = 0;
        for (var i = 0; i < soldiers.Length; i++)
        {
            ref readonly var s = ref soldiers[i];
            if (s.soldier.team != team)
            {
                continue;
            }

            var stopped = s.soldierState.BeenFlow >= 1 || s.soldierState.IsDizzy >= 1;
            speedSum += stopped ? 0f : MathF.Max(0f, s.property.moveSpeed);
            count++;
            if (Vector3.Distance(s.translation, anchor) >= NearDistance)
            {
                continue;
            }

            var point = new Vector3(s.translation.X, anchor.Y, s.translation.Z);
            aabb = aabb.Encapsulate(point);
            if (!hasSoldierBox)
            {
                soldierBox = Aabb.FromCenterExtents(point, new Vector3(1f, 0f, 1f));
                hasSoldierBox = true;
            }

            soldierBox = soldierBox.Encapsulate(point);
            var facing = QuaternionMath.Forward(s.rotation);
            direction += new Vector3(facing.X, 0f, facing.Z);
        }

        center.AABB = aabb;
        center.SoldierCenter = soldierBox;
        center.AllSoldiersDirection = direction;
        move.speed = speedSum / Math.Max(count, 1) + 1f;
    }

    private struct CalculateJob : IJobChunk
    {
        public NativeArray<SoldierMap> Soldiers;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var centers = chunk.GetSpan<SoldiersCenterComponent>();
            var moves = chunk.GetSpan<PlayerMove>();
            var soldiers = Soldiers.IsCreated ? Soldiers.AsReadOnlySpan() : default;
            for (var i = 0; i < entities.Length; i++)
            {
                Calculate(entities[i], translations[i].Value, soldiers, ref centers[i], ref moves[i]);
            }
        }
    }
}
