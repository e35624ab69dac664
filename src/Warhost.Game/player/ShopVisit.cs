using Warhost.Config.Tables;

namespace Warhost.Player;

/// <summary>Where the latest visit to the shop started and the section it aimed at, reported with a purchase.</summary>
public sealed class ShopVisit
{
    [FormerName("Last_UI_Location")]
    public GameConst.UI_Location Origin { get; private set; } = GameConst.UI_Location.None;

    [FormerName("Last_ShopType")]
    public ShopConfig.ShopType Section { get; private set; } = ShopConfig.ShopType.None;

    /// <summary>Remembers where a shop visit started.</summary>
    [FormerName("SetGoToShopPlace")]
    public void Start(GameConst.UI_Location origin, ShopConfig.ShopType section)
    {
        Origin = origin;
        Section = section;
    }
}
