using System.Numerics;
using System.Runtime.CompilerServices;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Runs of pairs interleaved when solving; more spreads the work wider and slows a crowd's settling.
    private const int InterleavedRuns = 8;

    private SolverBody[] _solver = new SolverBody[InitialCapacity];
    private int[] _solveOrder = new int[InitialCapacity];
    private Vector3[] _passStart = new Vector3[InitialCapacity];
    private int[] _runStarts = new int[InitialCapacity + 1];
    private float _substepTime;

    // Sub-steps: gravity and damping, contact velocities, then motion and overlap removal. The hot state of
    // every body is copied into one compact array first and back at the end. With workers, bodies that touch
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
            SolveRange(
                _solver.AsSpan(0, _builtDynamicCount), _pairs.AsSpan(0, _pairCount), _solveOrder.AsSpan(0, _pairCount),
                _staticContacts.AsSpan(0, _staticContactCount), _passStart.AsSpan(0, _builtDynamicCount));
            StoreSolverBodies();
        }
        else
        {
            SolveIslands(jobs);
        }
    }

    // One sweep over a set of bodies and the contacts among them; pairs and fixed contacts name bodies by
    // their place in the set. The sub-steps run here, so an island goes through them all on its own.
    private void SolveRange(Span<SolverBody> bodies, Span<PairContact> pairs, ReadOnlySpan<int> order, Span<StaticContact> statics, Span<Vector3> passStart)
    {
        for (var s = 0; s < Settings.Substeps; s++)
        {
            IntegrateVelocities(bodies, _substepTime);
            PrepareContacts(bodies, pairs, statics);
            for (var i = 0; i < Settings.VelocityIterations; i++)
            {
                SolveVelocities(bodies, pairs, order, statics);
            }

            IntegratePositions(bodies, _substepTime);
            for (var i = 0; i < Settings.PositionIterations; i++)
            {
                SolvePositions(bodies, pairs, order, statics, passStart);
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
        if (_solver.Length < _builtDynamicCount)
        {
            _solver = new SolverBody[Math.Max(_builtDynamicCount, _solver.Length * 2)];
            _passStart = new Vector3[_solver.Length];
        }

        for (var i = 0; i < _builtDynamicCount; i++)
        {
            _solver[i] = LoadSolverBody(i);
        }
    }

    // The hot state of body i as the solver works on it.
    private SolverBody LoadSolverBody(int i)
    {
        ref readonly var body = ref _dynamic[i];
        return new SolverBody
        {
            Position = body.Position,
            Velocity = body.Velocity,
            InverseMass = body.InverseMass,
            Bottom = body.Bottom,
            Top = body.Top,
            Radius = body.Radius,
            Active = body.IsSimulated,
            Index = i,
        };
    }

    private void StoreSolverBodies()
    {
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            StoreSolverBody(i, _solver[i]);
        }
    }

    private void StoreSolverBody(int i, in SolverBody solved)
    {
        if (solved.Active)
        {
            _dynamic[i].Position = solved.Position;
            _dynamic[i].Velocity = solved.Velocity;
        }
    }

    private void IntegrateVelocities(Span<SolverBody> bodies, float h)
    {
        var gravity = Settings.Gravity;
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var body = ref bodies[i];
            if (body.Active)
            {
                ref readonly var data = ref _dynamic[body.Index];
                body.Velocity = (body.Velocity + gravity * (data.GravityFactor * h)) * Math.Clamp(1f - data.Damping * h, 0f, 1f);
            }
        }
    }

    private static void IntegratePositions(Span<SolverBody> bodies, float h)
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            ref var body = ref bodies[i];
            if (body.Active)
            {
                body.Position += body.Velocity * h;
            }
        }
    }

    private void PrepareContacts(Span<SolverBody> solver, Span<PairContact> pairs, Span<StaticContact> statics)
    {
        PreparePairs(solver, pairs);
        PrepareStatics(solver, statics);

        // Start from the impulses already found (last step's, or the previous sub-step's) along the new normals.
        WarmStartPairs(solver, pairs);
        WarmStartStatics(solver, statics);
    }

    private void PreparePairs(Span<SolverBody> solver, Span<PairContact> pairs)
    {
        var threshold = Settings.RestitutionThreshold;
        var slop = Settings.ContactSlop;
        var h = _substepTime;
        for (var k = 0; k < pairs.Length; k++)
        {
            PreparePair(solver, ref pairs[k], threshold, slop, h);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PreparePair(Span<SolverBody> solver, ref PairContact c, float threshold, float slop, float h)
    {
        ref readonly var a = ref solver[c.A];
        ref readonly var b = ref solver[c.B];
        var previousNormal = c.Normal;
        Narrowphase.CapsuleCapsule(a.Position, a.Bottom, a.Top, a.Radius, b.Position, b.Bottom, b.Top, b.Radius,
            a.Index, b.Index, out c.Normal, out c.Separation);
        KeepAlignedImpulse(ref c.NormalImpulse, ref c.FrictionImpulse, previousNormal, c.Normal);
        var approach = Vector3.Dot(b.Velocity - a.Velocity, c.Normal);
        c.TargetSpeed = ContactTarget(c.Separation, c.Restitution > 0f && approach < -threshold && c.Separation <= slop ? -c.Restitution * approach : 0f, h);
        c.EffectiveMass = 1f / (a.InverseMass + b.InverseMass);
    }

    private void PrepareStatics(Span<SolverBody> solver, Span<StaticContact> statics)
    {
        var threshold = Settings.RestitutionThreshold;
        var slop = Settings.ContactSlop;
        var h = _substepTime;
        for (var k = 0; k < statics.Length; k++)
        {
            ref var c = ref statics[k];
            ref readonly var body = ref solver[c.Body];
            var previousNormal = c.Normal;
            Narrowphase.CapsuleStatic(_static[c.Static], body.Position, body.Bottom, body.Top, body.Radius, out c.Normal, out c.Separation);
            KeepAlignedImpulse(ref c.NormalImpulse, ref c.FrictionImpulse, previousNormal, c.Normal);
            var approach = Vector3.Dot(body.Velocity, c.Normal);
            c.TargetSpeed = ContactTarget(c.Separation, c.Restitution > 0f && approach < -threshold && c.Separation <= slop ? -c.Restitution * approach : 0f, h);
        }
    }

    private static void WarmStartPairs(Span<SolverBody> solver, ReadOnlySpan<PairContact> pairs)
    {
        for (var k = 0; k < pairs.Length; k++)
        {
            WarmStartPair(solver, pairs[k]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmStartPair(Span<SolverBody> solver, in PairContact c)
    {
        ref var a = ref solver[c.A];
        ref var b = ref solver[c.B];
        var impulse = c.Normal * c.NormalImpulse + c.FrictionImpulse;
        a.Velocity -= impulse * a.InverseMass;
        b.Velocity += impulse * b.InverseMass;
    }

    private static void WarmStartStatics(Span<SolverBody> solver, ReadOnlySpan<StaticContact> statics)
    {
        for (var k = 0; k < statics.Length; k++)
        {
            ref readonly var c = ref statics[k];
            ref var body = ref solver[c.Body];
            body.Velocity += (c.Normal * c.NormalImpulse + c.FrictionImpulse) * body.InverseMass;
        }
    }

    private static void SolveVelocities(Span<SolverBody> solver, Span<PairContact> pairs, ReadOnlySpan<int> order, Span<StaticContact> statics)
    {
        SolvePairVelocities(solver, pairs, order);

        // Fixed colliders last, so the walls have the final word on every sweep.
        SolveStaticVelocities(solver, statics);
    }

    private static void SolvePairVelocities(Span<SolverBody> solver, Span<PairContact> pairs, ReadOnlySpan<int> order)
    {
        for (var n = 0; n < order.Length; n++)
        {
            ref var c = ref pairs[order[n]];
            ref var a = ref solver[c.A];
            ref var b = ref solver[c.B];
            var wA = a.InverseMass;
            var wB = b.InverseMass;
            var inverseSum = c.EffectiveMass;
            var approach = Vector3.Dot(b.Velocity - a.Velocity, c.Normal);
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

    private static void SolveStaticVelocities(Span<SolverBody> solver, Span<StaticContact> statics)
    {
        for (var k = 0; k < statics.Length; k++)
        {
            ref var c = ref statics[k];
            ref var body = ref solver[c.Body];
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

    private void SolvePositions(Span<SolverBody> solver, Span<PairContact> pairs, ReadOnlySpan<int> order, Span<StaticContact> statics, Span<Vector3> passStart)
    {
        KeepPassStart(solver, passStart);
        SolvePairPositions(solver, pairs, order);

        // However many neighbours push a body, one pass moves it only so far; the fixed colliders below can
        // then always push it back out on the side it came from.
        LimitPassMoves(solver, passStart);

        // Fixed colliders go last and in full, so no crowd pressure leaves anyone inside a wall.
        SolveStaticPositions(solver, statics);
    }

    private static void KeepPassStart(ReadOnlySpan<SolverBody> solver, Span<Vector3> passStart)
    {
        for (var i = 0; i < solver.Length; i++)
        {
            passStart[i] = solver[i].Position;
        }
    }

    private void SolvePairPositions(Span<SolverBody> solver, ReadOnlySpan<PairContact> pairs, ReadOnlySpan<int> order)
    {
        var slop = Settings.ContactSlop;
        var share = Settings.PairCorrection;
        for (var n = 0; n < order.Length; n++)
        {
            ref readonly var c = ref pairs[order[n]];
            ref var a = ref solver[c.A];
            ref var b = ref solver[c.B];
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

    private void LimitPassMoves(Span<SolverBody> solver, ReadOnlySpan<Vector3> passStart)
    {
        var maxMove = Settings.MaxPairCorrection;
        for (var i = 0; i < solver.Length; i++)
        {
            ref var body = ref solver[i];
            var moved = body.Position - passStart[i];
            var lengthSquared = moved.LengthSquared();
            if (lengthSquared > maxMove * maxMove)
            {
                body.Position = passStart[i] + moved * (maxMove / MathF.Sqrt(lengthSquared));
            }
        }
    }

    private void SolveStaticPositions(Span<SolverBody> solver, ReadOnlySpan<StaticContact> statics)
    {
        var slop = Settings.ContactSlop;
        for (var k = 0; k < statics.Length; k++)
        {
            ref readonly var c = ref statics[k];
            ref var body = ref solver[c.Body];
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

    /// <summary>The state of one body that the solver reads and writes on every pass, packed close together.</summary>
    private struct SolverBody
    {
        public Vector3 Position;
        public float InverseMass;
        public Vector3 Velocity;
        public float Radius;
        public float Bottom;
        public float Top;
        public bool Active;

        // The body's index in the world: pairs of an island name bodies by their place in it, and a pair's
        // tie-break direction must not depend on that.
        public int Index;
    }
}
