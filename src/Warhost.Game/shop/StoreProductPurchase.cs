namespace Warhost.Shop;

/// <summary>
/// The rules of a real-money button (the purchase component of every such button): it is bound to one store product, a press starts that purchase, and its success
/// actions run when the purchase listener reports that very product granted (the whole id, ignoring case: a button for
/// "gems_1" does not answer a grant of "gems_10"). It never credits anything itself.
/// </summary>
[FormerName("StorePurchaseButton")]
public sealed class StoreProductPurchase : IDisposable
{
    private readonly IStore _store;
    private readonly IAPListener _listener;

    public StoreProductPurchase(IStore store, IAPListener listener, string product)
    {
        _store = store;
        _listener = listener;
        Product = product;
        _listener.OnProductPurchased += OnGranted;
    }

    public string Product { get; private set; }

    /// <summary>Actions run after this button's product was granted.</summary>
    [FormerName("CallBackSeccess")]
    public List<Action> CallBackSuccess { get; } = [];

    /// <summary>Whether the button may be used; asked again after every grant of its product.</summary>
    public Func<bool> CanUse { get; set; } = static () => true;

    /// <summary>The latest answer of <see cref="CanUse"/>.</summary>
    public bool Interactable { get; private set; } = true;

    /// <summary>Binds the button to another product.</summary>
    public void SetIAPButtonType(string product) => Product = product;

    /// <summary>Starts the purchase; false when the store is unavailable or the button may not be used.</summary>
    public bool Click()
    {
        if (!_store.IsAvailable || !Interactable)
        {
            return false;
        }

        _store.Purchase(Product);
        return true;
    }

    public void Dispose() => _listener.OnProductPurchased -= OnGranted;

    private void OnGranted(PurchaseGrant grant)
    {
        // A button not bound to a product yet answers no grant at all.
        if (Product.Length == 0 || !IAPListener.SameProduct(grant.ProductId, Product))
        {
            return;
        }

        foreach (var action in CallBackSuccess)
        {
            action();
        }

        Interactable = CanUse();
    }
}
