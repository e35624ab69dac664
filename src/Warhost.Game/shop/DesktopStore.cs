namespace Warhost.Shop;

/// <summary>
/// The store on the desktop, where there is none: it says so, and every purchase fails at once. Nothing is ever
/// granted through it.
/// </summary>
public sealed class DesktopStore : IStore
{
    public const string UnavailableReason = "The store is not available on this platform.";

    public bool IsAvailable => false;

    public event Action<StoreReceipt>? PurchaseCompleted
    {
        add { }
        remove { }
    }

    public event Action<string, string>? PurchaseFailed;

    public void Purchase(string productId) => PurchaseFailed?.Invoke(productId, UnavailableReason);
}
