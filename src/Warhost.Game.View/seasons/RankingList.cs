/*
 * Builds an empty, masked, vertical scroll list of ranking rows and returns it for the caller to
 * fill through InitDatas; rows are made by the cell factory, not here.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Seasons;

/// <summary>The scrolling board of ranking rows both ranking pages use.</summary>
internal static class RankingList
{
    /// <summary>Rows enough to fill the tallest page.</summary>
    private const float TallestView = 1400f;

    /// <summary>The board fills its parent's height between <paramref name="top"/> and <paramref name="bottom"/>, so it fits either window shape.</summary>
    public static (LoopListContent List, RectTransform View) Build(RectTransform parent, string name, float top, float bottom, Func<int> meRank)
    {
        var size = RankingRowItem.RowSize;
        var height = TallestView;
        var view = parent.CreateChild(name);
        view.AnchorMin = new Vector2(0.5f, 0f);
        view.AnchorMax = new Vector2(0.5f, 1f);
        view.OffsetMin = new Vector2(-size.X / 2f, bottom);
        // Offsets count from the anchors, so the top inset is negated. With top 170 and bottom
        // 190, a parent 1400 high gives a board 1040 high.
        view.OffsetMax = new Vector2(size.X / 2f, -top);
        view.AddComponent<Mask>();
        ShellArt.Image(view, "panel_inner", new Color(1f, 1f, 1f, 0.5f), raycast: true);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = view.CreateChild("Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        scroll.Content = content;
        scroll.Viewport = view;
        var template = view.CreateChild("Template");
        template.SizeDelta = size;
        var list = content.AddComponent<LoopListContent>();
        list.direction = LoopListContent.Direction.Vertical;
        // Rounded up so that a part row at the edge counts as a whole one; the count rests on
        // TallestView, not on the view's present height.
        list.m_Page = new Vector2(MathF.Ceiling(height / size.Y), 1f);
        list.m_BufferNo = 2;
        list.CellPrefab = template.AddComponent<RankingRowItem>();
        list.CellFactory = p =>
        {
            var row = RankingRowItem.Create(p);
            // Hands over the function, not its value, so a row made early can still ask for the
            // current rank.
            row.MeRank = meRank;
            return row;
        };
        return (list, view);
    }
}
