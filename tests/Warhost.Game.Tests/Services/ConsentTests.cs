/*
 * Walks the consent dialog by its two buttons and two switches, then checks the page it ends on,
 * the stored keys and what the game may send. A consent is the presence of its key in the
 * preferences, whatever the value. Accepting raises AnalyticsSettingChangeEvent with the analytics
 * choice and passes the advertising choice to the variable service. The rules object, the event
 * and the service are reached through statics, so the constructor installs test versions and
 * Dispose puts things back.
 */
using Warhost.Backend.Startup;
using Warhost.Engine.Storage;
using Warhost.Game.Tests.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Services;

/// <summary>The consent dialog's pages, the keys they leave and what each state lets out of the game.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    private readonly Preferences _store = new(null);
    private readonly DesktopVariableService _service = new();
    private readonly IVariableService _previous = ABServerInit.Service;
    private readonly List<bool> _announced = [];
    private readonly GDRPManager _rules;

    public ConsentTests()
    {
        ABServerInit.Service = _service;
        _rules = GDRPManager.Require(_store);
        // The handler is the list's own Add, so _announced keeps each analytics choice in the
        // order it was raised.
        GDRPManager.AnalyticsSettingChangeEvent += _announced.Add;
    }

    public void Dispose()
    {
        // The event is static: without this, later tests would still add to this instance's list.
        GDRPManager.AnalyticsSettingChangeEvent -= _announced.Add;
        GDRPManager.Release();
        ABServerInit.Service = _previous;
    }

    private (bool Analytics, bool Advertising) Keys => (_store.HasKey(GDRPManager.AnalyticsKey), _store.HasKey(GDRPManager.AdvertisingKey));

    // Taps: "1" the primary button, "2" the secondary, "a"/"d" flip the analytics/advertising switch.
    private void Play(string taps)
    {
        foreach (var tap in taps)
        {
            switch (tap)
            {
                case '1': _rules.Button1Click(); break;
                case '2': _rules.Button2Click(); break;
                case 'a': _rules.toggle3_1 = !_rules.toggle3_1; break;
                case 'd': _rules.toggle3_2 = !_rules.toggle3_2; break;
            }
        }
    }

    /// <summary>
    /// OpenedKey is written as soon as the dialog opens, before any answer. It shows only that the
    /// player was asked, not that anything was granted.
    /// </summary>
    [Fact]
    public void A_first_start_asks_on_page_one_with_nothing_granted_and_nothing_let_out()
    {
        _rules.Init();

        Assert.True(_rules.IsOpen);
        Assert.Equal(1, _rules.CurrentStep);
        Assert.Equal((8301, 8302), _rules.Caption);
        Assert.Equal((false, false), Keys);
        Assert.True(_store.HasKey(GDRPManager.OpenedKey));
        Assert.False(GDRPManager.AnalyticsAllowed);
        Assert.False(GDRPManager.AdvertisingAllowed);
        Assert.False(_service.HasUserConsent);
        Assert.Empty(_announced);
    }

    /// <summary>
    /// An openOn of 0 means the dialog has closed. In "22a12" two secondary taps lead to page 3, a
    /// turns analytics on, the primary tap stores that and opens page 4 because advertising is
    /// still off, and the secondary tap closes with the limit icon shown. A primary tap on page 4
    /// goes back to page 3, as in "22a11", and with both switches on page 3 closes directly.
    /// </summary>
    [Theory]
    [InlineData("1", 0, true, true, false)]
    [InlineData("21", 0, true, true, false)]
    [InlineData("222", 2, false, false, false)]
    [InlineData("22ad1", 0, true, true, false)]
    [InlineData("22a1", 4, true, false, false)]
    [InlineData("22a12", 0, true, false, true)]
    [InlineData("22a11", 3, true, false, false)]
    [InlineData("22a11d1", 0, true, true, false)]
    [InlineData("22d12", 0, false, true, true)]
    [InlineData("2212", 0, false, false, true)]
    public void Each_way_through_the_pages_ends_on_its_page_with_its_keys(string taps, int openOn, bool analytics, bool advertising, bool iconShown)
    {
        _rules.Init();
        Play(taps);

        Assert.Equal(openOn != 0, _rules.IsOpen);
        // The icon is checked only once the dialog has closed; while it is open, the page number
        // is checked instead.
        if (openOn != 0)
        {
            Assert.Equal(openOn, _rules.CurrentStep);
        }
        else
        {
            Assert.Equal(iconShown, _rules.LimitIconShown);
        }

        Assert.Equal((analytics, advertising), Keys);
        Assert.Equal((analytics, advertising), (GDRPManager.AnalyticsAllowed, GDRPManager.AdvertisingAllowed));
    }

    [Fact]
    public void Accepting_page_three_announces_the_analytics_choice_and_tells_the_service_the_advertising_one()
    {
        _rules.Init();
        Play("22d1");

        // Only advertising was switched on, so the event carries false while the service is told
        // true: the two choices travel separately.
        Assert.Equal([false], _announced);
        Assert.True(_service.HasUserConsent);

        // Continues from page 4: the primary tap returns to page 3, the switch adds analytics and
        // the next tap accepts, which announces a second time and closes.
        Play("1a1");

        Assert.Equal([false, true], _announced);
        Assert.False(_rules.IsOpen);
        Assert.False(_rules.LimitIconShown);
    }

    [Fact]
    public void Accepting_everything_on_page_one_tells_the_service_and_announces_it()
    {
        _rules.Init();
        Play("1");

        Assert.Equal([true], _announced);
        Assert.True(_service.HasUserConsent);
    }

    [Fact]
    public void A_player_who_answered_is_not_asked_again_and_one_who_withheld_a_consent_is()
    {
        // Empty strings are enough, since only the presence of a key is tested.
        _store.SetString(GDRPManager.OpenedKey, "");
        _store.SetString(GDRPManager.AnalyticsKey, "");
        _store.SetString(GDRPManager.AdvertisingKey, "");
        _rules.Init();
        Assert.False(_rules.IsOpen);
        Assert.False(_rules.LimitIconShown);
        Assert.True(_service.HasUserConsent);

        _store.DeleteKey(GDRPManager.AdvertisingKey);
        // A new rules object over the same store acts as the next start. One missing consent
        // brings back page one, with the switches set from the keys that are there.
        var again = GDRPManager.Require(_store);
        again.Init();
        Assert.True(again.IsOpen);
        Assert.Equal(1, again.CurrentStep);
        Assert.True(again.toggle3_1);
        Assert.False(again.toggle3_2);
    }

    [Fact]
    public void The_icon_opens_the_switches_with_the_explanation_which_closing_hides()
    {
        _rules.Init();
        Play("22a12");
        Assert.True(_rules.LimitIconShown);

        // The icon leads straight to page 3 with the explanation shown and the switches as they
        // were stored, so flipping the missing one and accepting is enough to remove the icon.
        _rules.OpenFromIcon();
        Assert.Equal((true, 3), (_rules.IsOpen, _rules.CurrentStep));
        Assert.True(_rules.LimitTextShown);
        Assert.Equal((true, false), (_rules.toggle3_1, _rules.toggle3_2));

        Play("d1");
        Assert.False(_rules.LimitTextShown);
        Assert.False(_rules.LimitIconShown);
    }

    [Fact]
    public void Events_wait_for_consent_while_it_is_required_and_flow_when_the_service_says_it_does_not_apply()
    {
        var sink = new RecordingAnalyticsSink();
        var previous = AnalyticsMgr.Sink;
        AnalyticsMgr.Sink = sink;
        try
        {
            // Consent is looked up at each call. "before" is dropped and not held back for later,
            // which is why it is missing from the list even after consent is given, and deleting
            // the key stops events again at once.
            AnalyticsMgr.FacebookLogEvent("before", null, null);
            AdjustMgr.OnAnalyticsConsentChanged(false);
            _store.SetString(GDRPManager.AnalyticsKey, "");
            AnalyticsMgr.FacebookLogEvent("consented", null, null);
            _store.DeleteKey(GDRPManager.AnalyticsKey);
            AnalyticsMgr.FacebookLogEvent("withdrawn", null, null);
            // Opens the gate although the analytics key is still missing, so the last event passes
            // without a stored consent.
            GDRPManager.NotRequired();
            AnalyticsMgr.FacebookLogEvent("not asked here", null, null);

            // Only the request to forget the device leaves without consent.
            Assert.Equal([AdjustMgr.ForgetDeviceEvent, "consented", "not asked here"], sink.Records.Select(r => r.Name));
        }
        finally
        {
            AnalyticsMgr.Sink = previous;
        }
    }

    [Fact]
    public void Where_the_service_says_consent_does_not_apply_nothing_is_asked_written_or_withheld()
    {
        // The rules from the constructor exist but must stay untouched: IsInit is still false and
        // no key is written, yet both permissions are true.
        ABServerInit.StartRun(new NotApplying());
        try
        {
            ABServerInit.InitializeSdk();

            Assert.False(_rules.IsInit);
            Assert.False(_store.HasKey(GDRPManager.OpenedKey));
            Assert.True(GDRPManager.AnalyticsAllowed && GDRPManager.AdvertisingAllowed);
        }
        finally
        {
            // Returns the start-up state to the ordinary test service, so that the run begun with
            // NotApplying does not carry over.
            ABServerInit.StartRun(_service);
        }
    }

    private sealed class NotApplying : IVariableService
    {
        public bool IsInitialized { get; private set; }

        public string ConsentDialogState => "DoesNotApply";

        public void Initialize(Action onInitialized)
        {
            // The flag is set before the callback, so code run from the callback already sees the
            // service as initialized.
            IsInitialized = true;
            onInitialized();
        }

        public string GetVariable(string name) => "";

        /// <summary>
        /// Throws so that passing on a choice nobody was asked for cannot go unnoticed.
        /// </summary>
        public void SetHasUserConsent(bool consent) => throw new InvalidOperationException("nothing was asked");
    }
}
