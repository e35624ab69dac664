using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;

namespace Warhost.Services;

/// <summary>
/// The attribution side of analytics: turns the hub's milestones into attribution events by token, reports failed
/// store purchases, and hands the install's attribution (network and campaign) once per run to the game-analytics
/// sender and the preferences. On the desktop the attribution events go to the analytics sink, which keeps them on
/// the machine; no attribution service reports an install, so the hand-over waits for one that never comes.
/// </summary>
public sealed class AdjustMgr : Component
{
    public const string CampaignKey = "adjust_campaign";
    public const string NetworkKey = "adjust_network";

    /// <summary>The event name of a request that the service forget this device.</summary>
    public const string ForgetDeviceEvent = "forget_device";

    private static bool _subscribed;

    /// <summary>Whether the attribution side was started; events raised before are dropped.</summary>
    [FormerName("isInited")]
    public static bool isInitialized { get; private set; }

    /// <summary>The install's attribution once reported; none until then.</summary>
    public static AttributionRecord? attribution { get; private set; }

    /// <summary>The install's attribution as an attribution service reports it.</summary>
    public sealed record AttributionRecord(string Network, string Campaign, string Adgroup, string Creative, string TrackerName, string TrackerToken);

    /// <summary>Starts sending and subscribes the handlers; the hand-over routine waits for the attribution.</summary>
    public void Init()
    {
        isInitialized = true;
        StartRoutine(SendAttribution());
        if (!_subscribed)
        {
            _subscribed = true;
            AnalyticsMgr.adjustAnalytics += SendToAdjust;
            AnalyticsMgr.IAP_Failed_Event += IAP_Failed;
            GDRPManager.AnalyticsSettingChangeEvent += OnAnalyticsConsentChanged;
        }
    }

    /// <summary>The attribution service's report: only stored here; the routine forwards the first of a run.</summary>
    public static void attributionChangedDelegate(AttributionRecord record) => attribution = record;

    /// <summary>One attribution event for a milestone's token; its parameters are never used.</summary>
    public static void SendToAdjust(string Token, Dictionary<string, object?>? data)
    {
        _ = data;
        if (isInitialized)
        {
            AnalyticsMgr.Write(new AnalyticsRecord(AnalyticsOutlet.Attribution, Token, []));
        }
    }

    /// <summary>A failed store purchase, with "null" for an empty product or transaction id.</summary>
    public static void IAP_Failed(StoreProduct product, string reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!isInitialized)
        {
            return;
        }

        var parameters = new AnalyticsParameters()
            .Add("productID", string.IsNullOrEmpty(product.ProductId) ? "null" : product.ProductId)
            .Add("transactionID", string.IsNullOrEmpty(product.TransactionId) ? "null" : product.TransactionId)
            .Add("reason", reason);
        AnalyticsMgr.Write(new AnalyticsRecord(AnalyticsOutlet.Attribution, AdjustTokens.purchase_failed_reason, parameters.Items));
    }

    /// <summary>The player withdrew analytics consent: the service is asked to forget this device; consent given asks nothing.</summary>
    public static void OnAnalyticsConsentChanged(bool allowed)
    {
        if (!allowed)
        {
            // Sent although consent is withheld now: it is the request to forget what was sent before.
            AnalyticsMgr.Write(new AnalyticsRecord(AnalyticsOutlet.Attribution, ForgetDeviceEvent, []), withoutConsent: true);
        }
    }

    protected override void OnCreated()
    {
        // A run starts unstarted and without an attribution, as a fresh process does.
        isInitialized = false;
        attribution = null;
    }

    protected override void OnStart() => Init();

    protected override void OnDestroyed()
    {
        isInitialized = false;
        if (_subscribed)
        {
            _subscribed = false;
            AnalyticsMgr.adjustAnalytics -= SendToAdjust;
            AnalyticsMgr.IAP_Failed_Event -= IAP_Failed;
            GDRPManager.AnalyticsSettingChangeEvent -= OnAnalyticsConsentChanged;
        }
    }

    /// <summary>Waits for the first attribution of the run, stores its campaign and network and hands it over, once.</summary>
    private static System.Collections.IEnumerator SendAttribution()
    {
        while (attribution is null)
        {
            yield return null;
        }

        HandOver(attribution);
    }

    internal static void HandOver(AttributionRecord record)
    {
        var preferences = EngineHost.Current.Preferences;
        preferences.SetString(CampaignKey, record.Campaign);
        preferences.SetString(NetworkKey, record.Network);
        DeltaDNAMgr.AdjustCampaign = record.Campaign;
        DeltaDNAMgr.AdjustChannel = record.Network;
        DeltaDNAMgr.adjustAttribution(record.Network, "UNKNOWN", record.Adgroup, record.Campaign, record.Creative, record.Network,
            record.TrackerName, record.TrackerToken);
    }
}
