#if DEVTOOLS
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>The shop's developer button, only in developer (Debug) builds: 1,000 gems and 9,999 gold.</summary>
public static class ShopDeveloperButton
{
    public const int Gems = 1000;

    public static void BossBtnClick(PlayerData player)
    {
        player.ChangeGemCount(Gems, 0);
        player.AddMoneyCheat();
    }
}
#endif
