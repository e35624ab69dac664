using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Steers a share of the soldiers each frame (every second frame each, every third from 300 soldiers on) and
/// hands the result to their physics bodies before the physics world is built.
/// </summary>
[FormerName("CharacterControllerSystem1")]
public sealed class CharacterControllerSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>From this many soldiers on each is steered every third frame instead of every second.</summary>
    public const int LargeBattleSoldiers = 300;

    public const int SmallBattleShares = 2;
    public const int LargeBattleShares = 3;

    // Steering a soldier costs a few hundred nanoseconds, so a few hundred soldiers make a batch worth a worker.
    private const int SteeredPerBatch = 256;

    // Copying a soldier's place is a few nanoseconds: only long runs of soldiers pay for a worker.
    private const int CopiedPerBatch = 2_048;

    // Whether the steering and the copy of places pay for the workers is learned from their own runs.
    private readonly SpreadChoice _spread = new();
    private readonly SpreadChoice _copySpread = new();

    // Every soldier's place by entity index, stamped with the frame that wrote it, so the table is never cleared and
    // the soldiers' chunks can write their own slots side by side.
    private NativeArray<StampedPosition> _positionByEntityIndex;
    private int _positionStamp;
    private EntityQuery _soldiers = null!;
    private EntityQuery _teams = null!;

    /// <summary>The share of soldiers steered this frame: entity index modulo <see cref="DivideValue"/>.</summary>
    public int WhoCanDetect;

    public int DivideValue = LargeBattleShares;

    protected override void DeclareOrder(SystemOrder order) => order.Before<PhysicsBuildAnchor>();

    /// <summary>Room in the position table for every entity index the battle's storage holds.</summary>
    public void ReserveForSoldiers(int soldiers) => ReservePositions();

    void ISpreadsOverWorkers.PinSpreading(bool? spread)
    {
        _spread.Pinned = spread;
        _copySpread.Pinned = spread;
    }

    protected override void OnDestroy() => _positionByEntityIndex.Dispose();

    // Room for every entity index the battle's storage holds; what the table held before is forgotten.
    private void ReservePositions()
    {
        if (_positionByEntityIndex.Length < EntityManager.IndexCapacity)
        {
            _positionByEntityIndex.EnsureLength(EntityManager.IndexCapacity);
            _positionByEntityIndex.AsSpan().Clear();
            _positionStamp = 0;
        }
    }

    protected override void OnCreate()
    {
        _soldiers = Query()
            .WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<Translation>(), ComponentType.Of<PhysicsMass>(), ComponentType.Of<Rotation>(),
                ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<PhysicsVelocity>(), ComponentType.Of<PhysicsDamping>())
            .Build();
        _teams = Query().WithAll<TeamState, TeamProperty, TeamData>().Build();
        RequireForUpdate(_soldiers);
    }

    protected override void OnUpdate()
    {
        var teamEntities = _teams.ToEntityArray();
        var teamStates = _teams.ToComponentDataArray<TeamState>();
        try
        {
            CopyPositions();
            var shares = _soldiers.CalculateEntityCount() >= LargeBattleSoldiers ? LargeBattleShares : SmallBattleShares;
            WhoCanDetect = WhoCanDetect + 1 < shares ? WhoCanDetect + 1 : 0;
            DivideValue = shares;
            var host = EngineHost.Current;
            var job = new CalcVelocityJob
            {
                dt = DeltaTime,
                timeScale = host.Clock.TimeScale,
                WhoCanDetect = WhoCanDetect,
                DivideValue = DivideValue,
                TeamEntities = teamEntities,
                TeamStates = teamStates,
                Positions = _positionByEntityIndex,
                PositionStamp = _positionStamp,
                SoldierRows = SoldierConfig.It,
                SkillRows = SkillDataConfig.It,
            };
            job.RunParallelFrom(_soldiers, World.Jobs, Dependency, SteeredPerBatch, _spread);
        }
        finally
        {
            teamEntities.Dispose();
            teamStates.Dispose();
        }
    }

    /// <summary>The reach of the skill a soldier is about to use; -1 when it uses none.</summary>
    public static float SkillReach(int soldierType, int toReleaseSkillIndex) =>
        toReleaseSkillIndex == -1 ? -1f : SkillReach(SoldierConfig.It, SkillDataConfig.It, soldierType, toReleaseSkillIndex);

    // As SkillReach, with the tables looked up once by the caller (the steering asks for every soldier it steers).
    private static float SkillReach(SoldierConfig soldierRows, SkillDataConfig skillRows, int soldierType, int toReleaseSkillIndex)
    {
        if (toReleaseSkillIndex == -1)
        {
            return -1f;
        }

        var skills = soldierRows.DataInPlace(soldierType).SkillTypes;
        if (skills is null || (uint)toReleaseSkillIndex >= (uint)skills.Length)
        {
            return -1f;
        }

        return skillRows.DataInPlace(skills[toReleaseSkillIndex]).distance;
    }

    // Every soldier's place before this frame's steering moves any, for the steered soldiers to find their targets in.
    private void CopyPositions()
    {
        ReservePositions();
        _positionStamp = _positionStamp == int.MaxValue ? 1 : _positionStamp + 1;
        if (_positionStamp == 1)
        {
            // A stamp starts over only after billions of frames: the old stamps are wiped with it.
            _positionByEntityIndex.AsSpan().Clear();
        }

        new CopyPositionsJob { Positions = _positionByEntityIndex, Stamp = _positionStamp }.RunParallelFrom(_soldiers, World.Jobs, default, CopiedPerBatch, _copySpread);
    }

    /// <summary>A soldier's place and the frame that wrote it.</summary>
    private struct StampedPosition
    {
        public Vector3 Position;
        public int Stamp;
    }

    private struct CopyPositionsJob : IJobChunk
    {
        public NativeArray<StampedPosition> Positions;
        public int Stamp;

        // Each soldier writes the slot of its own entity index.
        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var positions = Positions.AsSpan();
            for (var i = 0; i < entities.Length; i++)
            {
                positions[entities[i].Index] = new StampedPosition { Position = translations[i].Value, Stamp = Stamp };
            }
        }
    }

    private struct CalcVelocityJob : IJobChunk
    {
        public float dt;
        public float timeScale;
        public int WhoCanDetect;
        public int DivideValue;
        public NativeArray<Entity> TeamEntities;
        public NativeArray<TeamState> TeamStates;

        // Read only while the job runs; a target's version is not compared.
        public NativeArray<StampedPosition> Positions;
        public int PositionStamp;
        public SoldierConfig SoldierRows;
        public SkillDataConfig SkillRows;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var translations = chunk.GetSpan<Translation>();
            var rotations = chunk.GetSpan<Rotation>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            var states = chunk.GetSpan<SoldierState>();
            var velocities = chunk.GetSpan<PhysicsVelocity>();
            var dampings = chunk.GetSpan<PhysicsDamping>();

            // Soldiers of a chunk mostly share a team: its frame is looked up again only when the team changes.
            var lastTeam = Entity.Null;
            var looked = false;
            var team = default(SoldierSteering.TeamFrame);
            for (var i = 0; i < entities.Length; i++)
            {
                if (entities[i].Index % DivideValue != WhoCanDetect)
                {
                    continue;
                }

                if (!looked || soldiers[i].team != lastTeam)
                {
                    looked = true;
                    lastTeam = soldiers[i].team;
                    team = FindTeam(lastTeam);
                }

                var target = states[i].SkillTarget.Index;
                var targetPosition = target != 0 && (uint)target < (uint)Positions.Length && Positions[target].Stamp == PositionStamp ? Positions[target].Position : Vector3.Zero;
                var reach = SkillReach(SoldierRows, SkillRows, soldiers[i].type, states[i].ToReleaseSkillIndex);
                SoldierSteering.CalcVelocity(entities[i].Index, dt, timeScale, team, properties[i], ref states[i], ref translations[i], ref rotations[i], targetPosition, reach);
                SoldierSteering.SetVelocity(ref states[i], properties[i].MoveType, ref velocities[i], ref dampings[i], ref rotations[i]);
            }
        }

        private readonly SoldierSteering.TeamFrame FindTeam(Entity team)
        {
            var found = default(SoldierSteering.TeamFrame);
            for (var t = 0; t < TeamEntities.Length; t++)
            {
                if (TeamEntities[t] == team)
                {
                    // A team is listed once.
                    var s = TeamStates[t];
                    found = new SoldierSteering.TeamFrame(s.IsFighting, s.position, s.Direction);
                    break;
                }
            }

            return found;
        }
    }
}
