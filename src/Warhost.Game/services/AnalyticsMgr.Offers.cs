namespace Warhost.Services;

// The app events of the special offers.
public static partial class AnalyticsMgr
{
    /// <summary>The starter pack was bought.</summary>
    public static void buy_starter_pack()
    {
        Send("buy_starter_pack");
        Referrals?.BuyStarterPack();
    }
}
