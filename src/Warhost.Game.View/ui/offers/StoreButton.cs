using Warhost.Battle;
using Warhost.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// A real-money button of the offer views: a <see cref="CurrencyButton"/> over a <see cref="StoreProductPurchase"/>
/// bound to one product. A press starts that purchase in the platform's store; where the store is unavailable (the
/// desktop) a message says so and nothing is bought or credited. The success action runs only when the purchase
/// listener has granted this very product.
/// </summary>
public sealed class StoreButton : IDisposable
{
    public const int BuyText = 7850;
    public const int FailedTitleText = 865;
    public const int UnavailableText = 857;
    public const int OkText = 65;

    private readonly IAPListener? _listener;
    private readonly Action<PurchaseGrant>? _onGrant;
    private readonly Action? _onBinding;
    private readonly ISpendingGateSource? _gate;

    private StoreButton(CurrencyButton button, StoreProductPurchase? purchase, IStore? store, IAPListener? listener)
    {
        Button = button;
        Purchase = purchase;
        if (purchase is not null && store is not null && listener is not null)
        {
            Callback = new IAPCallBack(store, purchase);
            _listener = listener;

            // Every grant may have moved the month's spend, so the gate looks again after each.
            _onGrant = _ => SetIAPEnable();
            listener.OnProductPurchased += _onGrant;
            _onBinding = SetIAPEnable;
            _gate = IAPCallBack.GateSource;
            if (_gate is not null)
            {
                _gate.BindingChinaIDChange += _onBinding;
            }

            SetIAPEnable();
        }
    }

    /// <summary>The spending gate over the purchase; none while there is no purchase listener.</summary>
    public IAPCallBack? Callback { get; }

    public CurrencyButton Button { get; }

    /// <summary>The purchase behind the button; none while there is no purchase listener (no profile yet).</summary>
    public StoreProductPurchase? Purchase { get; }

    /// <summary>The store the shell's purchase listener listens to.</summary>
    public static IStore? Store => UIManager.It?.RewardScreens?.Store;

    /// <summary>Binds <paramref name="button"/> to <paramref name="product"/>; <paramref name="granted"/> runs after its grant.</summary>
    public static StoreButton Bind(CurrencyButton button, string product, Action granted)
    {
        ArgumentNullException.ThrowIfNull(button);
        var screens = UIManager.It?.RewardScreens;
        StoreProductPurchase? purchase = null;
        if (screens?.Purchases is { } listener)
        {
            purchase = new StoreProductPurchase(screens.Store, listener, product);
            purchase.CallBackSuccess.Add(granted);
        }

        var bound = new StoreButton(button, purchase, screens?.Store, screens?.Purchases);
        button.AddListener(bound.Click);
        return bound;
    }

    /// <summary>
    /// The press: the purchase starts behind the input blocker (once the store has started; its grant or failure
    /// report hides the blocker again), or the message that the store is unavailable.
    /// </summary>
    public void Click()
    {
        if (Purchase is not null && Store is { IsAvailable: true, IsInitialized: true })
        {
            GlobalBlockUI.It?.Show(Rewards.RewardScreens.PurchaseBlocker);
        }

        if (Purchase is null || !Purchase.Click())
        {
            GlobalBlockUI.It?.Hide(Rewards.RewardScreens.PurchaseBlocker);
            ShowUnavailable();
        }
    }

    /// <summary>
    /// Applies the spending gate once the store has started; outside the China edition it leaves the button as it is.
    /// </summary>
    public void SetIAPEnable()
    {
        if (Callback is null)
        {
            return;
        }

        if (UIManager.It?.RewardScreens is { } screens)
        {
            screens.WhenStoreReady(ApplyGate);
        }
        else
        {
            ApplyGate();
        }
    }

    private void ApplyGate()
    {
        // The button may have gone while the store was starting.
        if (Button.RectTransform.IsDestroyed || Button.button is null)
        {
            return;
        }

        if (Callback?.SetIAPEnable(ResourceManager.Player.TheMonthCurrency.Value) is { } enabled)
        {
            Button.SetInteractable(enabled);
        }
    }

    /// <summary>The message that purchases cannot be made here, with one button that closes it.</summary>
    public static Popups.PublicPopupPanel? ShowUnavailable()
    {
        if (UIManager.It is not { } manager)
        {
            return null;
        }

        var box = manager.OpenOnePublicPopupPanel("", "");
        box.Init(FailedTitleText, UnavailableText);
        box.AddButton(OkText, static () => { }, true);
        return box;
    }

    public void Dispose()
    {
        if (_listener is not null && _onGrant is not null)
        {
            _listener.OnProductPurchased -= _onGrant;
        }

        if (_gate is not null)
        {
            _gate.BindingChinaIDChange -= _onBinding;
        }

        Purchase?.Dispose();
    }
}
