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
/// ever rewarded for an ad that was not shown.
/// </summary>
public static class RewardedAds
{
    public static IRewardedAdProvider? Provider { get; set; }

    /// <summary>Ads watched to the end since start (for the lifetime counters and tests).</summary>
    public static int WatchedCount { get; private set; }

    public static void Show(string placement, Action<RewardedAdResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        AnalyticsMgr.RewardADClicked(placement);
        if (Provider is not { } provider)
        {
            ReportFailed(placement);
            done(RewardedAdResult.Unavailable);
            return;
        }

        var finished = false;
        provider.Show(placement, result =>
        {
            // A provider that reports twice must not pay twice.
            if (finished)
            {
                return;
            }

            finished = true;
            if (result == RewardedAdResult.Watched)
            {
                WatchedCount++;
                AnalyticsMgr.RewardADSuccess(placement);
                DeltaDNAMgr.rewarded_video(placement, false);
            }
            else if (result == RewardedAdResult.Unavailable)
            {
                ReportFailed(placement);
            }

            done(result);
        });
    }

    private static void ReportFailed(string placement)
    {
        AnalyticsMgr.RewardADFailed(placement);
        DeltaDNAMgr.rewarded_video(placement, true);
    }
}
