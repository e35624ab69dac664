/*
 * Times our crowd physics against Jitter2 on one scenario: two blocks of 750 capsules pushed into
 * each other. Run settles both scenes, then measures each side's step, our allocation and overlap,
 * our step with eight workers, and last the box queries. Both scenes take start positions, masses
 * and push velocities from the same static helpers, so a change there reaches both sides of the
 * comparison. A timed step also moves its scene on, so the order of measurements decides which
 * crowd state the later ones see.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace Warhost.Bench;

/// <summary>Two crowds of soldier capsules pressed into each other: our crowd physics against Jitter2, and box queries.</summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int SoldierCount = 1500;
    private const float Radius = 0.5f;
    private const float StepTime = 1f / 30f;
    private const float PushSpeed = 6f;
    private const float Spacing = 1.15f;
    private const int Columns = 25;
    private const float CrowdOffset = 22f;
    /// <summary>
    /// The inner columns start 22 - 12 * 1.15 = 8.2 from the middle and meet after roughly 1.3 s at
    /// PushSpeed. 150 steps are 5 s, so timing begins on crowds already pressed together.
    /// </summary>
    private const int SettleSteps = 150;
    private const int QueryCount = 1000;

    // Enough repeats for the JIT to finish optimising the query path, as it will early in a battle.
    private const int QueryWarmupRuns = 300;
    private const float QueryHalfSize = 6f;
    private const int TeamLayer = 1;
    private const int OtherTeamLayer = 2;

    public string Name => "physics";

    public string Description => "1,500 pressing soldier capsules: our step vs Jitter2, and 1,000 box queries";

    public void Run(BenchReport report)
    {
        var ours = new CrowdScene();
        var jitter = new JitterCrowdScene();
        for (var i = 0; i < SettleSteps; i++)
        {
            ours.Step();
            jitter.Step();
        }

        // Drops the settling steps from the means, which would otherwise mix the approach with the
        // pressed state.
        ours.World.ResetStepTimes();
        var ourMs = BenchReport.MedianMs(ours.Step, runs: 61, warmup: 10);
        PrintStepTimes(report, "one thread", ours.World);
        var jitterMs = BenchReport.MedianMs(jitter.Step, runs: 21, warmup: 3);
        report.Figure("capsule pairs solved per step", ours.Contacts, "pairs");
        report.Figure("Jitter2 step, single thread, 1,500 capsules", jitterMs, "ms");
        // The limit follows the Jitter2 figure: at 8 ms for Jitter2, ours may take 1 ms. The next
        // goal is the same condition as a ratio, where larger is better, hence atMost: false.
        report.Goal("our step, 1,500 pressing capsules", ourMs, "ms", jitterMs / 8.0);
        report.Goal("Jitter2 time / our time", jitterMs / ourMs, "x", 8.0, atMost: false);
        report.Goal("bytes allocated by 30 steady steps", BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                ours.Step();
            }
        }), "B", 0);
        report.Figure("deepest overlap in our crowd", ours.DeepestOverlap(), "m");
        using (var jobs = new Warhost.Engine.Jobs.JobScheduler(8))
        {
            ours.Jobs = jobs;
            ours.World.ResetStepTimes();
            var threadedMs = BenchReport.MedianMs(ours.Step, runs: 61, warmup: 10);
            PrintStepTimes(report, "8 workers", ours.World);
            // Cleared while the scheduler is still alive, so no later step is handed a disposed
            // one. One thread is timed again because the crowd has moved on since ourMs.
            ours.Jobs = null;
            var againMs = BenchReport.MedianMs(ours.Step, runs: 61, warmup: 10);
            report.Figure("our step, broad phase on 8 workers", threadedMs, "ms");
            report.Figure("our step, one thread, measured after it", againMs, "ms");
        }


        var results = new List<int>(SoldierCount);
        var centres = ours.QueryCentres(QueryCount);
        var found = 0L;
        var queryMs = BenchReport.MedianMs(() =>
        {
            // Restarts on each repeat, so found ends as one run's total: 12,000 hits would print
            // as a mean of 12.
            found = 0;
            // 0x1FFFFFFF sets bits 0 to 28, so the ground's layer 30 is not among them.
            var filter = new CollisionFilter(CollisionLayers.All, CollisionLayers.Except(0x1FFFFFFFu, TeamLayer));
            for (var q = 0; q < centres.Length; q++)
            {
                results.Clear();
                found += ours.World.OverlapAabb(Aabb.FromCenterHalfSize(centres[q], QueryHalfSize), filter, results);
            }
        }, runs: 41, warmup: QueryWarmupRuns);
        report.Figure("bodies found per box query (mean)", found / (double)centres.Length, "bodies");
        report.Goal("1,000 box queries of half-size 6", queryMs, "ms", 2.0);
    }

    // Where our steps went (mean ms per step, warm-up included): the parts of the step, in order.
    private static void PrintStepTimes(BenchReport report, string label, PhysicsWorld world)
    {
        // These counts come from the last step alone, while the times below are means since
        // ResetStepTimes.
        Console.WriteLine($"  -- our step, {label}: {world.LastStepPairCount} pairs, {world.LastStepStripCount} strips, {world.LastStepIslandCount} islands");
        PrintPhases(report, world.StepTimes);
    }

    /// <summary>The parts of a physics step, in the order the step runs them (mean ms per step).</summary>
    internal static void PrintPhases(BenchReport report, PhysicsStepTimes times)
    {
        report.Figure("  contact search", times.SearchMs, "ms");
        report.Figure("  joining contacts, warm start, islands", times.JoinMs, "ms");
        report.Figure("  solving contacts", times.SolveMs, "ms");
        report.Figure("  keeping impulses", times.StoreMs, "ms");
        report.Figure("  query snapshot", times.QueriesMs, "ms");
    }

    /// <summary>
    /// Even indices fill the left crowd and odd ones the right, each 25 columns by 30 rows centred
    /// with integer division. For i = 53: crowd 1, slot 26, column 1, row 1, so x = (1 - 12) * 1.15
    /// + 22 = 9.35 and z = (1 - 15) * 1.15 = -16.1.
    /// </summary>
    private static Vector3 StartPosition(int i)
    {
        var crowd = i % 2;
        var slot = i / 2;
        var x = (slot % Columns - Columns / 2) * Spacing + (crowd == 0 ? -CrowdOffset : CrowdOffset);
        var z = (slot / Columns - SoldierCount / 2 / Columns / 2) * Spacing;
        return new Vector3(x, 0f, z);
    }

    /// <summary>
    /// Masses cycle 1, 2, 3 while teams alternate, so each team gets 250 soldiers of each mass.
    /// </summary>
    private static float MassOf(int i) => 1f + i % 3;

    /// <summary>
    /// Z counts a fifth, so the crowds press mostly head-on: from (-22, 0, 10) the push is about
    /// 5.98 in x and -0.54 in z. The caller's vertical speed passes through, or each push would
    /// wipe out what gravity and the ground did.
    /// </summary>
    private static Vector3 PushVelocity(Vector3 position, float verticalSpeed)
    {
        var towardMiddle = VectorMath.NormalizeSafe(new Vector3(-position.X, 0f, -position.Z * 0.2f)) * PushSpeed;
        return new Vector3(towardMiddle.X, verticalSpeed, towardMiddle.Z);
    }

    private sealed class CrowdScene
    {
        private readonly BodyHandle[] _bodies = new BodyHandle[SoldierCount];

        public CrowdScene()
        {
            World.AddStaticBody(new StaticBodyDesc(StaticShape.GroundPlane(0f)) { Filter = new CollisionFilter(CollisionLayers.Mask(30), CollisionLayers.All) });
            // With Minimum combining, these zeros hold against a ground material with larger
            // values, in line with the zero friction and restitution of the Jitter2 scene.
            var material = new PhysicsMaterial(0f, 0f, CombinePolicy.Minimum, CombinePolicy.Minimum);
            for (var i = 0; i < SoldierCount; i++)
            {
                var layer = i % 2 == 0 ? TeamLayer : OtherTeamLayer;
                _bodies[i] = World.AddDynamicBody(new DynamicBodyDesc
                {
                    Position = StartPosition(i),
                    Capsule = new UprightCapsule(Radius, 3f * Radius, Radius),
                    Mass = MassOf(i),
                    LinearDamping = 0.05f,
                    Material = material,
                    Filter = new CollisionFilter(CollisionLayers.Mask(layer), CollisionLayers.All),
                    UserValue = (ulong)i,
                });
            }
        }

        public PhysicsWorld World { get; } = new();

        /// <summary>Workers the broad phase may spread over; null steps on this thread.</summary>
        public Warhost.Engine.Jobs.JobScheduler? Jobs { get; set; }

        public int Contacts => World.LastStepPairCount;

        /// <summary>
        /// Rewrites the velocities before every step, so the crowds keep pressing instead of coming
        /// to rest. The Jitter2 scene does the same, so both timings include this loop.
        /// </summary>
        public void Step()
        {
            for (var i = 0; i < _bodies.Length; i++)
            {
                var body = _bodies[i];
                World.SetLinearVelocity(body, PushVelocity(World.GetPosition(body), World.GetLinearVelocity(body).Y));
            }

            World.BuildWorld();
            World.Step(StepTime, Jobs);
        }

        /// <summary>
        /// Scatters the centres over the crowd: 7919 shares no factor with 1,500, so up to 1,500
        /// queries get different soldiers (0, 419, 838, 1257, 176 and so on).
        /// </summary>
        public Vector3[] QueryCentres(int count)
        {
            var centres = new Vector3[count];
            for (var q = 0; q < count; q++)
            {
                centres[q] = World.GetPosition(_bodies[q * 7919 % SoldierCount]);
            }

            return centres;
        }

        /// <summary>
        /// Compares horizontal distances, enough for upright capsules of one height on flat ground:
        /// centres 0.9 apart give a gap of -0.1 and an overlap of 0.1. The result stays 0 when
        /// nobody overlaps.
        /// </summary>
        public float DeepestOverlap()
        {
            var deepest = 0f;
            var near = new List<int>();
            for (var i = 0; i < _bodies.Length; i++)
            {
                var p = World.GetPosition(_bodies[i]);
                near.Clear();
                World.OverlapAabb(Aabb.FromCenterHalfSize(p, 2f * Radius), new CollisionFilter(CollisionLayers.All, 0b110), near);
                foreach (var j in near)
                {
                    // Relies on the number reported for a soldier being its spawn index; otherwise
                    // a soldier would match itself at distance 0 and report a full 1.0 overlap.
                    if (j == i)
                    {
                        continue;
                    }

                    var q = World.GetBodyPosition(j);
                    var gap = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) - 2f * Radius;
                    deepest = MathF.Max(deepest, -gap);
                }
            }

            return deepest;
        }
    }

    private sealed class JitterCrowdScene
    {
        private readonly World _world = new();
        private readonly RigidBody[] _bodies = new RigidBody[SoldierCount];

        public JitterCrowdScene()
        {
            // Keeps bodies from falling asleep, which would make Jitter2's steps cheaper than the
            // work being compared.
            _world.AllowDeactivation = false;
            var ground = _world.CreateRigidBody();
            // Two units high and centred at -1, so its top lies at height 0 like our ground plane.
            ground.AddShape(new BoxShape(400f, 2f, 400f));
            ground.Position = new JVector(0f, -1f, 0f);
            ground.MotionType = MotionType.Static;
            for (var i = 0; i < SoldierCount; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new CapsuleShape(Radius, 2f * Radius));
                var start = StartPosition(i);
                // Jitter centres the capsule on the body; ours stands on its position.
                body.Position = new JVector(start.X, start.Y + 2f * Radius, start.Z);
                body.SetMassInertia(MassOf(i));
                // Without rotation the capsules stay upright, as ours are by shape.
                body.AllowedMotion = MotionAxes.Linear;
                body.Friction = 0f;
                body.Restitution = 0f;
                _bodies[i] = body;
            }
        }

        public void Step()
        {
            for (var i = 0; i < _bodies.Length; i++)
            {
                var body = _bodies[i];
                var p = body.Position;
                var v = PushVelocity(new Vector3(p.X, p.Y, p.Z), body.Velocity.Y);
                body.Velocity = new JVector(v.X, v.Y, v.Z);
            }

            _world.Step(StepTime, multiThread: false);
        }
    }
}
