using System.Globalization;

namespace Warhost.Battle.Guide;

/// <summary>
/// The stable names by which tutorial steps point at controls of the menus and the battle HUD. The view resolves a
/// name to the live control when the step runs, so a screen rebuilt or not yet made only leaves its step without
/// a highlight.
/// </summary>
public static class GuideTargets
{
    public const string ShopTab = "menu/tab/shop";
    public const string SoldierTab = "menu/tab/soldier";
    public const string MainTab = "menu/tab/main";
    public const string KingTab = "menu/tab/king";

    /// <summary>The first card of the soldier page, and the upgrade button its tap shows.</summary>
    public const string FirstSoldierCard = "soldier/card/first";
    public const string FirstSoldierUpgrade = "soldier/card/first/upgrade";

    public const string StartButton = "main/start";

    /// <summary>The shop cell of the free chest the tutorial opens.</summary>
    public const string FreeChestCell = "shop/cell/12";

    public const string FirstSpellCell = "king/spell/first";
    public const string SpellUpgrade = "king/spell/upgrade";
    public const string FirstRuneCell = "king/rune/first";
    public const string RuneDetailUpgrade = "king/rune/detail/upgrade";
    public const string FirstEquipCell = "king/equip/first";
    public const string EquipDetailUpgrade = "king/equip/detail/upgrade";

    /// <summary>The first button of the battle's item bar.</summary>
    public const string FirstItem = "battle/item/first";

    /// <summary>The king page's sub-tab toggle: 0 equipment, 1 spells, 2 runes.</summary>
    public static string KingToggle(int index) => "king/toggle/" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first off-screen direction sign of the army with this team index.</summary>
    public static string DirectionSign(int teamIndex) => "battle/sign/" + teamIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tab of a main-menu page.</summary>
    public static string Tab(GuideTab tab) => tab switch
    {
        GuideTab.shop => ShopTab,
        GuideTab.soldier => SoldierTab,
        GuideTab.main => MainTab,
        _ => KingTab,
    };
}

/// <summary>The main-menu tabs the tutorial switches to, numbered as the menu numbers its pages.</summary>
public enum GuideTab
{
    shop = 0,
    soldier = 1,
    main = 2,
    king = 3,
}
