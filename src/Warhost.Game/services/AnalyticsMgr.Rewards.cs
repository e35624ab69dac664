namespace Warhost.Services;

// The run's battle count, the ad and energy events.
public sealed partial class AnalyticsMgr
{
    /// <summary>The preference that marks the energy-zero milestone as sent.</summary>
    public const string EnergyZeroKey = "enargy_zero";

    private static int _gameOverCount;

    /// <summary>Battles finished in this run.</summary>
    public static int GameOverCount => Volatile.Read(ref _gameOverCount);

    /// <summary>Starting a battle left the player no energy (once per install).</summary>
    public static void enargy_zero()
    {
        if (OnceOnly(EnergyZeroKey))
        {
            SendAttribution(AdjustTokens.enargy_zero);
            Referrals?.EnergyZero();
        }
    }

    /// <summary>Starts the run's battle count again (a test starting a fresh run).</summary>
    internal static void ResetGameOverCount() => Interlocked.Exchange(ref _gameOverCount, 0);

    /// <summary>The season or crusader pass was bought (once per install).</summary>
    public static void buy_battle_pass()
    {
        if (OnceOnly("adjust_buy_battle_pass"))
        {
            SendAttribution(AdjustTokens.buy_battle_pass);
            Referrals?.BuyBattlePass();
        }
    }

    /// <summary>The lifetime battle count reached 10 as a match started (once per install).</summary>
    public static void play_10_battles()
    {
        if (OnceOnly("adjust_play_10_battles"))
        {
            SendAttribution(AdjustTokens.play_10_battles);
        }
    }

    /// <summary>The social login succeeded from the friends page (once per install).</summary>
    public static void facebook_connect()
    {
        if (OnceOnly("facebook_connect"))
        {
            SendAttribution(AdjustTokens.facebook_connect);
            Referrals?.FacebookConnect();
        }
    }

    /// <summary>A rewarded ad was asked for; "not_cofig" names an empty placement.</summary>
    public static void RewardADClicked(string buttonName)
    {
        Player.GameConst.SaveTotalsADD(Player.GameConst.TotalsName.total_rv_count, 1);
        Send("RewardADClicked", new AnalyticsParameters().Add("ButtonID", string.IsNullOrEmpty(buttonName) ? "not_cofig" : buttonName));
    }

    public static void RewardADSuccess(string buttonName) =>
        Send("RewardADSuccess", new AnalyticsParameters().Add("ButtonID", buttonName));

    public static void RewardADFailed(string buttonName) =>
        Send("RewardADFailed", new AnalyticsParameters().Add("ButtonID", buttonName));

    /// <summary>The High Morale boost was earned.</summary>
    public static void shiqi_angyangPopup(HowToClosePopup how) =>
        Send("shiqi_angyangPopup", new AnalyticsParameters().Add("HowToClosePopup", how.ToString()));

    /// <summary>The Golden Blessing boost was earned.</summary>
    public static void jinbizhufuPopup(HowToClosePopup how) =>
        Send("jinbizhufuPopup", new AnalyticsParameters().Add("HowToClosePopup", how.ToString()));

    /// <summary>An interstitial ad is shown.</summary>
    public static void InterstitialAdShow() =>
        Send("InterstitialAdShow", new AnalyticsParameters().Add("GameOverCount", GameOverCount));
}
