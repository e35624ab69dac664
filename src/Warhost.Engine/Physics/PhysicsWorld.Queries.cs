using System.Buffers;
using System.Numerics;
using Warhost.Engine.Jobs;
using Warhost.Engine.Maths;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool _queriesWaitForStep;

    // Result bitsets up to this many 64-bit words live on the stack; larger worlds borrow a pooled array.
    private const int StackBitsetWords = 512;

    // Bodies per range of a query snapshot taken on the workers, at least: a big crowd's go about two ranges a thread.
    private const int BodiesPerQueryRange = 256;

    private readonly CellGrid _dynamicQueryGrid = new();
    private readonly CellGrid _staticGrid = new();
    private GridEntry[] _dynamicGridItems = [];
    private GridEntry[] _staticGridItems = [];
    private int[] _groundPlanes = [];
    private int _groundPlaneCount;

    /// <summary>
    /// Appends to <paramref name="results"/>, in ascending order, the index of every body whose bounding box
    /// overlaps <paramref name="box"/> (touching counts) and whose filter meets <paramref name="filter"/>;
    /// returns how many it appended. Answers for the world as of the last build or step; callers test exact
    /// distances themselves.
    /// </summary>
    public int OverlapAabb(in Aabb box, CollisionFilter filter, List<int> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        RequireQuerySnapshot();
        var words = (BodyCount + 63) >> 6;
        if (words == 0)
        {
            return 0;
        }

        ulong[]? rented = null;
        var bits = words <= StackBitsetWords ? stackalloc ulong[words] : (rented = ArrayPool<ulong>.Shared.Rent(words)).AsSpan(0, words);
        if (rented != null)
        {
            bits.Clear();
        }

        try
        {
            var marker = new OverlapMarker(bits, box, filter, _dynamic, 0);
            _dynamicQueryGrid.VisitBox(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z, ref marker);
            var staticMarker = new OverlapMarker(bits, box, filter, null, _builtDynamicCount, _static);
            _staticGrid.VisitBox(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z, ref staticMarker);
            for (var p = 0; p < _groundPlaneCount; p++)
            {
                ref readonly var plane = ref _static[_groundPlanes[p]];
                if (!plane.Removed && box.Min.Y <= plane.Shape.Center.Y && CollisionFilter.CanCollide(filter, plane.Filter))
                {
                    var index = _builtDynamicCount + _groundPlanes[p];
                    bits[index >> 6] |= 1UL << (index & 63);
                }
            }

            var added = 0;
            for (var w = 0; w < words; w++)
            {
                var word = bits[w];
                while (word != 0)
                {
                    results.Add((w << 6) + BitOperations.TrailingZeroCount(word));
                    word &= word - 1;
                    added++;
                }
            }

            return added;
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<ulong>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// The closest body met by the ray from <see cref="RaycastInput.Start"/> to <see cref="RaycastInput.End"/>
    /// whose filter meets the ray's; equal distances go to the lower body index. A ray of no length hits nothing.
    /// </summary>
    public bool CastRay(in RaycastInput input, out RaycastHit hit)
    {
        RequireQuerySnapshot();
        var delta = input.End - input.Start;
        var length = delta.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !VectorMath.IsFinite(input.Start))
        {
            hit = default;
            return false;
        }

        var caster = new RayCaster(this, input.Start, delta / length, length, input.Filter);
        _dynamicQueryGrid.VisitSegment(input.Start.X, input.Start.Z, input.End.X, input.End.Z, ref caster);
        caster.TestingStatics = true;
        _staticGrid.VisitSegment(input.Start.X, input.Start.Z, input.End.X, input.End.Z, ref caster);
        for (var p = 0; p < _groundPlaneCount; p++)
        {
            caster.TestStatic(_groundPlanes[p]);
        }

        if (caster.BestIndex < 0)
        {
            hit = default;
            return false;
        }

        var point = input.Start + caster.Direction * caster.BestDistance;
        hit = new RaycastHit(caster.BestIndex, GetBodyHandle(caster.BestIndex), GetBodyUserValue(caster.BestIndex),
            point, caster.BestNormal, caster.BestDistance / length);
        return true;
    }

    // After a build that left the snapshot to the step, the old snapshot names bodies by numbers the build changed.
    private void RequireQuerySnapshot()
    {
        if (_queriesWaitForStep)
        {
            throw new InvalidOperationException("the world was built without a query snapshot; step it before querying");
        }
    }

    // Fills the query boxes of a stretch of bodies; a spread build calls it from its first phase, range by range.
    private Action<int, int>? _fillQueryItems;

    // With workers (a step that spreads) each range of the grid's build fills its own boxes before it bounds them,
    // so the snapshot takes no pass of its own; the boxes and the grid are the same either way. The build is handed
    // out once, its phases joined on the workers, so a crowd of a few thousand gains by it too.
    private void RefreshDynamicQueryGrid(JobScheduler? jobs = null)
    {
        PrepareQueryItems();
        if (jobs is { IsInline: false } && _builtDynamicCount >= 2 * BodiesPerQueryRange)
        {
            var threads = jobs.JoinLimit + 1;
            var perRange = Math.Max(BodiesPerQueryRange, (_builtDynamicCount + (2 * threads) - 1) / (2 * threads));
            _dynamicQueryGrid.BuildSpread(
                _dynamicGridItems, _builtDynamicCount, Settings.QueryCellSize, jobs, fillItems: _fillQueryItems ??= FillQueryItems, itemsPerRange: perRange);
            return;
        }

        FillQueryItems(0, _builtDynamicCount);
        _dynamicQueryGrid.Build(_dynamicGridItems, _builtDynamicCount, Settings.QueryCellSize, centreCells: true);
    }

    // Room for the query boxes, before anyone fills them.
    private void PrepareQueryItems()
    {
        _queriesWaitForStep = false;
        if (_dynamicGridItems.Length < _builtDynamicCount)
        {
            _dynamicGridItems = new GridEntry[Math.Max(_builtDynamicCount, _dynamicGridItems.Length * 2)];
        }
    }

    private void FillQueryItems(int first, int end)
    {
        for (var i = first; i < end; i++)
        {
            ref readonly var body = ref _dynamic[i];
            ref var item = ref _dynamicGridItems[i];
            if (!body.IsSimulated)
            {
                item.Item = -1;
                continue;
            }

            item.Item = i;
            item.MinX = body.Position.X - body.Radius;
            item.MinY = body.Position.Y + body.Bottom - body.Radius;
            item.MinZ = body.Position.Z - body.Radius;
            item.MaxX = body.Position.X + body.Radius;
            item.MaxY = body.Position.Y + body.Top + body.Radius;
            item.MaxZ = body.Position.Z + body.Radius;
            item.BelongsTo = body.Filter.BelongsTo;
            item.CollidesWith = body.Filter.CollidesWith;
        }
    }

    private void RebuildStaticGrid()
    {
        if (_staticGridItems.Length < _builtStaticCount)
        {
            _staticGridItems = new GridEntry[Math.Max(_builtStaticCount, _staticGridItems.Length * 2)];
            _groundPlanes = new int[_staticGridItems.Length];
        }

        _groundPlaneCount = 0;
        for (var i = 0; i < _builtStaticCount; i++)
        {
            ref readonly var body = ref _static[i];
            ref var item = ref _staticGridItems[i];
            if (body.Shape.Kind == StaticShapeKind.GroundPlane)
            {
                _groundPlanes[_groundPlaneCount++] = i;
                item.Item = -1;
                continue;
            }

            item.Item = body.Removed ? -1 : i;
            item.MinX = body.Bounds.Min.X;
            item.MinY = body.Bounds.Min.Y;
            item.MinZ = body.Bounds.Min.Z;
            item.MaxX = body.Bounds.Max.X;
            item.MaxY = body.Bounds.Max.Y;
            item.MaxZ = body.Bounds.Max.Z;
            item.BelongsTo = body.Filter.BelongsTo;
            item.CollidesWith = body.Filter.CollidesWith;
        }

        _staticGrid.Build(_staticGridItems, _builtStaticCount, Settings.QueryCellSize * 2f, centreCells: false);
    }

    /// <summary>Marks in a bitset the bodies of a grid visit that pass the box and filter tests.</summary>
    private ref struct OverlapMarker : IGridVisitor
    {
        private readonly Span<ulong> _bits;
        private readonly Aabb _box;
        private readonly CollisionFilter _filter;
        private readonly DynamicBodyData[]? _dynamic;
        private readonly StaticBodyData[]? _static;
        private readonly int _indexOffset;

        public OverlapMarker(Span<ulong> bits, in Aabb box, CollisionFilter filter, DynamicBodyData[]? dynamic, int indexOffset, StaticBodyData[]? statics = null)
        {
            _bits = bits;
            _box = box;
            _filter = filter;
            _dynamic = dynamic;
            _static = statics;
            _indexOffset = indexOffset;
        }

        public readonly void Visit(in GridEntry entry)
        {
            if ((_filter.BelongsTo & entry.CollidesWith) == 0u || (entry.BelongsTo & _filter.CollidesWith) == 0u ||
                !entry.Overlaps(_box.Min.X, _box.Min.Y, _box.Min.Z, _box.Max.X, _box.Max.Y, _box.Max.Z))
            {
                return;
            }

            if (_dynamic != null ? _dynamic[entry.Item].Removed : _static![entry.Item].Removed)
            {
                return;
            }

            var index = entry.Item + _indexOffset;
            _bits[index >> 6] |= 1UL << (index & 63);
        }
    }

    /// <summary>Keeps the closest hit of a ray over the bodies a grid visit reaches.</summary>
    private struct RayCaster : IGridVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly Vector3 _origin;
        private readonly float _maxDistance;
        private readonly CollisionFilter _filter;

        public RayCaster(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, CollisionFilter filter)
        {
            _world = world;
            _origin = origin;
            Direction = direction;
            _maxDistance = maxDistance;
            _filter = filter;
            BestIndex = -1;
            BestDistance = float.PositiveInfinity;
        }

        public Vector3 Direction { get; }

        public bool TestingStatics { get; set; }

        public int BestIndex { get; private set; }

        public float BestDistance { get; private set; }

        public Vector3 BestNormal { get; private set; }

        public void Visit(in GridEntry entry)
        {
            if ((_filter.BelongsTo & entry.CollidesWith) == 0u || (entry.BelongsTo & _filter.CollidesWith) == 0u)
            {
                return;
            }

            if (TestingStatics)
            {
                TestStatic(entry.Item);
                return;
            }

            ref readonly var body = ref _world._dynamic[entry.Item];
            if (body.Removed)
            {
                return;
            }

            var a = new Vector3(body.Position.X, body.Position.Y + body.Bottom, body.Position.Z);
            var b = new Vector3(body.Position.X, body.Position.Y + body.Top, body.Position.Z);
            if (ShapeRaycast.Capsule(_origin, Direction, _maxDistance, a, b, body.Radius, out var distance, out var normal))
            {
                Offer(entry.Item, distance, normal);
            }
        }

        public void TestStatic(int staticIndex)
        {
            ref readonly var body = ref _world._static[staticIndex];
            if (body.Removed || !CollisionFilter.CanCollide(_filter, body.Filter))
            {
                return;
            }

            float distance;
            Vector3 normal;
            var hit = body.Shape.Kind switch
            {
                StaticShapeKind.Box => ShapeRaycast.Box(_origin, Direction, _maxDistance, body, out distance, out normal),
                StaticShapeKind.Cylinder => ShapeRaycast.Cylinder(_origin, Direction, _maxDistance, body.Shape, out distance, out normal),
                StaticShapeKind.Capsule => ShapeRaycast.Capsule(_origin, Direction, _maxDistance, body.Shape.Center, body.Shape.PointB, body.Shape.Radius, out distance, out normal),
                _ => ShapeRaycast.GroundPlane(_origin, Direction, _maxDistance, body.Shape.Center.Y, out distance, out normal),
            };
            if (hit)
            {
                Offer(_world._builtDynamicCount + staticIndex, distance, normal);
            }
        }

        private void Offer(int bodyIndex, float distance, Vector3 normal)
        {
            if (distance < BestDistance || (distance == BestDistance && bodyIndex < BestIndex))
            {
                BestIndex = bodyIndex;
                BestDistance = distance;
                BestNormal = normal;
            }
        }
    }
}
