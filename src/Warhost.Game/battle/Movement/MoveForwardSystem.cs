/*
 * Pushes entities that have Translation, Rotation and MoveForward along their own facing in a
 * parallel chunk job. OnUpdate only schedules the job, so positions change when it runs, and later
 * work on them must wait on Dependency.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>Moves simple forward movers along their facing, every frame in every game state.</summary>
public sealed class MoveForwardSystem : SystemBase
{
    private EntityQuery _movers = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<MoveTeamSystem>();

    protected override void OnCreate()
    {
        _movers = Query().WithAll<Translation, Rotation, MoveForward>().Build();
        RequireForUpdate(_movers);
    }

    protected override void OnUpdate() => Dependency = new MoveJob { dt = DeltaTime }.ScheduleParallel(_movers, Dependency);

    private struct MoveJob : IJobChunk
    {
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var translations = chunk.GetSpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            var movers = chunk.GetReadOnlySpan<MoveForward>();
            for (var i = 0; i < translations.Length; i++)
            {
                // Only the translation is written. A speed of 4 with dt 0.05 gives a step of 0.2,
                // so the distance covered per second does not hang on the frame rate.
                translations[i].Value += QuaternionMath.Forward(rotations[i].Value) * (movers[i].speed * dt);
            }
        }
    }
}
