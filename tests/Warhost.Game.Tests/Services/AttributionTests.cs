/*
 * Builds the attribution component, with or without the DeltaDNAMgr sender beside it, steps frames
 * by hand and checks what reaches the recorder and the preferences. A typical test calls Start,
 * then Frames so that the components can start, then raises an event or reports an attribution
 * through the static delegate. Frames are stepped again after a report, before its hand-over is
 * checked. The managers hold static state, so the class joins the same collection as the other
 * engine tests.
 */
using Warhost.Game.Tests.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Services;

/// <summary>The attribution side: milestones by token once started, failed purchases, the forget request and the once-a-run hand-over.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// The campaign is among the empty fields, so tests can tell an empty value from one set with a
    /// with expression.
    /// </summary>
    private static readonly AdjustMgr.AttributionRecord Install = new("net", "", "", "", "tracker", "tok");
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    private RecordingAnalyticsSink Sent => _f.Analytics;

    private List<AnalyticsRecord> Attribution => [.. Sent.Records.Where(r => r.Outlet == AnalyticsOutlet.Attribution)];

    /// <summary>
    /// Steps the engine with no time passing, so only the number of frames can bring a change.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _f.Host.Tick(0);
        }
    }

    /// <summary>
    /// Adds the sender before AdjustMgr on one object. Without it, the tests see what attribution
    /// does when no sender has started.
    /// </summary>
    private void Start(bool withSender)
    {
        var analytics = _f.Host.Scenes.CreateObject("Analytics");
        if (withSender)
        {
            analytics.AddComponent<DeltaDNAMgr>();
        }

        analytics.AddComponent<AdjustMgr>();
    }

    [Fact]
    public void A_milestone_raised_before_the_start_sends_nothing_and_is_never_repeated_and_later_ones_go_by_token()
    {
        Start(withSender: false);
        // Raised before the first frame, this call uses up the milestone's one-shot flag without
        // sending. The same call after the start is therefore silent too, and only the fresh
        // watchrewarded_5times gets through.
        AnalyticsMgr.open_second_chest();
        Frames(1);
        Assert.True(AdjustMgr.isInitialized);
        AnalyticsMgr.open_second_chest();
        AnalyticsMgr.watchrewarded_5times();

        Assert.Equal([AdjustTokens.watchrewarded_5times], Attribution.Select(r => r.Name));
        Assert.Empty(Attribution[0].Parameters);
    }

    [Fact]
    public void A_failed_purchase_goes_to_the_channel_then_the_attribution_with_null_for_an_empty_id_then_the_app_log()
    {
        Start(withSender: false);
        Frames(1);
        AnalyticsMgr.IAPFailed(new StoreProduct("gems_2", "", 0m, ""), "UserCancelled");

        Assert.Equal(["IAPFailed"], Sent.Channel);
        Assert.Equal([(AnalyticsOutlet.Attribution, AdjustTokens.purchase_failed_reason), (AnalyticsOutlet.AppEvent, "IAPFailed")],
            Sent.Records.Select(r => (r.Outlet, r.Name)));
        Assert.Equal("gems_2 null UserCancelled", Attribution[0].Values("productID", "transactionID", "reason"));
    }

    /// <summary>
    /// Each withdrawal sends its own request, with no one-shot flag. No component is created here,
    /// so the request does not depend on the attribution side having started.
    /// </summary>
    [Fact]
    public void Consent_withdrawn_twice_asks_twice_to_forget_the_device_and_consent_given_asks_nothing()
    {
        AdjustMgr.OnAnalyticsConsentChanged(false);
        AdjustMgr.OnAnalyticsConsentChanged(true);
        AdjustMgr.OnAnalyticsConsentChanged(false);

        Assert.Equal([AdjustMgr.ForgetDeviceEvent, AdjustMgr.ForgetDeviceEvent], Attribution.Select(r => r.Name));
    }

    [Fact]
    public void The_first_attribution_of_a_run_is_stored_and_handed_over_once_and_the_new_player_carries_its_network()
    {
        Start(withSender: true);
        Frames(3);
        AdjustMgr.attributionChangedDelegate(Install);
        Frames(2);
        // The second report comes after the hand-over, so neither the stored keys nor the sender's
        // channel may change.
        AdjustMgr.attributionChangedDelegate(Install with { Network = "other", Campaign = "c2" });
        Frames(2);

        // The "unset" default tells an empty campaign that was stored from a key that was not
        // written at all.
        Assert.Equal(("", "net"), (_f.Host.Preferences.GetString(AdjustMgr.CampaignKey, "unset"), _f.Host.Preferences.GetString(AdjustMgr.NetworkKey)));
        Assert.Equal(("net", ""), (DeltaDNAMgr.AdjustChannel, DeltaDNAMgr.AdjustCampaign));
        var handed = Assert.Single(Sent.Game("adjustAttribution"));
        Assert.Equal("net UNKNOWN null null null net tracker tok", handed.Values([.. handed.Names]));
        Assert.Equal("net null", Assert.Single(Sent.Game("newPlayer")).Values("acquisitionChannel", "campaign"));
        Assert.Equal("other", AdjustMgr.attribution!.Network); // a later report only replaces the record
    }

    /// <summary>
    /// Storing does not depend on the sender: both keys are written although the event is not sent.
    /// </summary>
    [Fact]
    public void An_attribution_before_the_sender_has_started_is_not_sent_but_its_network_and_campaign_are_kept()
    {
        Start(withSender: false);
        AdjustMgr.attributionChangedDelegate(Install with { Campaign = "spring" });
        Frames(2);

        Assert.Empty(Sent.Game("adjustAttribution"));
        Assert.Equal(("spring", "net"), (_f.Host.Preferences.GetString(AdjustMgr.CampaignKey), _f.Host.Preferences.GetString(AdjustMgr.NetworkKey)));
    }
}
