using Warhost.Engine;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Startup;

namespace Warhost.Ui.Offers;

/// <summary>
/// Turns the order of its node's children round once the player has bought anything with real money: at the first
/// grant of the run, or when the loading page hides after a purchase in an earlier run ("SomeIAPSuccess" is 1).
/// The shop page puts it on the list whose order should change.
/// </summary>
[FormerName("ResetOrder_OnPurchased")]
public sealed class ResetOrderOnPurchased : UiComponent
{
    private IAPListener? _listener;

    public PurchaseOrder Order { get; } = new();

    public bool ReOrdered => Order.ReOrdered;

    /// <summary>Reverses the children the first time; later calls do nothing.</summary>
    public void ResetOrder()
    {
        var children = RectTransform.Children.ToList();
        if (!Order.ResetOrder(children))
        {
            return;
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetSiblingIndex(i);
        }
    }

    protected override void Awake()
    {
        LoadingPageController.PreLoadingPageHide += OnLoadingPageHide;
        _listener = UIManager.It?.RewardScreens?.Purchases;
        if (_listener is not null)
        {
            _listener.OnProductPurchased += OnPurchased;
        }
    }

    protected override void OnDestroy()
    {
        LoadingPageController.PreLoadingPageHide -= OnLoadingPageHide;
        if (_listener is not null)
        {
            _listener.OnProductPurchased -= OnPurchased;
            _listener = null;
        }
    }

    private void OnPurchased(PurchaseGrant grant) => ResetOrder();

    private void OnLoadingPageHide()
    {
        if (EngineHost.HasCurrent && EngineHost.Current.Preferences.GetInt(GameConst.SomeIAPSuccess, 0) == 1)
        {
            ResetOrder();
        }
    }
}
