/*
 * Checks that a purchase reverses the shop list in place, once per PurchaseOrder; the returned
 * bool tells whether this call did it.
 */
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

public sealed class PurchaseOrderTests
{
    [Fact]
    public void The_first_purchase_reverses_the_list_and_later_ones_never_turn_it_back()
    {
        var order = new PurchaseOrder();
        List<string> cells = ["a", "b", "c", "d"];

        // Without a purchase the call changes nothing and does not use up the one reversal, so
        // ResetOrder can still do it.
        Assert.False(order.OnLoadingPageHide(cells, someIapSuccess: false));
        Assert.Equal(["a", "b", "c", "d"], cells);
        Assert.True(order.ResetOrder(cells));
        Assert.False(order.ResetOrder(cells));
        Assert.False(order.OnLoadingPageHide(cells, someIapSuccess: true));

        Assert.Equal(["d", "c", "b", "a"], cells);
    }

    [Fact]
    public void An_earlier_run_s_purchase_reverses_an_odd_length_list_when_the_loading_page_hides()
    {
        List<int> cells = [1, 2, 3];

        Assert.True(new PurchaseOrder().OnLoadingPageHide(cells, someIapSuccess: true));

        Assert.Equal([3, 2, 1], cells);
    }
}
