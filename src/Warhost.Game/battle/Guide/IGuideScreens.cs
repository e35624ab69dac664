using Warhost.Shop;

namespace Warhost.Battle.Guide;

/// <summary>
/// What the tutorial asks of the screens: the views implement it and hand it to <see cref="GuideControl.Screens"/>.
/// Headless there is none, and the steps that need a control set up nothing for it.
/// </summary>
public interface IGuideScreens
{
    /// <summary>Whether the named control (<see cref="GuideTargets"/>) exists and is shown now.</summary>
    bool Exists(string target);

    /// <summary>A tap on the named control, as a real tap would be; false when it does not exist.</summary>
    bool Click(string target);

    /// <summary>Switches the main menu to a tab.</summary>
    void OpenTab(GuideTab tab);

    /// <summary>Switches to the shop tab scrolled to its chest section.</summary>
    void ToShopChestSection();

    /// <summary>The main page's start without the boost offer.</summary>
    void StartBattleWithoutBoosts();

    /// <summary>The tutorial battle: fast matching, the battle clock and team-buff area hidden.</summary>
    void StartTutorialMatch();

    /// <summary>Shows or hides the battle's item bar.</summary>
    void ShowItemBar(bool shown);

    /// <summary>The spell page redraws its cells and equipped slots.</summary>
    void RefreshSpells();

    /// <summary>The free-chest timer of the shop cell with this id; none when the cell is not built.</summary>
    FreeChestTimer? FreeChest(int shopCellId);

    /// <summary>The special offers the shop shows (their opened queue feeds its cells and pop-ups); none without a shop.</summary>
    SpecialOffers? Offers { get; }

    /// <summary>Closes the detail pop-up the tutorial opened from the rune or equipment page.</summary>
    void CloseDetailPopup();

    /// <summary>Stops or runs the battle world for a lesson; the battle screen keeps the pause it shows.</summary>
    void PauseGame(bool paused)
    {
        if (BattleWorld.Current is { } world)
        {
            world.Paused = paused;
        }
    }
}
