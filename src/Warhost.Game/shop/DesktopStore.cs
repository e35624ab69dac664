namespace Warhost.Shop;

/// <summary>
/// The store on the desktop, where there is none: it says so, and every purchase fails at once. Nothing is ever
/// granted through it.
/// </summary>
public sealed class DesktopStore : IStore
{
    public bool IsAvailable => false;

    /// <summary>It is ready at once: there is nothing to wait for, and its failure is what a purchase gets.</summary>
    public bool IsInitialized => true;

    public event Action<StoreReceipt>? PurchaseCompleted
    {
        add { }
        remove { }
    }

    public event Action<string, PurchaseFailureReason>? PurchaseFailed;

    public void Purchase(string productId) => PurchaseFailed?.Invoke(productId, PurchaseFailureReason.PurchasingUnavailable);

    public decimal? PriceOf(string productId) => null;
}
