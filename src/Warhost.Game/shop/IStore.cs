namespace Warhost.Shop;

/// <summary>
/// A finished store purchase: the product, the currency the store charged in (ISO code; empty for a product the store
/// no longer lists) and what the player paid, in that currency.
/// </summary>
public readonly record struct StoreReceipt(string ProductId, decimal LocalPrice, string IsoCurrencyCode);

/// <summary>Why the store did not complete a purchase; the numbers are the store's reason codes.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>
/// The platform's store. A purchase is started by product id and ends with exactly one of the two events; only
/// <see cref="PurchaseCompleted"/> may lead to anything being granted, and only the purchase listener grants.
/// </summary>
public interface IStore
{
    /// <summary>Whether purchases can be made at all on this platform now.</summary>
    bool IsAvailable { get; }

    /// <summary>Whether the store has finished starting up (its catalogue is known).</summary>
    bool IsInitialized { get; }

    event Action<StoreReceipt>? PurchaseCompleted;

    /// <summary>A purchase that did not complete: the product and why.</summary>
    event Action<string, PurchaseFailureReason>? PurchaseFailed;

    /// <summary>Starts buying a product; the outcome arrives through the events, on the main thread.</summary>
    void Purchase(string productId);

    /// <summary>The catalogue's price of a product, in the store's currency; none when the store does not list it.</summary>
    decimal? PriceOf(string productId);
}
