using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

/// <summary>
/// The query grid against a brute-force check: a segment or box must reach every item whose ground footprint
/// it touches, whether items are listed in every cell they cover or only in the cell of their centre.
/// </summary>
public sealed class CellGridTests
{
    private struct Collector(List<int> seen) : IGridVisitor
    {
        public readonly void Visit(in GridEntry entry) => seen.Add(entry.Item);
    }

    private static GridEntry Item(int item, float x, float z, float halfX, float halfZ) => new()
    {
        Item = item,
        MinX = x - halfX,
        MaxX = x + halfX,
        MinY = 0f,
        MaxY = 2f,
        MinZ = z - halfZ,
        MaxZ = z + halfZ,
    };

    private static List<int> Segment(CellGrid grid, float x0, float z0, float x1, float z1)
    {
        var seen = new List<int>();
        var collector = new Collector(seen);
        grid.VisitSegment(x0, z0, x1, z1, ref collector);
        return seen;
    }

    private static List<int> Box(CellGrid grid, float minX, float minZ, float maxX, float maxZ)
    {
        var seen = new List<int>();
        var collector = new Collector(seen);
        grid.VisitBox(minX, minZ, maxX, maxZ, ref collector);
        return seen;
    }

    // Whether the segment passes through the footprint shrunk by a hair (so rounding at an edge decides nothing).
    private static bool Crosses(in GridEntry item, float x0, float z0, float x1, float z1)
    {
        const float Hair = 1e-3f;
        float tMin = 0f, tMax = 1f;
        return Slab(x0, x1 - x0, item.MinX + Hair, item.MaxX - Hair, ref tMin, ref tMax)
            && Slab(z0, z1 - z0, item.MinZ + Hair, item.MaxZ - Hair, ref tMin, ref tMax);
    }

    private static bool Slab(float start, float delta, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(delta) < 1e-9f)
        {
            return start >= min && start <= max;
        }

        var a = (min - start) / delta;
        var b = (max - start) / delta;
        tMin = MathF.Max(tMin, MathF.Min(a, b));
        tMax = MathF.Min(tMax, MathF.Max(a, b));
        return tMin <= tMax;
    }

    // Distance between the segment and the footprint; for two convex shapes that do not cross, it is reached at
    // an end of the segment or a corner of the footprint.
    private static float Distance(in GridEntry item, float x0, float z0, float x1, float z1)
    {
        if (Crosses(item, x0, z0, x1, z1))
        {
            return 0f;
        }

        var best = MathF.Min(PointToBox(item, x0, z0), PointToBox(item, x1, z1));
        foreach (var (cx, cz) in new[] { (item.MinX, item.MinZ), (item.MinX, item.MaxZ), (item.MaxX, item.MinZ), (item.MaxX, item.MaxZ) })
        {
            best = MathF.Min(best, PointToSegment(cx, cz, x0, z0, x1, z1));
        }

        return best;
    }

    private static float PointToBox(in GridEntry item, float x, float z)
    {
        var dx = MathF.Max(MathF.Max(item.MinX - x, x - item.MaxX), 0f);
        var dz = MathF.Max(MathF.Max(item.MinZ - z, z - item.MaxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float PointToSegment(float x, float z, float x0, float z0, float x1, float z1)
    {
        var dx = x1 - x0;
        var dz = z1 - z0;
        var lengthSquared = dx * dx + dz * dz;
        var t = lengthSquared > 0f ? Math.Clamp(((x - x0) * dx + (z - z0) * dz) / lengthSquared, 0f, 1f) : 0f;
        var ex = x0 + dx * t - x;
        var ez = z0 + dz * t - z;
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    private static float Reach(GridEntry[] items) => items.Max(i => MathF.Max(i.MaxX - i.MinX, i.MaxZ - i.MinZ) * 0.5f);

    [Fact]
    public void A_segment_along_z_reaches_an_item_centred_in_the_row_below_it()
    {
        // Cells of 1 from z = 0. The item centred at z = 1.9 sits in row 1 but reaches up to 2.4, so a ray
        // starting at z = 2.1 crosses it although its own first row is 2.
        var items = new[] { Item(0, 0.5f, 0.5f, 0.5f, 0.5f), Item(1, 3.5f, 1.9f, 0.5f, 0.5f), Item(2, 6.5f, 9.5f, 0.5f, 0.5f) };
        var grid = new CellGrid();
        grid.Build(items, items.Length, 1f, centreCells: true);

        Assert.Contains(1, Segment(grid, 3.5f, 2.1f, 3.5f, 8f));
        Assert.Contains(1, Segment(grid, 3.5f, 8f, 3.5f, 2.1f));
        // Slanting down through rows 5 to 2, passing x = 3.5 at z = 2.2.
        Assert.Contains(1, Segment(grid, 6.5f, 5.2f, 3.5f, 2.2f));
        Assert.DoesNotContain(1, Segment(grid, 0.5f, 4f, 0.5f, 8f));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void Segments_reach_every_footprint_they_cross(bool centreCells, int seed)
    {
        var random = new Random(seed);
        var items = new GridEntry[80];
        for (var i = 0; i < items.Length; i++)
        {
            // Centre-cell grids hold small bodies; full grids also hold long walls spanning many cells.
            var longest = centreCells ? 0.6f : 3f;
            items[i] = Item(i, random.NextSingle() * 20f, random.NextSingle() * 20f,
                0.1f + random.NextSingle() * longest, 0.1f + random.NextSingle() * longest);
        }

        var grid = new CellGrid();
        grid.Build(items, items.Length, 1f, centreCells);
        // Cells of 1: anything visited lies within a cell diagonal and the widest reach (both ways) of the ray.
        var tightness = MathF.Sqrt(2f) * (1f + Reach(items)) + 1e-3f;
        for (var n = 0; n < 300; n++)
        {
            var x0 = random.NextSingle() * 24f - 2f;
            var z0 = random.NextSingle() * 24f - 2f;
            var x1 = random.NextSingle() * 24f - 2f;
            var z1 = random.NextSingle() * 24f - 2f;
            // A third of the rays run straight along z or along x, the axes the rows and columns step by.
            switch (n % 3)
            {
                case 1:
                    x1 = x0;
                    break;
                case 2:
                    z1 = z0;
                    break;
            }

            var seen = Segment(grid, x0, z0, x1, z1);
            foreach (var item in items)
            {
                if (Crosses(item, x0, z0, x1, z1))
                {
                    Assert.True(seen.Contains(item.Item), $"segment ({x0}, {z0}) to ({x1}, {z1}) missed item {item.Item}");
                }

                // Nor does it stray: whatever it visits lies within a cell and the widest reach of it.
                if (seen.Contains(item.Item))
                {
                    Assert.True(Distance(item, x0, z0, x1, z1) <= tightness, $"segment ({x0}, {z0}) to ({x1}, {z1}) strayed to item {item.Item}");
                }
            }
        }
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void Boxes_reach_every_footprint_they_touch_once(bool centreCells, int seed)
    {
        var random = new Random(seed);
        var items = new GridEntry[80];
        for (var i = 0; i < items.Length; i++)
        {
            var longest = centreCells ? 0.6f : 3f;
            items[i] = Item(i, random.NextSingle() * 20f, random.NextSingle() * 20f,
                0.1f + random.NextSingle() * longest, 0.1f + random.NextSingle() * longest);
        }

        var grid = new CellGrid();
        grid.Build(items, items.Length, 1f, centreCells);
        var tightness = MathF.Sqrt(2f) * (1f + Reach(items)) + 1e-3f;
        for (var n = 0; n < 300; n++)
        {
            var minX = random.NextSingle() * 24f - 2f;
            var minZ = random.NextSingle() * 24f - 2f;
            var maxX = minX + random.NextSingle() * 5f;
            var maxZ = minZ + random.NextSingle() * 5f;
            var seen = Box(grid, minX, minZ, maxX, maxZ);
            Assert.Equal(seen.Count, seen.Distinct().Count());
            foreach (var item in items)
            {
                if (item.MinX <= maxX && item.MaxX >= minX && item.MinZ <= maxZ && item.MaxZ >= minZ)
                {
                    Assert.True(seen.Contains(item.Item), $"box ({minX}, {minZ}) to ({maxX}, {maxZ}) missed item {item.Item}");
                }

                if (seen.Contains(item.Item))
                {
                    var gapX = MathF.Max(MathF.Max(item.MinX - maxX, minX - item.MaxX), 0f);
                    var gapZ = MathF.Max(MathF.Max(item.MinZ - maxZ, minZ - item.MaxZ), 0f);
                    Assert.True(MathF.Sqrt(gapX * gapX + gapZ * gapZ) <= tightness, $"box ({minX}, {minZ}) to ({maxX}, {maxZ}) strayed to item {item.Item}");
                }
            }
        }
    }

    [Fact]
    public void Left_out_items_and_empty_grids_are_never_visited()
    {
        var items = new[] { Item(-1, 1f, 1f, 0.5f, 0.5f), Item(4, 3f, 3f, 0.5f, 0.5f) };
        var grid = new CellGrid();
        grid.Build(items, items.Length, 1f, centreCells: false);
        Assert.Equal([4], Segment(grid, 0f, 0f, 4f, 4f).Distinct());
        Assert.Equal([4], Box(grid, 0f, 0f, 4f, 4f));
        // The grid starts at the kept item's corner (2.5, 2.5); its 1-wide footprint ends on the next cell line, so
        // it is listed in 2 by 2 cells.
        Assert.Equal(4, grid.EntryCount);

        // Segments wholly beside the grid, on any side, meet nothing of it.
        Assert.Empty(Segment(grid, -9f, 0f, -8f, 9f));
        Assert.Empty(Segment(grid, 9f, 0f, 8f, 9f));
        Assert.Empty(Segment(grid, 0f, -9f, 9f, -8f));
        Assert.Empty(Segment(grid, 0f, 9f, 9f, 8f));

        // A segment running off to infinity or to nowhere is refused rather than walked.
        Assert.Empty(Segment(grid, 0f, 0f, float.PositiveInfinity, 4f));
        Assert.Empty(Segment(grid, 0f, 0f, 4f, float.NaN));

        // Counting only the first item, which is left out.
        grid.Build(items, 1, 1f, centreCells: false);
        Assert.Empty(Segment(grid, 0f, 0f, 4f, 4f));
        Assert.Empty(Box(grid, 0f, 0f, 4f, 4f));
    }

    // A grid lays out only the rows that hold items: rebuilt over the same ground with the middle rows emptied, it
    // must forget what they held, and rows used again must hold their new items and nothing of the old ones.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rebuilt_grid_forgets_the_rows_its_last_build_used(bool centreCells)
    {
        var full = Enumerable.Range(0, 10).Select(z => Item(z, 0.5f + (z % 3), z + 0.5f, 0.3f, 0.3f)).ToArray();
        var edges = new[] { Item(20, 0.5f, 0.5f, 0.3f, 0.3f), Item(21, 2.5f, 0.5f, 0.3f, 0.3f), Item(29, 2.5f, 9.5f, 0.3f, 0.3f) };
        var again = full.Select(item => item with { Item = item.Item + 30 }).ToArray();
        var grid = new CellGrid();
        foreach (var items in new[] { full, edges, again })
        {
            grid.Build(items, items.Length, 1f, centreCells);
            for (var z = 0f; z < 10f; z += 0.5f)
            {
                var box = Box(grid, 0f, z, 3f, z + 0.4f);
                var segment = Segment(grid, 0f, z, 3f, z + 0.4f);
                foreach (var item in items.Where(i => i.MinZ <= z + 0.4f && i.MaxZ >= z))
                {
                    Assert.Contains(item.Item, box);
                    Assert.Contains(item.Item, segment);
                }

                Assert.All(box.Concat(segment), seen => Assert.Contains(items, i => i.Item == seen));
            }
        }
    }

    [Theory]
    // A unit footprint from 0 to 1 in every axis against boxes touching each face, and a hair beyond it.
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(-1f, 0f, 0f, true)]
    [InlineData(0f, 1f, 0f, true)]
    [InlineData(0f, -1f, 0f, true)]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -1f, true)]
    [InlineData(0f, 0f, 1.001f, false)]
    [InlineData(0f, 0f, -1.001f, false)]
    [InlineData(1.001f, 0f, 0f, false)]
    [InlineData(0f, -1.001f, 0f, false)]
    public void Footprints_touching_at_a_face_overlap(float shiftX, float shiftY, float shiftZ, bool overlaps)
    {
        var entry = new GridEntry { MaxX = 1f, MaxY = 1f, MaxZ = 1f };
        Assert.Equal(overlaps, entry.Overlaps(shiftX, shiftY, shiftZ, 1f + shiftX, 1f + shiftY, 1f + shiftZ));
    }

    private struct EntryCollector(List<(int Item, int FirstCell)> seen) : IGridVisitor
    {
        public readonly void Visit(in GridEntry entry) => seen.Add((entry.Item, entry.FirstCell));
    }

    // Everything a grid lists, in the order its visits give it: row by row, cell by cell, in each cell's order.
    private static List<(int Item, int FirstCell)> Listing(CellGrid grid)
    {
        var seen = new List<(int Item, int FirstCell)>();
        var collector = new EntryCollector(seen);
        for (var z = -1f; z < 60f; z += 0.7f)
        {
            grid.VisitBox(-1f, z, 80f, z + 0.7f, ref collector);
            seen.Add((-1, -1));
        }

        return seen;
    }

    // A grid built on workers (ranges of items counted, placed and joined apart) must list exactly the cells,
    // in exactly the order, of one built in a single pass: the contact search's pairs and their order rest on
    // it. Rows are met out of order, some items are left out, and a split by reach keeps only some; the same
    // grid is rebuilt one way after the other, so neither may lean on what the other left. Items may also march
    // down the ground as their numbers rise, so each range of them holds rows of its own and rows shared with the
    // next, met last to first. Given a range size, the build's phases are run here task by task, last task first, as a
    // caller handing them out in its own program would: small ranges, any order within a phase, the same cells.
    [Theory]
    [InlineData(2400, float.NegativeInfinity, 0.65f, false, 256)]
    [InlineData(2400, 0.5f, float.PositiveInfinity, true, 256)]
    [InlineData(600, 0.5f, float.PositiveInfinity, false, 256)]
    [InlineData(6000, float.NegativeInfinity, float.PositiveInfinity, false)]
    [InlineData(6000, float.NegativeInfinity, 0.5f, false)]
    [InlineData(4500, 0.5f, float.PositiveInfinity, false)]
    [InlineData(6000, float.NegativeInfinity, float.PositiveInfinity, true)]
    [InlineData(700, float.NegativeInfinity, float.PositiveInfinity, false)]
    [InlineData(0, float.NegativeInfinity, float.PositiveInfinity, false)]
    public void A_grid_built_on_workers_lists_the_cells_of_one_built_here(int count, float reachAbove, float reachUpTo, bool marching, int rangeSize = 0)
    {
        using var jobs = new JobScheduler(8);
        var random = new Random(count + 7);
        var here = new CellGrid();
        var spread = new CellGrid();
        for (var build = 0; build < 3; build++)
        {
            // Each build lies over other ground, so the layout and the rows in use change between builds.
            var offset = build * 7f;
            var items = new GridEntry[count];
            for (var i = 0; i < count; i++)
            {
                var z = marching ? (50f - offset) * (1f - (i + random.NextSingle() * 400f) / (count + 400f)) : random.NextSingle() * (50f - offset);
                items[i] = Item(random.Next(9) == 0 ? -1 : i, offset + random.NextSingle() * 50f, z,
                    0.2f + random.NextSingle() * 0.6f, 0.2f + random.NextSingle() * 0.6f);
            }

            var copy = (GridEntry[])items.Clone();
            here.Build(items, count, 1.1f, centreCells: true, reachAbove, reachUpTo);
            if (rangeSize > 0)
            {
                BuildInPhases(spread, copy, count, rangeSize, reachAbove, reachUpTo, out var meanWidth);
                var widths = items.Take(count).Where(i => i.Item >= 0 && CellGrid.ReachOf(i) > reachAbove && CellGrid.ReachOf(i) <= reachUpTo)
                    .Select(i => 2.0 * CellGrid.ReachOf(i)).ToList();
                Assert.Equal(widths.Average(), meanWidth, 4);
            }
            else
            {
                spread.BuildSpread(copy, count, 1.1f, jobs, reachAbove, reachUpTo);
            }

            Assert.Equal(here.EntryCount, spread.EntryCount);
            Assert.Equal(here.LargestReach, spread.LargestReach);
            Assert.True(count < 1000 || here.EntryCount > 1000, $"only {here.EntryCount} items kept");
            Assert.Equal(Listing(here), Listing(spread));
            Assert.Equal(items.Select(i => i.FirstCell), copy.Select(i => i.FirstCell));
        }
    }

    private static void BuildInPhases(CellGrid grid, GridEntry[] items, int count, int rangeSize, float reachAbove, float reachUpTo, out float meanWidth)
    {
        var ranges = grid.BeginSpread(items, count, rangeSize, reachAbove, reachUpTo);
        void RunBackwards(CellGrid.SpreadPhase phase, int tasks)
        {
            for (var t = tasks - 1; t >= 0; t--)
            {
                grid.RunSpreadTask(phase, t);
            }
        }

        RunBackwards(CellGrid.SpreadPhase.Bounds, ranges);
        meanWidth = grid.SpreadMeanWidth;
        if (grid.JoinSpreadBounds(1.1f))
        {
            RunBackwards(CellGrid.SpreadPhase.Cells, ranges);
            grid.JoinSpreadRows();
            RunBackwards(CellGrid.SpreadPhase.Rows, ranges);
            RunBackwards(CellGrid.SpreadPhase.Place, grid.SpreadPlaceTasks);
        }

        grid.EndSpread();
    }

    // A packed grid's collected overlaps against every pair checked by hand: only later items, boxes meeting in all
    // three axes (touching counts), filters meeting both ways; eight entries at a time or one, built here or on
    // workers, each body's list holds exactly what the plain test finds.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_packed_grid_collects_exactly_the_later_items_a_box_meets(bool vectors, bool onWorkers)
    {
        using var jobs = new JobScheduler(8);
        var random = new Random(vectors ? 11 : 12);
        var count = onWorkers ? CellGrid.MinItemsToSpread + 300 : 900;
        var side = MathF.Sqrt(count) * 0.8f;
        var items = new GridEntry[count];
        for (var i = 0; i < count; i++)
        {
            var half = 0.2f + random.NextSingle() * 0.5f;
            var bottom = random.NextSingle() * 2f;
            items[i] = Item(random.Next(15) == 0 ? -1 : i, random.NextSingle() * side, random.NextSingle() * side, half, half) with
            {
                MinY = bottom,
                MaxY = bottom + 0.5f + random.NextSingle(),
                BelongsTo = 1u << random.Next(3),
                CollidesWith = random.Next(4) == 0 ? 0b011u : 0b111u,
            };

            // A few share a corner with the one before, exactly, on one side of it or the other.
            if (i > 0 && random.Next(5) == 0)
            {
                var (x, z) = i % 2 == 0 ? (items[i - 1].MaxX, items[i - 1].MaxZ) : (items[i - 1].MinX - 2f * half, items[i - 1].MinZ - 2f * half);
                items[i] = items[i] with { MinX = x, MaxX = x + 2f * half, MinZ = z, MaxZ = z + 2f * half, MinY = items[i - 1].MinY };
            }
        }

        var grid = new CellGrid(packed: true);
        if (onWorkers)
        {
            grid.BuildSpread(items, count, 1f, jobs);
        }
        else
        {
            grid.Build(items, count, 1f, centreCells: true);
        }

        var wereVectors = CellGrid.UseVectors;
        CellGrid.UseVectors = vectors;
        try
        {
            var found = new int[1];
            var pairs = 0;
            foreach (var self in items.Where(i => i.Item >= 0))
            {
                var n = 0;
                grid.CollectLaterOverlaps(self, ref found, ref n);
                var expected = items.Where(o => o.Item > self.Item &&
                    (self.BelongsTo & o.CollidesWith) != 0u && (o.BelongsTo & self.CollidesWith) != 0u &&
                    o.Overlaps(self.MinX, self.MinY, self.MinZ, self.MaxX, self.MaxY, self.MaxZ)).Select(o => o.Item);
                Assert.Equal(expected, found.Take(n).Order());
                pairs += n;
            }

            Assert.True(pairs > count, $"only {pairs} pairs among {count} items");
        }
        finally
        {
            CellGrid.UseVectors = wereVectors;
        }

        Assert.Throws<InvalidOperationException>(() =>
        {
            var found = new int[1];
            var n = 0;
            new CellGrid().CollectLaterOverlaps(items[0], ref found, ref n);
        });
    }
}
