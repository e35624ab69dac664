namespace Warhost.Shop;

/// <summary>A finished store purchase: the product and what the player paid, in the store's local currency.</summary>
public readonly record struct StoreReceipt(string ProductId, decimal LocalPrice);

/// <summary>
/// The platform's store. A purchase is started by product id and ends with exactly one of the two events; only
/// <see cref="PurchaseCompleted"/> may lead to anything being granted, and only the purchase listener grants.
/// </summary>
public interface IStore
{
    /// <summary>Whether purchases can be made at all on this platform now.</summary>
    bool IsAvailable { get; }

    event Action<StoreReceipt>? PurchaseCompleted;

    /// <summary>A purchase that did not complete: the product and why.</summary>
    event Action<string, string>? PurchaseFailed;

    /// <summary>Starts buying a product; the outcome arrives through the events, on the main thread.</summary>
    void Purchase(string productId);
}
