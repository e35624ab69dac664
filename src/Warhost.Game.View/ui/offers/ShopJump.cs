using Warhost.Config.Tables;

namespace Warhost.Ui.Offers;

/// <summary>
/// The offer and detail pop-ups' way to the shop: the main menu's one jump (<see cref="StartPanel.ToShopPanel(ShopConfig.ShopType)"/>),
/// which turns to the shop tab, scrolls to the section that sells what was missing and announces it here. The jump's
/// origin is recorded by the rules beforehand (<see cref="Warhost.Player.ShopVisit.Start"/>) and kept.
/// </summary>
public static class ShopJump
{
    /// <summary>The section asked for last (None before any jump).</summary>
    public static ShopConfig.ShopType LastSection { get; private set; } = ShopConfig.ShopType.None;

    /// <summary>Raised with the section every jump to the shop shows.</summary>
    public static event Action<ShopConfig.ShopType>? SectionRequested;

    /// <summary>Turns the main menu to the shop tab at <paramref name="section"/>, keeping the origin recorded before.</summary>
    public static void ToShop(ShopConfig.ShopType section)
    {
        if (UIManager.It is { } manager)
        {
            manager.StartPanel.ToShopPanel(section);
        }
        else
        {
            Announce(section);
        }
    }

    /// <summary>Called by the main menu's jump once the shop shows <paramref name="section"/>.</summary>
    internal static void Announce(ShopConfig.ShopType section)
    {
        LastSection = section;
        SectionRequested?.Invoke(section);
    }
}
