using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// Each frame, per team: the box around the anchor and its near soldiers, the box of the near soldiers alone,
/// their summed facing, and the team's move speed (mean soldier speed plus one).
/// </summary>
public sealed class CalculateTeamSoldierCenterSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>Soldiers this far from the anchor or farther count for the speed only.</summary>
    public const float NearDistance = 16f;

    // A soldier's share is a distance and a rotation: a thousand make a batch worth a worker.
    private const int SharesPerBatch = 1024;

    private readonly SpreadChoice _spread = new();
    private readonly EntityIndexTable<int> _teamPlaces = new();
    private NativeArray<SoldierShare> _shares;
    private NativeArray<Vector3> _anchors;
    private TeamCenterSum[] _sums = new TeamCenterSum[16];
    private EntityQuery _teams = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierBattlePComputeSystem>();

    public void ReserveForSoldiers(int soldiers) => _teamPlaces.Reserve(EntityManager.IndexCapacity);

    void ISpreadsOverWorkers.PinSpreading(bool? spread) => _spread.Pinned = spread;

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<SoldiersCenterComponent>(), ComponentType.Of<TeamState>(),
                ComponentType.Of<TeamData>(), ComponentType.Of<Translation>(), ComponentType.Of<PlayerMove>())
            .Build();
        RequireForUpdate(_teams);
    }

    protected override void OnDestroy()
    {
        _shares.Dispose();
        _anchors.Dispose();
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var teamCount = _teams.CalculateEntityCount();
        if (!_anchors.IsCreated || _anchors.Length < teamCount)
        {
            _anchors.Dispose();
            _anchors = new NativeArray<Vector3>(Math.Max(Math.Max(teamCount, 1), _anchors.Length * 2), clear: false);
            _sums = new TeamCenterSum[Math.Max(teamCount, _sums.Length)];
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
                _anchors[place] = translations[i].Value;
                _sums[place] = new TeamCenterSum(translations[i].Value);
            }
        }

        var snapshot = World.GetSystem<CopyDataSystem>().soldierMaps;
        if (!_shares.IsCreated || _shares.Length < snapshot.Length)
        {
            _shares.Dispose();
            _shares = new NativeArray<SoldierShare>(Math.Max(Math.Max(snapshot.Length, 1), _shares.Length * 2), clear: false);
        }

        // Each soldier's share on its own, spread over the workers where that pays; the sums take them in snapshot order.
        var job = new ShareJob { System = this, Soldiers = snapshot, Anchors = _anchors, Shares = _shares };
        World.Jobs.RunParallelForFrom(job, snapshot.Length, SharesPerBatch, _spread);
        var shares = _shares.AsReadOnlySpan()[..snapshot.Length];
        foreach (ref readonly var share in shares)
        {
            if (share.Team >= 0)
            {
                _sums[share.Team].Add(share);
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
                sum.Add(SoldierShare.Of(soldiers[i], anchor, 0));
            }
        }

        sum.WriteTo(ref center, ref move);
    }

    /// <summary>What one soldier adds to its team's sums, worked out on its own.</summary>
    private readonly struct SoldierShare(int team, float speed, bool near, Vector3 point, Vector3 facing)
    {
        public readonly int Team = team;
        public readonly float Speed = speed;
        public readonly bool Near = near;
        public readonly Vector3 Point = point;
        public readonly Vector3 Facing = facing;

        public static SoldierShare Of(in SoldierMap s, Vector3 anchor, int team)
        {
            var stopped = s.soldierState.BeenFlow >= 1 || s.soldierState.IsDizzy >= 1;
            var speed = stopped ? 0f : MathF.Max(0f, s.property.moveSpeed);
            if (Vector3.Distance(s.translation, anchor) >= NearDistance)
            {
                return new SoldierShare(team, speed, false, default, default);
            }

            var facing = QuaternionMath.Forward(s.rotation);
            return new SoldierShare(team, speed, true, new Vector3(s.translation.X, anchor.Y, s.translation.Z), new Vector3(facing.X, 0f, facing.Z));
        }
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

        public void Add(in SoldierShare s)
        {
            _speedSum += s.Speed;
            _count++;
            if (!s.Near)
            {
                return;
            }

            _aabb = _aabb.Encapsulate(s.Point);
            if (!_hasSoldierBox)
            {
                _soldierBox = Aabb.FromCenterExtents(s.Point, new Vector3(1f, 0f, 1f));
                _hasSoldierBox = true;
            }

            _soldierBox = _soldierBox.Encapsulate(s.Point);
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

    private struct ShareJob : IJobParallelFor
    {
        public CalculateTeamSoldierCenterSystem System;
        public NativeArray<SoldierMap> Soldiers;
        public NativeArray<Vector3> Anchors;
        public NativeArray<SoldierShare> Shares;

        public readonly void Execute(int index)
        {
            ref readonly var s = ref Soldiers[index];
            Shares[index] = System._teamPlaces.TryGet(s.soldier.team, out var team)
                ? SoldierShare.Of(s, Anchors[team], team)
                : new SoldierShare(-1, 0f, false, default, default);
        }
    }
}
