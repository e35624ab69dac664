namespace Warhost.Services;

// The app events of the special offers.
public sealed partial class AnalyticsMgr
{
    /// <summary>The starter pack was bought (once per install).</summary>
    public static void buy_starter_pack()
    {
        if (OnceOnly("buy_starter_pack"))
        {
            SendAttribution(AdjustTokens.buy_starter_pack);
            Referrals?.BuyStarterPack();
        }
    }
}
