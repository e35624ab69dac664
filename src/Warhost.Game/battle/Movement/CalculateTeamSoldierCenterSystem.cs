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
public sealed class CalculateTeamSoldierCenterSystem : SystemBase
{
    /// <summary>Soldiers this far from the anchor or farther count for the speed only.</summary>
    public const float NearDistance = 16f;

    private readonly SpreadChoice _spread = new();
    private readonly EntityPlacesScratch _teamPlaces = new();
    private int[] _fillAt = [];
    private NativeArray<TeamCenterSum> _sums;
    private NativeArray<int> _starts;
    private NativeArray<int> _order;
    private NativeArray<int> _teamOf;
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

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var snapshot = World.GetSystem<CopyDataSystem>().soldierMaps;
        var soldiers = snapshot.AsReadOnlySpan();
        var teamCount = _teams.CalculateEntityCount();
        Ensure(ref _sums, teamCount);
        Ensure(ref _starts, teamCount + 1);
        Ensure(ref _order, soldiers.Length);
        Ensure(ref _teamOf, soldiers.Length);
        var places = _teamPlaces.For(teamCount);
        var t = 0;
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var translations = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < entities.Length; i++, t++)
            {
                places.Add(entities[i], t);
                _sums[t] = new TeamCenterSum(translations[i].Value);
            }
        }

        // Each team's soldiers listed in snapshot order, so a team sums on its own in the order one walk would.
        var starts = _starts.AsSpan()[..(teamCount + 1)];
        starts.Clear();
        for (var k = 0; k < soldiers.Length; k++)
        {
            var team = places.IndexOf(soldiers[k].soldier.team);
            _teamOf[k] = team;
            if (team >= 0)
            {
                starts[team + 1]++;
            }
        }

        for (var i = 0; i < teamCount; i++)
        {
            starts[i + 1] += starts[i];
        }

        var filled = _fillAt.Length >= teamCount ? _fillAt : _fillAt = new int[Math.Max(teamCount, _fillAt.Length * 2)];
        starts[..teamCount].CopyTo(filled);
        for (var k = 0; k < soldiers.Length; k++)
        {
            var team = _teamOf[k];
            if (team >= 0)
            {
                _order[filled[team]++] = k;
            }
        }

        World.Jobs.RunParallelFor(new SumTeamsJob { Soldiers = snapshot, Order = _order, Starts = _starts, Sums = _sums }, teamCount, 1, _spread);

        t = 0;
        foreach (var chunk in _teams.GetChunks())
        {
            var centers = chunk.GetSpan<SoldiersCenterComponent>();
            var moves = chunk.GetSpan<PlayerMove>();
            for (var i = 0; i < chunk.Count; i++, t++)
            {
                _sums[t].WriteTo(ref centers[i], ref moves[i]);
            }
        }
    }

    protected override void OnDestroy()
    {
        _sums.Dispose();
        _starts.Dispose();
        _order.Dispose();
        _teamOf.Dispose();
    }

    private static void Ensure<T>(ref NativeArray<T> array, int length)
        where T : unmanaged
    {
        if (array.Length < length || !array.IsCreated)
        {
            var grown = Math.Max(Math.Max(length, 1), array.Length * 2);
            array.Dispose();
            array = new NativeArray<T>(grown, clear: false);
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

    // One team per index: its soldiers, in snapshot order, added to its sum.
    private struct SumTeamsJob : IJobParallelFor
    {
        public NativeArray<SoldierMap> Soldiers;
        public NativeArray<int> Order;
        public NativeArray<int> Starts;
        public NativeArray<TeamCenterSum> Sums;

        public readonly void Execute(int index)
        {
            ref var sum = ref Sums[index];
            for (var k = Starts[index]; k < Starts[index + 1]; k++)
            {
                sum.Add(Soldiers[Order[k]]);
            }
        }
    }
}
