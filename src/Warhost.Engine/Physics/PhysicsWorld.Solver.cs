using System.Numerics;
using System.Runtime.CompilerServices;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Runs of pairs interleaved when solving; more spreads the work wider and slows a crowd's settling.
    private const int InterleavedRuns = 8;

    // The hot state of the bodies as the passes read it: the velocity passes only each body's velocity and
    // inverse mass (16 bytes, four to a cache line), the overlap passes only where it stands and its shape.
    private SolverVelocity[] _velocities = new SolverVelocity[InitialCapacity];
    private SolverPose[] _poses = new SolverPose[InitialCapacity];
    private bool[] _active = new bool[InitialCapacity];
    private int[] _solveOrder = new int[InitialCapacity];
    private Vector3[] _passStart = new Vector3[InitialCapacity];
    private int[] _runStarts = new int[InitialCapacity + 1];
    private float _substepTime;

    private void ReserveSolver(int dynamicBodies)
    {
        GrowTo(ref _velocities, dynamicBodies);
        GrowTo(ref _poses, dynamicBodies);
        GrowTo(ref _active, dynamicBodies);
        GrowTo(ref _passStart, dynamicBodies);
    }

    // Sub-steps: gravity and damping, contact velocities, then motion and overlap removal. The hot state of
    // every body is copied into compact arrays first and back at the end. With workers, bodies that touch
    // no one in common (islands) are solved side by side, each with the updates of one sweep in the same order,
    // and each island copies its own bodies in and out.
    private void Solve(float deltaTime, JobScheduler? jobs)
    {
        _substepTime = deltaTime / Settings.Substeps;
        if (_solvesStrips)
        {
            SolveStrips(jobs);
        }
        else if (!_solvesIslands || jobs is null)
        {
            _islandCount = 0;
            BuildSolveOrder();
            LoadSolverBodies();
            var bodies = _builtDynamicCount;
            SolveRange(
                _velocities.AsSpan(0, bodies), _poses.AsSpan(0, bodies), _active.AsSpan(0, bodies), _pairs.AsSpan(0, _pairCount),
                _solveOrder.AsSpan(0, _pairCount), _staticContacts.AsSpan(0, _staticContactCount), _passStart.AsSpan(0, bodies));
            StoreSolverBodies();
        }
        else
        {
            SolveIslands(jobs);
        }
    }

    // One sweep over a set of bodies and the contacts among them; pairs and fixed contacts name bodies by
    // their place in the set. The sub-steps run here, so an island goes through them all on its own.
    private void SolveRange(
        Span<SolverVelocity> velocities, Span<SolverPose> poses, ReadOnlySpan<bool> active, Span<PairContact> pairs,
        ReadOnlySpan<int> order, Span<StaticContact> statics, Span<Vector3> passStart)
    {
        for (var s = 0; s < Settings.Substeps; s++)
        {
            IntegrateVelocities(velocities, poses, active, _substepTime);
            PrepareContacts(velocities, poses, pairs, statics);
            for (var i = 0; i < Settings.VelocityIterations; i++)
            {
                SolveVelocities(velocities, pairs, order, statics);
            }

            IntegratePositions(velocities, poses, active, _substepTime);
            for (var i = 0; i < Settings.PositionIterations; i++)
            {
                SolvePositions(poses, pairs, order, statics, passStart);
            }
        }
    }

    // Pairs come in runs that share their first body. Solving them in that order makes each update wait
    // for the one before; taking one pair from each of a few neighbouring runs in turn keeps the work
    // local but lets updates overlap.
    private void BuildSolveOrder()
    {
        if (_solveOrder.Length < _pairCount)
        {
            _solveOrder = new int[Math.Max(_pairs.Length, _solveOrder.Length * 2)];
            _runStarts = new int[_solveOrder.Length + 1];
        }

        var runs = 0;
        for (var k = 0; k < _pairCount; k++)
        {
            if (k == 0 || _pairs[k].A != _pairs[k - 1].A)
            {
                _runStarts[runs++] = k;
            }
        }

        _runStarts[runs] = _pairCount;
        var next = 0;
        for (var group = 0; group < runs; group += InterleavedRuns)
        {
            var groupEnd = Math.Min(group + InterleavedRuns, runs);
            for (var depth = 0; ; depth++)
            {
                var taken = false;
                for (var run = group; run < groupEnd; run++)
                {
                    var k = _runStarts[run] + depth;
                    if (k < _runStarts[run + 1])
                    {
                        _solveOrder[next++] = k;
                        taken = true;
                    }
                }

                if (!taken)
                {
                    break;
                }
            }
        }
    }

    private void LoadSolverBodies()
    {
        var bodies = _builtDynamicCount;
        EnsureCapacity(ref _velocities, bodies);
        EnsureCapacity(ref _poses, bodies);
        EnsureCapacity(ref _active, bodies);
        EnsureCapacity(ref _passStart, bodies);
        for (var i = 0; i < bodies; i++)
        {
            LoadSolverBody(i, out _velocities[i], out _poses[i], out _active[i]);
        }
    }

    // The hot state of body i as the solver works on it.
    private void LoadSolverBody(int i, out SolverVelocity velocity, out SolverPose pose, out bool active)
    {
        ref readonly var body = ref _dynamic[i];
        velocity = new SolverVelocity { Velocity = body.Velocity, InverseMass = body.InverseMass };
        pose = new SolverPose
        {
            Position = body.Position,
            InverseMass = body.InverseMass,
            Bottom = body.Bottom,
            Top = body.Top,
            Radius = body.Radius,
            Index = i,
        };
        active = body.IsSimulated;
    }

    private void StoreSolverBodies()
    {
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            StoreSolverBody(i, _velocities[i], _poses[i], _active[i]);
        }
    }

    private void StoreSolverBody(int i, in SolverVelocity velocity, in SolverPose pose, bool active)
    {
        if (active)
        {
            _dynamic[i].Position = pose.Position;
            _dynamic[i].Velocity = velocity.Velocity;
        }
    }

    private void IntegrateVelocities(Span<SolverVelocity> velocities, ReadOnlySpan<SolverPose> poses, ReadOnlySpan<bool> active, float h)
    {
        var gravity = Settings.Gravity;
        for (var i = 0; i < velocities.Length; i++)
        {
            if (active[i])
            {
                ref var body = ref velocities[i];
                ref readonly var data = ref _dynamic[poses[i].Index];
                body.Velocity = (body.Velocity + gravity * (data.GravityFactor * h)) * Math.Clamp(1f - data.Damping * h, 0f, 1f);
            }
        }
    }

    private static void IntegratePositions(ReadOnlySpan<SolverVelocity> velocities, Span<SolverPose> poses, ReadOnlySpan<bool> active, float h)
    {
        for (var i = 0; i < poses.Length; i++)
        {
            if (active[i])
            {
                poses[i].Position += velocities[i].Velocity * h;
            }
        }
    }

    private void PrepareContacts(Span<SolverVelocity> velocities, ReadOnlySpan<SolverPose> poses, Span<PairContact> pairs, Span<StaticContact> statics)
    {
        PreparePairs(velocities, poses, pairs);
        PrepareStatics(velocities, poses, statics);

        // Start from the impulses already found (last step's, or the previous sub-step's) along the new normals.
        WarmStartPairs(velocities, pairs);
        WarmStartStatics(velocities, statics);
    }

    private void PreparePairs(ReadOnlySpan<SolverVelocity> velocities, ReadOnlySpan<SolverPose> poses, Span<PairContact> pairs)
    {
        var threshold = Settings.RestitutionThreshold;
        var slop = Settings.ContactSlop;
        var h = _substepTime;
        for (var k = 0; k < pairs.Length; k++)
        {
            PreparePair(velocities, poses, ref pairs[k], threshold, slop, h);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PreparePair(ReadOnlySpan<SolverVelocity> velocities, ReadOnlySpan<SolverPose> poses, ref PairContact c, float threshold, float slop, float h)
    {
        ref readonly var a = ref poses[c.A];
        ref readonly var b = ref poses[c.B];
        var previousNormal = c.Normal;
        Narrowphase.CapsuleCapsule(a.Position, a.Bottom, a.Top, a.Radius, b.Position, b.Bottom, b.Top, b.Radius,
            a.Index, b.Index, out c.Normal, out c.Separation);
        KeepAlignedImpulse(ref c.NormalImpulse, ref c.FrictionImpulse, previousNormal, c.Normal);
        var approach = Vector3.Dot(velocities[c.B].Velocity - velocities[c.A].Velocity, c.Normal);
        c.TargetSpeed = ContactTarget(c.Separation, c.Restitution > 0f && approach < -threshold && c.Separation <= slop ? -c.Restitution * approach : 0f, h);
        c.EffectiveMass = 1f / (a.InverseMass + b.InverseMass);
    }

    private void PrepareStatics(ReadOnlySpan<SolverVelocity> velocities, ReadOnlySpan<SolverPose> poses, Span<StaticContact> statics)
    {
        var threshold = Settings.RestitutionThreshold;
        var slop = Settings.ContactSlop;
        var h = _substepTime;
        for (var k = 0; k < statics.Length; k++)
        {
            ref var c = ref statics[k];
            ref readonly var body = ref poses[c.Body];
            var previousNormal = c.Normal;
            Narrowphase.CapsuleStatic(_static[c.Static], body.Position, body.Bottom, body.Top, body.Radius, out c.Normal, out c.Separation);
            KeepAlignedImpulse(ref c.NormalImpulse, ref c.FrictionImpulse, previousNormal, c.Normal);
            var approach = Vector3.Dot(velocities[c.Body].Velocity, c.Normal);
            c.TargetSpeed = ContactTarget(c.Separation, c.Restitution > 0f && approach < -threshold && c.Separation <= slop ? -c.Restitution * approach : 0f, h);
        }
    }

    private static void WarmStartPairs(Span<SolverVelocity> velocities, ReadOnlySpan<PairContact> pairs)
    {
        for (var k = 0; k < pairs.Length; k++)
        {
            WarmStartPair(velocities, pairs[k]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmStartPair(Span<SolverVelocity> velocities, in PairContact c)
    {
        ref var a = ref velocities[c.A];
        ref var b = ref velocities[c.B];
        var impulse = c.Normal * c.NormalImpulse + c.FrictionImpulse;
        a.Velocity -= impulse * a.InverseMass;
        b.Velocity += impulse * b.InverseMass;
    }

    private static void WarmStartStatics(Span<SolverVelocity> velocities, ReadOnlySpan<StaticContact> statics)
    {
        for (var k = 0; k < statics.Length; k++)
        {
            ref readonly var c = ref statics[k];
            ref var body = ref velocities[c.Body];
            body.Velocity += (c.Normal * c.NormalImpulse + c.FrictionImpulse) * body.InverseMass;
        }
    }

    private static void SolveVelocities(Span<SolverVelocity> velocities, Span<PairContact> pairs, ReadOnlySpan<int> order, Span<StaticContact> statics)
    {
        SolvePairVelocities(velocities, pairs, order);

        // Fixed colliders last, so the walls have the final word on every sweep.
        SolveStaticVelocities(velocities, statics);
    }

    private static void SolvePairVelocities(Span<SolverVelocity> velocities, Span<PairContact> pairs, ReadOnlySpan<int> order)
    {
        for (var n = 0; n < order.Length; n++)
        {
            ref var c = ref pairs[order[n]];
            ref var a = ref velocities[c.A];
            ref var b = ref velocities[c.B];
            var wA = a.InverseMass;
            var wB = b.InverseMass;
            var inverseSum = c.EffectiveMass;
            var approach = NormalSpeed(b.Velocity - a.Velocity, c.Normal);
            var impulse = MathF.Max(c.NormalImpulse + (c.TargetSpeed - approach) * inverseSum, 0f);
            var change = c.Normal * (impulse - c.NormalImpulse);
            c.NormalImpulse = impulse;
            a.Velocity -= change * wA;
            b.Velocity += change * wB;

            // Friction is bounded by this pass's push; a contact that stopped pressing drops what it had.
            if (c.Friction > 0f || c.FrictionImpulse != Vector3.Zero)
            {
                var relative = b.Velocity - a.Velocity;
                var sliding = relative - c.Normal * Vector3.Dot(relative, c.Normal);
                var friction = ClampLength(c.FrictionImpulse - sliding * inverseSum, c.Friction * c.NormalImpulse);
                var frictionChange = friction - c.FrictionImpulse;
                c.FrictionImpulse = friction;
                a.Velocity -= frictionChange * wA;
                b.Velocity += frictionChange * wB;
            }
        }
    }

    /// <summary>
    /// <see cref="Vector3.Dot(Vector3, Vector3)"/> as the vector unit sums it here, (x + y) + (z + w) with w zero,
    /// in plain steps: the same bits, sooner on the chain of updates a velocity pass makes through each body.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float NormalSpeed(Vector3 relative, Vector3 normal)
    {
        var product = relative * normal;
        return (product.X + product.Y) + (product.Z + 0f);
    }

    private static void SolveStaticVelocities(Span<SolverVelocity> velocities, Span<StaticContact> statics)
    {
        for (var k = 0; k < statics.Length; k++)
        {
            ref var c = ref statics[k];
            ref var body = ref velocities[c.Body];
            var w = body.InverseMass;
            var approach = Vector3.Dot(body.Velocity, c.Normal);
            var impulse = MathF.Max(c.NormalImpulse + (c.TargetSpeed - approach) / w, 0f);
            body.Velocity += c.Normal * ((impulse - c.NormalImpulse) * w);
            c.NormalImpulse = impulse;

            if (c.Friction > 0f || c.FrictionImpulse != Vector3.Zero)
            {
                var sliding = body.Velocity - c.Normal * Vector3.Dot(body.Velocity, c.Normal);
                var friction = ClampLength(c.FrictionImpulse - sliding / w, c.Friction * c.NormalImpulse);
                body.Velocity += (friction - c.FrictionImpulse) * w;
                c.FrictionImpulse = friction;
            }
        }
    }

    private void SolvePositions(Span<SolverPose> poses, ReadOnlySpan<PairContact> pairs, ReadOnlySpan<int> order, ReadOnlySpan<StaticContact> statics, Span<Vector3> passStart)
    {
        KeepPassStart(poses, passStart);
        SolvePairPositions(poses, pairs, order);

        // However many neighbours push a body, one pass moves it only so far; the fixed colliders below can
        // then always push it back out on the side it came from.
        LimitPassMoves(poses, passStart);

        // Fixed colliders go last and in full, so no crowd pressure leaves anyone inside a wall.
        SolveStaticPositions(poses, statics);
    }

    private static void KeepPassStart(ReadOnlySpan<SolverPose> poses, Span<Vector3> passStart)
    {
        for (var i = 0; i < poses.Length; i++)
        {
            passStart[i] = poses[i].Position;
        }
    }

    private void SolvePairPositions(Span<SolverPose> poses, ReadOnlySpan<PairContact> pairs, ReadOnlySpan<int> order)
    {
        var slop = Settings.ContactSlop;
        var share = Settings.PairCorrection;
        for (var n = 0; n < order.Length; n++)
        {
            ref readonly var c = ref pairs[order[n]];
            ref var a = ref poses[c.A];
            ref var b = ref poses[c.B];
            Narrowphase.CapsuleCapsule(a.Position, a.Bottom, a.Top, a.Radius, b.Position, b.Bottom, b.Top, b.Radius,
                a.Index, b.Index, out var normal, out var separation);
            if (separation >= -slop)
            {
                continue;
            }

            // Split the move by inverse mass: the heavier body gives way less.
            var move = (-separation - slop) * share / (a.InverseMass + b.InverseMass);
            a.Position -= normal * (move * a.InverseMass);
            b.Position += normal * (move * b.InverseMass);
        }
    }

    private void LimitPassMoves(Span<SolverPose> poses, ReadOnlySpan<Vector3> passStart)
    {
        var maxMove = Settings.MaxPairCorrection;
        for (var i = 0; i < poses.Length; i++)
        {
            ref var body = ref poses[i];
            var moved = body.Position - passStart[i];
            var lengthSquared = moved.LengthSquared();
            if (lengthSquared > maxMove * maxMove)
            {
                body.Position = passStart[i] + moved * (maxMove / MathF.Sqrt(lengthSquared));
            }
        }
    }

    private void SolveStaticPositions(Span<SolverPose> poses, ReadOnlySpan<StaticContact> statics)
    {
        var slop = Settings.ContactSlop;
        for (var k = 0; k < statics.Length; k++)
        {
            ref readonly var c = ref statics[k];
            ref var body = ref poses[c.Body];
            Narrowphase.CapsuleStatic(_static[c.Static], body.Position, body.Bottom, body.Top, body.Radius, out var normal, out var separation);
            if (separation < -slop)
            {
                body.Position += normal * (-separation - slop);
            }
        }
    }

    // A remembered impulse counts only as far as the contact still faces the way it did: two bodies that
    // swapped sides must not be pushed by their old impulse along the new normal.
    private static void KeepAlignedImpulse(ref float normalImpulse, ref Vector3 frictionImpulse, Vector3 previousNormal, Vector3 normal)
    {
        if (normalImpulse == 0f && frictionImpulse == Vector3.Zero)
        {
            return;
        }

        var alignment = MathF.Max(Vector3.Dot(previousNormal, normal), 0f);
        normalImpulse *= alignment;
        frictionImpulse *= alignment;
    }

    // The normal speed a contact aims for: a gap may be closed within the sub-step (negative, closing), a
    // touching contact must not close further (0), a bouncing one parts (positive).
    private static float ContactTarget(float separation, float bounceSpeed, float h) =>
        bounceSpeed > 0f ? bounceSpeed : separation > 0f ? -separation / h : 0f;

    private static Vector3 ClampLength(Vector3 value, float maxLength)
    {
        var lengthSquared = value.LengthSquared();
        return lengthSquared > maxLength * maxLength ? value * (maxLength / MathF.Sqrt(lengthSquared)) : value;
    }

    /// <summary>What the velocity passes read and write of a body.</summary>
    private struct SolverVelocity
    {
        public Vector3 Velocity;
        public float InverseMass;
    }

    /// <summary>What the overlap passes read and write of a body: where it stands and its shape.</summary>
    private struct SolverPose
    {
        public Vector3 Position;
        public float InverseMass;
        public float Radius;
        public float Bottom;
        public float Top;

        // The body's index in the world: pairs of an island name bodies by their place in it, and a pair's
        // tie-break direction must not depend on that.
        public int Index;
    }
}
