/*
 * Checks SoldierSteering on hand-made components, with no battle world or physics step.
 * CalcVelocity reads the team frame, the walker's values and the enemy position, and writes its
 * decision into SoldierState: moving, braking, the wanted velocity and the stand point.
 * SetVelocity then carries that decision over to the physics body and clears the brake, so the two
 * have to run in this order each frame. The tests play single calls or a loop of frames and move
 * the soldier themselves.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Maths;

namespace Warhost.Game.Tests.Battle;

public sealed class SteeringTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// The random offset of 1 leaves the speeds as written. Walking (3) and battle speed (4)
    /// differ.
    /// </summary>
    private static readonly SoldierProperty Walker = new() { MoveType = SoldierSteering.Grounded, moveSpeed = 3f, moveSpeedBattle = 4f, rotateSpeed = 6f, MoveSpeedRandomOffset = 1f, targetPoint = new Vector3(1f, 0f, -2f) };

    /// <summary>
    /// The team stands at the origin facing forward, so a soldier's formation point in the world
    /// equals its targetPoint.
    /// </summary>
    private static readonly SoldierSteering.TeamFrame Standing = new(false, Vector3.Zero, VectorMath.Forward);

    [Fact]
    public void A_soldier_walks_onto_its_formation_point_and_brakes_once_on_arrival()
    {
        var state = new SoldierState { ToReleaseSkillIndex = -1, Rotate = Quaternion.Identity };
        var translation = new Translation { Value = new Vector3(6f, 0f, -7f) };
        var rotation = new Rotation { Value = Quaternion.Identity };
        var velocity = new PhysicsVelocity();
        var damping = new PhysicsDamping();
        var goal = SoldierSteering.FormationPoint(Standing, Walker.targetPoint, Walker.MoveType);
        Assert.Equal(new Vector3(1f, 0f, -2f), goal);

        var brakes = 0;
        // 300 frames are 10 s. The start is about 7.1 units from the goal, roughly 2.4 s at speed
        // 3, so the rest of the loop shows that the soldier stays put and does not brake again.
        for (var frame = 0; frame < 300; frame++)
        {
            // Taken before CalcVelocity, which clears GoGoGo in the same call that sets HandBrake.
            var wasMoving = state.GoGoGo;
            SoldierSteering.CalcVelocity(17, Dt, 1f, Standing, Walker, ref state, ref translation, ref rotation, Vector3.Zero, -1f);
            if (wasMoving && state.HandBrake)
            {
                brakes++;
                Assert.Equal(translation.Value, state.FightingStandPoint);
            }

            SoldierSteering.SetVelocity(ref state, Walker.MoveType, ref velocity, ref damping, ref rotation);
            var step = velocity.Linear * Dt;
            // Stands in for the physics step. The downward part is left out, as there is no ground
            // here to stop the fall.
            translation.Value += new Vector3(step.X, 0f, step.Z);
        }

        Assert.True(Vector3.Distance(translation.Value, goal) < SoldierSteering.ArriveDistance);
        Assert.Equal(1, brakes);
        Assert.False(state.GoGoGo);
        Assert.False(state.HandBrake);
    }

    [Fact]
    public void The_brake_latch_stops_the_body_hard_once_and_clears()
    {
        var state = new SoldierState { ToReleaseSkillIndex = -1, GoGoGo = true, CurrentLinearVelocity = new Vector3(3f, -9f, 0f) };
        // Only 0.05 units from the formation point, so the soldier counts as arrived on the first
        // call.
        var translation = new Translation { Value = new Vector3(1.05f, 0f, -2f) };
        var rotation = new Rotation { Value = Quaternion.Identity };
        var velocity = new PhysicsVelocity { Linear = new Vector3(3f, 0f, 0f) };
        var damping = new PhysicsDamping();

        SoldierSteering.CalcVelocity(3, Dt, 1f, Standing, Walker, ref state, ref translation, ref rotation, Vector3.Zero, -1f);
        Assert.True(state.HandBrake);
        Assert.False(state.GoGoGo);
        // Braking clears the sideways speed but keeps the downward -9.
        Assert.Equal(new Vector3(0f, -9f, 0f), state.CurrentLinearVelocity);
        Assert.Equal(translation.Value, state.FightingStandPoint);

        SoldierSteering.SetVelocity(ref state, Walker.MoveType, ref velocity, ref damping, ref rotation);
        Assert.False(state.HandBrake);
        // The body loses its old X speed of 3 at once and gets a downward speed of 2, not the 9
        // held in the state.
        Assert.Equal(new Vector3(0f, -2f, 0f), velocity.Linear);
        Assert.Equal(SoldierSteering.BrakeDamping, damping.Linear);
    }

    [Fact]
    public void A_fighter_whose_skill_reaches_stops_and_walks_back_to_its_stand_point_when_pushed()
    {
        var state = new SoldierState { ToReleaseSkillIndex = 0, HasAttackTarget = true, GoGoGo = true };
        var translation = new Translation { Value = new Vector3(10f, 0f, 0f) };
        var rotation = new Rotation { Value = Quaternion.Identity };
        var enemy = new Vector3(13f, 0f, 0f);

        // The enemy is 3 units away and the reach passed is 5, so the soldier stops and records
        // where it stands.
        SoldierSteering.CalcVelocity(1, Dt, 1f, Standing, Walker, ref state, ref translation, ref rotation, enemy, 5f);
        Assert.True(state.HandBrake);
        Assert.Equal(new Vector3(10f, 0f, 0f), state.FightingStandPoint);

        // Cleared by hand because SetVelocity, which normally does it, is not called in this test.
        state.HandBrake = false;
        translation.Value = new Vector3(8f, 0f, 0f);
        SoldierSteering.CalcVelocity(1, Dt, 1f, Standing, Walker, ref state, ref translation, ref rotation, enemy, 5f);
        // Pushed to 8, the soldier is 5 units from the enemy and still in reach. Its stand point
        // stays at 10, so it heads back with an X speed of 2, the distance left.
        Assert.Equal(new Vector3(2f, -9f, 0f), state.CurrentLinearVelocity);

        // Out of reach it closes in at its battle speed.
        translation.Value = new Vector3(0f, 0f, 0f);
        SoldierSteering.CalcVelocity(1, Dt, 1f, Standing, Walker, ref state, ref translation, ref rotation, enemy, 5f);
        Assert.True(state.GoGoGo);
        Assert.True(state.CurrentLinearVelocity.X > 0f);
    }

    [Fact]
    public void A_thrown_soldier_is_held_at_height_one_and_spins()
    {
        var state = new SoldierState { ToReleaseSkillIndex = -1, BeenFlow = 1, Rotate = Quaternion.Identity };
        var translation = new Translation { Value = new Vector3(0f, 3f, 0f) };
        var rotation = new Rotation { Value = Quaternion.Identity };

        SoldierSteering.CalcVelocity(1, Dt, 1f, Standing, Walker, ref state, ref translation, ref rotation, Vector3.Zero, -1f);

        Assert.Equal(SoldierSteering.ThrownHeight, translation.Value.Y);
        // The expected turn is one frame of spin, converted from radians to degrees. It is read
        // from state.Rotate, since SetVelocity has not run.
        Assert.Equal(SoldierSteering.ThrownSpin * Dt * Degrees.PerRadian, VectorMath.Angle(VectorMath.Forward, QuaternionMath.Forward(state.Rotate)), 2);
    }
}
