/*
 * Checks how a looping list reuses a small set of cells while its content scrolls over far more
 * data. Each test builds a Fixture, whose Show hands the list its data and then enables the
 * content, and whose ScrollTo moves the content and runs the list's update by hand.
 * AssertWindowConsistent then compares the live cells with the window the list reports. It relies
 * on Show's data, where each item equals its own index, so a cell bound to the wrong index gives
 * itself away.
 */
using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Game.Tests.Ui.Effects;

public sealed class LoopListContentTests
{
    /// <summary>A cell that remembers how often it was made and what it shows.</summary>
    private sealed class Cell : LoopListItem
    {
        /// <summary>
        /// Stays at 1 for a cell that is rebound while scrolling, so a higher count means the list
        /// initialised a recycled cell again.
        /// </summary>
        public int InitCount { get; private set; }

        public object? Item { get; private set; }

        public override void Init(LoopListContent datacontent)
        {
            base.Init(datacontent);
            InitCount++;
        }

        public override void UpdateData(int index, object? _target)
        {
            base.UpdateData(index, _target);
            Item = _target;
        }
    }

    /// <summary>A 500 x 500 scroll view (five 100 x 100 rows of five) whose content holds the list.</summary>
    private sealed class Fixture
    {
        public Fixture(LoopListContent.Direction direction = LoopListContent.Direction.Vertical)
        {
            var scrollNode = new RectTransform("scroll") { SizeDelta = new Vector2(500f, 500f) };
            Scroll = scrollNode.AddComponent<ScrollRect>();
            var content = scrollNode.CreateChild("content");
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
            Scroll.Content = content;
            var template = scrollNode.CreateChild("template");
            template.SizeDelta = new Vector2(100f, 100f);
            // The content is inactive before the list component is added, so a test can hand over
            // data ahead of the first enable.
            content.SetActive(false);
            List = content.AddComponent<LoopListContent>();
            List.direction = direction;
            List.Runner = Runner;
            // The template hangs under the scroll node and not under the content, so it does not
            // count among the content's children. Its 100 x 100 size sets the spacing of the
            // cells.
            List.CellPrefab = template.AddComponent<Cell>();
            // Counting here separates cells newly made from cells taken back out of the pool.
            List.CellFactory = parent =>
            {
                Made++;
                return parent.CreateChild("cell").AddComponent<Cell>();
            };
        }

        public ScrollRect Scroll { get; }

        public LoopListContent List { get; }

        public TweenRunner Runner { get; } = new();

        public int Made { get; private set; }

        public RectTransform Content => List.RectTransform;

        /// <summary>
        /// Data goes in first and the enable second, so the cells are built by the enable. Calling
        /// it with 12 gives the items 0 to 11.
        /// </summary>
        public Fixture Show(int count)
        {
            List.InitDatas(Enumerable.Range(0, count).Cast<object>().ToList());
            Content.SetActive(true);
            return this;
        }

        public void ScrollTo(float offset)
        {
            // Scrolling forward moves the content up in a vertical list but left in a horizontal
            // one, hence the negated X.
            Content.AnchoredPosition = List.direction == LoopListContent.Direction.Vertical ? new Vector2(0f, offset) : new Vector2(-offset, 0f);
            List.UiUpdate(0f);
        }

        public IEnumerable<Cell> Cells => List.Items.Cast<Cell>();

        /// <summary>Every live cell shows its window slot, sits where that index belongs and is shown exactly when the index has data.</summary>
        public void AssertWindowConsistent(int dataCount)
        {
            // Cells are walked in the order of List.Items, which must match ascending indexes from
            // the first one shown.
            var begin = List.CurrentShowBeginIndex;
            var k = 0;
            foreach (var cell in Cells)
            {
                var index = begin + k++;
                Assert.Equal(index, cell.Index);
                Assert.Equal(index < dataCount, cell.RectTransform.ActiveSelf);
                // A hidden cell past the data has no item to compare, so only its index, place and
                // name are checked.
                if (index < dataCount)
                {
                    Assert.Equal(index, cell.Item);
                }

                // Five cells of 100 fill the 500 across the view. With integer division, index 37
                // belongs at (200, -700) in a vertical list and at (700, -200) in a horizontal
                // one.
                var perLine = 5;
                var expected = List.direction == LoopListContent.Direction.Vertical
                    ? new Vector2(index % perLine * 100f, -(index / perLine) * 100f)
                    : new Vector2(index / perLine * 100f, -(index % perLine) * 100f);
                Assert.Equal(expected, cell.RectTransform.AnchoredPosition);
                // The factory names each cell "cell", so this name shows that binding also renames
                // it.
                Assert.Equal("item" + index, cell.RectTransform.Name);
            }
        }
    }

    [Fact]
    public void A_thousand_rows_scroll_both_ways_within_one_frame_over_the_same_fifty_cells()
    {
        var f = new Fixture().Show(5000);
        // Fifty cells are ten lines of five, twice what the 500-high view can show. The 5000 items
        // make 1000 lines, hence the content height of 100,000.
        Assert.Equal(50, f.List.Items.Count);
        Assert.Equal(new Vector2(500f, 100_000f), f.Content.SizeDelta);
        Assert.False(f.List.CellPrefab!.RectTransform.ActiveSelf);

        // A fling to row 500 is caught up in the frame it happens: the first live line stays two lines above the view.
        f.ScrollTo(50_000f);
        Assert.Equal(498, f.List.currentShowFirstRow);
        // m_PrevPos is the first live line's offset with the sign turned: 498 lines x 100 gives
        // -49,800.
        Assert.Equal(-49_800f, f.List.m_PrevPos);
        f.AssertWindowConsistent(5000);

        f.ScrollTo(0f);
        // Two lines above row 0 would be -2, so the first row is held at 0.
        Assert.Equal(0, f.List.currentShowFirstRow);
        Assert.Equal(0f, f.List.m_PrevPos);
        f.AssertWindowConsistent(5000);

        // A slow scroll one pixel-step at a time passes through every line on the way.
        for (var y = 0f; y <= 3000f; y += 37f)
        {
            f.ScrollTo(y);
            f.AssertWindowConsistent(5000);
        }

        // Neither the fling nor the slow scroll may make a cell beyond the first fifty.
        Assert.Equal(50, f.Made);
        Assert.All(f.Cells, c => Assert.Equal(1, c.InitCount));
        Assert.Equal(50, f.Content.ChildCount);
    }

    [Fact]
    public void A_hundred_items_stop_recycling_with_the_last_line_live_and_the_window_past_the_data_hidden()
    {
        var f = new Fixture().Show(100);
        Assert.Equal(2000f, f.Content.SizeDelta.Y);
        Assert.Equal(50, f.List.InstantiateCount);

        f.ScrollTo(10_000f);
        Assert.Equal(-1500f, f.List.m_PrevPos);
        Assert.Equal(15, f.List.currentShowFirstRow);
        Assert.Equal(75, f.List.CurrentShowBeginIndex);
        Assert.Equal(124, f.List.CurrentShowEndIndex);
        f.AssertWindowConsistent(100);
        // Indexes 100 to 124 have no data, so those 25 cells stay in the window but are hidden.
        Assert.Equal(25, f.Cells.Count(c => !c.RectTransform.ActiveSelf));
        // IndexIsshow answers for the window with both ends included, not for visibility: 124
        // counts although its cell is hidden.
        Assert.True(f.List.IndexIsshow(75) && f.List.IndexIsshow(124) && !f.List.IndexIsshow(125) && !f.List.IndexIsshow(74));
    }

    [Fact]
    public void Rebinding_after_a_scroll_to_the_end_keeps_cells_past_the_data_hidden()
    {
        var f = new Fixture().Show(100);
        f.ScrollTo(10_000f);
        // Rebinding runs over the whole window, so it must not switch the cells for 100 to 124
        // back on.
        f.List.UpdateAllShow();
        f.AssertWindowConsistent(100);
    }

    [Theory]
    [InlineData(LoopListContent.Direction.Vertical)]
    [InlineData(LoopListContent.Direction.Horizontal)]
    public void Show_index_in_screen_tweens_the_line_to_the_start_of_the_view_and_recycling_follows(LoopListContent.Direction direction)
    {
        var f = new Fixture(direction).Show(100);
        f.List.ShowIndexInScreen(37, 3f);
        f.Runner.Update(0.25f, 0.25f);
        // Folds both directions into one forward distance, so the halfway check can share its
        // bounds.
        var along = direction == LoopListContent.Direction.Vertical ? f.Content.AnchoredPosition.Y : -f.Content.AnchoredPosition.X;
        Assert.InRange(along, 1f, 699f);
        f.Runner.Update(0.25f, 0.25f);
        Assert.Equal(direction == LoopListContent.Direction.Vertical ? new Vector2(0f, 700f) : new Vector2(-700f, 0f), f.Content.AnchoredPosition);
        f.List.UiUpdate(0f);
        Assert.Equal(5, f.List.currentShowFirstRow);
        f.AssertWindowConsistent(100);

        f.List.ShowIndexInScreen(4, 0f);
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
    }

    [Fact]
    public void Few_items_get_one_cell_each_and_an_empty_list_pools_them_all()
    {
        var f = new Fixture();
        var updates = 0;
        f.List.ItemsUpdated += () => updates++;
        f.Show(12);
        Assert.Equal(12, f.List.Items.Count);
        Assert.Equal(300f, f.Content.SizeDelta.Y);
        // InitDatas and the enable together raise ItemsUpdated once, not once each.
        Assert.Equal(1, updates);

        f.List.InitDatas(new List<object>());
        Assert.Empty(f.List.Items);
        Assert.Equal(12, f.List.CanUsePool.Count);
        Assert.Equal(0f, f.Content.SizeDelta.Y);
        Assert.All(f.List.CanUsePool, c => Assert.False(c.RectTransform.ActiveSelf));
        f.ScrollTo(500f);
        Assert.Equal(0, f.List.currentShowFirstRow);
        // The second update came from the empty data; scrolling an empty list adds none.
        Assert.Equal(2, updates);

        // Pooled cells come back first; none is made anew.
        f.List.InitDatas(Enumerable.Range(0, 7).Cast<object>().ToList());
        Assert.Equal(12, f.Made);
        Assert.Equal(7, f.List.Items.Count);
    }

    [Fact]
    public void Data_set_before_the_first_enable_waits_for_it()
    {
        var f = new Fixture();
        f.List.InitDatas(Enumerable.Range(0, 30).Cast<object>().ToList());
        Assert.Empty(f.List.Items);
        f.Content.SetActive(true);
        Assert.Equal(30, f.List.Items.Count);
        Assert.True(f.Scroll.Vertical);
        Assert.False(f.Scroll.Horizontal);
    }

    [Fact]
    public void Update_show_refreshes_only_indexes_in_the_live_window()
    {
        var f = new Fixture().Show(100);
        // The cast gives the list that the tests passed in, so the entries can be changed without
        // going through InitDatas.
        var data = (List<object>)f.List.m_Datas;
        data[3] = "three";
        data[60] = "sixty";
        f.List.UpdateShow(3);
        // Index 60 is outside the live window of 0 to 49, so the call must leave the cells as they
        // are.
        f.List.UpdateShow(60);
        Assert.Equal("three", f.Cells.ElementAt(3).Item);
        Assert.DoesNotContain(f.Cells, c => Equals(c.Item, "sixty"));
        Assert.Equal(50, f.List.Items.Count);

        // Deleting a shown index moves its cell to the pool, leaving 49 live and no replacement
        // made.
        f.List.DeleteShow(3);
        Assert.Equal(49, f.List.Items.Count);
        Assert.Single(f.List.CanUsePool);
    }

    [Fact]
    public void Making_a_cell_without_a_template_is_a_clear_error()
    {
        var f = new Fixture();
        f.List.CellFactory = null;
        // The content must be active first, or InitDatas would only store the data and no cell
        // would be asked for. CellPrefab stays set; it is the missing factory that raises the
        // error.
        f.Content.SetActive(true);
        Assert.Throws<InvalidOperationException>(() => f.List.InitDatas(new List<object> { 1 }));
    }
}
