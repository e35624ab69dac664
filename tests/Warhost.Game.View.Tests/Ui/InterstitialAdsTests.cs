/*
 * Checks when an interstitial is shown, skipped or loaded again, with a scripted provider in place
 * of the static one. The constructor installs that provider and the analytics listener before it
 * initialises the ads script, and Dispose undoes both before the fixture goes. The tests move time
 * on through UiUpdate, stopping just short of a limit and then stepping just past it.
 */
using Warhost.Engine;
using Warhost.Game.Tests.Battle;
using Warhost.Player;
using Warhost.Services;
using Warhost.Ui;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class InterstitialAdsTests : IDisposable
{
    private readonly ViewBattleFixture _f = new();
    private readonly ScriptedInterstitials _ads = new();
    private readonly List<string> _sent = [];
    /// <summary>
    /// Taken before the constructor body replaces the static provider, so Dispose can put it back.
    /// </summary>
    private readonly IInterstitialAdProvider _before = InterstitialAdsScript.Provider;

    public InterstitialAdsTests()
    {
        InterstitialAdsScript.Provider = _ads;
        AnalyticsMgr.AnalyticsEvent += Record;
        Ads.InitializeInterstitialAds();
    }

    private InterstitialAdsScript Ads => _f.Ui.InterstitialAds;

    public void Dispose()
    {
        AnalyticsMgr.AnalyticsEvent -= Record;
        InterstitialAdsScript.Provider = _before;
        _f.Dispose();
    }

    [Fact]
    public void A_loaded_ad_shows_after_the_wait_behind_an_overlay_that_goes_two_seconds_later_even_with_the_ad_still_up()
    {
        _ads.Ready = true;
        InterstitialAdsScript.Show(3f);

        // 2.9 seconds fall short of the 3 second wait and 3.1 pass it; the overlay is then tested
        // the same way with 1.9 and 2.1 around 2 seconds. The scripted provider never raises
        // Hidden, so only the timer can take the overlay down.
        Ads.UiUpdate(2.9f);
        Assert.False(Ads.ADBreakShown);
        Ads.UiUpdate(0.2f);
        Assert.True(Ads.ADBreakShown);
        Assert.Equal(1, _ads.Shown);
        Assert.Equal(["InterstitialAdShow"], _sent);

        Ads.UiUpdate(1.9f);
        Assert.True(Ads.ADBreakShown);
        Ads.UiUpdate(0.2f);
        Assert.False(Ads.ADBreakShown);
    }

    [Fact]
    public void Without_a_loaded_ad_the_wait_ends_with_nothing_shown_and_a_failed_load_is_tried_again_three_seconds_later()
    {
        InterstitialAdsScript.Show(1f);
        Ads.UiUpdate(1.1f);

        Assert.False(Ads.Waiting);
        Assert.False(Ads.ADBreakShown);
        Assert.Equal(0, _ads.Shown);
        Assert.Empty(_sent);

        // Counted from here, because loads asked for earlier are not the point.
        var loads = _ads.Loads;
        _ads.FailLoad();
        Ads.UiUpdate(2.9f);
        Assert.Equal(loads, _ads.Loads);
        Ads.UiUpdate(0.2f);
        Assert.Equal(loads + 1, _ads.Loads);
    }

    [Fact]
    public void After_a_purchase_no_interstitial_is_asked_for()
    {
        // An ad is ready, so the purchase marker is the only thing left to hold it back.
        _ads.Ready = true;
        EngineHost.Current.Preferences.SetInt(GameConst.SomeIAPSuccess, 1);

        InterstitialAdsScript.Show(0f);
        Ads.UiUpdate(1f);

        Assert.False(Ads.Waiting);
        Assert.Equal(0, _ads.Shown);
    }

    [Fact]
    public void The_desktop_never_has_an_interstitial()
    {
        var desktop = new DesktopInterstitialAds();
        desktop.Load(InterstitialAdsScript.interstitialAdUnitId);

        Assert.False(desktop.IsLoaded(InterstitialAdsScript.interstitialAdUnitId));
    }

    private void Record(string name, Dictionary<string, object?> parameters) => _sent.Add(name);

    private sealed class ScriptedInterstitials : IInterstitialAdProvider
    {
        /// <summary>
        /// The tests never raise this event, so handlers are accepted and dropped; LoadFailed is
        /// the one that keeps them, for FailLoad.
        /// </summary>
        public event Action<string>? Loaded
        {
            add { }
            remove { }
        }

        public event Action<string>? LoadFailed;

        public event Action<string>? DisplayFailed
        {
            add { }
            remove { }
        }

        public event Action<string>? Hidden
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Set by the test alone: Load only counts and does not make an ad ready.
        /// </summary>
        public bool Ready { get; set; }

        public int Loads { get; private set; }

        public int Shown { get; private set; }

        public void Load(string adUnitId) => Loads++;

        public bool IsLoaded(string adUnitId) => Ready;

        public void Show(string adUnitId) => Shown++;

        /// <summary>
        /// Handlers run before this returns, so a test can start timing the retry at once.
        /// </summary>
        public void FailLoad() => LoadFailed?.Invoke(InterstitialAdsScript.interstitialAdUnitId);
    }
}
