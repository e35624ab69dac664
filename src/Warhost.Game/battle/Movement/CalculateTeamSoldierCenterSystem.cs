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

    // Team chunks hold far fewer rows than this; a bigger one sums on the heap.
    private const int MaxTeamsOnStack = 128;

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
        Dependency = new CalculateJob { Soldiers = World.GetSystem<CopyDataSystem>().soldierMaps }.ScheduleParallel(_teams, Dependency);

    /// <summary>One team's boxes, facing and speed from the soldier snapshot.</summary>
    public static void Calculate(Entity team, Vector3 anchor, ReadOnlySpan<SoldierMap> soldiers, ref SoldiersCenterComponent center, ref PlayerMove move)
    {
        var sum = new TeamCenterSum(anchor);
        for (var i = 0; i < soldiers.Length; i++)
        {
            if (soldiers[i].soldier.team == team)
            {
                sum.Add(soldiers[i]);
            }
        }

        sum.WriteTo(ref center, ref move);
    }

    /// <summary>What one team's soldiers add up to, soldier by soldier in snapshot order.</summary>
    private struct TeamCenterSum(Vector3 anchor)
    {
        private Aabb _aabb = Aabb.FromCenterExtents(anchor, new Vector3(1f, 0f, 1f));
        private Aabb _soldierBox;
        private bool _hasSoldierBox;
        private Vector3 _direction;
        private float _speedSum;
        private int _count;

        public void Add(in SoldierMap s)
        {
            var stopped = s.soldierState.BeenFlow >= 1 || s.soldierState.IsDizzy >= 1;
            _speedSum += stopped ? 0f : MathF.Max(0f, s.property.moveSpeed);
            _count++;
            if (Vector3.Distance(s.translation, anchor) >= NearDistance)
            {
                return;
            }

            var point = new Vector3(s.translation.X, anchor.Y, s.translation.Z);
            _aabb = _aabb.Encapsulate(point);
            if (!_hasSoldierBox)
            {
                _soldierBox = Aabb.FromCenterExtents(point, new Vector3(1f, 0f, 1f));
                _hasSoldierBox = true;
            }

            _soldierBox = _soldierBox.Encapsulate(point);
            var facing = QuaternionMath.Forward(s.rotation);
            _direction += new Vector3(facing.X, 0f, facing.Z);
        }

        public readonly void WriteTo(ref SoldiersCenterComponent center, ref PlayerMove move)
        {
            center.AABB = _aabb;
            center.SoldierCenter = _soldierBox;
            center.AllSoldiersDirection = _direction;
            move.speed = _speedSum / Math.Max(_count, 1) + 1f;
        }
    }

    // One walk over the snapshot per chunk of teams, each soldier added to its own team.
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
            var small = entities.Length <= MaxTeamsOnStack;
            Span<TeamCenterSum> sums = small ? stackalloc TeamCenterSum[entities.Length] : new TeamCenterSum[entities.Length];
            var slots = EntityPlaces.ScratchSize(entities.Length);
            var teams = new EntityPlaces(
                small ? stackalloc Entity[slots] : new Entity[slots], small ? stackalloc int[slots] : new int[slots]);
            for (var i = 0; i < entities.Length; i++)
            {
                sums[i] = new TeamCenterSum(translations[i].Value);
                teams.Add(entities[i], i);
            }

            for (var k = 0; k < soldiers.Length; k++)
            {
                ref readonly var s = ref soldiers[k];
                var team = teams.IndexOf(s.soldier.team);
                if (team >= 0)
                {
                    sums[team].Add(s);
                }
            }

            for (var i = 0; i < entities.Length; i++)
            {
                sums[i].WriteTo(ref centers[i], ref moves[i]);
            }
        }
    }
}
