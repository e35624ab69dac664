using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Movement;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// Each frame, per team: the box around the anchor and its near soldiers, the box of the near soldiers alone,
/// their summed facing, and the team's move speed (mean soldier speed plus one).
/// </summary>
public sealed class CalculateTeamSoldierCenterSystem : SystemBase, IReservesForSoldiers
{
    /// <summary>Soldiers this far from the anchor or farther count for the speed only.</summary>
    public const float NearDistance = 16f;

    private readonly EntityIndexTable<int> _teamPlaces = new();
    private TeamCenterSum[] _sums = new TeamCenterSum[16];
    private EntityQuery _teams = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierBattlePComputeSystem>();

    public void ReserveForSoldiers(int soldiers) => _teamPlaces.Reserve(EntityManager.IndexCapacity);

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<SoldiersCenterComponent>(), ComponentType.Of<TeamState>(),
                ComponentType.Of<TeamData>(), ComponentType.Of<Translation>(), ComponentType.Of<PlayerMove>())
            .Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var teamCount = _teams.CalculateEntityCount();
        if (_sums.Length < teamCount)
        {
            _sums = new TeamCenterSum[Math.Max(teamCount, _sums.Length * 2)];
        }

        _teamPlaces.Clear();
        var place = 0;
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var translations = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < entities.Length; i++, place++)
            {
                _teamPlaces.Set(entities[i], place);
                _sums[place] = new TeamCenterSum(translations[i].Value);
            }
        }

        // Each soldier's motion was worked out by the snapshot's copy (in batches, on the workers where that paid);
        // the sums take them here in snapshot order. A run of soldiers of one team finds its place once.
        var copy = World.GetSystem<CopyDataSystem>();
        var motions = copy.SoldierMotions;
        foreach (var run in copy.TeamRuns())
        {
            if (!_teamPlaces.TryGet(run.Team, out var team))
            {
                continue;
            }

            for (var s = run.Start; s < run.End; s++)
            {
                _sums[team].Add(motions[s]);
            }
        }

        place = 0;
        foreach (var chunk in _teams.GetChunks())
        {
            var centers = chunk.GetSpan<SoldiersCenterComponent>();
            var moves = chunk.GetSpan<PlayerMove>();
            for (var i = 0; i < chunk.Count; i++, place++)
            {
                _sums[place].WriteTo(ref centers[i], ref moves[i]);
            }
        }
    }

    /// <summary>One team's boxes, facing and speed from the soldier snapshot.</summary>
    public static void Calculate(Entity team, Vector3 anchor, ReadOnlySpan<SoldierMap> soldiers, ref SoldiersCenterComponent center, ref PlayerMove move)
    {
        var sum = new TeamCenterSum(anchor);
        for (var i = 0; i < soldiers.Length; i++)
        {
            if (soldiers[i].soldier.team == team)
            {
                sum.Add(MotionOf(soldiers[i]));
            }
        }

        sum.WriteTo(ref center, ref move);
    }

    /// <summary>What one soldier's record brings to its team's sums, whatever the team's anchor.</summary>
    internal static SoldierMotion MotionOf(in SoldierMap s)
    {
        var stopped = s.soldierState.BeenFlow >= 1 || s.soldierState.IsDizzy >= 1;
        var speed = stopped ? 0f : MathF.Max(0f, s.property.moveSpeed);
        var facing = QuaternionMath.Forward(s.rotation);
        return new SoldierMotion(s.translation, speed, new Vector3(facing.X, 0f, facing.Z));
    }

    /// <summary>What one team's soldiers add up to, soldier by soldier in snapshot order.</summary>
    private struct TeamCenterSum(Vector3 anchor)
    {
        private readonly Vector3 _anchor = anchor;
        private Aabb _aabb = Aabb.FromCenterExtents(anchor, new Vector3(1f, 0f, 1f));
        private Aabb _soldierBox;
        private bool _hasSoldierBox;
        private Vector3 _direction;
        private float _speedSum;
        private int _count;

        // Soldiers this far from the anchor or farther count for the speed only.
        public void Add(in SoldierMotion s)
        {
            _speedSum += s.Speed;
            _count++;
            if (Vector3.Distance(s.Position, _anchor) >= NearDistance)
            {
                return;
            }

            var point = new Vector3(s.Position.X, _anchor.Y, s.Position.Z);
            _aabb = _aabb.Encapsulate(point);
            if (!_hasSoldierBox)
            {
                _soldierBox = Aabb.FromCenterExtents(point, new Vector3(1f, 0f, 1f));
                _hasSoldierBox = true;
            }

            _soldierBox = _soldierBox.Encapsulate(point);
            _direction += s.Facing;
        }

        public readonly void WriteTo(ref SoldiersCenterComponent center, ref PlayerMove move)
        {
            center.AABB = _aabb;
            center.SoldierCenter = _soldierBox;
            center.AllSoldiersDirection = _direction;
            move.speed = _speedSum / Math.Max(_count, 1) + 1f;
        }
    }
}
