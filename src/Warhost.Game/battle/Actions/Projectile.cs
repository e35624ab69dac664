using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Physics;

namespace LogicSystem;

/// <summary>One projectile in flight.</summary>
public struct Projectile
{
    /// <summary>Copy of the casting skill instance: its target is the homing target, its row gives damage and summons.</summary>
    public SkillComponent skillComponent;

    /// <summary>The projectile row; speed and lifetime change in flight.</summary>
    public ProjectileConfig.ProjectileData projectileData;
    public Warhost.Engine.Ecs.Entity SourceTeamEntity;

    /// <summary>The forward ray test may still hit.</summary>
    public bool RaycastEffective;
    public Vector3 StartDirection;
    public Vector3 EndDirection;
    public Vector3 StartPos;
    public Vector3 EndPos;

    /// <summary>Planned flight time, seconds; infinite for a projectile that cannot move.</summary>
    public float FlyTime;
    public float CurrentFlyTime;
    public CollisionFilter collisionFilter;
    public bool HitOnGround;
    public bool FollowTargetComplete;
    public uint ViewID;
    public int ProjectileIDInUse;

    /// <summary>Share of the planned flight done: 1 for a flight of no length, 0 while a flight cannot progress.</summary>
    public readonly float Progress => FlyTime <= 0f ? 1f : float.IsFinite(FlyTime) ? CurrentFlyTime / FlyTime : 0f;

    /// <summary>Seconds a flight of <paramref name="distance"/> takes at <paramref name="speed"/>; never a NaN.</summary>
    public static float FlightTime(float distance, float speed)
    {
        if (!(distance > 0f))
        {
            return 0f;
        }

        return speed > 0f ? distance / speed : float.PositiveInfinity;
    }
}
