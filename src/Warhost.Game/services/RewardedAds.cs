using Warhost.Backend;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Services;

/// <summary>How a rewarded ad ended. Only <see cref="Watched"/> earns the placement's reward.</summary>
public enum RewardedAdResult
{
    Watched = 0,

    /// <summary>The player closed the ad before it finished.</summary>
    Closed = 1,

    /// <summary>No ad could be shown (no provider, nothing to show).</summary>
    Unavailable = 2,
}

/// <summary>One source of rewarded ads: an ad network on a phone, the labelled test advert on the desktop.</summary>
public interface IRewardedAdProvider
{
    /// <summary>Shows one ad for <paramref name="placement"/>; <paramref name="done"/> runs once, on the main thread.</summary>
    void Show(string placement, Action<RewardedAdResult> done);
}

/// <summary>
/// The rewarded ads of every placement go through here. Without a provider every ad is unavailable, so nothing is
/// ever rewarded for an ad that was not shown. The music is off while an ad plays. A watched ad first pays its owner,
/// then feeds the lifetime counters, their milestones and today's count of its placement.
/// </summary>
public static class RewardedAds
{
    /// <summary>Lifetime count of rewarded energy ads.</summary>
    public const string BuyEnergyCountKey = "buyEnergyRVCount";

    /// <summary>Lifetime count of rewarded ads of any placement.</summary>
    public const string WatchedTimesKey = "watchrewarded_times";

    /// <summary>Lifetime count of rewarded ads that doubled gold or blessed it.</summary>
    public const string DoubleGoldCountKey = "DoubleGoldAdsPlayCount";

    public const string LogCategory = "ads";

    public const string BuyEnergy = "BuyEnergy";
    public const string GameOverDouble = "gameOverDouble";
    public const string OfflineDouble = "offlineDouble";

    public static IRewardedAdProvider? Provider { get; set; }

    /// <summary>Opens the permanent gold bonus offer when it is due; the shop sets it.</summary>
    public static Action? OfflinePacksOffer { get; set; }

    /// <summary>Ads watched to the end since start.</summary>
    public static int WatchedCount { get; private set; }

    public static void Show(string placement, Action<RewardedAdResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        AnalyticsMgr.RewardADClicked(placement);
        if (placement == GameOverDouble)
        {
            Log.Debug(LogCategory, "gameOverDouble Button Clicked");
        }

        if (Provider is not { } provider)
        {
            ReportFailed(placement);
            done(RewardedAdResult.Unavailable);
            return;
        }

        // Without a profile there is no music setting to give back, so the music is left alone.
        var setting = VLMStartup.Instance?.playerData?.gameSetting?.Value;
        var music = setting is null ? null : GameSetting.Outputs;
        var wasMusicOn = setting?.MusicIsOn ?? false;
        music?.SetMusic(false);
        var finished = false;
        provider.Show(placement, result =>
        {
            // A provider that reports twice must not pay twice.
            if (finished)
            {
                return;
            }

            finished = true;
            music?.SetMusic(wasMusicOn);
            switch (result)
            {
                case RewardedAdResult.Watched:
                    WatchedCount++;
                    done(result);
                    AnalyticsMgr.RewardADSuccess(placement);
                    DeltaDNAMgr.rewarded_video(placement, false);
                    CountReward(placement);
                    return;
                case RewardedAdResult.Unavailable:
                    ReportFailed(placement);
                    break;
            }

            done(result);
        });
    }

    // Each lifetime counter is read before it is raised, so the n-th ad sees n - 1.
    private static void CountReward(string placement)
    {
        var preferences = EngineHost.Current.Preferences;
        if (placement == BuyEnergy)
        {
            var n = preferences.GetInt(BuyEnergyCountKey, 0);
            preferences.SetInt(BuyEnergyCountKey, n + 1);
            if (n == 2)
            {
                AnalyticsMgr.watchrvbuyenergy3();
            }
            else if (n == 9)
            {
                AnalyticsMgr.watchrvbuyenergy10();
            }
        }

        var m = preferences.GetInt(WatchedTimesKey, 0);
        preferences.SetInt(WatchedTimesKey, m + 1);
        if (placement is OfflineDouble or GameOverDouble or "Golden_Blessing")
        {
            var k = preferences.GetInt(DoubleGoldCountKey, 0);
            preferences.SetInt(DoubleGoldCountKey, k + 1);
            if (k == 2)
            {
                OfflinePacksOffer?.Invoke();
            }
        }

        switch (m)
        {
            case 9:
                AnalyticsMgr.watchrewarded_10times();
                break;
            case 4:
                AnalyticsMgr.watchrewarded_5times();
                break;
            case 2:
                AnalyticsMgr.watchrewarded_3times();
                OfflinePacksOffer?.Invoke();
                break;
        }

        AdsCountControl.AddCurrentRVCount(placement);
    }

    private static void ReportFailed(string placement)
    {
        AnalyticsMgr.RewardADFailed(placement);
        DeltaDNAMgr.rewarded_video(placement, true);
    }
}
