/*
 * Drives RewardedAds.Show through a scripted provider and checks what the end of an ad does to the
 * payment, the analytics events, the stored counters and the music. A test calls Show, which hands
 * the provider a callback, and then End plays the provider's part by invoking that callback with a
 * chosen result. The provider, the offer hook, the game outputs and the counts in AdsCountControl
 * are static, so the constructor sets them up and Dispose takes the hooks out again. Lifetime
 * counters are read straight from the fixture's Preferences, today's counts through
 * AdsCountControl.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Services;

/// <summary>What a rewarded ad's end does: who is paid first, the lifetime counters with their milestones, today's counts.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class RewardedAdsTests : IDisposable
{
    /// <summary>
    /// Picks the milestone events out of the analytics channel, so the clicked and success events
    /// of the same ad stay out of the comparison.
    /// </summary>
    private static readonly string[] Milestones =
        ["watchrvbuyenergy3", "watchrvbuyenergy10", "watchrewarded_3times", "watchrewarded_5times", "watchrewarded_10times"];

    private readonly ProfileFixture _f = new();
    private readonly ScriptedAds _ads = new();
    private readonly MusicSwitch _music = new();
    private int _offers;

    public RewardedAdsTests()
    {
        _f.Load();
        RewardedAds.Provider = _ads;
        RewardedAds.OfflinePacksOffer = () => _offers++;
        GameSetting.Outputs = _music;
        // The first argument marks a new day, which sets today's counts to 0; otherwise the static
        // counts of an earlier test would carry over.
        AdsCountControl.Init(true, 1, false);
    }

    public void Dispose()
    {
        RewardedAds.Provider = null;
        RewardedAds.OfflinePacksOffer = null;
        GameSetting.Outputs = null;
        _f.Dispose();
    }

    private Warhost.Engine.Storage.Preferences Preferences => _f.Host.Preferences;

    /// <summary>
    /// The stored counts are those before the ad: 2 energy ads become 3 and send watchrvbuyenergy3,
    /// while 3 become 4 and send nothing. One offer comes when the ad total stood at 2 and one when
    /// the gold-doubling total stood at 2, so gameOverDouble with both at 2 makes two offers and
    /// offlineDouble with 4 and 2 makes one.
    /// </summary>
    [Theory]
    [InlineData("BuyEnergy", 2, 0, 0, "watchrvbuyenergy3", 0)]
    [InlineData("BuyEnergy", 9, 7, 0, "watchrvbuyenergy10", 0)]
    [InlineData("BuyEnergy", 3, 1, 0, null, 0)]
    [InlineData("High_Morale", 0, 2, 0, "watchrewarded_3times", 1)]
    [InlineData("gameOverDouble", 0, 2, 2, "watchrewarded_3times", 2)]
    [InlineData("offlineDouble", 0, 4, 2, "watchrewarded_5times", 1)]
    [InlineData("Golden_Blessing", 0, 9, 5, "watchrewarded_10times", 0)]
    [InlineData("free_chest_box_1", 0, 3, 0, null, 0)]
    public void Each_counter_is_read_before_it_is_raised_and_its_milestones_come_at_their_counts(
        string placement, int energyAds, int ads, int doubleGoldAds, string? milestone, int offers)
    {
        Preferences.SetInt(RewardedAds.BuyEnergyCountKey, energyAds);
        Preferences.SetInt(RewardedAds.WatchedTimesKey, ads);
        Preferences.SetInt(RewardedAds.DoubleGoldCountKey, doubleGoldAds);
        var paidAt = -1;

        // Notes how many events had been sent when the owner was called back. That must be 1, the
        // click alone; an owner never called leaves -1 and a wrong result gives -2, and both fail
        // the checks below.
        RewardedAds.Show(placement, result => paidAt = result == RewardedAdResult.Watched ? _f.Analytics.Channel.Count : -2);
        _ads.End(RewardedAdResult.Watched);

        // The owner is paid before the success is reported and anything is counted.
        var channel = _f.Analytics.Channel;
        Assert.Equal(["RewardADClicked"], channel.Take(paidAt));
        Assert.Equal("RewardADSuccess", channel[paidAt]);
        Assert.Equal(milestone is null ? [] : [milestone], channel.Where(Milestones.Contains));
        Assert.Equal(offers, _offers);
        Assert.Equal(energyAds + (placement == "BuyEnergy" ? 1 : 0), Preferences.GetInt(RewardedAds.BuyEnergyCountKey, 0));
        Assert.Equal(ads + 1, Preferences.GetInt(RewardedAds.WatchedTimesKey, 0));
        var doublesGold = placement is "gameOverDouble" or "offlineDouble" or "Golden_Blessing";
        Assert.Equal(doubleGoldAds + (doublesGold ? 1 : 0), Preferences.GetInt(RewardedAds.DoubleGoldCountKey, 0));
    }

    [Fact]
    public void Only_capped_placements_are_counted_for_today_and_saved()
    {
        foreach (var placement in new[] { "BuyEnergy", "BuyEnergy", "offlineDouble", "Golden_Blessing" })
        {
            RewardedAds.Show(placement, _ => { });
            _ads.End(RewardedAdResult.Watched);
        }

        Assert.Equal(2, AdsCountControl.GetCurrentRVCount("BuyEnergy"));
        Assert.Equal(2, Preferences.GetInt("BuyEnergy" + AdsCountControl.CountKeySuffix, 0));
        Assert.Equal(1, AdsCountControl.GetCurrentRVCount("Golden_Blessing"));
        Assert.False(Preferences.HasKey("offlineDouble" + AdsCountControl.CountKeySuffix));
        // A placement without a cap has no entry at all, so asking for its count throws instead of
        // answering 0.
        Assert.Throws<KeyNotFoundException>(() => AdsCountControl.GetCurrentRVCount("offlineDouble"));
        // The text is what is left over the cap, not what was used: 4 - 2 = 2 here, and 3 - 1 = 2
        // for Golden_Blessing.
        Assert.Equal("2/4", AdsCountControl.ToShow("BuyEnergy"));
        Assert.Equal("2/3", AdsCountControl.ToShow("Golden_Blessing"));
    }

    [Theory]
    [InlineData(RewardedAdResult.Closed, "")]
    [InlineData(RewardedAdResult.Unavailable, "RewardADFailed")]
    public void An_ad_not_watched_to_the_end_pays_and_counts_nothing_and_gives_the_music_back(RewardedAdResult result, string failure)
    {
        _music.On = true;
        RewardedAds.Show("BuyEnergy", r => Assert.Equal(result, r));
        // Show itself silences the music, before the provider reports anything.
        Assert.False(_music.On);

        _ads.End(result);

        Assert.True(_music.On);
        Assert.Equal(0, Preferences.GetInt(RewardedAds.WatchedTimesKey, 0));
        Assert.Equal(0, AdsCountControl.GetCurrentRVCount("BuyEnergy"));
        // Closing the ad early is no failure and sends no event; an unavailable ad sends exactly
        // one.
        Assert.Equal(failure.Length == 0 ? [] : [failure], _f.Analytics.Channel.Where(n => n == "RewardADFailed"));
    }

    [Fact]
    public void A_new_day_clears_the_counts_and_the_same_day_reads_them_back()
    {
        // Written behind the back of AdsCountControl, which still holds 0 from the constructor;
        // the count is picked up when Init reads it on the same day.
        Preferences.SetInt("High_Morale" + AdsCountControl.CountKeySuffix, 2);

        AdsCountControl.Init(false, 3, false);
        Assert.Equal(2, AdsCountControl.GetCurrentRVCount("High_Morale"));

        AdsCountControl.Init(true, 4, false);
        Assert.Equal(0, AdsCountControl.GetCurrentRVCount("High_Morale"));
        Assert.False(Preferences.HasKey("High_Morale" + AdsCountControl.CountKeySuffix));
        Assert.Equal(4, AdsCountControl.OpenAppDaysCount);
    }

    [Fact]
    public void A_first_purchase_switches_to_the_payer_caps_and_holds_todays_counts_within_them()
    {
        for (var i = 0; i < 5; i++)
        {
            AdsCountControl.AddCurrentRVCount("BuyEnergy");
        }

        var changes = 0;
        void OnChange() => changes++;
        // The event is static, so the handler is removed in the finally block; left in place it
        // would go on counting in later tests.
        AdsCountControl.OnChange += OnChange;
        try
        {
            AdsCountControl.OnSpenderChange();
            // The second call finds the payer caps already in force and must not raise OnChange
            // again.
            AdsCountControl.OnSpenderChange();
        }
        finally
        {
            AdsCountControl.OnChange -= OnChange;
        }

        Assert.Equal(1, changes);
        // Five ads counted under the free cap of 4 are cut to the payer cap of 1, and the next
        // line checks that the cut count was saved too.
        Assert.Equal((1, 1), (AdsCountControl.GetMaxRVCount("BuyEnergy"), AdsCountControl.GetCurrentRVCount("BuyEnergy")));
        Assert.Equal(1, Preferences.GetInt("BuyEnergy" + AdsCountControl.CountKeySuffix, 0));
        Assert.Equal(3, AdsCountControl.GetMaxRVCount("High_Morale"));
    }

    private sealed class ScriptedAds : IRewardedAdProvider
    {
        /// <summary>
        /// Holds the callback of the latest Show until End; End before any Show would throw on the
        /// null.
        /// </summary>
        private Action<RewardedAdResult>? _done;

        public void Show(string placement, Action<RewardedAdResult> done) => _done = done;

        public void End(RewardedAdResult result) => _done!(result);
    }

    /// <summary>
    /// Records the music switch alone; the other outputs are accepted and dropped because no test
    /// here looks at them.
    /// </summary>
    private sealed class MusicSwitch : IGameSettingOutputs
    {
        public bool On { get; set; } = true;

        public void SetMusic(bool on) => On = on;

        public void SetSoundBuses(bool on)
        {
        }

        public void SetQuality(int viewLevel)
        {
        }

        public void SetHaptics(bool on)
        {
        }

        public void SetPostEffects(bool on)
        {
        }

        public void SetRenderHeight(int height)
        {
        }
    }
}
