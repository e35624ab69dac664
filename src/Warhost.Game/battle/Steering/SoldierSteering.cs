using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// One soldier's steering for a frame: toward its formation point, toward its target while that is out of
/// reach, or back to where its fight began; with the moving/braking latch that stops its body once.
/// </summary>
public static class SoldierSteering
{
    /// <summary>Movement kind held to the ground.</summary>
    public const int Grounded = 1;

    /// <summary>Movement kind that flies at formation height.</summary>
    public const int Flying = 2;

    public const float FlyingHeight = 2.5f;
    public const float GroundedFall = -9f;
    public const float BrakeFall = -2f;
    public const float ThrownHeight = 1f;

    /// <summary>Radians per second a thrown soldier spins.</summary>
    public const float ThrownSpin = 20f;

    /// <summary>Below this distance to its goal a soldier only turns.</summary>
    public const float ArriveDistance = 0.1f;

    /// <summary>Beyond this distance from its stand point a stopped fighter walks back.</summary>
    public const float StandPointSlack = 1f;

    public const float MovingDamping = 0.05f;
    public const float BrakeDamping = 5f;

    /// <summary>Length below which a velocity counts as none.</summary>
    public const float StillVelocity = 0.001f;

    /// <summary>The team values a soldier steers by.</summary>
    public readonly record struct TeamFrame(bool IsFighting, Vector3 Anchor, Vector3 Direction);

    /// <summary>The world point of a formation slot: z along the team's facing, x to its right.</summary>
    public static Vector3 FormationPoint(in TeamFrame team, Vector3 tp, int moveType)
    {
        var a = team.Anchor;
        var d = team.Direction;
        var p = new Vector3(a.X + d.X * tp.Z + d.Z * tp.X, a.Y, a.Z + d.Z * tp.Z - d.X * tp.X);
        if (moveType == Flying)
        {
            p.Y = FlyingHeight;
        }

        return p;
    }

    /// <summary>Computes the soldier's desired rotation and velocity into <paramref name="state"/>.</summary>
    public static void CalcVelocity(
        int entityIndex, float dt, float timeScale, in TeamFrame team, in SoldierProperty property, ref SoldierState state,
        ref Translation translation, ref Rotation rotation, Vector3 targetEnemyPos, float skillDistance)
    {
        var tp = property.targetPoint;
        var p = FormationPoint(team, tp, property.MoveType);
        if (float.IsNaN(translation.Value.X))
        {
            translation.Value = p;
        }

        if (!QuaternionMath.IsFinite(rotation.Value))
        {
            rotation.Value = QuaternionMath.LookRotation(new Vector3(0f, 0f, -1f), VectorMath.Up);
        }

        var position = translation.Value;
        Vector3 goal, v;
        var chase = false;
        var standing = false;
        if (state.HasAttackTarget && targetEnemyPos != Vector3.Zero)
        {
            goal = targetEnemyPos;
            chase = true;
            v = goal - position;
        }
        else if (team.IsFighting)
        {
            goal = position;
            standing = true;
            v = 0.1f * QuaternionMath.Forward(rotation.Value);
        }
        else
        {
            goal = p;
            v = p - position;
        }

        state.FreezeMove -= dt;
        if (state.FreezeMove > 0f)
        {
            return;
        }

        var thrown = state.BeenFlow >= 1;
        if (state.IsDizzy < 1 && !thrown && !state.IsAttackTime)
        {
            // The turn and the steering are worked out only for a soldier free to move: a frozen, stunned,
            // thrown or striking soldier skips most of the frame's rotations.
            var m = v.Length();
            var f = VectorMath.NormalizeSafe(v);
            var r = SteeringDirection(entityIndex, tp.X, f, m);
            var desired = DesiredRotation(goal - position, team, m, r, property.MoveType, out var n);
            var pace = MathF.Min((Vector3.Dot(team.Direction, n) + 1f) * 0.65f, 1.3f);
            var paceAtLeast = MathF.Max(pace, 0.5f);
            var facing = QuaternionMath.Forward(rotation.Value);
            var current = QuaternionMath.LookRotation(new Vector3(facing.X, 0f, facing.Z), VectorMath.Up);
            var turn = Math.Clamp(paceAtLeast * dt * property.rotateSpeed, 0f, 1f);

            // A fighting team's soldier without a target holds its ground whatever its facing step measures.
            if (!chase && !standing && !state.IsSkillReleasing && m >= ArriveDistance)
            {
                state.Rotate = QuaternionMath.Slerp(current, desired, turn);
                state.HandBrake = false;
                state.GoGoGo = true;
                var walk = MathF.Max(property.moveSpeed, 0f);
                var e = Math.Clamp(m * 0.5f, 0f, 1f);
                Accelerate(ref state, paceAtLeast * (walk + (1.6f * walk - walk) * e), m, dt, timeScale, r, property.MoveType, 1f);
                return;
            }

            if (chase)
            {
                state.Rotate = QuaternionMath.Slerp(current, desired, Math.Clamp(dt * property.rotateSpeed, 0f, 1f));
                if (state.ToReleaseSkillIndex != -1 && m > skillDistance && !state.IsSkillReleasing)
                {
                    state.HandBrake = false;
                    state.GoGoGo = true;
                    var run = MathF.Max(property.moveSpeedBattle, 0f);
                    var e = Math.Clamp(m * 0.5f, 0f, 1f);
                    Accelerate(ref state, run + (1.1f * run - run) * e, m, dt, timeScale, r, property.MoveType, property.MoveSpeedRandomOffset);
                    return;
                }
            }
            else
            {
                state.Rotate = QuaternionMath.Slerp(current, desired, turn);
            }
        }
        else if (thrown)
        {
            translation.Value = new Vector3(position.X, ThrownHeight, position.Z);
            state.Rotate = Quaternion.CreateFromAxisAngle(VectorMath.Up, ThrownSpin * dt) * state.Rotate;
        }

        Brake(ref state, translation.Value, property, chase, thrown);
    }

    /// <summary>Applies the steered velocity to the body: light damping while moving, one strong stop on braking.</summary>
    public static void SetVelocity(ref SoldierState state, int moveType, ref PhysicsVelocity velocity, ref PhysicsDamping damping, ref Rotation rotation)
    {
        if (state.CurrentLinearVelocity.Length() > StillVelocity)
        {
            damping.Linear = MovingDamping;
            velocity.Linear = state.CurrentLinearVelocity;
        }

        if (state.HandBrake)
        {
            state.HandBrake = false;
            velocity.Linear = moveType == Grounded ? new Vector3(0f, BrakeFall, 0f) : Vector3.Zero;
            damping.Linear = BrakeDamping;
        }

        rotation.Value = state.Rotate;
    }

    /// <summary>
    /// The steering direction: up to 0.9 of a sideways offset toward the side of the soldier's slot, widening from
    /// a small per-soldier value near the goal to a full unit beyond 17 units.
    /// </summary>
    public static Vector3 SteeringDirection(int entityIndex, float slotX, Vector3 f, float m)
    {
        var s = slotX >= 0f ? 1f : -1f;
        var o = entityIndex % 10 / 9f * 0.5f * s;
        var far = new Vector3(s, 0f, 0.1f);
        var near = new Vector3(o, 0f, 0.1f);
        if (f != VectorMath.Up && f != -VectorMath.Up)
        {
            var look = QuaternionMath.LookRotation(f, VectorMath.Up);
            far = QuaternionMath.Rotate(look, far);
            near = QuaternionMath.Rotate(look, near);
        }

        var b = Math.Clamp((m - 15f) * 0.5f, 0f, 1f);
        var q = Math.Clamp(m * 0.09f, 0f, 0.9f);
        return VectorMath.NormalizeSafe(f + (near + (far - near) * b) * q);
    }

    private static Quaternion DesiredRotation(Vector3 h, in TeamFrame team, float m, Vector3 r, int moveType, out Vector3 n)
    {
        if (!team.IsFighting)
        {
            var w = m < 0.001f ? 1f : Math.Clamp(1f / m, 0f, 1f);
            h += (team.Direction - h) * w;
        }

        var u = VectorMath.NormalizeSafe(h);
        var k = Math.Clamp(m * 0.04f, 0f, 1f);
        n = u + (r - u) * k;
        if (moveType == Grounded)
        {
            n.Y = 0f;
        }

        return n == VectorMath.Up || n == -VectorMath.Up ? Quaternion.Identity : QuaternionMath.LookRotation(n, VectorMath.Up);
    }

    private static void Accelerate(ref SoldierState state, float speed, float m, float dt, float timeScale, Vector3 r, int moveType, float randomOffset)
    {
        state.CurrentMoveSpeed += (2f * speed - state.CurrentMoveSpeed) * Math.Clamp(2f * dt, 0f, 1f);

        // Never overshoot the goal: close 0.9 of the remaining way instead.
        var applied = m <= dt * state.CurrentMoveSpeed ? m / dt * 0.9f : state.CurrentMoveSpeed;
        applied *= randomOffset;
        var velocity = r * applied * timeScale;
        if (moveType == Grounded)
        {
            velocity.Y = GroundedFall;
        }

        state.CurrentLinearVelocity = velocity;
    }

    private static void Brake(ref SoldierState state, Vector3 position, in SoldierProperty property, bool chase, bool thrown)
    {
        var flatStop = property.MoveType == Flying || thrown;
        if (!state.HandBrake && state.GoGoGo)
        {
            state.HandBrake = true;
            state.GoGoGo = false;
            if (property.MoveType == Grounded)
            {
                state.CurrentLinearVelocity = new Vector3(0f, GroundedFall, 0f);
            }

            if (flatStop)
            {
                state.CurrentLinearVelocity = Vector3.Zero;
            }

            state.FightingStandPoint = position;
        }

        var back = state.FightingStandPoint - position;
        var distance = back.Length();
        if (chase && distance > StandPointSlack)
        {
            state.CurrentLinearVelocity = back / distance * MathF.Max(MathF.Min(property.moveSpeed, distance), 0f);
        }

        if (property.MoveType == Grounded)
        {
            state.CurrentLinearVelocity.Y = GroundedFall;
        }
        else if (flatStop)
        {
            state.CurrentLinearVelocity.Y = 0f;
        }
    }
}
