namespace Warhost.Services;

/// <summary>A store product as the purchase events report it: ids, the localised price and its ISO currency code.</summary>
public sealed record StoreProduct(string ProductId, string TransactionId, decimal LocalizedPrice, string IsoCurrencyCode);

// The purchase events and their two channels.
public sealed partial class AnalyticsMgr
{
    /// <summary>A completed purchase was granted (raised once its goods are).</summary>
    [FormerName("IAP_Sucess_Event")]
    public static event Action<StoreProduct>? IAP_Success_Event;

    /// <summary>A purchase failed: the product and the store's reason.</summary>
    public static event Action<StoreProduct, string>? IAP_Failed_Event;

    /// <summary>A completed store purchase was granted; sent once its goods are, never for a grant that stopped.</summary>
    public static void IAPSuccess(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        RaiseChannel("IAP", new AnalyticsParameters()
            .Add("ProductID", product.ProductId)
            .Add("currency", product.LocalizedPrice)
            .Add("currencyCode", product.IsoCurrencyCode));
        IAP_Success_Event?.Invoke(product);
    }

    /// <summary>A purchase failed in the store.</summary>
    public static void IAPFailed(StoreProduct product, string failureReason)
    {
        ArgumentNullException.ThrowIfNull(product);
        var parameters = new AnalyticsParameters().Add("ProductID", product.ProductId).Add("failureReason", failureReason);
        RaiseChannel("IAPFailed", parameters);
        IAP_Failed_Event?.Invoke(product, failureReason);
        SendSocial("IAPFailed", parameters);
    }
}
