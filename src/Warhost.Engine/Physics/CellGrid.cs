using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

/// <summary>One item's footprint in a <see cref="CellGrid"/>, kept next to the cells for fast scans.</summary>
internal struct GridEntry
{
    public int Item;
    public float MinX;
    public float MinY;
    public float MinZ;
    public float MaxX;
    public float MaxY;
    public float MaxZ;
    public uint BelongsTo;
    public uint CollidesWith;

    // The item's lowest cell, x in the low 16 bits and z in the high; lets a box query report each item once.
    public int FirstCell;

    public readonly bool Overlaps(float minX, float minY, float minZ, float maxX, float maxY, float maxZ) =>
        MinX <= maxX && MaxX >= minX && MinY <= maxY && MaxY >= minY && MinZ <= maxZ && MaxZ >= minZ;
}

/// <summary>Called for the items a <see cref="CellGrid"/> visit reaches.</summary>
internal interface IGridVisitor
{
    void Visit(in GridEntry entry);
}

/// <summary>
/// A uniform grid over the ground plane (x and z). Each item is listed either in every cell its box covers
/// or, for grids of small items, only in the cell of its centre (visits then widen by the largest item);
/// within a cell items keep ascending item order. Rebuilt wholesale; its arrays only ever grow. Only the rows
/// that hold items are laid out in a build (a row a build did not stamp is empty), so a few armies far apart
/// on a big map cost what their own rows cost, not the whole map's cells.
/// </summary>
internal sealed class CellGrid(bool packed = false)
{
    // Caps the cell count so a body far away cannot make the grid huge; cells grow instead.
    private const int MaxCellsPerAxis = 256;

    // Row z's cells start at z * _rowStride: the row's first entry, then each cell's end.
    private int[] _cellStart = new int[1];
    private int[] _cursor = [];
    private readonly int[] _rowStamp = new int[MaxCellsPerAxis];
    private readonly int[] _rows = new int[MaxCellsPerAxis];
    private int _rowCount;
    private int _stamp;
    private int _rowStride;
    private int[] _itemCell = [];
    private GridEntry[] _entries = [];
    private float _originX;
    private float _originZ;
    private float _inverseCellSize;
    private float _cellSize;
    private int _cellsX;
    private int _cellsZ;
    private bool _empty = true;
    private bool _centreCells;
    private float _reachX;
    private float _reachZ;

    // A build spread over workers takes the items in ranges of this many.
    private const int ItemsPerRange = 1024;

    /// <summary>
    /// Below this many items, work over every item handed out a phase at a time costs more than it saves: each range
    /// does a few microseconds' work.
    /// </summary>
    public const int MinItemsToSpread = 4 * ItemsPerRange;

    // A spread build's rows: each item's row; each range's items per row (then where its share of the row starts)
    // and the rows it met, in the order it met them; each row's stretch of the items listed row by row.
    private int[] _itemRow = [];
    private int[] _rangeRowItems = [];
    private int[] _rangeFirstRows = [];
    private int[] _rangeRowsMet = [];
    private int[] _rowItems = [];
    private readonly int[] _rowFirst = new int[MaxCellsPerAxis];
    private readonly int[] _rowEnd = new int[MaxCellsPerAxis];

    // Rows one task of a spread build's last phase lays out and fills.
    private const int RowsPerTask = 4;
    private RangeBounds[] _rangeBounds = [];
    private GridEntry[] _buildItems = [];
    private int _buildCount;
    private int _rangeSize = ItemsPerRange;

    // A spread build's program, handed out once, and what its joins need.
    private const int PhaseCount = 4;
    private OwnedPhases? _buildPhases;
    private float _buildCellSize;
    private bool _spreadAny;
    private int _spreadTotal;

    // Fills a stretch of the items, when the caller leaves that to the build's first phase.
    private Action<int, int>? _buildFill;
    private float _buildReachAbove;
    private float _buildReachUpTo;

    // A packed grid keeps its entries as one array per field instead, so a visit tests eight of a row's entries at a
    // time (see CollectLaterOverlaps); each array runs a vector's width past the last entry, so a load never leaves it.
    private readonly bool _packed = packed;
    private int[] _laneItem = [];
    private float[] _laneMinX = [];
    private float[] _laneMinY = [];
    private float[] _laneMinZ = [];
    private float[] _laneMaxX = [];
    private float[] _laneMaxY = [];
    private float[] _laneMaxZ = [];
    private uint[] _laneBelongsTo = [];
    private uint[] _laneCollidesWith = [];

    public int EntryCount { get; private set; }

    /// <summary>The largest half-width of an item's box on the ground, as of the last build.</summary>
    public float LargestReach => MathF.Max(_reachX, _reachZ);

    /// <summary>Room for <paramref name="entries"/> item-in-cell entries (an item spanning cells counts once per cell).</summary>
    public void Reserve(int entries)
    {
        EnsureEntries(entries);

        if (_itemCell.Length < entries)
        {
            _itemCell = new int[entries];
        }
    }

    /// <summary>
    /// Rebuilds the grid from <paramref name="items"/>; an entry whose <see cref="GridEntry.Item"/> is negative
    /// is left out, and so is one whose <see cref="ReachOf">reach</see> is not above <paramref name="reachAbove"/>
    /// and at most <paramref name="reachUpTo"/>, so a crowd can be split by size into grids of their own. With
    /// <paramref name="centreCells"/> each item goes only into the cell of its centre.
    /// </summary>
    public void Build(GridEntry[] items, int count, float preferredCellSize, bool centreCells, float reachAbove = float.NegativeInfinity, float reachUpTo = float.PositiveInfinity)
    {
        if (_packed && !centreCells)
        {
            throw new ArgumentException("a packed grid lists its items by their centres", nameof(centreCells));
        }

        _centreCells = centreCells;
        if (_itemCell.Length < count)
        {
            _itemCell = new int[Math.Max(count, _itemCell.Length * 2)];
        }

        var itemCell = _itemCell;
        var bounds = Bound(items, itemCell, 0, count, reachAbove, reachUpTo);
        _reachX = bounds.ReachX;
        _reachZ = bounds.ReachZ;
        EntryCount = 0;
        _empty = !bounds.Any;
        if (!bounds.Any)
        {
            return;
        }

        LayOut(bounds.MinX, bounds.MinZ, bounds.MaxX, bounds.MaxZ, preferredCellSize);
        NextStamp();
        var total = 0;
        if (_centreCells)
        {
            // A counting sort: each item's one cell is found once, counted, then the item is placed.
            for (var i = 0; i < count; i++)
            {
                if (itemCell[i] < 0)
                {
                    continue;
                }

                ref var item = ref items[i];
                var x = CellX((item.MinX + item.MaxX) * 0.5f);
                var z = CellZ((item.MinZ + item.MaxZ) * 0.5f);
                item.FirstCell = x | (z << 16);
                var cell = UseRow(z) + x;
                itemCell[i] = cell;
                _cellStart[cell + 1]++;
                total++;
            }

            PrefixRows();
            EnsureEntries(total);
            for (var i = 0; i < count; i++)
            {
                var cell = itemCell[i];
                if (cell >= 0)
                {
                    Place(_cursor[cell]++, items[i]);
                }
            }

            EntryCount = total;
            return;
        }

        for (var i = 0; i < count; i++)
        {
            if (itemCell[i] < 0)
            {
                continue;
            }

            ref var item = ref items[i];
            CellRange(item, out var x0, out var x1, out var z0, out var z1);
            item.FirstCell = x0 | (z0 << 16);
            for (var z = z0; z <= z1; z++)
            {
                var rowStart = UseRow(z);
                for (var x = x0; x <= x1; x++)
                {
                    _cellStart[rowStart + x + 1]++;
                }
            }

            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }

        PrefixRows();
        EnsureEntries(total);
        for (var i = 0; i < count; i++)
        {
            if (itemCell[i] < 0)
            {
                continue;
            }

            ref readonly var item = ref items[i];
            CellRange(item, out var x0, out var x1, out var z0, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    _entries[_cursor[(z * _rowStride) + x]++] = item;
                }
            }
        }

        EntryCount = total;
    }

    /// <summary>
    /// The same build as <see cref="Build"/> with <c>centreCells</c>, spread over <paramref name="jobs"/> in one
    /// hand-out: ranges of <paramref name="itemsPerRange"/> items find their bounds, then their cells, and list their
    /// items row by row; then bands of rows clear, count, lay out and fill their own cells. Only the joins of the ranges'
    /// bounds and rows run on one thread, so the cells and their order are exactly what <see cref="Build"/> makes,
    /// with no pass over every item on one thread. Fewer than two ranges are built here. Given
    /// <paramref name="fillItems"/>, each range first fills its own items with it (the whole list, here, when the build
    /// does not spread).
    /// </summary>
    public void BuildSpread(
        GridEntry[] items, int count, float preferredCellSize, JobScheduler jobs, float reachAbove = float.NegativeInfinity, float reachUpTo = float.PositiveInfinity,
        Action<int, int>? fillItems = null, int itemsPerRange = ItemsPerRange)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(itemsPerRange);
        if (jobs.IsInline || count < 2 * itemsPerRange)
        {
            fillItems?.Invoke(0, count);
            Build(items, count, preferredCellSize, centreCells: true, reachAbove, reachUpTo);
            return;
        }

        // One hand-out for the whole build: each thread keeps its own ranges from phase to phase, and the last one
        // through a phase joins it for the rest.
        var ranges = BeginSpread(items, count, itemsPerRange, reachAbove, reachUpTo, fillItems);
        _buildCellSize = preferredCellSize;
        var phases = _buildPhases ??= new OwnedPhases();
        phases.Start(PhaseCount, Math.Min(jobs.JoinLimit + 1, ranges));
        phases.SetTasks((int)SpreadPhase.Bounds, ranges);
        try
        {
            jobs.ScheduleParallelFor(new BuildJob { Grid = this }, phases.Owners, 1).Complete();
        }
        finally
        {
            EndSpread();
        }
    }

    // The joins between a spread build's phases, on the thread that finished the phase before.
    private void AfterSpreadPhase(SpreadPhase phase)
    {
        var phases = _buildPhases!;
        switch (phase)
        {
            case SpreadPhase.Bounds:
                _spreadAny = JoinSpreadBounds(_buildCellSize);
                phases.SetTasks((int)SpreadPhase.Cells, _spreadAny ? SpreadRanges : 0);
                break;
            case SpreadPhase.Cells when _spreadAny:
                JoinSpreadRows();
                phases.SetTasks((int)SpreadPhase.Rows, SpreadRanges);
                break;
            case SpreadPhase.Rows when _spreadAny:
                phases.SetTasks((int)SpreadPhase.Place, SpreadPlaceTasks);
                break;
        }
    }

    /// <summary>
    /// Starts a spread build of <paramref name="count"/> items whose phases
    /// the caller hands out: <see cref="SpreadPhase.Bounds"/> for each range, <see cref="JoinSpreadBounds"/>,
    /// <see cref="SpreadPhase.Cells"/> for each range, <see cref="JoinSpreadRows"/>, <see cref="SpreadPhase.Rows"/> for
    /// each range, <see cref="SpreadPhase.Place"/> for each of <see cref="SpreadPlaceTasks"/>, then
    /// <see cref="EndSpread"/> (also when the bounds found nothing). The items go in ranges of
    /// <paramref name="itemsPerRange"/>; returns how many.
    /// </summary>
    public int BeginSpread(
        GridEntry[] items, int count, int itemsPerRange, float reachAbove = float.NegativeInfinity, float reachUpTo = float.PositiveInfinity,
        Action<int, int>? fillItems = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(itemsPerRange);
        _centreCells = true;
        _reachX = 0f;
        _reachZ = 0f;
        EntryCount = 0;
        _spreadTotal = 0;
        if (_itemCell.Length < count)
        {
            _itemCell = new int[Math.Max(count, _itemCell.Length * 2)];
        }

        if (_itemRow.Length < count)
        {
            _itemRow = new int[_itemCell.Length];
        }

        _rangeSize = itemsPerRange;
        _buildCount = count;
        var ranges = SpreadRanges;
        if (_rangeBounds.Length < ranges)
        {
            _rangeBounds = new RangeBounds[Math.Max(ranges, _rangeBounds.Length * 2)];
            _rangeRowItems = new int[_rangeBounds.Length * MaxCellsPerAxis];
            _rangeFirstRows = new int[_rangeRowItems.Length];
            _rangeRowsMet = new int[_rangeBounds.Length];
        }

        _buildItems = items;
        _buildFill = fillItems;
        _buildReachAbove = reachAbove;
        _buildReachUpTo = reachUpTo;
        return ranges;
    }

    /// <summary>The ranges the spread build under way takes its items in.</summary>
    public int SpreadRanges => (_buildCount + _rangeSize - 1) / _rangeSize;

    /// <summary>Tasks of a spread build's <see cref="SpreadPhase.Place"/> phase, known once its rows are joined.</summary>
    public int SpreadPlaceTasks => (_rowCount + RowsPerTask - 1) / RowsPerTask;

    /// <summary>
    /// Joins the ranges' bounds and lays the grid out; false when no item is in (the build is then over, empty, and
    /// only <see cref="EndSpread"/> is left).
    /// </summary>
    public bool JoinSpreadBounds(float preferredCellSize)
    {
        var ranges = SpreadRanges;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var any = false;
        for (var r = 0; r < ranges; r++)
        {
            ref readonly var bounds = ref _rangeBounds[r];
            if (!bounds.Any)
            {
                continue;
            }

            // Minimum and maximum are exact, so joining the ranges gives the bounds of one pass over all.
            any = true;
            _reachX = MathF.Max(_reachX, bounds.ReachX);
            _reachZ = MathF.Max(_reachZ, bounds.ReachZ);
            minX = MathF.Min(minX, bounds.MinX);
            minZ = MathF.Min(minZ, bounds.MinZ);
            maxX = MathF.Max(maxX, bounds.MaxX);
            maxZ = MathF.Max(maxZ, bounds.MaxZ);
        }

        _empty = !any;
        if (any)
        {
            LayOut(minX, minZ, maxX, maxZ, preferredCellSize);
        }

        return any;
    }

    /// <summary>
    /// The mean width (twice the reach) of the items a spread build under way takes in, once its bounds are found
    /// (summed range by range, in range order); NaN when it takes none.
    /// </summary>
    public float SpreadMeanWidth
    {
        get
        {
            var ranges = SpreadRanges;
            var sum = 0f;
            var count = 0;
            for (var r = 0; r < ranges; r++)
            {
                sum += _rangeBounds[r].WidthSum;
                count += _rangeBounds[r].Count;
            }

            return count == 0 ? float.NaN : sum / count;
        }
    }

    /// <summary>Joins the rows the ranges met, in the order one pass meets them, and gives each range its share of each row.</summary>
    public void JoinSpreadRows()
    {
        // Rows join in the order one pass over the items meets them: by range, and in each range as it met them.
        // Each row's items then take their stretch of a list in item order, range after range, so a row's
        // stretch holds its items in ascending order and the rows follow each other as one pass lays them out.
        var ranges = SpreadRanges;
        NextStamp();
        for (var r = 0; r < ranges; r++)
        {
            var met = _rangeRowsMet[r];
            for (var k = 0; k < met; k++)
            {
                UseRow(_rangeFirstRows[(r * MaxCellsPerAxis) + k], clear: false);
            }
        }

        var total = 0;
        for (var k = 0; k < _rowCount; k++)
        {
            var z = _rows[k];
            _rowFirst[z] = total;
            for (var r = 0; r < ranges; r++)
            {
                ref var rangeRow = ref _rangeRowItems[(r * MaxCellsPerAxis) + z];
                var inRow = rangeRow;
                rangeRow = total;
                total += inRow;
            }

            _rowEnd[z] = total;
        }

        EnsureEntries(total);
        if (_rowItems.Length < total)
        {
            _rowItems = new int[Math.Max(total, _rowItems.Length * 2)];
        }

        _spreadTotal = total;
    }

    /// <summary>Ends a spread build: the grid answers visits from here on.</summary>
    public void EndSpread()
    {
        EntryCount = _spreadTotal;
        _buildItems = [];
        _buildFill = null;
    }

    /// <summary>One task of a spread build's phase: a range of items, or for <see cref="SpreadPhase.Place"/> a few rows.</summary>
    public void RunSpreadTask(SpreadPhase phase, int task)
    {
        if (phase == SpreadPhase.Place)
        {
            PlaceRows(task * RowsPerTask, Math.Min(_rowCount, (task + 1) * RowsPerTask));
            return;
        }

        var first = task * _rangeSize;
        var end = Math.Min(_buildCount, first + _rangeSize);
        switch (phase)
        {
            case SpreadPhase.Bounds:
                BoundRange(task, first, end);
                break;
            case SpreadPhase.Cells:
                FindCells(task, first, end);
                break;
            default:
                ListByRow(task, first, end);
                break;
        }
    }

    // The grid's origin, cell size and cell count for items within the given bounds.
    private void LayOut(float minX, float minZ, float maxX, float maxZ, float preferredCellSize)
    {
        var extentX = maxX - minX;
        var extentZ = maxZ - minZ;
        _cellSize = MathF.Max(preferredCellSize, MathF.Max(extentX, extentZ) / (MaxCellsPerAxis - 1));
        _inverseCellSize = 1f / _cellSize;
        _originX = minX;
        _originZ = minZ;
        _cellsX = Math.Min((int)(extentX * _inverseCellSize) + 1, MaxCellsPerAxis);
        _cellsZ = Math.Min((int)(extentZ * _inverseCellSize) + 1, MaxCellsPerAxis);
        _rowStride = _cellsX + 1;
        var cellCount = _cellsZ * _rowStride;
        if (_cellStart.Length < cellCount)
        {
            // Doubling: the crowd's extent changes every frame, the arrays should not.
            _cellStart = new int[Math.Max(cellCount, _cellStart.Length * 2)];
            _cursor = new int[_cellStart.Length];
        }
    }

    // Leaves out the range's items outside the build's reach and bounds the rest.
    private void BoundRange(int range, int first, int end)
    {
        _buildFill?.Invoke(first, end);
        _rangeBounds[range] = Bound(_buildItems, _itemCell, first, end, _buildReachAbove, _buildReachUpTo);
    }

    // Marks the items in [first, end) outside the reach band left out (-1) and the rest in (0), and bounds those
    // in; a min or max taken in any grouping is the same float, so ranges joined give one pass's bounds.
    private static RangeBounds Bound(GridEntry[] items, int[] itemCell, int first, int end, float reachAbove, float reachUpTo)
    {
        var bounds = new RangeBounds { MinX = float.MaxValue, MinZ = float.MaxValue, MaxX = float.MinValue, MaxZ = float.MinValue };
        for (var i = first; i < end; i++)
        {
            ref readonly var item = ref items[i];
            var reach = ReachOf(item);
            if (item.Item < 0 || reach <= reachAbove || reach > reachUpTo)
            {
                itemCell[i] = -1;
                continue;
            }

            itemCell[i] = 0;
            bounds.Any = true;
            bounds.Count++;
            bounds.WidthSum += 2f * reach;
            bounds.ReachX = MathF.Max(bounds.ReachX, (item.MaxX - item.MinX) * 0.5f);
            bounds.ReachZ = MathF.Max(bounds.ReachZ, (item.MaxZ - item.MinZ) * 0.5f);
            bounds.MinX = MathF.Min(bounds.MinX, item.MinX);
            bounds.MinZ = MathF.Min(bounds.MinZ, item.MinZ);
            bounds.MaxX = MathF.Max(bounds.MaxX, item.MaxX);
            bounds.MaxZ = MathF.Max(bounds.MaxZ, item.MaxZ);
        }

        return bounds;
    }

    // Each item's cell and row, and the range's items in each row, with the rows in the order the range meets them.
    private void FindCells(int range, int first, int end)
    {
        var items = _buildItems;
        var itemCell = _itemCell;
        var rowItems = _rangeRowItems.AsSpan(range * MaxCellsPerAxis, MaxCellsPerAxis);
        var firstRows = _rangeFirstRows.AsSpan(range * MaxCellsPerAxis, MaxCellsPerAxis);
        rowItems.Clear();
        var met = 0;
        for (var i = first; i < end; i++)
        {
            if (itemCell[i] < 0)
            {
                continue;
            }

            ref var item = ref items[i];
            var x = CellX((item.MinX + item.MaxX) * 0.5f);
            var z = CellZ((item.MinZ + item.MaxZ) * 0.5f);
            item.FirstCell = x | (z << 16);
            itemCell[i] = (z * _rowStride) + x;
            _itemRow[i] = z;
            if (rowItems[z]++ == 0)
            {
                firstRows[met++] = z;
            }
        }

        _rangeRowsMet[range] = met;
    }

    // The range's items into their rows' stretches of the row list, from where the range's share of each row starts.
    private void ListByRow(int range, int first, int end)
    {
        var itemCell = _itemCell;
        var itemRow = _itemRow;
        var rowItems = _rowItems;
        var next = _rangeRowItems.AsSpan(range * MaxCellsPerAxis, MaxCellsPerAxis);
        for (var i = first; i < end; i++)
        {
            if (itemCell[i] >= 0)
            {
                rowItems[next[itemRow[i]]++] = i;
            }
        }
    }

    // Rows [first, end) in the order they joined: each row's cells are cleared, counted from its items, laid out
    // from the row's first entry, and filled in item order. A row's cells and entries are its own, so rows fill side by side.
    private void PlaceRows(int first, int end)
    {
        var items = _buildItems;
        var itemCell = _itemCell;
        var rowItems = _rowItems;
        var cellStart = _cellStart;
        var cursor = _cursor;
        for (var k = first; k < end; k++)
        {
            var z = _rows[k];
            var rowStart = z * _rowStride;
            var from = _rowFirst[z];
            var to = _rowEnd[z];
            Array.Clear(cellStart, rowStart, _rowStride);
            for (var e = from; e < to; e++)
            {
                cellStart[itemCell[rowItems[e]] + 1]++;
            }

            cellStart[rowStart] = from;
            for (var x = 0; x < _cellsX; x++)
            {
                cursor[rowStart + x] = cellStart[rowStart + x];
                cellStart[rowStart + x + 1] += cellStart[rowStart + x];
            }

            for (var e = from; e < to; e++)
            {
                var i = rowItems[e];
                Place(cursor[itemCell[i]]++, items[i]);
            }
        }
    }

    private void Place(int slot, in GridEntry item)
    {
        if (!_packed)
        {
            _entries[slot] = item;
            return;
        }

        _laneItem[slot] = item.Item;
        _laneMinX[slot] = item.MinX;
        _laneMinY[slot] = item.MinY;
        _laneMinZ[slot] = item.MinZ;
        _laneMaxX[slot] = item.MaxX;
        _laneMaxY[slot] = item.MaxY;
        _laneMaxZ[slot] = item.MaxZ;
        _laneBelongsTo[slot] = item.BelongsTo;
        _laneCollidesWith[slot] = item.CollidesWith;
    }

    /// <summary>How far an item's box reaches from its centre on the ground, the larger of its two half-widths.</summary>
    public static float ReachOf(in GridEntry item) => MathF.Max(item.MaxX - item.MinX, item.MaxZ - item.MinZ) * 0.5f;

    // A new build: every row's stamp goes stale at once.
    private void NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_rowStamp);
            _stamp = 1;
        }

        _rowCount = 0;
    }

    // Row z joins this build (its counts cleared the first time, unless the row's placing clears them itself);
    // returns where its cells start.
    private int UseRow(int z, bool clear = true)
    {
        var rowStart = z * _rowStride;
        if (_rowStamp[z] != _stamp)
        {
            _rowStamp[z] = _stamp;
            _rows[_rowCount++] = z;
            if (clear)
            {
                Array.Clear(_cellStart, rowStart, _rowStride);
            }
        }

        return rowStart;
    }

    // The used rows' cells placed one after another (rows in the order they were first met), each cell's
    // cursor at its start.
    private void PrefixRows()
    {
        var place = 0;
        for (var r = 0; r < _rowCount; r++)
        {
            var rowStart = _rows[r] * _rowStride;
            _cellStart[rowStart] = place;
            for (var x = 0; x < _cellsX; x++)
            {
                _cursor[rowStart + x] = _cellStart[rowStart + x];
                _cellStart[rowStart + x + 1] += _cellStart[rowStart + x];
            }

            place = _cellStart[rowStart + _cellsX];
        }
    }

    private bool RowIsEmpty(int z) => _rowStamp[z] != _stamp;

    private void EnsureEntries(int total)
    {
        if (!_packed)
        {
            if (_entries.Length < total)
            {
                _entries = new GridEntry[Math.Max(total, _entries.Length * 2)];
            }

            return;
        }

        if (_laneItem.Length >= total + Lanes)
        {
            return;
        }

        var length = Math.Max(total, _laneItem.Length * 2) + Lanes;
        _laneItem = new int[length];
        _laneMinX = new float[length];
        _laneMinY = new float[length];
        _laneMinZ = new float[length];
        _laneMaxX = new float[length];
        _laneMaxY = new float[length];
        _laneMaxZ = new float[length];
        _laneBelongsTo = new uint[length];
        _laneCollidesWith = new uint[length];
    }

    // Entries a packed visit tests at once.
    private const int Lanes = 8;

    /// <summary>Whether packed visits test eight entries at once; off, they test one at a time, to the same result.</summary>
    internal static bool UseVectors { get; set; } = Vector256.IsHardwareAccelerated;

    /// <summary>
    /// For a packed grid of centre cells: appends to <paramref name="found"/> (from <paramref name="count"/> on,
    /// growing it as needed) every item after <paramref name="self"/> whose box meets its box in all three axes
    /// and whose filter meets its filter both ways, in the grid's order. Reaches the items
    /// <see cref="VisitBox"/> over the box's footprint would, and tests each as a plain comparison would.
    /// </summary>
    public void CollectLaterOverlaps(in GridEntry self, ref int[] found, ref int count)
    {
        if (!_packed)
        {
            throw new InvalidOperationException("only a packed grid collects overlaps");
        }

        if (_empty || !(self.MaxX >= _originX && self.MaxZ >= _originZ) ||
            !(self.MinX <= _originX + _cellsX * _cellSize && self.MinZ <= _originZ + _cellsZ * _cellSize))
        {
            return;
        }

        var x0 = CellX(self.MinX - _reachX);
        var x1 = CellX(self.MaxX + _reachX);
        var z0 = CellZ(self.MinZ - _reachZ);
        var z1 = CellZ(self.MaxZ + _reachZ);
        for (var z = z0; z <= z1; z++)
        {
            if (RowIsEmpty(z))
            {
                continue;
            }

            var rowStart = z * _rowStride;
            var first = _cellStart[rowStart + x0];
            var end = _cellStart[rowStart + x1 + 1];
            if (first >= end)
            {
                continue;
            }

            if (found.Length < count + (end - first))
            {
                Array.Resize(ref found, Math.Max(count + (end - first), found.Length * 2));
            }

            count = UseVectors
                ? CollectRunVector(self, first, end, found, count)
                : CollectRunScalar(self, first, end, found, count);
        }
    }

    private int CollectRunScalar(in GridEntry self, int first, int end, int[] found, int count)
    {
        for (var e = first; e < end; e++)
        {
            if (_laneItem[e] > self.Item &&
                (self.BelongsTo & _laneCollidesWith[e]) != 0u && (_laneBelongsTo[e] & self.CollidesWith) != 0u &&
                _laneMinX[e] <= self.MaxX && _laneMaxX[e] >= self.MinX &&
                _laneMinY[e] <= self.MaxY && _laneMaxY[e] >= self.MinY &&
                _laneMinZ[e] <= self.MaxZ && _laneMaxZ[e] >= self.MinZ)
            {
                found[count++] = _laneItem[e];
            }
        }

        return count;
    }

    // Eight entries per test; the lanes past the run's end are masked off (the arrays' slack keeps the loads inside).
    private int CollectRunVector(in GridEntry self, int first, int end, int[] found, int count)
    {
        ref var item = ref MemoryMarshal.GetArrayDataReference(_laneItem);
        ref var minX = ref MemoryMarshal.GetArrayDataReference(_laneMinX);
        ref var minY = ref MemoryMarshal.GetArrayDataReference(_laneMinY);
        ref var minZ = ref MemoryMarshal.GetArrayDataReference(_laneMinZ);
        ref var maxX = ref MemoryMarshal.GetArrayDataReference(_laneMaxX);
        ref var maxY = ref MemoryMarshal.GetArrayDataReference(_laneMaxY);
        ref var maxZ = ref MemoryMarshal.GetArrayDataReference(_laneMaxZ);
        ref var belongsTo = ref MemoryMarshal.GetArrayDataReference(_laneBelongsTo);
        ref var collidesWith = ref MemoryMarshal.GetArrayDataReference(_laneCollidesWith);
        var selfItem = Vector256.Create(self.Item);
        var selfMinX = Vector256.Create(self.MinX);
        var selfMinY = Vector256.Create(self.MinY);
        var selfMinZ = Vector256.Create(self.MinZ);
        var selfMaxX = Vector256.Create(self.MaxX);
        var selfMaxY = Vector256.Create(self.MaxY);
        var selfMaxZ = Vector256.Create(self.MaxZ);
        var selfBelongsTo = Vector256.Create(self.BelongsTo);
        var selfCollidesWith = Vector256.Create(self.CollidesWith);
        var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        for (var e = first; e < end; e += Lanes)
        {
            var at = (nuint)e;
            var hit = Vector256.LessThan(lane, Vector256.Create(end - e)) &
                Vector256.GreaterThan(Vector256.LoadUnsafe(ref item, at), selfItem);
            var overlap = Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minX, at), selfMaxX) &
                Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxX, at), selfMinX) &
                Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minZ, at), selfMaxZ) &
                Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxZ, at), selfMinZ) &
                Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minY, at), selfMaxY) &
                Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxY, at), selfMinY);
            var zero = Vector256<uint>.Zero;
            var filters = ~Vector256.Equals(Vector256.LoadUnsafe(ref collidesWith, at) & selfBelongsTo, zero) &
                ~Vector256.Equals(Vector256.LoadUnsafe(ref belongsTo, at) & selfCollidesWith, zero);
            var bits = (hit.AsUInt32() & overlap.AsUInt32() & filters).ExtractMostSignificantBits();
            while (bits != 0)
            {
                found[count++] = Unsafe.Add(ref item, e + BitOperations.TrailingZeroCount(bits));
                bits &= bits - 1;
            }
        }

        return count;
    }

    /// <summary>Visits, once each, every item listed in a cell that the box's ground footprint touches.</summary>
    public void VisitBox<TVisitor>(float minX, float minZ, float maxX, float maxZ, ref TVisitor visitor)
        where TVisitor : struct, IGridVisitor, allows ref struct
    {
        if (_empty || !(maxX >= _originX && maxZ >= _originZ) ||
            !(minX <= _originX + _cellsX * _cellSize && minZ <= _originZ + _cellsZ * _cellSize))
        {
            return;
        }

        if (_centreCells)
        {
            VisitCentreCells(minX - _reachX, minZ - _reachZ, maxX + _reachX, maxZ + _reachZ, ref visitor);
            return;
        }

        var x0 = CellX(minX);
        var x1 = CellX(maxX);
        var z0 = CellZ(minZ);
        var z1 = CellZ(maxZ);
        var entries = _entries;
        for (var z = z0; z <= z1; z++)
        {
            if (RowIsEmpty(z))
            {
                continue;
            }

            var rowStart = z * _rowStride;
            for (var x = x0; x <= x1; x++)
            {
                var end = _cellStart[rowStart + x + 1];
                for (var e = _cellStart[rowStart + x]; e < end; e++)
                {
                    ref readonly var entry = ref entries[e];
                    // Report an item that spans cells only from the first of them inside the box.
                    if (Math.Max(entry.FirstCell & 0xFFFF, x0) != x || Math.Max(entry.FirstCell >> 16, z0) != z)
                    {
                        continue;
                    }

                    visitor.Visit(entry);
                }
            }
        }
    }

    // Items sit in one cell each, so no item can be met twice.
    private void VisitCentreCells<TVisitor>(float minX, float minZ, float maxX, float maxZ, ref TVisitor visitor)
        where TVisitor : struct, IGridVisitor, allows ref struct
    {
        var x0 = CellX(minX);
        var x1 = CellX(maxX);
        var z0 = CellZ(minZ);
        var z1 = CellZ(maxZ);
        var entries = _entries;
        for (var z = z0; z <= z1; z++)
        {
            if (RowIsEmpty(z))
            {
                continue;
            }

            var rowStart = z * _rowStride;
            var end = _cellStart[rowStart + x1 + 1];
            // The cells of one row are contiguous, so a row is one run of entries.
            for (var e = _cellStart[rowStart + x0]; e < end; e++)
            {
                visitor.Visit(entries[e]);
            }
        }
    }

    /// <summary>
    /// Visits every item listed in a cell that the ground footprint of the segment crosses; an item spanning
    /// several crossed cells may be visited more than once.
    /// </summary>
    public void VisitSegment<TVisitor>(float x0, float z0, float x1, float z1, ref TVisitor visitor)
        where TVisitor : struct, IGridVisitor, allows ref struct
    {
        if (_empty || !float.IsFinite(x0 + z0 + x1 + z1))
        {
            return;
        }

        if (MathF.Max(x0, x1) < _originX || MathF.Max(z0, z1) < _originZ ||
            MathF.Min(x0, x1) > _originX + _cellsX * _cellSize || MathF.Min(z0, z1) > _originZ + _cellsZ * _cellSize)
        {
            return;
        }

        var dx = x1 - x0;
        var dz = z1 - z0;
        // Items listed by their centre may reach into the cells around it.
        var rowFirst = CellZ(MathF.Min(z0, z1) - _reachZ);
        var rowLast = CellZ(MathF.Max(z0, z1) + _reachZ);
        var entries = _entries;
        for (var z = rowFirst; z <= rowLast; z++)
        {
            float tA = 0f, tB = 1f;
            if (MathF.Abs(dz) > 1e-9f)
            {
                var rowMin = _originZ + z * _cellSize - _reachZ;
                tA = (rowMin - z0) / dz;
                tB = (rowMin + _cellSize + 2f * _reachZ - z0) / dz;
                if (tA > tB)
                {
                    (tA, tB) = (tB, tA);
                }

                tA = Math.Clamp(tA, 0f, 1f);
                tB = Math.Clamp(tB, 0f, 1f);
            }

            var xa = x0 + dx * tA;
            var xb = x0 + dx * tB;
            if (RowIsEmpty(z))
            {
                continue;
            }

            var colFirst = CellX(MathF.Min(xa, xb) - _reachX);
            var colLast = CellX(MathF.Max(xa, xb) + _reachX);
            var rowStart = z * _rowStride;
            for (var x = colFirst; x <= colLast; x++)
            {
                var end = _cellStart[rowStart + x + 1];
                for (var e = _cellStart[rowStart + x]; e < end; e++)
                {
                    visitor.Visit(entries[e]);
                }
            }
        }
    }

    private void CellRange(in GridEntry item, out int x0, out int x1, out int z0, out int z1)
    {
        if (_centreCells)
        {
            x0 = x1 = CellX((item.MinX + item.MaxX) * 0.5f);
            z0 = z1 = CellZ((item.MinZ + item.MaxZ) * 0.5f);
            return;
        }

        x0 = CellX(item.MinX);
        x1 = CellX(item.MaxX);
        z0 = CellZ(item.MinZ);
        z1 = CellZ(item.MaxZ);
    }

    private int CellX(float x) => Math.Clamp((int)((x - _originX) * _inverseCellSize), 0, _cellsX - 1);

    private int CellZ(float z) => Math.Clamp((int)((z - _originZ) * _inverseCellSize), 0, _cellsZ - 1);

    /// <summary>The phases of a spread build, in the order they run.</summary>
    public enum SpreadPhase
    {
        Bounds,
        Cells,
        Rows,
        Place,
    }

    // One range's part of the grid's bounds in a spread build.
    private struct RangeBounds
    {
        public bool Any;
        public float ReachX;
        public float ReachZ;
        public float MinX;
        public float MinZ;
        public float MaxX;
        public float MaxZ;

        // The items in and the sum of their widths (twice their reach).
        public int Count;
        public float WidthSum;
    }

    private struct BuildWork : IOwnedPhaseWork
    {
        public CellGrid Grid;

        public readonly void RunTask(int phase, int task) => Grid.RunSpreadTask((SpreadPhase)phase, task);

        public readonly void AfterPhase(int phase) => Grid.AfterSpreadPhase((SpreadPhase)phase);
    }

    private struct BuildJob : IJobParallelFor
    {
        public CellGrid Grid;

        public readonly void Execute(int index)
        {
            var work = new BuildWork { Grid = Grid };
            Grid._buildPhases!.Run(ref work, OwnedPhases.ThreadSeat());
        }
    }
}
