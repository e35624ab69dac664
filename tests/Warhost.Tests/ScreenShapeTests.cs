/*
 * Changes the window size of a running composed game and checks that the canvas scale, the main
 * page's layout and the page slide follow it; one more test checks that a queued rating pop-up
 * opens. Each resize is followed by a few frames, since the new shape is taken up while frames run
 * and not inside SetSize. Positions are compared as rectangles from ScreenRect, which reduces a
 * node's world corners to one box.
 */
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Settings;

namespace Warhost.Tests;

/// <summary>The UI root fitting itself to the window's shape as the composed game runs.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ScreenShapeTests
{
    [Fact]
    public void The_canvas_follows_the_window_from_landscape_to_tall_and_nearly_square_portrait()
    {
        using var game = ComposedGame.StartToMenu();
        var scaler = game.Menu!.canvasScaler;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        (int Width, int Height, float Match)[] shapes = [(1080, 1920, 0f), (1536, 2048, 0.75f), (1000, 1500, 0.75f), (1001, 1500, 0.75f), (1280, 720, 1f)];
        // Width divided by height explains the expected values: 1080 x 1920 is 0.56 and gives 0,
        // 1000 x 1500 is 0.67 and 1536 x 2048 is 0.75, which both give 0.75, and 1280 x 720 is
        // 1.78 and gives 1. The step from 1000 to 1001 wide crosses two thirds and must change
        // nothing.
        foreach (var (width, height, match) in shapes)
        {
            game.Host.Screen.SetSize(width, height);
            game.Frames(2);
            Assert.True(match == scaler.MatchWidthOrHeight, $"{width} x {height}: match {scaler.MatchWidthOrHeight}, not {match}");
        }

        // Only the width is watched: a change of height alone keeps the choice made for the old shape.
        game.Host.Screen.SetSize(1080, 1920);
        game.Frames(2);
        // 1080 x 1500 is 0.72, between two shapes that gave 0.75 above, so a new choice would show
        // up as a value other than 0.
        game.Host.Screen.SetSize(1080, 1500);
        game.Frames(2);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_menu_king_stands_in_his_ring_between_the_title_and_the_start_button_at_every_shape()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!.StartPanel;
        var page = menu.StartMainPanel;
        (int Width, int Height)[] shapes = [(1280, 720), (720, 1280), (1536, 2048), (1080, 2400), (1280, 720)];
        // The list ends with the size it began with, so anything the portrait shapes leave behind
        // in the layout shows in the last round.
        foreach (var (width, height) in shapes)
        {
            game.Host.Screen.SetSize(width, height);
            game.Frames(3);
            var king = ScreenRect(page.Portal.RectTransform);
            var ring = ScreenRect(page.PortalRing.Root);
            var title = ScreenRect(menu.TitleImg.RectTransform);
            var start = ScreenRect(page.StartBtn.RectTransform);
            var shape = $"{width} x {height}";
            // The tolerance grows with the picture: for a king 400 pixels tall the two centres may
            // lie 20 pixels apart.
            Assert.True(Vector2.Distance(king.Center, ring.Center) < king.Height * 0.05f, $"{shape}: king {king}, ring {ring}");
            Assert.True(ring.Height <= king.Height && ring.Height >= king.Height * 0.8f, $"{shape}: king {king}, ring {ring}");
            // Screen y grows upwards here; the picture's empty headroom may touch the title's box.
            var slack = height * 0.02f;
            // The slack is 2 % of the window height, 14.4 pixels at 720 and 48 at 2400, and
            // applies at both the title's lower edge and the button's upper edge.
            Assert.True(king.YMax <= title.YMin + slack && king.YMin >= start.YMax - slack, $"{shape}: king {king} between title {title} and start {start}");
            Assert.True(page.Portal.RectTransform.LocalScale.X <= 1f, $"{shape}: the king is drawn above his picture's size");
        }
    }

    [Fact]
    public void A_resize_in_the_middle_of_a_page_slide_leaves_only_the_page_slid_to_shown()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!.StartPanel;
        menu.OpenPanel(StartPanel.StartPanelType.king);
        game.Frames(2);
        // Only two frames of the slide have run, so the resize arrives while both pages can still
        // be partly visible.
        game.Host.Screen.SetSize(720, 1280);
        game.Frames(30);

        // A panel's position in PanelsCG is cast to its page type, so the list must keep the order
        // of the enum.
        Assert.Equal([StartPanel.StartPanelType.king], menu.PanelsCG.Select((p, i) => (p, i)).Where(x => x.p.CG.Alpha > 0f).Select(x => (StartPanel.StartPanelType)x.i));
        Assert.Equal(0f, menu.TitleImg.FadeAlpha);
    }

    [Fact]
    public void On_a_later_page_a_resize_keeps_that_page_on_the_whole_screen_and_a_drag_turns_it_past_half_the_new_width()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!.StartPanel;
        menu.OpenPanel(StartPanel.StartPanelType.king);
        game.Frames(30);
        var king = menu.PanelsCG[(int)StartPanel.StartPanelType.king].Root;
        foreach (var (width, height) in new[] { (1600, 720), (720, 1280), (1280, 720) })
        {
            game.Host.Screen.SetSize(width, height);
            game.Frames(3);
            var page = ScreenRect(king);
            // The page must start at the window's left edge and be as wide as the window, each
            // within one pixel.
            Assert.True(Math.Abs(page.X) < 1f && Math.Abs(page.Width - width) < 1f, $"{width} x {height}: the king page lies at {page}");
        }

        // The canvas is wider than 1080 here: 45 % of its width is short of half a page, 55 % is past it.
        Assert.True(menu.screenWidth > 1500f, $"canvas {menu.screenWidth} wide");
        // The two moves add up. On a canvas 1600 wide they are 720 and then 160: 720 is short of
        // half (800), 880 is past it. If half of 1080 (540) were still the limit, the first move
        // would already turn the page.
        menu.MoveContentOffset(-1f, (int)(menu.screenWidth * 0.45f));
        Assert.Equal(0, menu.index_offset);
        menu.MoveContentOffset(-1f, (int)(menu.screenWidth * 0.1f));
        Assert.Equal(-1, menu.index_offset);
        menu.MoveContentOffsetFinish();
        game.Frames(30);
        Assert.Equal((int)StartPanel.StartPanelType.main, menu.CurrentIndex);
        Assert.True(Math.Abs(ScreenRect(menu.PanelsCG[menu.CurrentIndex].Root).X) < 1f);
    }

    [Fact]
    public void The_rating_pop_up_the_game_manager_asks_for_after_a_win_opens()
    {
        using var game = ComposedGame.StartToMenu();
        // The request goes through the battle's view queue, as the game manager's does, and the
        // pop-up is looked for only after two frames.
        BattleViewQueues.Current!.Menus.Popup(Warhost.Battle.ResourceManager.It!.ratingPopup);
        game.Frames(2);

        Assert.NotNull(game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<RatingPopup>());
    }

    private static Rect ScreenRect(RectTransform node)
    {
        // Minimum and maximum run over all four corners, so neither their order nor a mirrored
        // node matters. Corners (10, 20), (10, 50), (40, 50) and (40, 20) give x 10, y 20, width
        // 30 and height 30.
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
