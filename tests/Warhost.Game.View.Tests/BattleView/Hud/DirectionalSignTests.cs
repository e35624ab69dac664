/*
 * Tests the signs that point to armies and chests, from the ranking that feeds them to the list
 * and crowns that show it. The ranking schedule, the sort and the border geometry are called
 * directly with made-up records. The rest goes through the HUD fixture, where ResetDirectionalSign
 * takes a record and sets its sign's text, alpha and target scale, and SetPose places it. Records
 * are passed in by hand or through the battle's HUD queue, which has to be drained before a sign
 * changes.
 */
using System.Numerics;
using LogicSystem;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ecs;
using Warhost.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;
using SignType = LogicSystem.DirectionalSignSystem.DirectionalSign.SignType;

namespace Warhost.Game.Tests.BattleView.Hud;

[Collection(EngineHostCollection.Name)]
public sealed class DirectionalSignTests
{
    /// <summary>
    /// The sizes are constants because the InlineData rows below compute with them, and attribute
    /// arguments must be known at compile time.
    /// </summary>
    private const float W = 1920f;
    private const float H = 1080f;
    private const float R = 50f;
    private static readonly Vector2 Screen = new(W, H);

    [Theory]
    [InlineData(0, 16, 26)]
    [InlineData(1, 10, 20)]
    [InlineData(2, 4, 14)]
    public void Armies_are_ranked_on_a_first_frame_and_then_every_26_20_or_14_frames_by_view_quality(int viewQuality, int first, int period)
    {
        var system = new DirectionalSignSystem();
        // One default record is enough, as only the frames on which the sort runs matter here.
        var records = new DirectionalSign[1];
        var runs = new List<int>();
        // Counting from 1 makes frame the number of the call, and the range has room for exactly
        // three runs: 10, 30 and 50 at quality 1.
        for (var frame = 1; frame <= first + 2 * period; frame++)
        {
            if (system.SortAndShowPower(records, viewQuality))
            {
                runs.Add(frame);
            }
        }

        Assert.Equal([first, first + period, first + 2 * period], runs);
    }

    [Fact]
    public void Ranking_orders_by_power_and_an_equal_power_found_later_ranks_higher()
    {
        var records = new[]
        {
            Sign(1, 50), Sign(2, 80), Sign(3, 50), Sign(4, 10),
        };
        // Rank sorts the array in place and writes Ranking from 1. Powers 50, 80, 50, 10 give the
        // order 2, 3, 1, 4, with index 3 ahead of index 1 at the same 50.
        DirectionalSignSystem.Rank(records);
        Assert.Equal([2, 3, 1, 4], records.Select(r => r.index));
        Assert.Equal([1, 2, 3, 4], records.Select(r => r.Ranking));
    }

    /// <summary>
    /// The line is cut at the real screen border and the point is then pulled in by R. For (-500,
    /// 640) the offset from the centre is (-1460, 100), so Y is 540 + 100 * 960 / 1460, about
    /// 605.8, and X becomes 50. For (-1000, -1000) the lower border is met first, which gives X of
    /// about 272.7 and Y of 50.
    /// </summary>
    [Theory]
    [InlineData(W / 2f, H + 300f, W / 2f, H - R)]
    [InlineData(W / 2f, -300f, W / 2f, R)]
    [InlineData(W + 500f, H / 2f, W - R, H / 2f)]
    [InlineData(-500f, H / 2f + 100f, R, H / 2f + 100f * (W / 2f) / (W / 2f + 500f))]
    [InlineData(W + 960f, H + 540f, W - R - 0f, H - R)]
    [InlineData(W / 2f + 100f, -5000f, W / 2f + 100f * 540f / 5540f, R)]
    [InlineData(-1000f, -1000f, W / 2f - 540f * 1960f / 1540f, R)]
    public void The_edge_point_lies_on_the_line_from_the_centre_kept_r_from_every_border(float x, float y, float ex, float ey)
    {
        Assert.True(DirectionalSignUIManager.computeHelp(new Vector3(x, y, 0f), R, Screen, out var pos, out _));
        Assert.Equal(ex, pos.X, 0.5f);
        Assert.Equal(ey, pos.Y, 0.5f);
        Assert.InRange(pos.X, R, W - R);
        Assert.InRange(pos.Y, R, H - R);
    }

    [Fact]
    public void A_point_on_screen_needs_no_edge_point()
    {
        // The point (10, 10) is closer to the border than R but still on screen, so the margin
        // applies only to points that lie outside.
        Assert.False(DirectionalSignUIManager.computeHelp(new Vector3(10f, 10f, 0f), R, Screen, out var pos, out _));
        Assert.Equal(Vector3.Zero, pos);
    }

    [Theory]
    [InlineData(1, "1K")]
    [InlineData(0, "2")]
    public void A_sign_shows_power_or_at_battle_ui_level_0_the_rank(int uiLevel, string shown)
    {
        using var hud = new HudFixture(uiLevel);
        var signs = hud.Hud.SignManager;
        var record = Sign(1, 1234) with { Ranking = 2, targetPos = new Vector3(0f, 0f, 500f) };
        signs.ResetDirectionalSign(record);
        var sign = Assert.Single(signs.directionalSignUIs);
        // Spaces are stripped so that the check does not depend on how the number and its unit are
        // set apart.
        Assert.Equal(shown, sign.powerText.Text.Replace(" ", "", StringComparison.Ordinal));

        signs.ResetDirectionalSign(record);
        Assert.Equal((1f, 1f), (sign.CG.Alpha, sign.targetscale));

        signs.ResetDirectionalSign(record with { targetPos = Vector3.Zero });
        Assert.Equal((1f, 0.8f), (sign.CG.Alpha, sign.targetscale)); // an army on screen keeps a smaller sign: 0.8

        // The record still has its far target, since the line before changed only a copy, so the
        // power of 0 alone hides the sign.
        signs.ResetDirectionalSign(record with { power = 0 });
        Assert.Equal(0f, sign.CG.Alpha);
    }

    [Fact]
    public void An_on_screen_chest_sign_hides_and_an_off_screen_one_grows_and_points_from_the_border()
    {
        using var hud = new HudFixture();
        var signs = hud.Hud.SignManager;
        var chest = new DirectionalSign { index = 77, power = 1, signType = SignType.GamingBox, targetPos = new Vector3(0f, 0f, 200f) };
        signs.ResetDirectionalSign(chest);
        var sign = Assert.Single(signs.directionalSignUIs);
        signs.ResetDirectionalSign(chest);
        Assert.Equal((1f, DirectionalSignUIManager.SpecialScale), (sign.CG.Alpha, sign.targetscale));
        Assert.False(sign.PowerShown);

        signs.SetPose(chest);
        var parent = hud.Hud.Signs.Rect;
        // The sign is kept its scaled radius below the top of the screen, and the result is
        // converted from screen height to the height of the parent rectangle.
        var expectedY = (H - signs.radius * DirectionalSignUIManager.SpecialScale) / H * parent.Height;
        Assert.Equal(expectedY, sign.RectTransform.AnchoredPosition.Y, 1f);

        // Unlike an army, which keeps a smaller sign on screen, a chest loses its sign once it is
        // in view.
        signs.ResetDirectionalSign(chest with { targetPos = Vector3.Zero });
        Assert.Equal(0f, sign.CG.Alpha);
    }

    [Fact]
    public void The_battle_chest_puts_up_its_sign_through_the_hud_queue_and_takes_it_down_with_power_0()
    {
        using var hud = new HudFixture();
        var signs = hud.Hud.SignManager;
        var far = new Vector3(0f, 0f, 200f);

        var queue = hud.Battle.Battle.ViewQueues.Hud;
        queue.ChestSign(77, far, 1f);
        // Draining by hand handles the request without stepping the battle, so nothing else can
        // add to the queue in between.
        hud.Hud.DrainRequests();
        var sign = Assert.Single(signs.directionalSignUIs);
        queue.ChestSign(77, far, 1f);
        hud.Hud.DrainRequests();
        Assert.Equal(1f, sign.CG.Alpha);
        Assert.False(sign.PowerShown);

        queue.ChestSign(77, far, 0f);
        hud.Hud.DrainRequests();
        Assert.Equal(0f, sign.CG.Alpha);
    }

    [Fact]
    public void A_battle_names_its_strongest_armies_and_a_lone_army_leaves_two_crowns_below_the_map()
    {
        using var hud = new HudFixture();
        hud.Battle.StartBattle();
        hud.Battle.RunFrames(12);
        var ranking = hud.Hud.Ranking;
        Assert.True(ranking.CrownsSpawned);
        Assert.NotEqual(Entity.Null, ranking.ThirdTeamE);
        Assert.Equal(7, hud.Hud.SignManager.directionalSignUIs.Count);

        // A list with one leader leaves the second and third places without an army, and their
        // crowns must go to the hidden position rather than stay where they were.
        RankingListInGameUI.SetLeaders([Sign(1, 10) with { entity = hud.Battle.MyTeam }]);
        hud.Battle.RunFrames(1);
        Assert.Equal((Entity.Null, Entity.Null), (ranking.SecondTeamE, ranking.ThirdTeamE));
        Assert.NotEqual(RankingListInGameUI.Hidden, ranking.CrownPositions[0]);
        Assert.Equal([RankingListInGameUI.Hidden, RankingListInGameUI.Hidden], ranking.CrownPositions.Skip(1));
    }

    [Fact]
    public void The_ranking_list_refreshes_every_second_call_and_adds_the_players_row_only_outside_the_top_three()
    {
        using var hud = new HudFixture();
        var list = hud.Hud.Ranking.List;
        // The player's army, index 1, is fourth here, so it gets the extra row below the top
        // three.
        DirectionalSign[] ranked = [Sign(3, 400), Sign(2, 200), Sign(4, 100), Sign(1, 50)];
        list.Set(ranked);
        Assert.Equal([1f, 1f, 1f, 1f], list.AllUnit.Select(r => r.CG.Alpha));
        // The bar is filled in proportion to the strongest army: 50 / 400 = 0.125.
        Assert.Equal(0.125f, list.AllUnit[3].ColorImage.FillAmount);

        DirectionalSign[] playerSecond = [Sign(3, 400), Sign(1, 200), Sign(4, 0)];
        list.Set(playerSecond);
        // This second call was skipped, so the old fourth row is still there; the third call
        // refreshes the list. The player is then second and needs no extra row, and the army with
        // power 0 gets none either.
        Assert.Equal(1f, list.AllUnit[3].CG.Alpha);
        list.Set(playerSecond);
        Assert.Equal([1f, 1f, 0f, 0f], list.AllUnit.Select(r => r.CG.Alpha));

        list.Clear();
        Assert.All(list.AllUnit, r => Assert.Equal((0f, ""), (r.CG.Alpha, r.text.Text)));
    }

    private static DirectionalSign Sign(int index, long power) =>
        new() { index = index, power = power, signType = SignType.BattleTeam };
}
