/*
 * Checks projectile flight on two levels. The first tests build a Projectile by hand with Flight
 * and step it through ProjectileSystem.Move at a fixed time step, so the path can be compared with
 * plain arithmetic. The later ones start a whole battle through ActionsFixture, queue spawns on
 * BattleWorld.Current and run frames until the projectile entities appear, fly and hit. Hits are
 * observed by replacing the battle's DamageInput delegate with one that records the call. Spawn
 * requests need a frame to become entities, so queries for a Projectile come after RunFrames.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Physics;

namespace Warhost.Game.Tests.Battle.Actions;

/// <summary>
/// Tests in one xUnit collection run one after another. That matters here because
/// BattleWorld.Current and the ProjectileConfig.It table are reached through statics that parallel
/// tests would share.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class ProjectileTests
{
    /// <summary>
    /// Fifty steps make one second, so a one-second flight advances its progress by 0.02 per Move.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds a flight from the origin to end without any battle. The start direction tilts up and
    /// the end direction tilts down by one unit of Y, which gives a straight flight its rise and
    /// fall. The end must differ from the origin, or normalising a zero vector fills both
    /// directions with NaN; the caller then has to replace them.
    /// </summary>
    private static Projectile Flight(ProjectileConfig.FlyStyle style, float speed, Vector3 end)
    {
        var start = Vector3.Zero;
        var heading = Vector3.Normalize(end - start);
        return new Projectile
        {
            projectileData = new ProjectileConfig.ProjectileData { Speed = speed, LifeTime = 5f, flyStyle = (int)style },
            StartPos = start,
            EndPos = end,
            StartDirection = heading + Vector3.UnitY,
            EndDirection = heading - Vector3.UnitY,
            FlyTime = Projectile.FlightTime(Vector3.Distance(start, end), speed),
            RaycastEffective = true,
        };
    }

    [Fact]
    public void A_straight_flight_rises_then_lands_just_below_its_aim_after_96_percent()
    {
        // Ten units at speed 10 is a flight of one second, so CurrentFlyTime and Progress can be
        // read as the same number in this test.
        var end = new Vector3(10f, 0f, 0f);
        var projectile = Flight(ProjectileConfig.FlyStyle.normal, 10f, end);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var peak = 0f;
        var frames = 0;
        // The cap of 200 steps, four seconds of flight, turns a projectile that never lands into a
        // failed assertion below instead of an endless loop.
        while (!projectile.HitOnGround && frames++ < 200)
        {
            // Progress is read before the move because landing is decided on the value the step
            // starts with: the first step that begins past LandAt must set HitOnGround, and no
            // earlier step may.
            var progress = projectile.Progress;
            ProjectileSystem.Move(ref projectile, ref position, ref rotation, end, Dt);
            peak = MathF.Max(peak, position.Y);
            Assert.Equal(progress > ProjectileSystem.LandAt, projectile.HitOnGround);
        }

        Assert.True(peak > 1f, $"peak {peak} frames {frames} at {position}");
        // The landing snaps to the aim less 0.1 in Y. Exact equality works because the position is
        // set at landing and not left at the curve's value for 96 percent.
        Assert.Equal(end - new Vector3(0f, 0.1f, 0f), position);
        // Flight starts with raycasts enabled, so this shows that landing itself switches them
        // off.
        Assert.False(projectile.RaycastEffective);
        Assert.InRange(projectile.CurrentFlyTime, 0.96f, 1f);
    }

    [Fact]
    public void Homing_flights_arrive_at_their_flight_time_and_the_parabola_peaks_at_one_and_a_half_at_half_time()
    {
        // Twelve units at speed 12 again gives one second, so 25 steps of 0.02 end at half time:
        // the homing flight is at Z = 6 and the arc is at its top.
        var aim = new Vector3(0f, 0f, 12f);
        var homing = Flight(ProjectileConfig.FlyStyle.followTarget, 12f, aim);
        var arc = Flight(ProjectileConfig.FlyStyle.followTargetWithParabola, 12f, aim);
        Vector3 homingAt = default, arcAt = default;
        var rotation = Quaternion.Identity;
        for (var i = 0; i < 25; i++)
        {
            ProjectileSystem.Move(ref homing, ref homingAt, ref rotation, aim, Dt);
            ProjectileSystem.Move(ref arc, ref arcAt, ref rotation, aim, Dt);
        }

        // The tolerances absorb the rounding error of adding 0.02 as a float 25 times.
        Assert.Equal(0.5f, homing.Progress, 1e-4f);
        Assert.Equal(new Vector3(0f, 0f, 6f), homingAt, new Vector3Comparer(1e-4f));
        Assert.Equal(1.5f, arcAt.Y, 1e-3f);
        // With these 26 steps the total is 51, or 1.02 seconds. The one step beyond the flight
        // time keeps a rounded sum just under 1 from leaving the flight unfinished.
        for (var i = 0; i < 26; i++)
        {
            ProjectileSystem.Move(ref homing, ref homingAt, ref rotation, aim, Dt);
        }

        Assert.True(homing.FollowTargetComplete);
    }

    /// <summary>
    /// Speed zero threatens a division by zero in the flight time, and distance zero adds a path
    /// without direction. The rows combine both with the fly styles.
    /// </summary>
    [Theory]
    [InlineData(ProjectileConfig.FlyStyle.normal, 5f)]
    [InlineData(ProjectileConfig.FlyStyle.followTarget, 5f)]
    [InlineData(ProjectileConfig.FlyStyle.followTargetWithParabola, 5f)]
    [InlineData(ProjectileConfig.FlyStyle.normal, 0f)]
    [InlineData(ProjectileConfig.FlyStyle.followTarget, 0f)]
    public void A_projectile_of_speed_zero_never_produces_a_nan(ProjectileConfig.FlyStyle style, float distance)
    {
        var projectile = Flight(style, 0f, new Vector3(distance, 0f, 0f));
        if (distance == 0f)
        {
            // Start and end coincide here, so Flight has normalised a zero vector and both
            // directions hold NaN. They are cleared so that a NaN found below can only come from
            // Move or the flight time.
            projectile.StartDirection = projectile.EndDirection = Vector3.Zero;
        }

        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        for (var i = 0; i < 50; i++)
        {
            ProjectileSystem.Move(ref projectile, ref position, ref rotation, projectile.EndPos, Dt);
            // NaN survives addition, so one check on the sum catches it in whichever of the added
            // values it arises.
            Assert.False(float.IsNaN(position.X + position.Y + position.Z + rotation.X + rotation.W + projectile.Progress));
        }
    }

    [Fact]
    public void Spawns_settle_the_debuff_roll_and_take_consecutive_view_ids()
    {
        using var actions = new ActionsFixture();
        // A debuff chance of 1 makes the roll certain and 0 makes it impossible, so the outcome
        // does not depend on the random draw.
        var skill = new SkillComponent { skilldata = new SkillData { debuffP = 1f, debuffID = new Int3(5, 0, 0), DeBuffprojectileID = 103 } };
        var noDebuff = skill with { skilldata = skill.skilldata with { debuffP = 0f } };
        // The counter is read before spawning because it holds the id the next projectile will
        // get; other spawns may already have moved it from its starting value.
        var first = BattleWorld.Current!.Actions.Projectiles.ViewID;
        BattleWorld.Current!.Actions.Projectiles.SpawnProjectile(default, skill, 101, Vector3.Zero, new Vector3(5f, 0f, 0f), actions.MyTeam, CollisionFilter.Default);
        BattleWorld.Current!.Actions.Projectiles.SpawnProjectile(default, noDebuff, 101, Vector3.Zero, new Vector3(5f, 0f, 0f), actions.MyTeam, CollisionFilter.Default);
        actions.Battle.RunFrames(1);

        // Sorting by view id restores the spawn order, so the checks do not rely on the order in
        // which a query returns entities.
        var flying = actions.All<Projectile>().OrderBy(p => p.ViewID).ToList();
        Assert.Equal([first, first + 1], flying.Select(p => p.ViewID));
        // A won roll swaps projectile 101 for the skill's debuff projectile 103 and keeps the
        // chance at 1.
        Assert.Equal((103, 1f), (flying[0].ProjectileIDInUse, flying[0].skillComponent.skilldata.debuffP));
        // A lost roll keeps projectile 101 and stores NoDebuffChance in the skill it carries, so
        // the result is settled at spawn and need not be rolled again on the hit.
        Assert.Equal((101, SpawnProjectileSystem.NoDebuffChance), (flying[1].ProjectileIDInUse, flying[1].skillComponent.skilldata.debuffP));
    }

    [Fact]
    public void A_homing_hit_damages_its_target_and_a_landing_area_projectile_damages_everyone_near_the_landing()
    {
        using var actions = new ActionsFixture();
        var damaged = new List<(Entity Target, float Range)>();
        // Replacing the delegate records hits instead of applying damage. The effect range serves
        // as a tag: 0 marks the homing projectile and 6 the area one.
        actions.Battle.Battle.Damage.DamageInput = (buffer, releaser, in releaseRP, target, in targetRP, in skill, team) => damaged.Add((target, skill.effectRange));
        {
            var me = actions.MyTeam;
            var start = actions.PositionOf(me);
            var enemies = actions.PlaceSoldiers(actions.Enemy, start, 8f);
            actions.Battle.RunFrames(1);
            var filter = ActionPhysics.EnemyFilter(actions.Entities.GetComponent<TeamProperty>(me).Index);
            var target = actions.Entities.GetComponent<Translation>(enemies[0]).Value;
            var homing = new SkillComponent { target = enemies[0], skilldata = new SkillData { effectRange = 0f } };
            var area = new SkillComponent { target = enemies[1], skilldata = new SkillData { effectRange = 6f } };
            BattleWorld.Current!.Actions.Projectiles.SpawnProjectile(default, homing, 111, start, target, me, filter);
            // This one is aimed a unit to the side of the first enemy while its skill targets the
            // second, so its hits have to come from the area around the landing point.
            BattleWorld.Current!.Actions.Projectiles.SpawnProjectile(default, area, 101, start, target + new Vector3(1f, 0f, 0f), me, filter);

            for (var frame = 0; frame < 90; frame++)
            {
                // The soldiers stand still where they were put; their own steering would take them home.
                actions.PlaceSoldiers(actions.Enemy, start, 8f).ForEach(e => actions.Entities.SetComponent(e, new PhysicsVelocity()));
                actions.Battle.RunFrames(1);
            }

            Assert.Contains((enemies[0], 0f), damaged);
            // One soldier may be reported more than once over the frames, so the targets are
            // reduced to distinct ones before they are compared with the placed enemies.
            var areaHits = damaged.Where(d => d.Range == 6f).Select(d => d.Target).Distinct().ToList();
            Assert.NotEmpty(areaHits);
            Assert.All(areaHits, t => Assert.Contains(t, enemies));
            // Both projectiles must be gone after their hits; one left behind would show that a
            // hit did not end its flight.
            Assert.Empty(actions.All<Projectile>());
        }
    }

    [Fact]
    public void A_straight_projectile_cannot_hit_during_the_first_sixty_percent_of_its_flight()
    {
        using var actions = new ActionsFixture();
        const int slowArrow = 9901;
        // Ten units at speed 2 take five seconds, long enough to tell frames apart by progress.
        // The lifetime of 20 seconds keeps the arrow from expiring before it arrives.
        ProjectileConfig.It.SetData(slowArrow, new ProjectileConfig.ProjectileData { ID = slowArrow, Speed = 2f, LifeTime = 20f });
        var hits = new List<float>();
        actions.Battle.Battle.Damage.DamageInput = (buffer, releaser, in releaseRP, target, in targetRP, in skill, team) => hits.Add(0f);
        {
            var me = actions.MyTeam;
            var start = actions.QuietPoint() + new Vector3(0f, 1f, 0f);
            var victim = actions.PlaceSoldiers(actions.Enemy, start, 30f)[0];
            actions.Battle.RunFrames(1);
            var filter = ActionPhysics.EnemyFilter(actions.Entities.GetComponent<TeamProperty>(me).Index);
            BattleWorld.Current!.Actions.Projectiles.SpawnProjectile(default, new SkillComponent { target = victim }, slowArrow, start, start + new Vector3(10f, 0f, 0f), me, filter);
            actions.Battle.RunFrames(1);
            var arrow = actions.Battle.All(actions.Entities.Query().WithAll<Projectile>().Build()).Single();
            var hitAt = -1f;
            for (var frame = 0; frame < 200 && hitAt < 0f; frame++)
            {
                // The victim keeps standing where the arrow is.
                var at = actions.Entities.GetComponent<Translation>(arrow).Value;
                // Putting the victim 0.7 below the arrow in each frame keeps its body around the
                // arrow, so the arming threshold is the thing that delays the hit.
                actions.Entities.SetComponent(victim, new Translation { Value = at - new Vector3(0f, 0.7f, 0f) });
                actions.Entities.SetComponent(victim, new PhysicsVelocity());
                // Taken before the frame runs, since the arrow may be destroyed by the hit and its
                // component could then no longer be read.
                var progress = actions.Entities.GetComponent<Projectile>(arrow).Progress;
                actions.Battle.RunFrames(1);
                if (hits.Count > 0)
                {
                    hitAt = progress;
                }
            }

            // The upper margin of 0.05 is a quarter of a second of this five-second flight, which
            // leaves room for the frame step. A hitAt still at -1 means no hit came and fails the
            // range as well.
            Assert.InRange(hitAt, ProjectileSystem.ArmedAt - 0.01f, ProjectileSystem.ArmedAt + 0.05f);
            Assert.False(actions.Entities.Exists(arrow));
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within tolerance count as equal but could hash differently, so one constant
        /// hash keeps the rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector3 value) => 0;
    }
}
