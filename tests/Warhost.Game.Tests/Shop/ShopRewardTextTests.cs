/*
 * Pins the texts and sprite names that ShopRewardText derives from a currency kind, an amount and
 * an item number. The language is passed in explicitly, so the expected English strings do not
 * depend on a current language setting.
 */
using Warhost.Config;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ShopRewardTextTests : IDisposable
{
    /// <summary>
    /// No test reads the fixture; it is held so that it exists during each test and is disposed
    /// afterwards.
    /// </summary>
    private readonly Game.Tests.Player.ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An amount of 0 drops the number and leaves the bare name, and 1500 is shortened to 1.5K. A
    /// chest's name depends on its quality: 1 gives a name, while 6 falls back to the plain amount.
    /// </summary>
    [Theory]
    [InlineData(0, Kind.Gem, 0, "Gems")]
    [InlineData(5, Kind.Gem, 0, "5 Gems")]
    [InlineData(1500, Kind.Gold, 0, "1.5K Gold")]
    [InlineData(5, Kind.ChestBox, 6, "5")]
    [InlineData(1, Kind.ChestBox, 1, "Wooden Chest")]
    [InlineData(7, Kind.Money, 0, "7")]
    public void Reward_names_read_amount_and_name_or_the_plain_amount(long count, Kind kind, int pn, string expected) =>
        Assert.Equal(expected, ShopRewardText.CurrencyToString(count, kind, pn, SystemLanguage.English));

    [Fact]
    public void A_card_without_an_item_has_its_kind_name_and_one_with_an_item_the_item_name()
    {
        var generic = ShopRewardText.CurrencyToString(0, Kind.SpellShip, 0, SystemLanguage.English);
        var named = ShopRewardText.CurrencyToString(0, Kind.SpellShip, 7, SystemLanguage.English);

        Assert.Equal(LanguageConfig.It.Get(793, SystemLanguage.English), generic);
        Assert.Equal(LanguageConfig.It.Get(Warhost.Config.Tables.SpellConfig.It.GetData(7).ItemData.nameID, SystemLanguage.English), named);
        Assert.NotEqual(generic, named);
    }

    /// <summary>
    /// For a soldier card the argument becomes part of the sprite name, so 21 gives Soldier21_icon.
    /// Money has no picture and yields null.
    /// </summary>
    [Theory]
    [InlineData(Kind.None, 0, "a0")]
    [InlineData(Kind.Energy, 0, "ph_icon_max")]
    [InlineData(Kind.ChestBox, 0, "Shop_random")]
    [InlineData(Kind.SoldierShip, 21, "Soldier21_icon")]
    [InlineData(Kind.Money, 0, null)]
    [InlineData(Kind.Ads, 0, "ads_img")]
    public void Reward_pictures_by_kind(Kind kind, int arg, string? expected) =>
        Assert.Equal(expected, ShopRewardText.CurrencyShowToSprite(kind, arg, ShopRewardText.RandomSprite));

    [Fact]
    public void Price_icons_are_the_small_currency_icons()
    {
        Assert.Equal("dm", ShopRewardText.GetCurrencyIcon(Kind.Gem, 0, ShopRewardText.RandomSprite));
        Assert.Equal("Gold", ShopRewardText.GetCurrencyIcon(Kind.Gold, 0, ShopRewardText.RandomSprite));
        Assert.Equal("ph_icon_max", ShopRewardText.GetCurrencyIcon(Kind.Energy, 0, ShopRewardText.RandomSprite));
    }
}
