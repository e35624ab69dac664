using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Ui.Offers;

/// <summary>
/// The offer and detail pop-ups' way to the shop: the main menu turns to the shop tab and the section that sells what
/// was missing is announced for the shop page to scroll to. The jump's origin is recorded by the rules beforehand
/// (<see cref="Warhost.Player.GameConst.SetGoToShopPlace"/>).
/// </summary>
public static class ShopJump
{
    /// <summary>The section asked for last (None before any jump).</summary>
    public static ShopConfig.ShopType LastSection { get; private set; } = ShopConfig.ShopType.None;

    /// <summary>Raised with the section to show; the shop page scrolls there.</summary>
    public static event Action<ShopConfig.ShopType>? SectionRequested;

    /// <summary>
    /// Turns the main menu to the shop tab at <paramref name="section"/>. The visit keeps the origin recorded before
    /// the jump: turning the tab would otherwise record it as a visit through the tab bar.
    /// </summary>
    public static void ToShop(ShopConfig.ShopType section)
    {
        LastSection = section;
        var (from, type) = (GameConst.Last_UI_Location, GameConst.Last_ShopType);
        UIManager.It?.StartPanel.ToShopPanel(section);
        GameConst.SetGoToShopPlace(from, type);
        SectionRequested?.Invoke(section);
    }
}
