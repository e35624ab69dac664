using System.Numerics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

/// <summary>
/// A deterministic crowd physics world of upright capsule bodies and fixed colliders, stepped in explicit
/// phases: <see cref="BuildWorld"/> takes in added and removed bodies and snapshots them for queries,
/// <see cref="Step"/> moves the bodies and resolves contacts, <see cref="Export{TSink}"/> reads them back.
/// Bodies are addressed by <see cref="BodyHandle"/>; queries report body indices, which stay valid until
/// the next <see cref="BuildWorld"/>. Single-threaded; queries may run on several threads at once while
/// nothing changes the world.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int InitialCapacity = 64;

    private DynamicBodyData[] _dynamic = new DynamicBodyData[InitialCapacity];
    private StaticBodyData[] _static = new StaticBodyData[InitialCapacity];
    private HandleEntry[] _handles = new HandleEntry[InitialCapacity];
    private int[] _freeSlots = new int[InitialCapacity];
    private int _freeSlotCount;
    private int _slotCount;
    private int _dynamicCount;
    private int _staticCount;
    private int _builtDynamicCount;
    private int _builtStaticCount;
    private bool _staticsChanged;
    private int[] _dynamicRemap = [];
    private int[] _staticRemap = [];
    private readonly ContactCache _contactCache = new();

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        Settings.Validate();
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Bodies in the built world: moving bodies take indices 0 to <see cref="DynamicBodyCount"/> - 1, fixed ones follow.</summary>
    public int BodyCount => _builtDynamicCount + _builtStaticCount;

    /// <summary>Moving bodies in the built world.</summary>
    public int DynamicBodyCount => _builtDynamicCount;

    /// <summary>
    /// Sizes the body, handle, solver and grid arrays for <paramref name="dynamicBodies"/> moving bodies and
    /// <paramref name="pairs"/> contacts, so a world that knows its peak (a battle's soldier budget) does not
    /// grow them mid-run. Growing later still works; results do not depend on it.
    /// </summary>
    public void Reserve(int dynamicBodies, int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dynamicBodies);
        ArgumentOutOfRangeException.ThrowIfNegative(pairs);
        GrowTo(ref _dynamic, dynamicBodies);
        GrowTo(ref _handles, dynamicBodies + _static.Length);
        GrowTo(ref _freeSlots, dynamicBodies + _static.Length);
        ReserveSolver(dynamicBodies);
        GrowTo(ref _stepItems, dynamicBodies);
        GrowTo(ref _dynamicGridItems, dynamicBodies);
        GrowTo(ref _dynamicRemap, dynamicBodies);
        GrowTo(ref _removedDynamic, dynamicBodies);
        GrowTo(ref _pairs, pairs);
        GrowTo(ref _sparePairs, pairs);
        GrowTo(ref _solveOrder, pairs);
        GrowTo(ref _runStarts, pairs + 1);
        ReserveContacts(dynamicBodies, pairs);
        _contactCache.ReserveBodies(dynamicBodies);
        ReserveIslands(dynamicBodies, pairs, dynamicBodies);
        ReserveStrips(dynamicBodies, pairs, dynamicBodies);
    }

    private static void GrowTo<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            Array.Resize(ref array, length);
        }
    }

    /// <summary>Adds a moving capsule; it joins the simulation and the queries at the next <see cref="BuildWorld"/>.</summary>
    public BodyHandle AddDynamicBody(in DynamicBodyDesc desc)
    {
        desc.Capsule.Validate();
        RequireFinite(desc.Position, nameof(desc.Position));
        RequireFinite(desc.LinearVelocity, nameof(desc.LinearVelocity));
        var inverseMass = InverseOf(desc.Mass);
        RequireNonNegative(desc.LinearDamping, nameof(desc.LinearDamping));
        RequireFinite(desc.GravityFactor, nameof(desc.GravityFactor));

        var handle = AllocateHandle(isStatic: false, _dynamicCount);
        if (_dynamicCount == _dynamic.Length)
        {
            Array.Resize(ref _dynamic, _dynamic.Length * 2);
        }

        _dynamic[_dynamicCount++] = new DynamicBodyData
        {
            Position = desc.Position,
            Velocity = desc.LinearVelocity,
            Bottom = desc.Capsule.Bottom,
            Top = desc.Capsule.Top,
            Radius = desc.Capsule.Radius,
            Mass = desc.Mass,
            InverseMass = inverseMass,
            Damping = desc.LinearDamping,
            GravityFactor = desc.GravityFactor,
            Material = desc.Material,
            Filter = desc.Filter,
            UserValue = desc.UserValue,
            HandleSlot = handle.Slot,
            HandleGeneration = handle.Generation,
        };
        return handle;
    }

    /// <summary>Adds a fixed collider; it joins the simulation and the queries at the next <see cref="BuildWorld"/>.</summary>
    public BodyHandle AddStaticBody(in StaticBodyDesc desc)
    {
        if (desc.Shape.Kind == StaticShapeKind.Box && desc.Shape.HalfExtents == Vector3.Zero)
        {
            throw new ArgumentException("the static body has no shape; make one with the StaticShape factories", nameof(desc));
        }

        var handle = AllocateHandle(isStatic: true, _staticCount);
        if (_staticCount == _static.Length)
        {
            Array.Resize(ref _static, _static.Length * 2);
        }

        // The map's colliders are added before the battle; a wall that falls mid-battle then closes up without
        // growing anything.
        GrowTo(ref _staticRemap, _static.Length);
        _contactCache.ReserveColliders(_static.Length);
        _static[_staticCount++] = StaticBodyData.Create(desc, handle);
        _staticsChanged = true;
        return handle;
    }

    /// <summary>Takes the body out of the simulation and the queries at once; its handle goes stale.</summary>
    public void RemoveBody(BodyHandle handle)
    {
        ref var entry = ref Entry(handle);
        if (entry.IsStatic)
        {
            _static[entry.Index].Removed = true;
            _staticsChanged = true;
        }
        else
        {
            _dynamic[entry.Index].Removed = true;
            // Room for every body at once, so a battle's fallen never grow the list mid-fight.
            if (_removedDynamicCount == _removedDynamic.Length)
            {
                Array.Resize(ref _removedDynamic, Math.Max(_dynamic.Length, _removedDynamic.Length * 2));
            }

            _removedDynamic[_removedDynamicCount++] = entry.Index;
        }

        entry.Alive = false;
        entry.Generation++;
        if (entry.Generation == 0)
        {
            entry.Generation = 1;
        }

        if (_freeSlotCount == _freeSlots.Length)
        {
            Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        }

        _freeSlots[_freeSlotCount++] = handle.Slot;
    }

    /// <summary>True when the handle refers to a body of this world that has not been removed.</summary>
    public bool Contains(BodyHandle handle) =>
        handle.Slot >= 0 && handle.Slot < _slotCount && _handles[handle.Slot].Alive && _handles[handle.Slot].Generation == handle.Generation;

    public bool IsStatic(BodyHandle handle) => Entry(handle).IsStatic;

    public Vector3 GetPosition(BodyHandle handle)
    {
        ref var entry = ref Entry(handle);
        return entry.IsStatic ? _static[entry.Index].Position : _dynamic[entry.Index].Position;
    }

    /// <summary>Moves a moving body at once (a teleport); queries see the new place after the next build or step.</summary>
    public void SetPosition(BodyHandle handle, Vector3 position)
    {
        RequireFinite(position, nameof(position));
        Dynamic(handle).Position = position;
    }

    public Vector3 GetLinearVelocity(BodyHandle handle) => Dynamic(handle).Velocity;

    /// <summary>A moving body's position and velocity, found by one look-up of its handle.</summary>
    public void GetMotion(BodyHandle handle, out Vector3 position, out Vector3 velocity)
    {
        ref readonly var body = ref Dynamic(handle);
        position = body.Position;
        velocity = body.Velocity;
    }

    /// <summary>
    /// Hands a moving body its inputs for the next step in one call: as <see cref="SetPosition"/>,
    /// <see cref="SetLinearVelocity"/>, <see cref="SetFilter"/> and <see cref="SetGravityFactor"/>, and
    /// <see cref="SetMass"/> when the mass changed, with one look-up of the handle. Nothing is set when a value is refused.
    /// </summary>
    public void SetInputs(BodyHandle handle, Vector3 position, Vector3 velocity, CollisionFilter filter, float gravityFactor, float mass)
    {
        RequireFinite(position, nameof(position));
        RequireFinite(velocity, nameof(velocity));
        RequireFinite(gravityFactor, nameof(gravityFactor));
        ref var body = ref Dynamic(handle);
        var inverseMass = body.Mass == mass ? body.InverseMass : InverseOf(mass);
        body.Position = position;
        body.Velocity = velocity;
        body.Filter = filter;
        body.GravityFactor = gravityFactor;
        body.Mass = mass;
        body.InverseMass = inverseMass;
    }

    public void SetLinearVelocity(BodyHandle handle, Vector3 velocity)
    {
        RequireFinite(velocity, nameof(velocity));
        Dynamic(handle).Velocity = velocity;
    }

    public float GetMass(BodyHandle handle) => Dynamic(handle).Mass;

    /// <summary>Sets the mass (positive, or infinity for a body that contacts never move); the inverse mass follows.</summary>
    public void SetMass(BodyHandle handle, float mass)
    {
        var inverse = InverseOf(mass);
        ref var body = ref Dynamic(handle);
        body.Mass = mass;
        body.InverseMass = inverse;
    }

    public float GetInverseMass(BodyHandle handle) => Dynamic(handle).InverseMass;

    public float GetLinearDamping(BodyHandle handle) => Dynamic(handle).Damping;

    public void SetLinearDamping(BodyHandle handle, float damping)
    {
        RequireNonNegative(damping, nameof(damping));
        Dynamic(handle).Damping = damping;
    }

    public float GetGravityFactor(BodyHandle handle) => Dynamic(handle).GravityFactor;

    public void SetGravityFactor(BodyHandle handle, float factor)
    {
        RequireFinite(factor, nameof(factor));
        Dynamic(handle).GravityFactor = factor;
    }

    public UprightCapsule GetCapsule(BodyHandle handle)
    {
        ref var body = ref Dynamic(handle);
        return new UprightCapsule(body.Bottom, body.Top, body.Radius);
    }

    public void SetCapsule(BodyHandle handle, UprightCapsule capsule)
    {
        capsule.Validate();
        ref var body = ref Dynamic(handle);
        body.Bottom = capsule.Bottom;
        body.Top = capsule.Top;
        body.Radius = capsule.Radius;
    }

    public PhysicsMaterial GetMaterial(BodyHandle handle)
    {
        ref var entry = ref Entry(handle);
        return entry.IsStatic ? _static[entry.Index].Material : _dynamic[entry.Index].Material;
    }

    public void SetMaterial(BodyHandle handle, PhysicsMaterial material)
    {
        ref var entry = ref Entry(handle);
        if (entry.IsStatic)
        {
            _static[entry.Index].Material = material;
        }
        else
        {
            _dynamic[entry.Index].Material = material;
        }
    }

    public CollisionFilter GetFilter(BodyHandle handle)
    {
        ref var entry = ref Entry(handle);
        return entry.IsStatic ? _static[entry.Index].Filter : _dynamic[entry.Index].Filter;
    }

    /// <summary>Changes the body's layers; contacts use the new filter at once, queries after the next build or step.</summary>
    public void SetFilter(BodyHandle handle, CollisionFilter filter)
    {
        ref var entry = ref Entry(handle);
        if (entry.IsStatic)
        {
            _static[entry.Index].Filter = filter;
            _staticsChanged = true;
        }
        else
        {
            _dynamic[entry.Index].Filter = filter;
        }
    }

    public ulong GetUserValue(BodyHandle handle)
    {
        ref var entry = ref Entry(handle);
        return entry.IsStatic ? _static[entry.Index].UserValue : _dynamic[entry.Index].UserValue;
    }

    public void SetUserValue(BodyHandle handle, ulong userValue)
    {
        ref var entry = ref Entry(handle);
        if (entry.IsStatic)
        {
            _static[entry.Index].UserValue = userValue;
        }
        else
        {
            _dynamic[entry.Index].UserValue = userValue;
        }
    }

    /// <summary>True when <paramref name="bodyIndex"/> names a body of the built world (which may since have been removed).</summary>
    public bool IsValidBodyIndex(int bodyIndex) => (uint)bodyIndex < (uint)BodyCount;

    /// <summary>The body at an index of the built world.</summary>
    public BodyHandle GetBodyHandle(int bodyIndex) =>
        IsStaticIndex(bodyIndex, out var index)
            ? new BodyHandle(_static[index].HandleSlot, _static[index].HandleGeneration)
            : new BodyHandle(_dynamic[index].HandleSlot, _dynamic[index].HandleGeneration);

    /// <summary>The owner's value (such as the entity id) of the body at an index of the built world.</summary>
    public ulong GetBodyUserValue(int bodyIndex) =>
        IsStaticIndex(bodyIndex, out var index) ? _static[index].UserValue : _dynamic[index].UserValue;

    /// <summary>Position of the body at an index: a moving body's place, a fixed collider's centre.</summary>
    public Vector3 GetBodyPosition(int bodyIndex) =>
        IsStaticIndex(bodyIndex, out var index) ? _static[index].Position : _dynamic[index].Position;

    public CollisionFilter GetBodyFilter(int bodyIndex) =>
        IsStaticIndex(bodyIndex, out var index) ? _static[index].Filter : _dynamic[index].Filter;

    public bool IsStaticBody(int bodyIndex) => IsStaticIndex(bodyIndex, out _);

    /// <summary>
    /// Takes in the bodies added and removed since the last build (body indices change here and only here)
    /// and snapshots every body for the queries. A caller that steps right after can leave the snapshot to the
    /// step (<paramref name="refreshQueries"/> false), which takes it anyway; queries wait for that step. With
    /// <paramref name="jobs"/>, a big crowd whose steps spread closes up its bodies on the workers, into the same
    /// indices and order.
    /// </summary>
    public void BuildWorld(bool refreshQueries = true, JobScheduler? jobs = null)
    {
        // The workers last wrote the bodies and contacts of a step that spread; here they would cross to this thread.
        var spreadJobs = _crowdSpreads == true && jobs is { IsInline: false } && _dynamicCount >= CellGrid.MinItemsToSpread ? jobs : null;
        var dynamicBefore = _dynamicCount;
        var staticBefore = _staticCount;
        var dynamicRemap = spreadJobs is null
            ? Compact(_dynamic, ref _dynamicCount, ref _dynamicRemap, static (in DynamicBodyData b) => b.Removed, static (in DynamicBodyData b) => b.HandleSlot)
            : CompactDynamicSpread(spreadJobs);
        var staticRemap = Compact(_static, ref _staticCount, ref _staticRemap, static (in StaticBodyData b) => b.Removed, static (in StaticBodyData b) => b.HandleSlot);
        _contactCache.Remap(dynamicRemap.AsSpan(0, dynamicRemap is null ? 0 : dynamicBefore), staticRemap.AsSpan(0, staticRemap is null ? 0 : staticBefore));
        _removedDynamicCount = 0;
        _builtDynamicCount = _dynamicCount;
        _builtStaticCount = _staticCount;
        _queriesWaitForStep = !refreshQueries;
        if (refreshQueries)
        {
            RefreshDynamicQueryGrid();
        }

        if (_staticsChanged)
        {
            RebuildStaticGrid();
            _staticsChanged = false;
        }
    }

    /// <summary>Hands every moving body of the built world, in index order, to the sink.</summary>
    public void Export<TSink>(ref TSink sink) where TSink : IBodyExportSink
    {
        for (var i = 0; i < _builtDynamicCount; i++)
        {
            ref readonly var body = ref _dynamic[i];
            if (!body.Removed)
            {
                sink.Write(new BodyHandle(body.HandleSlot, body.HandleGeneration), body.UserValue, body.Position, body.Velocity);
            }
        }
    }

    private delegate bool RemovedTest<T>(in T body);

    private delegate int SlotOf<T>(in T body);

    // Closes the gaps left by removed bodies, keeping the order of the rest. Returns the map from old to
    // new indices (-1 for removed bodies), or null when nothing moved.
    private int[]? Compact<T>(T[] bodies, ref int count, ref int[] remap, RemovedTest<T> removed, SlotOf<T> slotOf)
    {
        var first = 0;
        while (first < count && !removed(bodies[first]))
        {
            first++;
        }

        if (first == count)
        {
            return null;
        }

        if (remap.Length < count)
        {
            remap = new int[Math.Max(count, remap.Length * 2)];
        }

        var kept = first;
        for (var i = 0; i < first; i++)
        {
            remap[i] = i;
        }

        for (var i = first; i < count; i++)
        {
            if (removed(bodies[i]))
            {
                remap[i] = -1;
                continue;
            }

            bodies[kept] = bodies[i];
            _handles[slotOf(bodies[kept])].Index = kept;
            remap[i] = kept;
            kept++;
        }

        Array.Clear(bodies, kept, count - kept);
        count = kept;
        return remap;
    }

    // Bodies a spread compaction takes per range.
    private const int BodiesPerCompactRange = 1024;

    // The indices of the moving bodies removed since the last build, so a spread compaction knows each range's
    // place without counting.
    private int[] _removedDynamic = [];
    private int _removedDynamicCount;

    // A spread compaction writes the kept bodies here, each range at its place, and the arrays trade places; the
    // first bodies of the spare may still hold bodies of an earlier build, cleared as it comes back.
    private DynamicBodyData[] _spareDynamic = [];
    private int _spareDynamicUsed;
    private int _compactCount;

    // The same as Compact over the moving bodies, by ranges on the workers in one pass: each range starts where
    // the bodies before it, less those removed, end.
    private int[]? CompactDynamicSpread(JobScheduler jobs)
    {
        if (_removedDynamicCount == 0)
        {
            return null;
        }

        var count = _dynamicCount;
        Array.Sort(_removedDynamic, 0, _removedDynamicCount);
        if (_dynamicRemap.Length < count)
        {
            _dynamicRemap = new int[Math.Max(count, _dynamicRemap.Length * 2)];
        }

        if (_spareDynamic.Length < _dynamic.Length)
        {
            _spareDynamic = new DynamicBodyData[_dynamic.Length];
            _spareDynamicUsed = 0;
        }

        _compactCount = count;
        jobs.ScheduleParallelFor(new CompactJob { World = this }, (count + BodiesPerCompactRange - 1) / BodiesPerCompactRange, 1).Complete();
        var kept = count - _removedDynamicCount;
        (_dynamic, _spareDynamic) = (_spareDynamic, _dynamic);
        if (_spareDynamicUsed > kept)
        {
            Array.Clear(_dynamic, kept, _spareDynamicUsed - kept);
        }

        _spareDynamicUsed = count;
        _dynamicCount = kept;
        return _dynamicRemap;
    }

    private void CompactRange(int range)
    {
        var first = range * BodiesPerCompactRange;
        var end = Math.Min(_compactCount, first + BodiesPerCompactRange);
        var bodies = _dynamic;
        var to = _spareDynamic;
        var remap = _dynamicRemap;
        var kept = first - RemovedBefore(first);
        for (var i = first; i < end; i++)
        {
            if (bodies[i].Removed)
            {
                remap[i] = -1;
                continue;
            }

            to[kept] = bodies[i];
            _handles[bodies[i].HandleSlot].Index = kept;
            remap[i] = kept;
            kept++;
        }
    }

    // How many of the removed bodies (sorted) come before index.
    private int RemovedBefore(int index)
    {
        var low = 0;
        var high = _removedDynamicCount;
        while (low < high)
        {
            var mid = (int)((uint)(low + high) >> 1);
            if (_removedDynamic[mid] < index)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    private struct CompactJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index) => World.CompactRange(index);
    }

    private bool IsStaticIndex(int bodyIndex, out int index)
    {
        if ((uint)bodyIndex >= (uint)BodyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(bodyIndex), bodyIndex, $"the built world has {BodyCount} bodies");
        }

        if (bodyIndex < _builtDynamicCount)
        {
            index = bodyIndex;
            return false;
        }

        index = bodyIndex - _builtDynamicCount;
        return true;
    }

    private BodyHandle AllocateHandle(bool isStatic, int index)
    {
        int slot;
        if (_freeSlotCount > 0)
        {
            slot = _freeSlots[--_freeSlotCount];
        }
        else
        {
            if (_slotCount == _handles.Length)
            {
                Array.Resize(ref _handles, _handles.Length * 2);
            }

            slot = _slotCount++;
            _handles[slot].Generation = 1;
        }

        ref var entry = ref _handles[slot];
        entry.Alive = true;
        entry.IsStatic = isStatic;
        entry.Index = index;
        return new BodyHandle(slot, entry.Generation);
    }

    private ref HandleEntry Entry(BodyHandle handle)
    {
        if (!Contains(handle))
        {
            throw new ArgumentException($"body handle {handle} is stale or not from this world", nameof(handle));
        }

        return ref _handles[handle.Slot];
    }

    private ref DynamicBodyData Dynamic(BodyHandle handle)
    {
        ref var entry = ref Entry(handle);
        if (entry.IsStatic)
        {
            throw new ArgumentException($"body {handle} is a fixed collider", nameof(handle));
        }

        return ref _dynamic[entry.Index];
    }

    private static float InverseOf(float mass)
    {
        if (float.IsPositiveInfinity(mass))
        {
            return 0f;
        }

        if (!(mass > 0f) || !float.IsFinite(mass))
        {
            throw new ArgumentOutOfRangeException(nameof(mass), mass, "mass must be positive (or infinity for an immovable body)");
        }

        return 1f / mass;
    }

    private static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be finite");
        }
    }

    private static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be finite");
        }
    }

    private static void RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be zero or more and finite");
        }
    }
}
