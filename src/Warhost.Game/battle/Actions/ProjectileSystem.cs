/*
 * Flies projectiles in two passes per update: the first collects one aim point per projectile, the
 * second runs Fly on each. Fly moves the projectile, asks DetectHit whether it struck, lets
 * ResolveHit deal the result, then counts its lifetime down. Flags on the Projectile component
 * carry the outcome from Move to DetectHit, and a LifeTime of zero is the common signal to end.
 * Landing takes its own path: DetectHit calls Land and reports no hit, so ResolveHit is skipped.
 * Damage and entity removal are recorded in a command buffer, while effects and sounds go to the
 * view queues.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// Flies every projectile (straight arcs, homing, homing on a parabola), detects its hit or landing, resolves the
/// hit into summons and damage, and ends it when its lifetime runs out.
/// </summary>
public sealed class ProjectileSystem(BattlePhysics physics) : SystemBase, IReservesForSoldiers
{
    /// <summary>Share of a straight flight after which it lands.</summary>
    public const float LandAt = 0.96f;

    /// <summary>Share of a straight flight before which it cannot hit.</summary>
    public const float ArmedAt = 0.6f;

    /// <summary>Height above a homing target's feet that projectiles aim for.</summary>
    public const float AimHeight = 1.4f;

    /// <summary>Peak factor of the parabolic flight.</summary>
    public const float ArcHeight = 3f;

    /// <summary>
    /// A landed projectile is set this far below its end point.
    /// </summary>
    private const float LandingDepth = 0.1f;
    private const float Pi = 3.14159f;
    /// <summary>
    /// Frames of travel that count towards the hit reach: at speed 10 and a frame of 1/60 s the
    /// reach is 10 * 60 / 60 + 1 = 11.
    /// </summary>
    private const float RayReachFrames = 60f;
    /// <summary>
    /// Here effectRange acts as a diameter: a range of 4 damages within a radius of 2. The direct
    /// area hit in SkillUpdateSystem uses the full range as its radius.
    /// </summary>
    private const float AreaRadiusShare = 0.5f;

    /// <summary>
    /// One aim per projectile in query order, matched to its projectile only by position in the
    /// list.
    /// </summary>
    private readonly List<Vector3> _aims = [];
    private EntityQuery _projectiles = null!;
    private ActionPhysics _queries = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<PhysicsStepAnchor>();

    // Every soldier may have a projectile in the air, and an area hit finds any of them.
    public void ReserveForSoldiers(int soldiers)
    {
        _aims.EnsureCapacity(soldiers);
        _queries.Reserve(soldiers);
    }

    protected override void OnCreate()
    {
        _projectiles = Query().WithAll<Projectile, Translation, Rotation>().Build();
        _queries = new ActionPhysics(physics.PhysicsWorld, EntityManager);
        RequireForUpdate(_projectiles);
    }

    protected override void OnUpdate()
    {
        // Waits for the jobs this system depends on, because the main thread then writes straight
        // into the chunks.
        Dependency.Complete();
        var dt = DeltaTime;
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var snapshot = World.GetSystem<CopyDataSystem>().SoldierIndex();
        // Every aim first, from the targets' places before any projectile moves; then each projectile in query order,
        // read and written in its chunk (hits and ends go through the command buffer, so the chunks stay put).
        _aims.Clear();
        foreach (var chunk in _projectiles.GetChunks())
        {
            foreach (ref readonly var projectile in chunk.GetReadOnlySpan<Projectile>())
            {
                // A target that is null or has no Translation leaves the projectile's own EndPos
                // as aim. Homing flight stores each aim in EndPos, so it carries on to the last
                // place its target was seen.
                var target = projectile.skillComponent.target;
                _aims.Add(target != Entity.Null && EntityManager.TryGetComponent<Translation>(target, out var at)
                    ? at.Value + new Vector3(0f, AimHeight, 0f)
                    : projectile.EndPos);
            }
        }

        // Runs on across chunks and is not reset for each one. Both loops must therefore walk the
        // same chunks in the same order, with no entity added or removed in between.
        var aim = 0;
        foreach (var chunk in _projectiles.GetChunks())
        {
            var entities = chunk.GetEntities();
            var projectiles = chunk.GetSpan<Projectile>();
            var positions = chunk.GetSpan<Translation>();
            var rotations = chunk.GetSpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++, aim++)
            {
                Fly(buffer, entities[i], ref projectiles[i], ref positions[i].Value, ref rotations[i].Value, _aims[aim], dt, snapshot);
            }
        }
    }

    private void Fly(EntityCommandBuffer buffer, Entity entity, ref Projectile projectile, ref Vector3 position, ref Quaternion rotation, Vector3 aim, float dt, SoldierSnapshotIndex snapshot)
    {
        // Must come before DetectHit, which reads the HitOnGround and FollowTargetComplete flags
        // set here.
        Move(ref projectile, ref position, ref rotation, aim, dt);
        if (DetectHit(buffer, ref projectile, position, dt, snapshot))
        {
            // Zero makes the lifetime check below end the projectile in this same frame, so a hit
            // is resolved only once.
            projectile.projectileData.LifeTime = 0f;
            BattleViewQueues.Current?.Effects.HitProjectile(projectile.ViewID, position, projectile.ProjectileIDInUse);
            BattleViewQueues.Current?.Sounds.PlayProjectile(projectile.ProjectileIDInUse, ProjectileSoundType.hit, position);
            ResolveHit(buffer, projectile, position, snapshot);
        }

        // Also catches a LifeTime that Land has just set to zero.
        projectile.projectileData.LifeTime -= dt;
        if (projectile.projectileData.LifeTime <= 0f)
        {
            projectile.FollowTargetComplete = false;
            projectile.RaycastEffective = false;
            BattleViewQueues.Current?.Effects.DestroyProjectile(projectile.ViewID, position, projectile.ProjectileIDInUse);
            BattleViewQueues.Current?.Sounds.PlayProjectile(projectile.ProjectileIDInUse, ProjectileSoundType.destroy, position);
            // Only recorded here: the entity stays in its chunk until the buffer is played back,
            // which keeps the spans held by OnUpdate valid.
            buffer.DestroyEntity(entity);
        }
    }

    /// <summary>One frame of flight by the projectile's fly style.</summary>
    public static void Move(ref Projectile projectile, ref Vector3 position, ref Quaternion rotation, Vector3 aim, float dt)
    {
        // A fly style without a case leaves the projectile where it is until its lifetime runs
        // out.
        switch ((ProjectileConfig.FlyStyle)projectile.projectileData.flyStyle)
        {
            case ProjectileConfig.FlyStyle.normal:
                // Tested before any movement: at a progress of 0.97 the projectile snaps to just
                // below EndPos, whatever point its stepped flight had reached.
                if (projectile.Progress > LandAt)
                {
                    position = projectile.EndPos - new Vector3(0f, LandingDepth, 0f);
                    projectile.HitOnGround = true;
                    projectile.RaycastEffective = false;
                    return;
                }

                var speed = projectile.projectileData.Speed;
                // When any of these fails, position and flight clock both stand still.
                if (projectile.CurrentFlyTime <= projectile.FlyTime && speed != 0f && projectile.projectileData.LifeTime > 0f)
                {
                    projectile.CurrentFlyTime += dt;
                    // Blends from the climbing start direction to the falling end direction. For a
                    // level shot along x, leaving out the aim jitter, it goes from (1, 1, 0)
                    // through (1, 0, 0) halfway to (1, -1, 0). It isn't normalized, so the pace
                    // along the ground stays at Speed while the height rises and falls.
                    var direction = projectile.StartDirection + (projectile.EndDirection - projectile.StartDirection) * projectile.Progress;
                    rotation = QuaternionMath.LookRotation(direction);
                    position += direction * (dt * speed);
                    BattleViewQueues.Current?.Effects.MoveProjectile(projectile.ViewID, position, projectile.ProjectileIDInUse);
                }

                return;
            case ProjectileConfig.FlyStyle.followTarget:
            case ProjectileConfig.FlyStyle.followTargetWithParabola:
                projectile.CurrentFlyTime += dt;
                var t = projectile.Progress;
                // Arrival only raises the flag; the position keeps its value from the frame
                // before, and DetectHit turns the flag into a hit.
                if (t >= 1f)
                {
                    projectile.FollowTargetComplete = true;
                    return;
                }

                // Kept so that the flight still has an aim if the target is gone next frame.
                projectile.EndPos = aim;
                var old = position;
                if (projectile.projectileData.flyStyle == (int)ProjectileConfig.FlyStyle.followTarget)
                {
                    // Placed anew from the start point each frame instead of stepped, so a moving
                    // target can't be missed. From x = 0 to an aim at 10, t = 0.5 gives 5; if the
                    // target moves on to 12, t = 0.6 gives 7.2. Speed plays no part here.
                    position = projectile.StartPos + (aim - projectile.StartPos) * t;
                    rotation = QuaternionMath.LookRotation(aim - old);
                }
                else
                {
                    // The lift is scaled by t again in the next step, so the arc leans towards the
                    // target: the extra height is 3 * 1 * 0.5 = 1.5 at t = 0.5 and about 3 * 0.71
                    // * 0.75 = 1.6 at t = 0.75, then falls to almost nothing at t = 1.
                    var lifted = aim + new Vector3(0f, ArcHeight * MathF.Sin(Pi * t), 0f);
                    position = projectile.StartPos + (lifted - projectile.StartPos) * t;
                    rotation = QuaternionMath.LookRotation(position - old);
                }

                BattleViewQueues.Current?.Effects.MoveProjectile(projectile.ViewID, position, projectile.ProjectileIDInUse);
                return;
        }
    }

    private bool DetectHit(EntityCommandBuffer buffer, ref Projectile projectile, Vector3 position, float dt, SoldierSnapshotIndex snapshot)
    {
        switch ((ProjectileConfig.FlyStyle)projectile.projectileData.flyStyle)
        {
            case ProjectileConfig.FlyStyle.followTarget:
            case ProjectileConfig.FlyStyle.followTargetWithParabola:
                return projectile.FollowTargetComplete;
            case ProjectileConfig.FlyStyle.normal:
                // Landing starts at 0.96, above this limit, so the check never holds back a landed
                // projectile.
                if (projectile.Progress < ArmedAt)
                {
                    return false;
                }

                // Land deals any area damage itself and sets how the projectile ends. Returning
                // false keeps Fly from running ResolveHit as well.
                if (projectile.HitOnGround)
                {
                    Land(buffer, ref projectile, position, snapshot);
                    return false;
                }

                if (!projectile.RaycastEffective)
                {
                    return false;
                }

                // The same blended direction as in Move, turned into a unit vector by way of the
                // rotation.
                var forward = QuaternionMath.Rotate(QuaternionMath.LookRotation(projectile.StartDirection + (projectile.EndDirection - projectile.StartDirection) * projectile.Progress), VectorMath.Forward);
                var reach = projectile.projectileData.Speed * RayReachFrames * dt + 1f;
                if (!_queries.World.CastRay(new Warhost.Engine.Physics.RaycastInput(position, position + forward, projectile.collisionFilter), out var hit))
                {
                    return false;
                }

                // A ray that meets something other than a soldier is no hit, and the projectile
                // flies on. Which soldier it met is dropped; the caller learns only that there was
                // one.
                return _queries.World.IsValidBodyIndex(hit.BodyIndex) && Vector3.Distance(hit.Position, position) <= reach && _queries.TryGetSoldier(hit.BodyIndex, out _);
            default:
                return false;
        }
    }

    /// <summary>
    /// A landing creates no summons and does no single-target damage; without an effect range it
    /// only settles how the projectile ends.
    /// </summary>
    private void Land(EntityCommandBuffer buffer, ref Projectile projectile, Vector3 position, SoldierSnapshotIndex snapshot)
    {
        if (projectile.skillComponent.skilldata.effectRange > 0f)
        {
            var caster = snapshot.FindInPlace(projectile.skillComponent.releaser, out _).battleProperty;
            AreaDamage(buffer, projectile, position, caster, snapshot);
            BattleViewQueues.Current?.Effects.HitProjectile(projectile.ViewID, position, projectile.ProjectileIDInUse);
        }

        // With the destroy style the zero lifetime makes Fly remove the projectile this frame.
        // With other styles it lies where it landed until its remaining lifetime is used up.
        if (projectile.projectileData.projectileHitGroundStyle != (int)ProjectileConfig.ProjectileHitGroundStyle.destroy)
        {
            projectile.projectileData.Speed = 0f;
        }
        else
        {
            projectile.projectileData.LifeTime = 0f;
        }
    }

    private void ResolveHit(EntityCommandBuffer buffer, in Projectile projectile, Vector3 position, SoldierSnapshotIndex snapshot)
    {
        var skill = projectile.skillComponent;
        // Damage uses the caster's properties from this frame's snapshot, not those it had at
        // launch.
        var caster = snapshot.FindInPlace(skill.releaser, out _).battleProperty;
        var target = snapshot.FindInPlace(skill.target, out _).battleProperty;
        // Slots with an id of zero or less are empty. Summons appear at the projectile's position,
        // without a rotation of their own.
        for (var slot = 0; slot < 3; slot++)
        {
            var id = skill.skilldata.SummonID[slot];
            if (id > 0)
            {
                World.GetSystem<SummonUpdateSystem>().CreateSummon(id, skill.releaser, projectile.SourceTeamEntity, skill.ReleaserSpell, skill.target, position, Quaternion.Identity);
            }
        }

        // Either area or single-target damage, never both; the single hit goes to the skill's
        // target.
        if (skill.skilldata.effectRange > 0f)
        {
            AreaDamage(buffer, projectile, position, caster, snapshot);
        }
        else
        {
            BattleDamage.CreateDamageInput(buffer, skill.releaser, caster, skill.target, target, skill.skilldata, projectile.SourceTeamEntity);
        }
    }

    private void AreaDamage(EntityCommandBuffer buffer, in Projectile projectile, Vector3 center, in SoldierBattleProperty caster, SoldierSnapshotIndex snapshot)
    {
        var skill = projectile.skillComponent;
        var radius = skill.skilldata.effectRange * AreaRadiusShare;
        // Overlap supplies candidates and TryGetSoldierWithin narrows them to soldiers inside the
        // radius. The filter was built from the skill's target type, so it decides which armies
        // can be caught.
        foreach (var body in _queries.Overlap(center, radius, projectile.collisionFilter))
        {
            if (_queries.TryGetSoldierWithin(body, center, radius, out var soldier))
            {
                var record = snapshot.FindInPlace(soldier, out _).battleProperty;
                BattleDamage.CreateDamageInput(buffer, skill.releaser, caster, soldier, record, skill.skilldata, projectile.SourceTeamEntity);
            }
        }
    }
}
