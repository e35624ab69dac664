/*
 * Tests every entity that has a culling state and a translation against the battle camera's planes
 * and stores the answer in Visible, which CharacterControllerViewSystem forwards to the view later
 * in the same group.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Camera;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>Marks each soldier visible when its sphere is not entirely outside the battle camera's view volume.</summary>
public sealed class CullingSystem : SystemBase
{
    /// <summary>
    /// Allocated once in OnCreate, refilled in place by each update and disposed in OnDestroy.
    /// </summary>
    private NativeArray<Plane> _planes;
    private EntityQuery _culled = null!;

    /// <summary>The camera's six view-volume planes of this frame.</summary>
    public ReadOnlySpan<Plane> Planes => _planes.AsReadOnlySpan();

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<PresentationSystemGroup>().After<CameraFollowSystem>();

    protected override void OnCreate()
    {
        _planes = new NativeArray<Plane>(ViewVolume.PlaneCount);
        _culled = Query().WithAll<CullingStateComponent, Translation>().Build();
        RequireForUpdate(_culled);
    }

    protected override void OnDestroy() => _planes.Dispose();

    protected override void OnUpdate()
    {
        // The planes must be filled before the job is scheduled, since its workers only read them.
        // Running after CameraFollowSystem lets them follow the camera's move.
        BattleViewVolume.Of(CameraFollowSystem.camera).CopyTo(_planes.AsSpan());
        Dependency = new CullingJob { Planes = _planes }.ScheduleParallel(_culled, Dependency);
    }

    private struct CullingJob : IJobChunk
    {
        public NativeArray<Plane> Planes;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var states = chunk.GetSpan<CullingStateComponent>();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var planes = Planes.AsReadOnlySpan();
            for (var i = 0; i < states.Length; i++)
            {
                // The sphere is centred on the translation and its radius comes from the entity's
                // own culling state. Visible is overwritten on each run, so no earlier answer
                // carries over.
                states[i].Visible = ViewVolume.SphereVisible(planes, translations[i].Value, states[i].Radius);
            }
        }
    }
}
