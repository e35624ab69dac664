using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Seasons;

/// <summary>The scrolling board of ranking rows both ranking pages use.</summary>
internal static class RankingList
{
    public static (LoopListContent List, RectTransform View) Build(RectTransform parent, string name, float height, Func<int> meRank)
    {
        var size = RankingRowItem.RowSize;
        var view = ShellArt.Node(parent, name, new Vector2(size.X, height));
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
        list.m_Page = new Vector2(MathF.Ceiling(height / size.Y), 1f);
        list.m_BufferNo = 2;
        list.CellPrefab = template.AddComponent<RankingRowItem>();
        list.CellFactory = p =>
        {
            var row = RankingRowItem.Create(p);
            row.MeRank = meRank;
            return row;
        };
        return (list, view);
    }
}
