/*
 * Drives a store purchase button against a store double to pin which completed purchases reach its
 * success callbacks. The constructor loads the profile before it builds one listener on the shared
 * store and player. Each test makes its own button on that listener, and disposal drops the
 * listener before the profile it works on.
 */
using Warhost.Game.Tests.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class StoreProductPurchaseTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly TestStore _store = new();
    private readonly IAPListener _listener;

    public StoreProductPurchaseTests()
    {
        _f.Load();
        _listener = new IAPListener(_store, _f.Player, new RecordingCrediter(_f.Player));
    }

    public void Dispose()
    {
        _listener.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void A_button_answers_only_the_grant_of_its_own_product()
    {
        using var button = new StoreProductPurchase(_store, _listener, "gems_1");
        var runs = 0;
        button.CallBackSuccess.Add(() => runs++);
        button.CanUse = () => false;

        Assert.True(button.Click());
        _store.Complete("gems_10", 1m);
        // Read between the two completions: the grant of gems_10 must leave the count at 0, and
        // "GEMS_1" then raises it to 1, so product ids match whatever their case.
        var afterOther = runs;
        _store.Complete("GEMS_1", 1m);

        Assert.Equal(["gems_1"], _store.Started);
        Assert.Equal((0, 1), (afterOther, runs));
        // CanUse already returned false at the first click, which still went through; once the
        // purchase is granted the button must be disabled and refuse a click.
        Assert.False(button.Interactable);
        Assert.False(button.Click());
    }

    [Fact]
    public void A_button_on_an_unavailable_store_starts_nothing()
    {
        using var button = new StoreProductPurchase(new DesktopStore(), _listener, "monthlycard1");

        Assert.False(button.Click());
    }
}
