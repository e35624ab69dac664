using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Offers;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Rewards;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Ui.Effects;

/// <summary>The UI root's gain effects over the built main menu, stepped as the game steps them.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class CurrencyGainEffectTests : IDisposable
{
    private readonly OfferViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIManager Manager => _f.Manager;

    /// <summary>The live icons on a layer.</summary>
    internal static int Icons(RectTransform layer) => layer.Children.Count(c => !c.IsDestroyed);

    /// <summary>Engine frames with the UI's frame step, as the window and the headless app run them.</summary>
    internal static void Run(OfferViewFixture f, float seconds)
    {
        for (var t = 0f; t < seconds; t += RewardViewFixture.Step)
        {
            f.Steps(1);
            UiSystem.StepFrame(f.Manager.RootT, RewardViewFixture.Step);
        }
    }

    public static TheoryData<Kind> Currencies => [Kind.Gold, Kind.Gem, Kind.Energy];

    [Theory]
    [MemberData(nameof(Currencies))]
    public void A_gain_drops_its_icons_on_its_own_layer_and_they_reach_the_top_bars_counter_and_go(Kind kind)
    {
        var (layer, counter) = kind switch
        {
            Kind.Gold => (Manager.GoldEffectStartPoint, Manager.StartPanel.StartTopPanel.GoldEffectEndPoint),
            Kind.Gem => (Manager.GemEffectStartPoint, Manager.StartPanel.StartTopPanel.GemEffectEndPoint),
            _ => (Manager.EnergyEffectStartPoint, Manager.StartPanel.StartTopPanel.EnergyEffectEndPoint),
        };
        _f.Rewards.Ui.RebuildLayout();
        var icons = Manager.CreateGetEffectNew(kind, 6);
        Assert.Equal(6, Icons(layer));
        Assert.Equal(6, Icons(Manager.GoldEffectStartPoint) + Icons(Manager.GemEffectStartPoint) + Icons(Manager.EnergyEffectStartPoint));
        var target = new Vector3(layer.InverseTransformPoint(counter.Position), 0f);
        Assert.All(icons, i => Assert.Equal(target, i.destination));

        // A second gain of the same currency takes the place of the icons still flying.
        Run(_f, 0.5f);
        Assert.Equal(6, Icons(layer));
        Manager.CreateGetEffectNew(kind, 3);
        Assert.Equal(3, Icons(layer));

        // The drop runs on the root's own tweens: the icons land on their line, spiral in and are gone.
        Run(_f, 8f);
        Assert.Equal(0, Icons(layer));
        Assert.Empty(Manager.CreateGetEffectNew(kind, 0));
    }

    [Fact]
    public void A_gem_pack_from_the_store_flies_its_gems_and_an_offer_from_the_store_flies_nothing()
    {
        var store = _f.UseTestStore();
        store.Complete("starter_pack", 0.99m);
        _f.Steps(1);
        Assert.Equal(0, Icons(Manager.GemEffectStartPoint) + Icons(Manager.GoldEffectStartPoint));

        store.Complete("GEMS_2", 1.99m);
        _f.Steps(1);
        Assert.Equal(IAPListener.GemPackEffectIcons, Icons(Manager.GemEffectStartPoint));
    }

    [Fact]
    public void Claimed_offline_gold_flies_to_the_counter()
    {
        var panel = OfflineAwardTipPanel.Open(125, 4_625);
        _f.Steps(1);
        panel.OnGetBtnClick();
        Assert.Equal(OfflineGoldAward.GoldEffectCoins, Icons(Manager.GoldEffectStartPoint));
    }
}

[Collection(EngineHostCollection.Name)]
public sealed class CurrencyGainBeforeTheMenuTests
{
    [Fact]
    public void Before_the_menu_is_built_a_gain_flies_nothing()
    {
        using var rewards = new RewardViewFixture();
        Assert.Empty(rewards.Manager.CreateGoldGetEffectNew(10));
        Assert.Equal(0, CurrencyGainEffectTests.Icons(rewards.Manager.GoldEffectStartPoint));
    }
}
