using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ShopDeveloperButtonTests
{
#if DEVTOOLS
    [Fact]
    public void The_developer_button_adds_1000_gems_and_9999_gold()
    {
        using var f = new Game.Tests.Player.ProfileFixture();
        var p = f.Load();
        var (gems, gold) = (p.GemCount.Value, p.GoldCount.Value);

        ShopDeveloperButton.BossBtnClick(p);

        Assert.Equal((gems + 1000, gold + 9999), (p.GemCount.Value, p.GoldCount.Value));
    }
#else
    [Fact]
    public void A_build_without_developer_tools_has_no_developer_button() =>
        Assert.Null(typeof(IStore).Assembly.GetType("Warhost.Shop.ShopDeveloperButton"));
#endif
}
