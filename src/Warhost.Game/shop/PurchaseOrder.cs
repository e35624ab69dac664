namespace Warhost.Shop;

/// <summary>
/// A list whose order turns round once the player has bought anything with real money: reversed at the first granted
/// purchase of the run, or when the loading page hides after an earlier run's purchase; never turned back.
/// </summary>
[FormerName("ResetOrder_OnPurchased")]
public sealed class PurchaseOrder
{
    /// <summary>Whether the order has been reversed this run.</summary>
    public bool ReOrdered { get; private set; }

    /// <summary>The loading page is about to hide: reverse when a purchase was granted in an earlier run.</summary>
    public bool OnLoadingPageHide<T>(IList<T> children, bool someIapSuccess) => someIapSuccess && ResetOrder(children);

    /// <summary>Reverses the children's order the first time; later calls do nothing. Returns whether it reversed now.</summary>
    public bool ResetOrder<T>(IList<T> children)
    {
        if (ReOrdered)
        {
            return false;
        }

        ReOrdered = true;
        for (int i = 0, j = children.Count - 1; i < j; i++, j--)
        {
            (children[i], children[j]) = (children[j], children[i]);
        }

        return true;
    }
}
