/*
 * Checks how IAPCallBack decides whether a store button may be used under the age-based spending
 * gate, and which StoreProductPurchase callbacks a completed purchase runs. The gate is supplied
 * through the static IAPCallBack.GateSource, prices come from the TestStore, and SetIAPEnable
 * answers true, false, or null when the gate has no say. An IAPListener sits between the store and
 * the buttons to pass on the grants.
 */
using Warhost.Game.Tests.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class IAPCallBackTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly TestStore _store = new();
    private readonly IAPListener _listener;

    public IAPCallBackTests()
    {
        _f.Load();
        _listener = new IAPListener(_store, _f.Player, new RecordingCrediter(_f.Player));
    }

    public void Dispose()
    {
        // GateSource is static, so a gate left in place would change the results of later tests.
        IAPCallBack.GateSource = null;
        _listener.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Segment 2 allows 50 per purchase and 200 per month, so 160 + 40 passes and 160 + 41 fails.
    /// Segment 3 allows 100 and 400, so 300 + 100 passes and 301 + 100 fails. Segment 1 allows only
    /// a price of zero, and segments 4, 5 and 9 are not held back even at 100,000 spent.
    /// </summary>
    [Theory]
    [InlineData(2, 160, "40", true)]
    [InlineData(2, 160, "41", false)]
    [InlineData(2, 0, "51", false)]
    [InlineData(2, 0, "50", true)]
    [InlineData(3, 300, "100", true)]
    [InlineData(3, 301, "100", false)]
    [InlineData(3, 0, "101", false)]
    [InlineData(1, 0, "0", true)]
    [InlineData(1, 0, "0.99", false)]
    [InlineData(4, 100_000, "999", true)]
    [InlineData(5, 100_000, "999", true)]
    [InlineData(9, 100_000, "999", true)]
    public void The_spending_gate_holds_each_age_segment_to_its_limits(int segment, int monthSpend, string price, bool enabled)
    {
        using var button = new StoreProductPurchase(_store, _listener, "gems_1");
        // The price arrives as text because attribute arguments cannot be decimal; the invariant
        // culture keeps the point a decimal separator on any machine.
        _store.Prices["gems_1"] = decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture);
        IAPCallBack.GateSource = new Gate { IsBindingChinaID = true, AgeSegment = segment };

        Assert.Equal(enabled, new IAPCallBack(_store, button).SetIAPEnable(monthSpend));
    }

    [Fact]
    public void The_gate_leaves_the_button_alone_outside_the_china_edition_before_the_store_starts_and_for_unlisted_products()
    {
        using var button = new StoreProductPurchase(_store, _listener, "gems_1");
        var callback = new IAPCallBack(_store, button);
        _store.Prices["gems_1"] = 999m;

        Assert.Null(callback.SetIAPEnable(0));
        IAPCallBack.GateSource = new Gate { GateOn = false, AgeSegment = 1 };
        Assert.Null(callback.SetIAPEnable(0));

        // IsBindingChinaID stays false here, so the button is disabled and the click leads to the
        // validation popup and not to the limit message.
        IAPCallBack.GateSource = new Gate { AgeSegment = 1 };
        Assert.False(callback.SetIAPEnable(0));
        Assert.Equal(DisabledPurchaseExplanation.ValidationPopup, IAPCallBack.DisabledClick());

        IAPCallBack.GateSource = new Gate { IsBindingChinaID = true, AgeSegment = 1 };
        _store.IsInitialized = false;
        Assert.Null(callback.SetIAPEnable(0));
        _store.IsInitialized = true;
        // The store is running again, so the null below can come only from the product having no
        // listing.
        button.SetIAPButtonType("not_listed");
        Assert.Null(callback.SetIAPEnable(0));
        Assert.Equal(DisabledPurchaseExplanation.LimitMessage, IAPCallBack.DisabledClick());
        Assert.Equal("你未满8周岁,不能消费", IAPCallBack.LimitMessage(1));
    }

    [Fact]
    public void A_button_bound_to_no_product_answers_no_grant_and_a_twin_id_is_another_product()
    {
        using var empty = new StoreProductPurchase(_store, _listener, "");
        using var gems = new StoreProductPurchase(_store, _listener, "gems_1");
        var runs = new List<string>();
        empty.CallBackSuccess.Add(() => runs.Add("empty"));
        gems.CallBackSuccess.Add(() => runs.Add("gems_1"));

        // Of these two completions only one may run a callback: the id differing just in case
        // matches gems_1, while the _ios id does not.
        _store.Complete("gems_1_ios", 1m);
        _store.Complete("Gems_1", 1m);

        Assert.Equal(["gems_1"], runs);
    }

    private sealed class Gate : ISpendingGateSource
    {
        public bool GateOn { get; init; } = true;

        public bool IsBindingChinaID { get; init; }

        public int AgeSegment { get; init; }

        /// <summary>
        /// Empty accessors satisfy the interface without keeping handlers, so subscribers to this
        /// gate are never notified.
        /// </summary>
        public event Action? BindingChinaIDChange
        {
            add { }
            remove { }
        }
    }
}
