using System.Numerics;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Room around each body's swept box, so surfaces a little apart are still handled before they meet.
    private const float ContactMargin = 0.05f;

    // Swept boxes reach this many times a body's own travel: pushes within the step can speed it up.
    private const float SweepFactor = 2f;

    // Bounds of the broad-phase cell size, whatever the bodies' sizes.
    private const float MinStepCellSize = 0.25f;
    private const float MaxStepCellSize = 16f;

    // Share of last step's contact impulses applied up front.
    private const float WarmStartShare = 1f;

    private readonly CellGrid _stepGrid = new();
    private GridEntry[] _stepItems = [];
    private PairContact[] _pairs = new PairContact[InitialCapacity];
    private int _pairCount;
    private StaticContact[] _staticContacts = new StaticContact[InitialCapacity];
    private int _staticContactCount;
    private float _substepTime;

    /// <summary>Capsule pairs the last step considered; for diagnostics and benchmarks.</summary>
    public int DebugPairCount => _pairCount;

    /// <summary>
    /// Advances the built world by <paramref name="deltaTime"/> seconds: gravity and damping, then contacts
    /// between capsules (mass-weighted), fixed colliders and the ground, in a fixed order so the same input
    /// always gives the same result. A zero step only refreshes the query snapshot.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime >= 0f) || !float.IsFinite(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "the time step must be zero or more and finite");
        }

        Settings.Validate();
        if (deltaTime > 0f && _builtDynamicCount > 0)
        {
            FindContactCandidates(deltaTime);
            SortContactRuns();
            _contactCache.WarmStart(_pairs.AsSpan(0, _pairCount), WarmStartShare);
            _contactCache.WarmStart(_staticContacts.AsSpan(0, _staticContactCount), WarmStartShare);
            _substepTime = deltaTime / Settings.Substeps;
            for (var s = 0; s < Settings.Substeps; s++)
            {
                IntegrateVelocities(_substepTime);
                PrepareContacts();
                for (var i = 0; i < Settings.VelocityIterations; i++)
                {
                    SolveVelocities();
                }

                IntegratePositions(_substepTime);
                for (var i = 0; i < Settings.PositionIterations; i++)
                {
                    SolvePositions();
                }
            }

            _contactCache.Store(_pairs.AsSpan(0, _pairCount));
            _contactCache.Store(_staticContacts.AsSpan(0, _staticContactCount));
        }

        RefreshDynamicQueryGrid();
    }

    private void FindContactCandidates(float deltaTime)
    {
        if (_stepItems.Length < _builtDynamicCount)
        {
            _stepItems = new GridEntry[Math.Max(_builtDynamicCount, _stepItems.Length * 2)];
        }

        var widthSum = 0f;
        var simulated = 0;
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            ref readonly var body = ref _dynamic[i];
            ref var item = ref _stepItems[i];
            if (!body.IsSimulated)
            {
                item.Item = -1;
                continue;
            }

            var reach = body.Radius + body.Velocity.Length() * deltaTime * SweepFactor + ContactMargin;
            item.Item = i;
            item.MinX = body.Position.X - reach;
            item.MinY = body.Position.Y + body.Bottom - reach;
            item.MinZ = body.Position.Z - reach;
            item.MaxX = body.Position.X + reach;
            item.MaxY = body.Position.Y + body.Top + reach;
            item.MaxZ = body.Position.Z + reach;
            item.BelongsTo = body.Filter.BelongsTo;
            item.CollidesWith = body.Filter.CollidesWith;
            widthSum += 2f * reach;
            simulated++;
        }

        _pairCount = 0;
        _staticContactCount = 0;
        if (simulated == 0)
        {
            return;
        }

        _stepGrid.Build(_stepItems, _builtDynamicCount, Math.Clamp(widthSum / simulated, MinStepCellSize, MaxStepCellSize), centreCells: true);
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            ref readonly var item = ref _stepItems[i];
            if (item.Item < 0)
            {
                continue;
            }

            var pairs = new PairCollector(this, item);
            _stepGrid.VisitBox(item.MinX, item.MinZ, item.MaxX, item.MaxZ, ref pairs);
            if (_dynamic[i].InverseMass == 0f)
            {
                continue;
            }

            var statics = new StaticCollector(this, item);
            _staticGrid.VisitBox(item.MinX, item.MinZ, item.MaxX, item.MaxZ, ref statics);
            for (var p = 0; p < _groundPlaneCount; p++)
            {
                var planeIndex = _groundPlanes[p];
                if (item.MinY <= _static[planeIndex].Shape.Center.Y)
                {
                    statics.Add(planeIndex);
                }
            }
        }
    }

    // Pairs come in runs of one first body; ordering each run by the second body lets the warm start walk
    // the cache once. Runs are short, so insertion sort does.
    private void SortContactRuns()
    {
        for (var start = 0; start < _pairCount;)
        {
            var end = start + 1;
            while (end < _pairCount && _pairs[end].A == _pairs[start].A)
            {
                end++;
            }

            for (var i = start + 1; i < end; i++)
            {
                var pair = _pairs[i];
                var j = i - 1;
                while (j >= start && _pairs[j].B > pair.B)
                {
                    _pairs[j + 1] = _pairs[j];
                    j--;
                }

                _pairs[j + 1] = pair;
            }

            start = end;
        }

        for (var start = 0; start < _staticContactCount;)
        {
            var end = start + 1;
            while (end < _staticContactCount && _staticContacts[end].Body == _staticContacts[start].Body)
            {
                end++;
            }

            for (var i = start + 1; i < end; i++)
            {
                var contact = _staticContacts[i];
                var j = i - 1;
                while (j >= start && _staticContacts[j].Static > contact.Static)
                {
                    _staticContacts[j + 1] = _staticContacts[j];
                    j--;
                }

                _staticContacts[j + 1] = contact;
            }

            start = end;
        }
    }

    private void AddPair(int a, int b)
    {
        ref readonly var bodyA = ref _dynamic[a];
        ref readonly var bodyB = ref _dynamic[b];
        if (bodyA.InverseMass + bodyB.InverseMass == 0f)
        {
            return;
        }

        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }

        var (friction, restitution) = PhysicsMaterial.Combine(bodyA.Material, bodyB.Material);
        _pairs[_pairCount++] = new PairContact { A = a, B = b, Friction = friction, Restitution = restitution };
    }

    private void AddStaticContact(int body, int staticIndex)
    {
        if (_staticContactCount == _staticContacts.Length)
        {
            Array.Resize(ref _staticContacts, _staticContacts.Length * 2);
        }

        var (friction, restitution) = PhysicsMaterial.Combine(_dynamic[body].Material, _static[staticIndex].Material);
        _staticContacts[_staticContactCount++] = new StaticContact { Body = body, Static = staticIndex, Friction = friction, Restitution = restitution };
    }

    private void IntegrateVelocities(float h)
    {
        var gravity = Settings.Gravity;
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            ref var body = ref _dynamic[i];
            if (!body.IsSimulated)
            {
                continue;
            }

            body.Velocity = (body.Velocity + gravity * (body.GravityFactor * h)) * Math.Clamp(1f - body.Damping * h, 0f, 1f);
        }
    }

    private void IntegratePositions(float h)
    {
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            ref var body = ref _dynamic[i];
            if (body.IsSimulated)
            {
                body.Position += body.Velocity * h;
            }
        }
    }

    private void PrepareContacts()
    {
        var threshold = Settings.RestitutionThreshold;
        var slop = Settings.ContactSlop;
        for (var k = 0; k < _pairCount; k++)
        {
            ref var c = ref _pairs[k];
            ref readonly var a = ref _dynamic[c.A];
            ref readonly var b = ref _dynamic[c.B];
            Narrowphase.CapsuleCapsule(a.Position, a.Bottom, a.Top, a.Radius, b.Position, b.Bottom, b.Top, b.Radius,
                c.A, c.B, out c.Normal, out c.Separation);
            var approach = Vector3.Dot(b.Velocity - a.Velocity, c.Normal);
            c.BounceSpeed = c.Restitution > 0f && approach < -threshold && c.Separation <= slop ? -c.Restitution * approach : 0f;
        }

        for (var k = 0; k < _staticContactCount; k++)
        {
            ref var c = ref _staticContacts[k];
            ref readonly var body = ref _dynamic[c.Body];
            Narrowphase.CapsuleStatic(_static[c.Static], body.Position, body.Bottom, body.Top, body.Radius, out c.Normal, out c.Separation);
            var approach = Vector3.Dot(body.Velocity, c.Normal);
            c.BounceSpeed = c.Restitution > 0f && approach < -threshold && c.Separation <= slop ? -c.Restitution * approach : 0f;
        }

        // Start from the impulses already found (last step's, or the previous sub-step's) along the new normals.
        for (var k = 0; k < _pairCount; k++)
        {
            ref readonly var c = ref _pairs[k];
            ref var a = ref _dynamic[c.A];
            ref var b = ref _dynamic[c.B];
            var impulse = c.Normal * c.NormalImpulse + c.FrictionImpulse;
            a.Velocity -= impulse * a.InverseMass;
            b.Velocity += impulse * b.InverseMass;
        }

        for (var k = 0; k < _staticContactCount; k++)
        {
            ref readonly var c = ref _staticContacts[k];
            ref var body = ref _dynamic[c.Body];
            body.Velocity += (c.Normal * c.NormalImpulse + c.FrictionImpulse) * body.InverseMass;
        }
    }

    private void SolveVelocities()
    {
        var h = _substepTime;
        for (var k = 0; k < _pairCount; k++)
        {
            ref var c = ref _pairs[k];
            ref var a = ref _dynamic[c.A];
            ref var b = ref _dynamic[c.B];
            var wA = a.InverseMass;
            var wB = b.InverseMass;
            var inverseSum = 1f / (wA + wB);

            // Never let the surfaces close faster than the gap allows within this sub-step.
            var target = MathF.Max(c.Separation > 0f ? -c.Separation / h : 0f, c.BounceSpeed);
            var approach = Vector3.Dot(b.Velocity - a.Velocity, c.Normal);
            var impulse = MathF.Max(c.NormalImpulse + (target - approach) * inverseSum, 0f);
            var change = c.Normal * (impulse - c.NormalImpulse);
            c.NormalImpulse = impulse;
            a.Velocity -= change * wA;
            b.Velocity += change * wB;

            if (c.Friction > 0f && c.NormalImpulse > 0f)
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

        for (var k = 0; k < _staticContactCount; k++)
        {
            ref var c = ref _staticContacts[k];
            ref var body = ref _dynamic[c.Body];
            var w = body.InverseMass;
            var target = MathF.Max(c.Separation > 0f ? -c.Separation / h : 0f, c.BounceSpeed);
            var approach = Vector3.Dot(body.Velocity, c.Normal);
            var impulse = MathF.Max(c.NormalImpulse + (target - approach) / w, 0f);
            body.Velocity += c.Normal * ((impulse - c.NormalImpulse) * w);
            c.NormalImpulse = impulse;

            if (c.Friction > 0f && c.NormalImpulse > 0f)
            {
                var sliding = body.Velocity - c.Normal * Vector3.Dot(body.Velocity, c.Normal);
                var friction = ClampLength(c.FrictionImpulse - sliding / w, c.Friction * c.NormalImpulse);
                body.Velocity += (friction - c.FrictionImpulse) * w;
                c.FrictionImpulse = friction;
            }
        }
    }

    private void SolvePositions()
    {
        var slop = Settings.ContactSlop;
        var share = Settings.PairCorrection;
        var maxMove = Settings.MaxPairCorrection;
        for (var k = 0; k < _pairCount; k++)
        {
            ref var c = ref _pairs[k];
            ref var a = ref _dynamic[c.A];
            ref var b = ref _dynamic[c.B];
            Narrowphase.CapsuleCapsule(a.Position, a.Bottom, a.Top, a.Radius, b.Position, b.Bottom, b.Top, b.Radius,
                c.A, c.B, out var normal, out var separation);
            if (separation >= -slop)
            {
                continue;
            }

            // Split the move by inverse mass: the heavier body gives way less.
            var move = MathF.Min((-separation - slop) * share, maxMove) / (a.InverseMass + b.InverseMass);
            a.Position -= normal * (move * a.InverseMass);
            b.Position += normal * (move * b.InverseMass);
        }

        // Fixed colliders go last and in full, so no crowd pressure leaves anyone inside a wall.
        for (var k = 0; k < _staticContactCount; k++)
        {
            ref var c = ref _staticContacts[k];
            ref var body = ref _dynamic[c.Body];
            Narrowphase.CapsuleStatic(_static[c.Static], body.Position, body.Bottom, body.Top, body.Radius, out var normal, out var separation);
            if (separation < -slop)
            {
                body.Position += normal * (-separation - slop);
            }
        }
    }

    private static Vector3 ClampLength(Vector3 value, float maxLength)
    {
        var lengthSquared = value.LengthSquared();
        return lengthSquared > maxLength * maxLength ? value * (maxLength / MathF.Sqrt(lengthSquared)) : value;
    }

    /// <summary>Collects, for one body, the later bodies its swept box meets.</summary>
    private readonly struct PairCollector(PhysicsWorld world, GridEntry self) : IGridVisitor
    {
        public void Visit(in GridEntry entry)
        {
            if (entry.Item > self.Item &&
                (self.BelongsTo & entry.CollidesWith) != 0u && (entry.BelongsTo & self.CollidesWith) != 0u &&
                entry.Overlaps(self.MinX, self.MinY, self.MinZ, self.MaxX, self.MaxY, self.MaxZ))
            {
                world.AddPair(self.Item, entry.Item);
            }
        }
    }

    /// <summary>Collects the fixed colliders one body's swept box meets.</summary>
    private readonly struct StaticCollector(PhysicsWorld world, GridEntry self) : IGridVisitor
    {
        public void Visit(in GridEntry entry)
        {
            // The live filter, not the grid's copy: a collider's layers may change between builds.
            ref readonly var collider = ref world._static[entry.Item];
            if (!collider.Removed && entry.Overlaps(self.MinX, self.MinY, self.MinZ, self.MaxX, self.MaxY, self.MaxZ) &&
                CollisionFilter.CanCollide(new CollisionFilter(self.BelongsTo, self.CollidesWith), collider.Filter))
            {
                world.AddStaticContact(self.Item, entry.Item);
            }
        }

        public void Add(int planeIndex)
        {
            ref readonly var plane = ref world._static[planeIndex];
            if (!plane.Removed && CollisionFilter.CanCollide(new CollisionFilter(self.BelongsTo, self.CollidesWith), plane.Filter))
            {
                world.AddStaticContact(self.Item, planeIndex);
            }
        }
    }
}
