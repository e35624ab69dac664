/*
 * Checks the rectangles that the row, column and grid layout groups give their children, and the
 * size a content size fitter gives its own node. Each test takes a new UiSystem and panel from
 * Panel, adds a layout component and children, and calls RebuildLayout before it reads any result,
 * since the expected values come from that pass. ScreenRect reads the outcome with y pointing up,
 * so the first child of a column has the largest y. Screen and canvas reference are both 1000 by
 * 1000, so the expected numbers are plain UI units.
 */
using System.Numerics;
using Warhost.Engine.Tests.Text;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tests.Ui;

public class LayoutGroupTests
{
    private static (UiSystem Ui, RectTransform Panel) Panel(Vector2 size)
    {
        var ui = new UiSystem();
        var canvas = ui.CreateCanvas("c", new Vector2(1000f, 1000f));
        ui.SetScreenSize(new Vector2(1000f, 1000f));
        var panel = canvas.CreateChild("panel");
        // With both anchors on one point SizeDelta is the panel's whole size, and the zero pivot
        // puts its lower-left corner at the screen origin. A child's screen position is therefore
        // also its offset inside the panel.
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.SizeDelta = size;
        return (ui, panel);
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right; they span the rectangle only
        // while the node is not rotated.
        return Rect.FromMinMax(c[0], c[2]);
    }

    [Fact]
    public void Horizontal_group_shares_the_width_by_preferred_size_then_flexibility()
    {
        var (ui, panel) = Panel(new Vector2(400f, 100f));
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(10f, 10f, 5f, 5f);
        row.Spacing = 20f;
        row.ChildForceExpandWidth = false;
        var fixedChild = panel.CreateChild("fixed");
        var e = fixedChild.AddComponent<LayoutElement>();
        e.PreferredWidth = 100f;
        var flexible = panel.CreateChild("flexible");
        var f = flexible.AddComponent<LayoutElement>();
        f.PreferredWidth = 50f;
        f.FlexibleWidth = 1f;
        // An inactive child must take neither a cell nor a gap: one more spacing of 20 would cut
        // the flexible child from 260 to 240.
        panel.CreateChild("hidden").SetActive(false);
        ui.RebuildLayout();

        // 400 - padding 20 - spacing 20 = 360: 100 fixed, 50 + the 210 left over for the flexible one.
        Assert.Equal(new Rect(10f, 5f, 100f, 90f), ScreenRect(fixedChild));
        Assert.Equal(new Rect(130f, 5f, 260f, 90f), ScreenRect(flexible));
        // The preferred width counts what is asked for, not the space handed out: padding 20 +
        // spacing 20 + 100 + 50.
        Assert.Equal(190f, row.PreferredWidth);
    }

    [Fact]
    public void Vertical_group_without_size_control_aligns_children_in_their_cells()
    {
        var (ui, panel) = Panel(new Vector2(200f, 300f));
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.Spacing = 10f;
        var a = panel.CreateChild("a");
        a.SizeDelta = new Vector2(50f, 40f);
        var b = panel.CreateChild("b");
        b.SizeDelta = new Vector2(100f, 60f);
        ui.RebuildLayout();

        // Cells run down from the top edge: a starts at 300 - 40 = 260 and b at 260 - 10 - 60 =
        // 190. Each x is half the spare width, (200 - 50) / 2 and (200 - 100) / 2.
        Assert.Equal(new Rect(75f, 260f, 50f, 40f), ScreenRect(a));
        Assert.Equal(new Rect(50f, 190f, 100f, 60f), ScreenRect(b));
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, 2, 150f, 200f)] // 3 columns fit in 220, centred: index 2 ends the first row
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, 2, 0f, 130f)]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.LowerRight, 0, 140f, 130f)] // filled from the bottom-right of a 3 by 2 block
    public void Grid_places_cells_by_constraint_and_corner(GridConstraint constraint, int count, GridCorner corner, int index, float x, float y)
    {
        var (ui, panel) = Panel(new Vector2(220f, 260f));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60f, 60f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.ChildAlignment = constraint == GridConstraint.Flexible && corner == GridCorner.UpperLeft ? TextAnchor.UpperCenter : TextAnchor.UpperLeft;
        var cells = Enumerable.Range(0, 5).Select(i => panel.CreateChild("cell" + i)).ToArray();
        ui.RebuildLayout();

        var r = ScreenRect(cells[index]);
        // Cells step by 60 + 10 = 70. Three columns take 200 of 220, so centring adds 10 and index
        // 2 lands at 10 + 140 = 150. With two columns index 2 opens the second row, at 260 - 60 -
        // 70 = 130.
        Assert.Equal(new Rect(x, y, 60f, 60f), r);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_text_and_a_column_to_what_they_hold()
    {
        // The panel starts with no size, so whatever it measures later came from the fitter.
        var (ui, panel) = Panel(new Vector2(0f, 0f));
        panel.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var label = panel.AddComponent<Label>();
        label.Font = new FixedFont();
        label.FontSize = 20f;
        label.Text = "abcdef";
        var fitter = panel.GetComponent<ContentSizeFitter>()!;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.RebuildLayout();
        Assert.Equal(new Vector2(60f, 20f), panel.Rect.Size);

        var (ui2, list) = Panel(new Vector2(300f, 0f));
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(0f, 0f, 4f, 6f);
        column.Spacing = 2f;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var row = list.CreateChild("row" + i);
            row.AddComponent<LayoutElement>().PreferredHeight = 30f;
        }

        ui2.RebuildLayout();
        // Top padding, three rows of 30, two gaps of 2, bottom padding: 104.
        Assert.Equal(4f + 90f + 4f + 6f, list.Rect.Height);
    }
}
