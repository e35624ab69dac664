/*
 * Checks small game rules: lifetime counters and the win ratio, which map a level plays on, the
 * shop visit's record, technology bonuses and soldier power. The tests do not build on each other.
 * The counter test needs a test host for its preferences, and the technology test loads the game
 * data before it sets up its manager.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class GameConstTests
{
    [Fact]
    public void Lifetime_counters_start_at_0_add_up_and_give_the_win_ratio()
    {
        using var host = TestHost.Create();

        // With no battles yet the ratio must be 0; a plain float division of 0 by 0 would give
        // NaN.
        Assert.Equal(0f, GameConst.win_ratio());
        // The call returns the new total. The loop then adds three more battles, so 3 wins out of
        // 4 give 0.75.
        Assert.Equal(1, GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_count, 1));
        for (var i = 2; i <= 4; i++)
        {
            GameConst.SaveTotalsADD(GameConst.TotalsName.total_battle_count, 1);
        }

        GameConst.SaveTotalsADD(GameConst.TotalsName.total_wins, 3);

        Assert.Equal(4, host.Preferences.GetInt("total_battle_count"));
        Assert.Equal(0.75f, GameConst.win_ratio());
        Assert.Equal(0, GameConst.Get_TotalName(GameConst.TotalsName.total_rv_count));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 2)]
    [InlineData(27, 2)]
    [InlineData(28, 0)]
    [InlineData(46, 2)]
    [InlineData(73, 2)]
    [InlineData(82, 2)]
    [InlineData(91, 0)]
    [InlineData(100, 1)]
    public void Every_level_plays_on_one_map(int level, int map)
    {
        var inFirst = GameConst.Map1level.Contains(level);
        var inSecond = GameConst.Map2level.Contains(level);

        // A level found in neither list plays on map 2, as 19 does.
        Assert.Equal(map, inFirst ? 0 : inSecond ? 1 : 2);
        // The line above asks the first list first and would hide a level that stands in both.
        Assert.False(inFirst && inSecond);
    }

    [Fact]
    public void A_shop_visit_remembers_where_it_started()
    {
        var visit = new ShopVisit();
        visit.Start(GameConst.UI_Location.energy_popup, ShopConfig.ShopType.Gem);

        Assert.Equal((GameConst.UI_Location.energy_popup, ShopConfig.ShopType.Gem), (visit.Origin, visit.Section));
    }

    [Fact]
    public void A_technology_level_stores_its_bonus_and_level_0_none()
    {
        HeadlessBattle.LoadData();
        var technologies = new TechnologyAddDataManager();
        technologies.Init();

        technologies.ChangeTechnologyLevel(0, 3);
        Assert.Equal(0.04, technologies.GetTechnologyValue(TechnologyAddDataManager.TechnologyType.RecruitRangeAdd), 5);
        // Going back to level 0 has to replace the stored 0.04, not leave it standing.
        technologies.ChangeTechnologyLevel(0, 0);
        Assert.Equal(0, technologies.GetTechnologyValue(TechnologyAddDataManager.TechnologyType.RecruitRangeAdd));
        Assert.Equal(0, technologies.GetTechnologyValue(TechnologyAddDataManager.TechnologyType.AdsGetAdd));
    }

    [Fact]
    public void Soldier_power_is_attack_and_a_tenth_of_health()
    {
        var property = new SoldierProperty { attack = 100, health = 995 };

        // 100 + 995 / 10 is 199.5, and the fraction is dropped, not rounded up.
        Assert.Equal(199, SoldierHelper.GetSoldierPower(property));
    }
}
